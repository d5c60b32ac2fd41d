/*
 * Searches a grid for a path by A*, charging for steps and for changes of direction. FindPath
 * keeps its working state in local collections, so calls share only the grid. Each cell holds one
 * cost, parent and entering direction, replaced by cheaper ones until the cell is closed; closing
 * the end cell walks the parents back.
 */
using Corvel;

namespace Corvel.Bench.World;

/// <summary>
/// The A* a studio would write first, for comparison: the same costs and corner rule, .NET's
/// PriorityQueue, and per-query dictionaries for costs, parents and directions.
/// </summary>
public sealed class StraightforwardAStar
{
    private readonly PathGrids m_grids;

    public StraightforwardAStar(PathGrids grids) => m_grids = grids;

    /// <summary>The path's cells from the end back to the start, or null when there is none.</summary>
    public List<Point>? FindPath(Point start, Point end)
    {
        int n = m_grids.Size;
        var g = new Dictionary<int, long>();
        var parent = new Dictionary<int, int>();
        var dirOf = new Dictionary<int, int>();
        var closed = new HashSet<int>();
        var open = new PriorityQueue<int, long>();
        // With n = 100, cell (3, 7) becomes key 307; / and % recover it.
        int startKey = start.x * n + start.y, endKey = end.x * n + end.y;
        g[startKey] = 0;
        // Moves encode as 1 to 9, so 0 makes the first step pay the turn charge too: 18200 when
        // straight.
        dirOf[startKey] = 0;
        open.Enqueue(startKey, 0);
        while (open.TryDequeue(out int key, out _))
        {
            // A cell is queued again whenever its cost drops; the first copy out closes it and
            // later ones are skipped.
            if (!closed.Add(key)) continue;
            if (key == endKey)
            {
                var path = new List<Point>();
                for (int k = endKey; ; k = parent[k])
                {
                    path.Add(new Point(k / n, k % n));
                    // The start has no parent entry, so the loop must end before looking one up.
                    if (k == startKey) break;
                }
                return path;
            }
            int cx = key / n, cy = key % n;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = cx + dx, ny = cy + dy;
                    if (nx < 0 || ny < 0 || nx >= n || ny >= n || m_grids.Blocked(nx, ny)) continue;
                    bool slash = dx != 0 && dy != 0;
                    if (slash && (m_grids.Blocked(nx, cy) || m_grids.Blocked(cx, ny))) continue;
                    int next = nx * n + ny;
                    if (closed.Contains(next)) continue;
                    int dir = (dx + 1) * 3 + dy + 2;
                    long cost = g[key] + (slash ? 14142 : 10000) + (dir != dirOf[key] ? 8200 : 0);
                    if (g.TryGetValue(next, out long old) && cost >= old) continue;
                    g[next] = cost;
                    parent[next] = key;
                    dirOf[next] = dir;
                    // A cell 3 and 2 away from the end adds 50000 to its cost.
                    open.Enqueue(next, cost + (Math.Abs(nx - end.x) + Math.Abs(ny - end.y)) * 10000L);
                }
        }
        return null;
    }
}
