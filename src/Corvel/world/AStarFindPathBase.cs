using System.Numerics;
using System.Runtime.CompilerServices;

namespace Corvel;

/// <summary>
/// The cell tables of one grid map and an 8-connected A* search over them. Costs are integers:
/// 10000 per straight step, 14142 per diagonal step, 8200 more whenever the direction changes, and
/// a heuristic of 10000 per unit of Manhattan distance, so found paths favour few turns.
/// <para>
/// Cells are stored column-major (index = x * height + y), in the order the map file lists them.
/// The search records are allocated once per map; a search starts by bumping a stamp instead of
/// clearing every record, and the open list keeps its array, so a warmed-up search allocates nothing.
/// </para>
/// </summary>
public abstract class AStarFindPathBase
{
    public const int ZONE_TYPE_NONE = 0;
    public const int ZONE_TYPE_BLOCK = 1;
    public const int ZONE_TYPE_WAY = 2;
    public const int ZONE_TYPE_SAFE = 4;
    public const int ZONE_TYPE_SHIELD = 8;

    public const int STRAIGHT_COST = 10000;
    public const int SLASH_COST = 14142;
    public const int TURN_COST = 8200;
    public const int H_COST = 10000;

    /// <summary>Direction code of a step, indexed [dx + 1, dy + 1].</summary>
    public readonly int[,] POINT_DIR = { { 1, 2, 3 }, { 4, 0, 6 }, { 7, 8, 9 } };

    public int m_mask_width;
    public int m_mask_height;
    public Point m_start_point;
    /// <summary>The current search's target; after a failed search, where the search gave up.</summary>
    public Point m_end_point;
    public bool m_is_init;
    public bool m_is_last_straight;

    /// <summary>
    /// Most cells one search may expand before it gives up (as if the target were unreachable,
    /// leaving <see cref="m_end_point"/> at the last expanded cell). 0 or less means the grid size.
    /// </summary>
    public int MaxExpandedCells;

    internal char[] m_v = Array.Empty<char>();
    internal ushort[] m_h = Array.Empty<ushort>();
    internal PointInfo[] m_map = Array.Empty<PointInfo>();
    internal readonly Heap<OpenItem> m_open_list = new(128);

    // Per cell: 1 when the search may not enter it (static flags or a blocking area).
    private byte[] m_no_walk = Array.Empty<byte>();
    // Per cell: how many blocking areas cover it.
    private int[] m_dyn_count = Array.Empty<int>();
    private int m_stamp;
    private int m_end_index = -1;

    /// <summary>Cells expanded by the last search.</summary>
    public int LastExpandedCells { get; private set; }

    /// <summary>Whether the search may not enter a cell with these static flags (areas aside).</summary>
    private protected abstract bool FlagsBlockSearch(int flags);

    /// <summary>Whether the map file stores a 16-bit height after each cell's flags.</summary>
    private protected abstract bool HasHeights { get; }

