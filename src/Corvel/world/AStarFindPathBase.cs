using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    /// <summary>
    /// The current search's target; after a failed search, where the search gave up (the last
    /// expanded cell). When the component labels answered a query without a search, that cell is
    /// found by running the skipped search the first time this is read (or before the grid
    /// changes), so what reads here is the same either way.
    /// </summary>
    public Point m_end_point
    {
        get
        {
            if (m_end_deferred) RunDeferredSearch();
            return m_end_value;
        }
        set
        {
            m_end_deferred = false;
            m_end_value = value;
        }
    }
    public bool m_is_init;
    public bool m_is_last_straight;

    /// <summary>
    /// Most cells one search may expand before it gives up (as if the target were unreachable,
    /// leaving <see cref="m_end_point"/> at the last expanded cell). 0 or less means the grid size.
    /// </summary>
    public int MaxExpandedCells;

    /// <summary>
    /// Whether a target outside the start's connected component is answered from the component
    /// labels (on by default). Off, every such query searches the whole component as the search
    /// rules read; the results are the same.
    /// </summary>
    internal bool UseComponents { get; set; } = true;

    internal char[] m_v = Array.Empty<char>();
    internal ushort[] m_h = Array.Empty<ushort>();
    internal readonly Heap<OpenItem> m_open_list = new(128);

    // The search tables carry a one-cell blocked border, so every grid cell has eight neighbour
    // slots: slot = (x + 1) * (height + 2) + (y + 1). Skipping a border slot is exactly like not
    // scanning outside the grid.
    //
    // Per slot, allocated once per map: the search state, the cost from the start and the
    // direction code of the step into the slot. The state says, for search number s:
    // BLOCKED_STATE (never enterable), 2s + 1 (closed), 2s (reached, cost valid), anything lower
    // (untouched by this search). A slot's parent follows from its direction code; only the
    // target's parent is kept apart. Each search bumps s instead of clearing the tables.
    internal const int BLOCKED_STATE = int.MaxValue;
    internal PointInfo[] m_map = Array.Empty<PointInfo>();
    // Per grid cell: how many blocking areas cover it.
    private int[] m_dyn_count = Array.Empty<int>();
    private int m_stride;
    private int m_search;
    private int m_end_slot = -1;
    private int m_end_parent = -1;

    // Connected components of the enterable slots; built on first use and kept current by every
    // change of a slot's blocking.
    private CellComponents? m_components;
    private Point m_end_value;
    // A query answered from the labels leaves its search to be run when the end point is read.
    private bool m_end_deferred;
    private int m_deferred_limit;

    /// <summary>Cells expanded by the last search.</summary>
    public int LastExpandedCells { get; private set; }

    /// <summary>Whether the search may not enter a cell with these static flags (areas aside).</summary>
    private protected abstract bool FlagsBlockSearch(int flags);

    /// <summary>Whether the map file stores a 16-bit height after each cell's flags.</summary>
    private protected abstract bool HasHeights { get; }

    /// <summary>Reads the cell table of a map file: flags (and heights) for x outer, y inner.</summary>
    [Corvel.Lua.LuaHide]
    public bool Init(ref MapReader reader, int mask_width, int mask_height)
    {
        // Every size limit is checked before anything is allocated for the grid.
        if (GridLimits.Refusal(mask_width, mask_height) is { } refusal) throw new MapFormatException(refusal);
        ulong cells = (ulong)mask_width * (ulong)mask_height;
        // Every cell takes at least one byte (three with a height): a length that cannot hold the
        // table is rejected before anything is allocated.
        reader.Require(cells * (HasHeights ? 3UL : 1UL), "the cell table");

        if (m_end_deferred) RunDeferredSearch();
        int n = (int)cells;
        var v = new char[n];
        var h = HasHeights ? new ushort[n] : Array.Empty<ushort>();
        for (int i = 0; i < n; i++)
        {
            v[i] = reader.ReadChar("the cell table");
            if (HasHeights) h[i] = reader.ReadUInt16("the cell table");
        }

        int stride = mask_height + 2;
        int slots = (mask_width + 2) * stride;
        var records = new PointInfo[slots];
        for (int i = 0; i < slots; i++) records[i].state = BLOCKED_STATE;
        for (int x = 0; x < mask_width; x++)
            for (int y = 0; y < mask_height; y++)
                records[(x + 1) * stride + y + 1].state = FlagsBlockSearch(v[x * mask_height + y]) ? BLOCKED_STATE : 0;

        m_mask_width = mask_width;
        m_mask_height = mask_height;
        m_stride = stride;
        m_v = v;
        m_h = h;
        m_map = records;
        m_dyn_count = new int[n];
        m_components = null;
        m_search = 0;
        m_end_slot = -1;
        m_open_list.Clear();
        m_is_init = true;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool InGrid(int x, int y) => (uint)x < (uint)m_mask_width && (uint)y < (uint)m_mask_height;

    /// <summary>Index of a grid cell in the flag, height and area tables.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int Index(int x, int y) => x * m_mask_height + y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(int x, int y) => (x + 1) * m_stride + y + 1;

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
        return m_map[Slot(x, y)].state == BLOCKED_STATE;
    }

    /// <summary>Whether a blocking area covers a cell inside the grid.</summary>
    internal bool DynamicBlocked(int index) => m_dyn_count[index] > 0;

    /// <summary>Adds (+1) or removes (-1) one blocking area's cover of a grid cell.</summary>
    internal void ChangeDynamicBlock(int index, int delta)
    {
        int count = m_dyn_count[index] += delta;
        int x = index / m_mask_height, y = index - x * m_mask_height;
        bool blocked = count > 0 || FlagsBlockSearch(m_v[index]);
        int slot = Slot(x, y);
        bool was = m_map[slot].state == BLOCKED_STATE;
        if (was == blocked) return;
        // The search a query skipped runs on the grid the query saw.
        if (m_end_deferred) RunDeferredSearch();
        // An opened slot reads as untouched; a search in progress never sees this change.
        m_map[slot].state = blocked ? BLOCKED_STATE : 0;
        if (m_components is { } components)
        {
            if (blocked) components.Blocked(slot);
            else components.Opened(slot);
        }
    }

    /// <summary>Ends a batch of blocking changes: labels that a change left stale are relabelled now.</summary>
    internal void FinishBlockChanges() => m_components?.Refresh();

    /// <summary>
    /// Labels the connected components now rather than on the first search (the maps do this as
    /// they finish loading, after their blocking areas are applied).
    /// </summary>
    internal CellComponents Components => m_components ??= new CellComponents(m_map, m_stride);

    /// <summary>Whether the component labels join two enterable grid cells.</summary>
    internal bool SameComponent(Point a, Point b) => Components.Connected(Slot(a.x, a.y), Slot(b.x, b.y));

    /// <summary>Drops the cell tables; the object reads as not loaded afterwards.</summary>
    public void Clear()
    {
        if (m_end_deferred) RunDeferredSearch();
        m_components = null;
        m_v = Array.Empty<char>();
        m_h = Array.Empty<ushort>();
        m_map = Array.Empty<PointInfo>();
        m_dyn_count = Array.Empty<int>();
        m_mask_width = m_mask_height = 0;
        m_stride = 0;
        m_end_slot = -1;
        m_open_list.Clear();
        m_is_init = false;
    }

    /// <summary>Forgets every search record and empties the open list.</summary>
    public void Reset()
    {
        if (++m_search >= (BLOCKED_STATE - 1) / 2)
        {
            var records = m_map;
            for (int i = 0; i < records.Length; i++)
                if (records[i].state != BLOCKED_STATE) records[i].state = 0;
            m_search = 1;
        }
        m_end_slot = -1;
        m_open_list.Clear();
    }

    public int CalH(int x, int y)
    {
        var end = m_end_point;
        return Math.Abs(x - end.x) + Math.Abs(y - end.y);
    }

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
    /// last expanded cell). A target in another connected component is answered without a search.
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

        int startSlot = Slot(start.x, start.y);
        int endSlot = Slot(end.x, end.y);
        if (m_map[startSlot].state == BLOCKED_STATE)
        {
            m_end_point = start;
            return false;
        }
        if (m_map[endSlot].state == BLOCKED_STATE || startSlot == endSlot) return false;

        if (UseComponents && !Components.Connected(startSlot, endSlot))
        {
            m_deferred_limit = MaxExpandedCells;
            m_end_deferred = true;
            return false;
        }

        int last = Expand(startSlot, endSlot, MaxExpandedCells, out bool found);
        if (found)
        {
            m_end_slot = endSlot;
            m_end_parent = last;
            return true;
        }
        m_end_point = new Point(last / m_stride - 1, last % m_stride - 1);
        return false;
    }

    /// <summary>
    /// Runs the search a query left to the component labels, to find where it gives up. Its target
    /// lies in another component, so it fails; its records are those a failed search leaves.
    /// </summary>
    private void RunDeferredSearch()
    {
        m_end_deferred = false;
        var start = m_start_point;
        var end = m_end_value;
        Reset();
        int last = Expand(Slot(start.x, start.y), Slot(end.x, end.y), m_deferred_limit, out _);
        m_end_value = new Point(last / m_stride - 1, last % m_stride - 1);
    }

    /// <summary>
    /// The search loop. Returns the slot of the last expanded cell; <paramref name="found"/> tells
    /// whether the target was reached from it.
    /// </summary>
    private int Expand(int startSlot, int endSlot, int maxExpanded, out bool found)
    {
        int stride = m_stride;
        int reached = m_search * 2, closed = reached + 1;
        int limit = maxExpanded > 0 ? maxExpanded : m_mask_width * m_mask_height;
        int ex = endSlot / stride, ey = endSlot - ex * stride;
        var open = m_open_list;
        ref PointInfo records = ref MemoryMarshal.GetArrayDataReference(m_map);

        int cur = startSlot;
        int expanded = 0;
        Unsafe.Add(ref records, cur).g = 0;
        Unsafe.Add(ref records, cur).dir = 0;
        while (true)
        {
            ref PointInfo c = ref Unsafe.Add(ref records, cur);
            c.state = closed;
            expanded++;
            long cg = c.g;
            int cdir = c.dir;
            int cx = cur / stride, cy = cur - cx * stride;

            // The eight neighbours in scan order: column by column, rows ascending.
            if (Visit(ref records, cur, stride, -1, -1, 1, cg, cdir, cx, cy, ex, ey, reached, closed, endSlot, open) ||
                Visit(ref records, cur, stride, -1, 0, 2, cg, cdir, cx, cy, ex, ey, reached, closed, endSlot, open) ||
                Visit(ref records, cur, stride, -1, 1, 3, cg, cdir, cx, cy, ex, ey, reached, closed, endSlot, open) ||
                Visit(ref records, cur, stride, 0, -1, 4, cg, cdir, cx, cy, ex, ey, reached, closed, endSlot, open) ||
                Visit(ref records, cur, stride, 0, 1, 6, cg, cdir, cx, cy, ex, ey, reached, closed, endSlot, open) ||
                Visit(ref records, cur, stride, 1, -1, 7, cg, cdir, cx, cy, ex, ey, reached, closed, endSlot, open) ||
                Visit(ref records, cur, stride, 1, 0, 8, cg, cdir, cx, cy, ex, ey, reached, closed, endSlot, open) ||
                Visit(ref records, cur, stride, 1, 1, 9, cg, cdir, cx, cy, ex, ey, reached, closed, endSlot, open))
            {
                found = true;
                LastExpandedCells = expanded;
                return cur;
            }

            if (expanded >= limit) break;
            bool more = false;
            while (open.TakeFront(out var item))
            {
                if (Unsafe.Add(ref records, item.index).state == closed) continue;
                cur = item.index;
                more = true;
                break;
            }
            if (!more) break;
        }
        found = false;
        LastExpandedCells = expanded;
        return cur;
    }

    /// <summary>
    /// Looks at one neighbour of the cell being expanded: true when it is the target (reachable
    /// without cutting a corner); otherwise records a better cost and pushes it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Visit(ref PointInfo records, int cur, int stride, int dx, int dy, int dir, long cg, int cdir,
        int cx, int cy, int ex, int ey, int reached, int closed, int endSlot, Heap<OpenItem> open)
    {
        int next = cur + dx * stride + dy;
        ref PointInfo n = ref Unsafe.Add(ref records, next);
        int st = n.state;
        if (st >= closed) return false; // blocked, or already expanded
        bool slash = dx != 0 && dy != 0;
        // No corner cutting: a diagonal step needs both orthogonal neighbours enterable.
        if (slash && (Unsafe.Add(ref records, cur + dx * stride).state == BLOCKED_STATE || Unsafe.Add(ref records, cur + dy).state == BLOCKED_STATE))
            return false;
        if (next == endSlot) return true;

        long g = cg + (slash ? SLASH_COST : STRAIGHT_COST);
        if (dir != cdir) g += TURN_COST;
        if (st == reached)
        {
            if (g >= n.g) return false;
        }
        else n.state = reached;
        n.g = g;
        n.dir = dir;
        long h = (long)(Math.Abs(cx + dx - ex) + Math.Abs(cy + dy - ey)) * H_COST;
        open.Push(new OpenItem(next, h + g));
        return false;
    }

    /// <summary>The slot a path slot was reached from: its direction code read backwards.</summary>
    private int ParentSlot(int slot)
    {
        if (slot == m_end_slot) return m_end_parent;
        int dir = m_map[slot].dir - 1; // codes 1..9 are 3 * (dx + 1) + (dy + 1) + 1
        return slot - (dir / 3 - 1) * m_stride - (dir % 3 - 1);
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
        if (m_end_slot < 0) return;
        int stride = m_stride;
        int startSlot = Slot(m_start_point.x, m_start_point.y);
        int node = m_end_slot;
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
            for (int r = m_end_slot; ; r = ParentSlot(r))
            {
                float dx = r / stride - 1 + 0.5f - end.x, dy = r % stride - 1 + 0.5f - end.y;
                if (dx * dx + dy * dy > range2) break;
                node = r;
                if (r == startSlot) break;
            }
        }

        int last = -1;
        for (int r = node; ; r = ParentSlot(r))
        {
            // The target's own step is not recorded: it reads as no direction.
            int dir = r == m_end_slot || r == startSlot ? 0 : m_map[r].dir;
            if (dir != last || r == startSlot)
            {
                list.Add(new Vector2(r / stride - 1 + 0.5f, r % stride - 1 + 0.5f));
                last = dir;
            }
            if (r == startSlot) break;
        }
    }
}
