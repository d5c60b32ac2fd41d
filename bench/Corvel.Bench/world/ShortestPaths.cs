using Corvel;

namespace Corvel.Bench.World;

/// <summary>
/// Exact optima on a benchmark grid with the search's moves (8 neighbours, no corner cutting), by
/// Dijkstra: the shortest path length (1 per straight step, √2 per diagonal one), and the length of
/// the path that is cheapest under the search's own costs including the turn penalty.
/// </summary>
public sealed class ShortestPaths
{
    private readonly PathGrids m_grids;
    private readonly double[] m_length;
    private readonly long[] m_cost;
    private readonly int[] m_parent;
    private readonly int[] m_seen;
    private int m_stamp;

    public ShortestPaths(PathGrids grids)
    {
        m_grids = grids;
        int cells = grids.Size * grids.Size;
        m_length = new double[cells];
        m_cost = new long[cells * 10];
        m_parent = new int[cells * 10];
        m_seen = new int[cells * 10];
    }

    private bool Step(int cx, int cy, int dx, int dy)
    {
        int n = m_grids.Size, nx = cx + dx, ny = cy + dy;
        if ((uint)nx >= n || (uint)ny >= n || m_grids.Blocked(nx, ny)) return false;
        return dx == 0 || dy == 0 || (!m_grids.Blocked(nx, cy) && !m_grids.Blocked(cx, ny));
    }

    /// <summary>The shortest path length in cells.</summary>
    public double Shortest(Point start, Point end)
    {
        int n = m_grids.Size;
        int stamp = ++m_stamp;
        var open = new PriorityQueue<int, double>();
        int s0 = start.x * n + start.y, target = end.x * n + end.y;
        m_length[s0] = 0;
        m_seen[s0] = stamp;
        open.Enqueue(s0, 0);
        while (open.TryDequeue(out int key, out double d))
        {
            if (d > m_length[key]) continue;
            if (key == target) return d;
            int cx = key / n, cy = key % n;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    if ((dx == 0 && dy == 0) || !Step(cx, cy, dx, dy)) continue;
                    int next = (cx + dx) * n + cy + dy;
                    double nd = d + (dx != 0 && dy != 0 ? Math.Sqrt(2) : 1);
                    if (m_seen[next] == stamp && nd >= m_length[next]) continue;
                    m_seen[next] = stamp;
                    m_length[next] = nd;
                    open.Enqueue(next, nd);
                }
        }
        return double.NaN;
    }

    /// <summary>
    /// The length of a cheapest path under the search's costs (10000 straight, 14142 diagonal, 8200
    /// per change of direction, the first step included), over states of a cell and the direction
    /// that entered it.
    /// </summary>
    public double TurnPenaltyOptimum(Point start, Point end)
    {
        int n = m_grids.Size;
        int stamp = ++m_stamp;
        var open = new PriorityQueue<int, long>();
        int s0 = (start.x * n + start.y) * 10;
        m_cost[s0] = 0;
        m_seen[s0] = stamp;
        m_parent[s0] = -1;
        open.Enqueue(s0, 0);
        int targetCell = end.x * n + end.y;
        while (open.TryDequeue(out int state, out long g))
        {
            if (g > m_cost[state]) continue;
            int cell = state / 10, dir = state % 10;
            if (cell == targetCell)
            {
                double length = 0;
                for (int st = state; m_parent[st] >= 0; st = m_parent[st])
                {
                    int d = st % 10 - 1;
                    length += (d / 3 - 1) != 0 && (d % 3 - 1) != 0 ? Math.Sqrt(2) : 1;
                }
                return length;
            }
            int cx = cell / n, cy = cell % n;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    if ((dx == 0 && dy == 0) || !Step(cx, cy, dx, dy)) continue;
                    int nd = (dx + 1) * 3 + dy + 2;
                    long ng = g + (dx != 0 && dy != 0 ? 14142 : 10000) + (nd != dir ? 8200 : 0);
                    int next = ((cx + dx) * n + cy + dy) * 10 + nd;
                    if (m_seen[next] == stamp && ng >= m_cost[next]) continue;
                    m_seen[next] = stamp;
                    m_cost[next] = ng;
                    m_parent[next] = state;
                    open.Enqueue(next, ng);
                }
        }
        return double.NaN;
    }
}