    /// <summary>Reads the cell table of a map file: flags (and heights) for x outer, y inner.</summary>
    public bool Init(ref MapReader reader, int mask_width, int mask_height)
    {
        ulong cells = (ulong)Math.Max(0, mask_width) * (ulong)Math.Max(0, mask_height);
        if (mask_width < 0 || mask_height < 0)
            throw new MapFormatException($"negative grid size {mask_width} x {mask_height}");
        if (cells > GridLimits.MaxCells)
            throw new MapFormatException($"grid of {mask_width} x {mask_height} cells is larger than the supported {GridLimits.MaxCells} cells");
        // Every cell takes at least one byte (three with a height): a length that cannot hold the
        // table is rejected before anything is allocated.
        reader.Require(cells * (HasHeights ? 3UL : 1UL), "the cell table");

        int n = (int)cells;
        var v = new char[n];
        var h = HasHeights ? new ushort[n] : Array.Empty<ushort>();
        for (int i = 0; i < n; i++)
        {
            v[i] = reader.ReadChar("the cell table");
            if (HasHeights) h[i] = reader.ReadUInt16("the cell table");
        }

        m_mask_width = mask_width;
        m_mask_height = mask_height;
        m_v = v;
        m_h = h;
        m_map = new PointInfo[n];
        m_dyn_count = new int[n];
        m_no_walk = new byte[n];
        for (int i = 0; i < n; i++) m_no_walk[i] = FlagsBlockSearch(v[i]) ? (byte)1 : (byte)0;
        m_stamp = 0;
        m_end_index = -1;
        m_open_list.Clear();
        m_is_init = true;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool InGrid(int x, int y) => (uint)x < (uint)m_mask_width && (uint)y < (uint)m_mask_height;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Index(int x, int y) => x * m_mask_height + y;

    /// <summary>The flags of a cell; <see cref="ZONE_TYPE_BLOCK"/> outside the grid or before loading.</summary>
    public int GetZoneInfo(int x, int y)
    {
        if (!m_is_init || !InGrid(x, y)) return ZONE_TYPE_BLOCK;
        return m_v[Index(x, y)];
    }

    /// <summary>Whether the search may not enter a cell inside the grid.</summary>
    public bool NoWalk(int x, int y)
    {
        if (!InGrid(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the {m_mask_width} x {m_mask_height} grid");
        return m_no_walk[Index(x, y)] != 0;
    }

    /// <summary>Whether a blocking area covers a cell inside the grid.</summary>
    internal bool DynamicBlocked(int index) => m_dyn_count[index] > 0;

    /// <summary>Adds (+1) or removes (-1) one blocking area's cover of a cell.</summary>
    internal void ChangeDynamicBlock(int index, int delta)
    {
        int count = m_dyn_count[index] += delta;
        m_no_walk[index] = (count > 0 || FlagsBlockSearch(m_v[index])) ? (byte)1 : (byte)0;
    }

    /// <summary>Drops the cell tables; the object reads as not loaded afterwards.</summary>
    public void Clear()
    {
        m_v = Array.Empty<char>();
        m_h = Array.Empty<ushort>();
        m_map = Array.Empty<PointInfo>();
        m_no_walk = Array.Empty<byte>();
        m_dyn_count = Array.Empty<int>();
        m_mask_width = m_mask_height = 0;
        m_end_index = -1;
        m_open_list.Clear();
        m_is_init = false;
    }

    /// <summary>Forgets every search record and empties the open list.</summary>
    public void Reset()
    {
        if (++m_stamp == int.MaxValue)
        {
            Array.Clear(m_map);
            m_stamp = 1;
        }
        m_end_index = -1;
        m_open_list.Clear();
    }

    public int CalH(int x, int y) => Math.Abs(x - m_end_point.x) + Math.Abs(y - m_end_point.y);

    /// <summary>Scales a vector to unit length when its length is positive; returns the length.</summary>
    public static float normalise(ref Vector2 v)
    {
        float len = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        if (len > 0f) v = new Vector2(v.X / len, v.Y / len);
        return len;
    }

    /// <summary>
    /// Searches a path between two cells. False when not loaded, an endpoint is outside the grid,
    /// the start is blocked (the target then reads as the start), the target is blocked, both are
    /// the same cell, or no path exists within the expansion bound (the target then reads as the
    /// last expanded cell).
    /// </summary>
    public bool FindWay(Point start, Point end)
    {
        if (!m_is_init) return false;
        m_is_last_straight = false;
        if (!InGrid(start.x, start.y) || !InGrid(end.x, end.y)) return false;
        Reset();
        m_start_point = start;
        m_end_point = end;
        LastExpandedCells = 0;

        var noWalk = m_no_walk;
        int startIndex = Index(start.x, start.y);
        int endIndex = Index(end.x, end.y);
        if (noWalk[startIndex] != 0)
        {
            m_end_point = start;
            return false;
        }
        if (noWalk[endIndex] != 0 || startIndex == endIndex) return false;

        var records = m_map;
        int stamp = m_stamp;
        int width = m_mask_width, height = m_mask_height;
        int limit = MaxExpandedCells > 0 ? MaxExpandedCells : width * height;
        int ex = end.x, ey = end.y;
        int cx = start.x, cy = start.y;
        int expanded = 0;

        while (true)
        {
            int curIndex = cx * height + cy;
            ref PointInfo c = ref Touch(records, curIndex, stamp);
            c.block = true;
            expanded++;
            bool found = false;

            int x0 = cx > 0 ? cx - 1 : 0, x1 = cx + 2 < width ? cx + 2 : width;
            int y0 = cy > 0 ? cy - 1 : 0, y1 = cy + 2 < height ? cy + 2 : height;
            for (int nx = x0; nx < x1; nx++)
            {
                int column = nx * height;
                for (int ny = y0; ny < y1; ny++)
                {
                    int index = column + ny;
                    if (noWalk[index] != 0) continue;
                    ref PointInfo n = ref records[index];
                    if (n.stamp == stamp && n.block) continue;

                    bool slash = nx != cx && ny != cy;
                    if (slash && (noWalk[column + cy] != 0 || noWalk[cx * height + ny] != 0)) continue;

                    if (index == endIndex)
                    {
                        if (n.stamp != stamp) n = new PointInfo { stamp = stamp, parant = -1 };
                        n.parant = curIndex;
                        found = true;
                        break;
                    }

                    long g = c.g + (slash ? SLASH_COST : STRAIGHT_COST);
                    int dir = POINT_DIR_CODES[(nx - cx + 1) * 3 + (ny - cy + 1)];
                    if (dir != c.dir) g += TURN_COST;
                    if (n.stamp != stamp) n = new PointInfo { stamp = stamp, parant = -1 };
                    else if (n.g != 0 && g >= n.g) continue;
                    n.g = g;
                    n.parant = curIndex;
                    n.dir = (byte)dir;
                    if (n.h == 0) n.h = (Math.Abs(nx - ex) + Math.Abs(ny - ey)) * H_COST;
                    m_open_list.Push(new OpenItem(nx, ny, n.h + g));
                }
                // Once the target is reached nothing scanned later can change the path back to the start.
                if (found) break;
            }

            if (found)
            {
                LastExpandedCells = expanded;
                m_end_index = endIndex;
                return true;
            }

            bool next = false;
            if (expanded < limit)
            {
                while (m_open_list.Front(out var item))
                {
                    m_open_list.PopFront();
                    ref PointInfo r = ref records[item.x * height + item.y];
                    if (r.stamp == stamp && r.block) continue;
                    cx = item.x;
                    cy = item.y;
                    next = true;
                    break;
                }
            }
            if (!next)
            {
                LastExpandedCells = expanded;
                m_end_point = new Point(cx, cy);
                return false;
            }
        }
    }

    private static readonly int[] POINT_DIR_CODES = { 1, 2, 3, 4, 0, 6, 7, 8, 9 };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref PointInfo Touch(PointInfo[] records, int index, int stamp)
    {
        ref PointInfo r = ref records[index];
        if (r.stamp != stamp) r = new PointInfo { stamp = stamp, parant = -1 };
        return ref r;
    }

    /// <summary>
    /// Appends the turning points of the last found path, from the target back to the start, at
    /// cell centres. With a positive <paramref name="range"/> the path stops short: when the start
    /// is already within range of the target the start is appended twice; otherwise the points
    /// begin at the cell nearest the start whose centre is still within range of the target.
    /// </summary>
    public void GenerateInflexPoint(ref List<Vector2>? list, float range)
    {
        list ??= new List<Vector2>();
        if (m_end_index < 0) return;
        var records = m_map;
        int height = m_mask_height;
        int startIndex = Index(m_start_point.x, m_start_point.y);
        int node = m_end_index;
        var end = m_end_point;

        if (range > 0.001f)
        {
            float range2 = range * range;
            float sdx = m_start_point.x - end.x, sdy = m_start_point.y - end.y;
            if (sdx * sdx + sdy * sdy <= range2)
            {
                list.Add(new Vector2(m_start_point.x, m_start_point.y));
                list.Add(new Vector2(m_start_point.x, m_start_point.y));
                return;
            }
            int r = m_end_index;
            while (r >= 0)
            {
                float dx = r / height + 0.5f - end.x, dy = r % height + 0.5f - end.y;
                if (dx * dx + dy * dy > range2) break;
                node = r;
                if (r == startIndex) break;
                r = records[r].parant;
            }
        }

        int last = -1;
        for (int r = node; r >= 0; r = records[r].parant)
        {
            int dir = records[r].dir;
            if (dir != last || r == startIndex)
            {
                list.Add(new Vector2(r / height + 0.5f, r % height + 0.5f));
                last = dir;
            }
            if (r == startIndex) break;
        }
    }
}
