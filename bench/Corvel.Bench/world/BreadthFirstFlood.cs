using Corvel;

namespace Corvel.Bench.World;

/// <summary>
/// The floor for the search: a breadth-first flood from the start over the same 8-connected grid
/// and corner rule, with preallocated arrays, stopping when it reaches the end.
/// </summary>
public sealed class BreadthFirstFlood
{
    private readonly PathGrids m_grids;
    private readonly int[] m_queue;
    private readonly int[] m_seen;
    private int m_stamp;

    public BreadthFirstFlood(PathGrids grids)
    {
        m_grids = grids;
        m_queue = new int[grids.Size * grids.Size];
        m_seen = new int[grids.Size * grids.Size];
    }

    /// <summary>Whether the end is reachable; returns the number of cells reached.</summary>
    public int Flood(Point start, Point end)
    {
        int n = m_grids.Size;
        var flags = m_grids.Flags;
        int stamp = ++m_stamp;
        int head = 0, tail = 0, endKey = end.x * n + end.y;
        m_queue[tail++] = start.x * n + start.y;
        m_seen[start.x * n + start.y] = stamp;
        while (head < tail)
        {
            int key = m_queue[head++];
            if (key == endKey) return tail;
            int cx = key / n, cy = key - cx * n;
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = cx + dx;
                if ((uint)nx >= n) continue;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = cy + dy;
                    if ((uint)ny >= n) continue;
                    int next = nx * n + ny;
                    if (m_seen[next] == stamp || flags[next] != 0) continue;
                    if (dx != 0 && dy != 0 && (flags[nx * n + cy] != 0 || flags[cx * n + ny] != 0)) continue;
                    m_seen[next] = stamp;
                    m_queue[tail++] = next;
                }
            }
        }
        return -tail;
    }
}
