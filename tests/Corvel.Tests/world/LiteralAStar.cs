/*
 * Runs the search on plain records and returns turning points from the end back to the start.
 * FindWay closes the current cell, updates its open neighbours, then takes the next unclosed cell
 * from the heap, until a neighbour is the end or the heap runs dry. Points then follows the Parent
 * links. Scan order and tie rules affect which path is found, so changing either changes the
 * expected answers.
 */
using System.Numerics;
using Corvel;

namespace Corvel.Tests.World;

/// <summary>
/// The search rules written out the plain way, as a yardstick for the real search: one object
/// per record, fresh records every query, a list-based heap with the same tie rules. Blocking is
/// the flags' block bit, or whatever rule the caller gives (areas, jump cells).
/// </summary>
internal sealed class LiteralAStar
{
    private sealed class Rec
    {
        /// <summary>
        /// Dir is the direction of the step into the cell, 1 to 9 without 5; it stays 0 for the
        /// start and for the end.
        /// </summary>
        public int X, Y, Dir;
        public long G, H;
        public bool Closed;
        public Rec? Parent;
    }

    private readonly int m_w, m_h;
    private readonly Func<int, int, bool> m_no_walk;

    /// <summary>
    /// Flags are stored column by column: cell (x, y) is at x * h + y.
    /// </summary>
    public LiteralAStar(int w, int h, byte[] flags) : this(w, h, (x, y) => (flags[x * h + y] & 1) != 0) { }

    public LiteralAStar(int w, int h, Func<int, int, bool> noWalk)
    {
        m_w = w;
        m_h = h;
        m_no_walk = noWalk;
    }

    private bool NoWalk(int x, int y) => m_no_walk(x, y);

    /// <summary>The turning points, or null on failure (with the moved end point).</summary>
    public List<Vector2>? FindWay(Point s, Point e, float range, out Point movedEnd)
    {
        // The end point moves only for a blocked start or an exhausted search; a blocked end or s
        // == e fails with it unchanged.
        movedEnd = e;
        if (NoWalk(s.x, s.y)) { movedEnd = s; return null; }
        if (NoWalk(e.x, e.y) || s == e) return null;
        var recs = new Rec[m_w, m_h];
        Rec R(int x, int y) => recs[x, y] ??= new Rec { X = x, Y = y };
        var heap = new List<(int x, int y, long f)>();
        var cur = s;
        while (true)
        {
            var c = R(cur.x, cur.y);
            c.Closed = true;
            bool found = false;
            for (int nx = Math.Max(cur.x - 1, 0); nx < Math.Min(m_w, cur.x + 2) && !found; nx++)
                for (int ny = Math.Max(cur.y - 1, 0); ny < Math.Min(m_h, cur.y + 2); ny++)
                {
                    if (R(nx, ny).Closed || NoWalk(nx, ny)) continue;
                    bool slash = Math.Abs(nx - cur.x) + Math.Abs(ny - cur.y) == 2;
                    bool cornersFree = !NoWalk(nx, cur.y) && !NoWalk(cur.x, ny);
                    // The end is accepted as soon as it is seen beside the current cell, without
                    // comparing costs, so the path need not be the cheapest.
                    if (nx == e.x && ny == e.y && (!slash || cornersFree))
                    {
                        R(nx, ny).Parent = c;
                        found = true;
                        break;
                    }
                    if (slash && !cornersFree) continue;
                    int dir = new[,] { { 1, 2, 3 }, { 4, 0, 6 }, { 7, 8, 9 } }[nx - cur.x + 1, ny - cur.y + 1];
                    // A turn costs 8200 extra. The start has Dir 0, so the first step pays it too:
                    // two straight steps cost 18200 + 10000 = 28200.
                    long g = c.G + (slash ? 14142 : 10000) + (dir != c.Dir ? 8200 : 0);
                    var n = R(nx, ny);
                    // G == 0 means not reached yet, as each step costs more than zero. On equal
                    // cost the earlier parent stays.
                    if (n.G != 0 && g >= n.G) continue;
                    n.G = g; n.Parent = c; n.Dir = dir;
                    if (n.H == 0) n.H = (Math.Abs(nx - e.x) + Math.Abs(ny - e.y)) * 10000L;
                    // An improved cell is pushed again while its old entry stays in the heap; the
                    // Closed check after Pop skips the leftover.
                    Push(heap, (nx, ny, n.H + n.G));
                }
            if (found) return Points(recs[e.x, e.y]!, s, e, range);
            while (true)
            {
                // Nothing is left to expand, so the search gives up at the last cell it expanded.
                if (heap.Count == 0) { movedEnd = cur; return null; }
                var top = heap[0];
                Pop(heap);
                if (!R(top.x, top.y).Closed) { cur = new Point(top.x, top.y); break; }
            }
        }
    }

    private static void Push(List<(int x, int y, long f)> heap, (int x, int y, long f) v)
    {
        heap.Add(v);
        int i = heap.Count - 1;
        while (i > 0 && v.f < heap[(i - 1) / 2].f) { heap[i] = heap[(i - 1) / 2]; i = (i - 1) / 2; }
        heap[i] = v;
    }

    private static void Pop(List<(int x, int y, long f)> heap)
    {
        var last = heap[^1];
        heap.RemoveAt(heap.Count - 1);
        int size = heap.Count;
        if (size == 0) return;
        int a = 0;
        // Slots below size / 2 are the ones with at least a left child.
        while (a < size / 2)
        {
            int child = 2 * a + 1;
            if (child + 1 < size && heap[child + 1].f < heap[child].f) child++;
            if (!(heap[child].f < last.f)) break;
            heap[a] = heap[child];
            a = child;
        }
        heap[a] = last;
    }

    private static List<Vector2> Points(Rec end, Point s, Point e, float range)
    {
        var list = new List<Vector2>();
        var node = end;
        if (range > 0.001f)
        {
            // A start already in range yields its cell corner twice, without the 0.5 centre offset
            // used elsewhere.
            if ((s.x - e.x) * (s.x - e.x) + (s.y - e.y) * (s.y - e.y) <= range * range)
            {
                list.Add(new Vector2(s.x, s.y));
                list.Add(new Vector2(s.x, s.y));
                return list;
            }
            for (var r = end; r != null; r = r.Parent)
            {
                // Measured from the cell's centre to the end's corner, so even the end cell is
                // 0.71 away from itself. The walk stops at the first cell out of range, and the
                // path then ends at the last one within it.
                float dx = r.X + 0.5f - e.x, dy = r.Y + 0.5f - e.y;
                if (dx * dx + dy * dy > range * range) break;
                node = r;
            }
        }
        // No Dir is -1, so the first node is always added. For (0,0) to (3,0) on a one-row grid
        // the Dirs from the end are 0, 8, 8, 0, giving x = 3.5, 2.5 and 0.5.
        int last = -1;
        for (var r = node; r != null; r = r.Parent)
            if (r.Dir != last || r.Parent == null)
            {
                list.Add(new Vector2(r.X + 0.5f, r.Y + 0.5f));
                last = r.Dir;
            }
        return list;
    }
}
