namespace Corvel;

/// <summary>
/// Connected-component labels of the cells the path search may enter, so a target in another
/// component is known unreachable without a search.
/// <para>
/// The search never cuts a corner: a diagonal step needs both orthogonal neighbours enterable, so
/// two cells are joined by an 8-connected path exactly when they are joined by a 4-connected one.
/// The labels are therefore 4-connected components.
/// </para>
/// <para>
/// Labels live on the search's bordered slot layout (border slots are never enterable). A slot's
/// label is a component id; ids are joined in a union-find table, so a cell that opens and joins
/// components costs a few table writes. A cell that closes can split its component: when the
/// cells around it stay joined through its eight neighbours nothing changes; otherwise one
/// breadth-first flood per separated side runs in step with the others, and every side that runs
/// out before the last one still going is a component of its own and keeps the fresh id it was
/// flooded with. The cost of a split is thus a few times the size of the smaller sides. A flood
/// costs far more per cell than labelling from scratch (one pass down the columns), so floods that
/// grow past a share of the grid stop and the labels are marked stale instead: further changes are
/// not tracked, and the next <see cref="Refresh"/> (or query) labels everything afresh, once.
/// </para>
/// </summary>
internal sealed class CellComponents
{
    private readonly PointInfo[] m_records;
    private readonly int m_stride;
    private int[] m_label = Array.Empty<int>();
    private int[] m_parent = Array.Empty<int>();
    private int m_ids;
    private int m_rebuild_at;
    private bool m_stale;
    // Most cells split floods may visit before labelling from scratch is the cheaper way.
    private readonly int m_flood_budget;

    // Split floods: one queue and one fresh id per separated side (at most four sides).
    private readonly SlotQueue[] m_queues = { new(), new(), new(), new() };
    private readonly int[] m_fresh = new int[4];

    public CellComponents(PointInfo[] records, int stride)
    {
        m_records = records;
        m_stride = stride;
        m_flood_budget = Math.Max(4096, records.Length / 16);
        Build();
    }

    /// <summary>Number of component ids in use (components, plus ids merged away since the last build).</summary>
    public int IdCount => m_ids;

    /// <summary>Bytes held by the labels and the id table.</summary>
    public long MemoryBytes => 4L * m_label.Length + 4L * m_parent.Length + m_queues.Sum(q => q.MemoryBytes);

    /// <summary>Cells the last update's split floods visited (0 when it needed none).</summary>
    public int LastUpdateVisits { get; private set; }

    /// <summary>Whether the last update's split flood grew too large and left the labels stale.</summary>
    public bool LastUpdateGaveUp { get; private set; }

    /// <summary>Whether the labels wait for labelling from scratch (a split flood grew too large).</summary>
    public bool Stale => m_stale;

    private bool Open(int slot) => m_records[slot].state != AStarFindPathBase.BLOCKED_STATE;

    /// <summary>Whether two enterable slots lie in one component.</summary>
    public bool Connected(int a, int b)
    {
        if (m_stale) Build();
        return Find(m_label[a]) == Find(m_label[b]);
    }

    /// <summary>Labels afresh when a change left the labels stale; call after a batch of changes.</summary>
    public void Refresh()
    {
        if (m_stale) Build();
    }

    /// <summary>Labels every slot from scratch: one pass down the columns, then the ids made dense.</summary>
    public void Build()
    {
        var records = m_records;
        int stride = m_stride;
        int slots = records.Length;
        if (m_label.Length != slots) m_label = new int[slots];
        var label = m_label;
        m_ids = 0;
        if (m_parent.Length < 64) m_parent = new int[64];

        // A slot takes the id of the slot above it, else of the slot to its left, else a new id;
        // left and above are joined unless the slot above-left already joined them.
        for (int s = stride; s < slots - stride; s++)
        {
            if (records[s].state == AStarFindPathBase.BLOCKED_STATE) continue;
            bool up = Open(s - 1), left = Open(s - stride);
            if (up)
            {
                label[s] = label[s - 1];
                if (left && !Open(s - stride - 1)) Union(label[s], label[s - stride]);
            }
            else if (left) label[s] = label[s - stride];
            else label[s] = NewId();
        }

        // Union links a root under the smaller root, so every id's parent is smaller than the id:
        // one forward pass points every id at its root, a second numbers the roots densely.
        var parent = m_parent;
        int dense = 0;
        var renumber = new int[m_ids];
        for (int i = 0; i < m_ids; i++)
        {
            int p = parent[i];
            if (p == i) renumber[i] = dense++;
            else parent[i] = parent[p];
        }
        for (int s = stride; s < slots - stride; s++)
            if (records[s].state != AStarFindPathBase.BLOCKED_STATE) label[s] = renumber[parent[label[s]]];
        for (int i = 0; i < dense; i++) parent[i] = i;
        m_ids = dense;
        // Ids merged away are not reused; after many changes the table is built afresh.
        m_rebuild_at = Math.Max(2 * dense, dense + 65536);
        m_stale = false;
    }

    /// <summary>
    /// Starts a one-slot update; false when the labels are already stale (a stale batch keeps the
    /// figures of the flood that gave up) or have handed out enough ids to be due a rebuild (they go stale).
    /// </summary>
    private bool BeginUpdate()
    {
        if (m_stale) return false;
        LastUpdateVisits = 0;
        LastUpdateGaveUp = false;
        if (m_ids < m_rebuild_at) return true;
        m_stale = true;
        return false;
    }

