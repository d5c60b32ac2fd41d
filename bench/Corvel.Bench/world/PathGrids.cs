using Corvel;

namespace Corvel.Bench.World;

public enum GridKind
{
    Open,
    Random25,
    Maze,
    Walled,
}

/// <summary>
/// The benchmark grids, 512 x 512 unless asked otherwise (flags column-major, index = x * Size + y),
/// and their seeded start/end pairs of free cells (1,000 unless asked otherwise).
/// </summary>
public sealed class PathGrids
{
    public const int DefaultSize = 512;
    public const int PairCount = 1000;

    public int Size { get; }
    public byte[] Flags { get; }
    public Point[] Starts { get; }
    public Point[] Ends { get; }

    private PathGrids(int size, byte[] flags, int pairs)
    {
        Size = size;
        Flags = flags;
        Starts = new Point[pairs];
        Ends = new Point[pairs];
    }

    public bool Blocked(int x, int y) => Flags[x * Size + y] != 0;

    public static PathGrids Create(GridKind kind, int seed = 20261223, int size = DefaultSize, int pairs = PairCount)
    {
        var random = new Random(seed);
        var flags = new byte[size * size];
        switch (kind)
        {
            case GridKind.Random25:
                for (int i = 0; i < flags.Length; i++) flags[i] = random.NextDouble() < 0.25 ? (byte)1 : (byte)0;
                break;
            case GridKind.Maze:
                CarveMaze(flags, random, size);
                break;
            case GridKind.Walled:
                for (int y = 0; y < size; y++) flags[size / 2 * size + y] = 1;
                break;
        }
        var grids = new PathGrids(size, flags, pairs);
        for (int i = 0; i < pairs; i++)
        {
            // On the walled grid every start lies left of the wall and every end right of it.
            grids.Starts[i] = grids.RandomFree(random, 0, kind == GridKind.Walled ? size / 2 : size);
            do grids.Ends[i] = grids.RandomFree(random, kind == GridKind.Walled ? size / 2 + 1 : 0, size);
            while (grids.Ends[i] == grids.Starts[i]);
        }
        return grids;
    }

    private Point RandomFree(Random random, int minX, int maxX)
    {
        while (true)
        {
            int x = random.Next(minX, maxX), y = random.Next(Size);
            if (!Blocked(x, y)) return new Point(x, y);
        }
    }

    /// <summary>A depth-first maze of one-cell corridors on the odd cells, with 3 % of the walls knocked out for loops.</summary>
    private static void CarveMaze(byte[] flags, Random random, int size)
    {
        Array.Fill(flags, (byte)1);
        var stack = new Stack<(int x, int y)>();
        flags[1 * size + 1] = 0;
        stack.Push((1, 1));
        Span<(int dx, int dy)> dirs = stackalloc (int, int)[4];
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            int n = 0;
            foreach (var (dx, dy) in new[] { (2, 0), (-2, 0), (0, 2), (0, -2) })
            {
                int nx = x + dx, ny = y + dy;
                if (nx > 0 && ny > 0 && nx < size && ny < size && flags[nx * size + ny] != 0) dirs[n++] = (dx, dy);
            }
            if (n == 0)
            {
                stack.Pop();
                continue;
            }
            var (sx, sy) = dirs[random.Next(n)];
            flags[(x + sx / 2) * size + y + sy / 2] = 0;
            flags[(x + sx) * size + y + sy] = 0;
            stack.Push((x + sx, y + sy));
        }
        for (int x = 1; x < size - 1; x++)
            for (int y = 1; y < size - 1; y++)
                if (flags[x * size + y] != 0 && (x + y) % 2 == 1 && random.NextDouble() < 0.03) flags[x * size + y] = 0;
    }

    /// <summary>The grid as a loaded 3D map of 1 x 1 unit cells.</summary>
    public Map ToMap()
    {
        var content = MapContent.Open(Size, Size, 1, 1);
        Flags.CopyTo(content.Flags, 0);
        var map = new Map { logicX = 1, logicY = 1 };
        map.LoadData(MapFileWriter.Write3D(content));
        return map;
    }
}