    /// <summary>A slot became enterable: it joins every component it touches.</summary>
    public void Opened(int slot)
    {
        if (!BeginUpdate()) return;
        int root = -1;
        Span<int> sides = stackalloc[] { slot - 1, slot + 1, slot - m_stride, slot + m_stride };
        foreach (int n in sides)
        {
            if (!Open(n)) continue;
            int r = Find(m_label[n]);
            root = root < 0 ? r : Union(root, r);
        }
        m_label[slot] = root >= 0 ? root : NewId();
    }

    /// <summary>A slot became closed: its component may fall apart into up to four.</summary>
    public void Blocked(int slot)
    {
        if (!BeginUpdate()) return;
        int stride = m_stride;
        // The eight neighbours in order round the slot; even positions are the orthogonal ones.
        Span<int> ring = stackalloc[]
        {
            slot - 1, slot + stride - 1, slot + stride, slot + stride + 1,
            slot + 1, slot - stride + 1, slot - stride, slot - stride - 1,
        };
        int firstClosed = -1;
        for (int i = 0; i < 8 && firstClosed < 0; i++)
            if (!Open(ring[i])) firstClosed = i;
        if (firstClosed < 0) return; // all eight open: the four sides stay joined round the slot

        // Runs of open ring cells join the orthogonal neighbours in them; count the runs that hold one.
        Span<int> sideOf = stackalloc int[4];
        int sides = 0;
        bool inRun = false, runHasSide = false;
        for (int k = 1; k <= 8; k++)
        {
            int i = (firstClosed + k) & 7;
            if (!Open(ring[i]))
            {
                inRun = false;
                continue;
            }
            if (!inRun)
            {
                inRun = true;
                runHasSide = false;
            }
            if ((i & 1) == 0)
            {
                if (!runHasSide)
                {
                    runHasSide = true;
                    sides++;
                }
                sideOf[i >> 1] = sides - 1;
            }
        }
        if (sides <= 1) return;
        SplitFlood(ring, sideOf, sides, Find(m_label[slot]));
    }

    /// <summary>
    /// Floods the separated sides of a closed slot in step until at most one is still going.
    /// Sides that meet are joined; a side that runs out is a component of its own.
    /// </summary>
    private void SplitFlood(ReadOnlySpan<int> ring, ReadOnlySpan<int> sideOf, int sides, int root)
    {
        var label = m_label;
        int stride = m_stride;
        for (int g = 0; g < sides; g++)
        {
            m_fresh[g] = NewId();
            m_queues[g].Clear();
        }
        for (int o = 0; o < 4; o++)
        {
            int n = ring[2 * o];
            if (!Open(n) || Find(label[n]) != root) continue;
            int g = sideOf[o];
            label[n] = m_fresh[g];
            m_queues[g].Push(n);
        }

        int visits = 0;
        int going = CountGoing(sides);
        while (going > 1)
        {
            if (visits > m_flood_budget)
            {
                m_stale = true;
                LastUpdateGaveUp = true;
                break;
            }
            bool changed = false;
            for (int g = 0; g < sides; g++)
            {
                var queue = m_queues[g];
                if (queue.Count == 0) continue;
                int p = queue.Pop();
                visits++;
                int mine = Find(m_fresh[g]);
                for (int d = 0; d < 4; d++)
                {
                    int n = d switch { 0 => p - 1, 1 => p + 1, 2 => p - stride, _ => p + stride };
                    if (!Open(n)) continue;
                    int r = Find(label[n]);
                    if (r == root)
                    {
                        label[n] = mine;
                        queue.Push(n);
                    }
                    else if (r != mine)
                    {
                        mine = Union(mine, r);
                        changed = true;
                    }
                }
                if (queue.Count == 0) changed = true;
            }
            if (changed) going = CountGoing(sides);
        }

        // The side still going holds whatever of the old component the floods did not reach.
        for (int g = 0; g < sides && !m_stale; g++)
            if (m_queues[g].Count > 0)
            {
                Union(Find(m_fresh[g]), root);
                break;
            }
        for (int g = 0; g < sides; g++) m_queues[g].Clear();
        LastUpdateVisits = visits;
    }

    /// <summary>How many distinct joined sides still have cells to flood.</summary>
    private int CountGoing(int sides)
    {
        Span<int> roots = stackalloc int[4];
        int count = 0;
        for (int g = 0; g < sides; g++)
        {
            if (m_queues[g].Count == 0) continue;
            int r = Find(m_fresh[g]);
            bool seen = false;
            for (int i = 0; i < count; i++) seen |= roots[i] == r;
            if (!seen) roots[count++] = r;
        }
        // A joined side counts as going while any of its floods is.
        return count;
    }

    private int NewId()
    {
        if (m_ids == m_parent.Length) Array.Resize(ref m_parent, m_parent.Length * 2);
        m_parent[m_ids] = m_ids;
        return m_ids++;
    }

    private int Find(int id)
    {
        var parent = m_parent;
        while (parent[id] != id)
        {
            int grand = parent[parent[id]];
            parent[id] = grand;
            id = grand;
        }
        return id;
    }

    /// <summary>Joins two ids' sets under the smaller root; returns that root.</summary>
    private int Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a == b) return a;
        if (b < a) (a, b) = (b, a);
        m_parent[b] = a;
        return a;
    }
}
