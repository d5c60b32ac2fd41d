using System.Numerics;
using System.Runtime.InteropServices;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// What the two map kinds share: named areas that block their cells at run time, area types,
/// straight-line ray marches over the grid and path search. Positions are in cell units; a float
/// coordinate becomes a cell index by conversion toward zero.
/// </summary>
[LuaExport]
public abstract class GridMap
{
    // Areas in load order (a replaced id keeps its place).
    private protected readonly Dictionary<uint, AreaInfo> m_areas = new();

    /// <summary>The map's areas by id, in load order.</summary>
    public IReadOnlyDictionary<uint, AreaInfo> areaData => m_areas;

    private protected abstract AStarFindPathBase Search { get; }

    /// <summary>
    /// Parses a map file of this map's kind. A truncated or malformed file throws
    /// <see cref="MapFormatException"/> and leaves the map as it was.
    /// </summary>
    public void LoadData(byte[] bytes) => LoadData((ReadOnlySpan<byte>)bytes);

    /// <summary>Parses a map file held by a text asset.</summary>
    public void LoadData(TextAsset asset) => LoadData(asset.bytes);

    /// <inheritdoc cref="LoadData(byte[])"/>
    [LuaHide]
    public abstract void LoadData(ReadOnlySpan<byte> bytes);

    /// <summary>How many bytes of its file the last successful load read (trailing bytes are not read).</summary>
    [LuaHide]
    public int LoadedByteCount { get; private protected set; }

    /// <summary>Whether movement may not enter the cell of <paramref name="pos"/>.</summary>
    public bool IsBlock(Vector2 pos, bool jump) => CellBlocksMovement(pos, jump);

    /// <summary>The movement blocking rule of the map kind.</summary>
    private protected abstract bool CellBlocksMovement(Vector2 pos, bool jump);

    public bool IsBlock(Vector2 pos) => IsBlock(pos, false);

    public bool IsBlock(float x, float y, bool jump) => IsBlock(new Vector2(x, y), jump);

    /// <summary>The blocking test the ray marches use for a position.</summary>
    private protected abstract bool RayBlocked(Vector2 pos, bool jump);

    internal static int ToCell(float v) => float.IsNaN(v) ? -1 : (int)v;

    /// <summary>Whether an area of type 1 covers the cell.</summary>
    public bool DynamicBlock(int x, int y)
    {
        var search = Search;
        if (search.m_is_init && search.InGrid(x, y)) return search.DynamicBlocked(search.Index(x, y));
        foreach (var area in m_areas.Values)
            if (area.type == AreaInfo.BLOCKING_TYPE && area.Contains(x, y)) return true;
        return false;
    }

    /// <summary>
    /// The flags of a blocked cell (or <c>ZONE_TYPE_BLOCK</c> outside the grid); otherwise the type
    /// of the first area, in load order, that contains the cell, or the cell's flags.
    /// </summary>
    public int GetAreaType(int x, int y)
    {
        int flags = Search.GetZoneInfo(x, y);
        if ((flags & AStarFindPathBase.ZONE_TYPE_BLOCK) != 0) return flags;
        foreach (var area in m_areas.Values)
            if (area.Contains(x, y)) return unchecked((int)area.type);
        return flags;
    }

    /// <summary>Changes the type of an existing area; type 1 blocks its cells, any other releases them.</summary>
    public void SetDynamicArea(uint area_id, uint area_type)
    {
        if (!m_areas.TryGetValue(area_id, out var area)) return;
        bool was = area.type == AreaInfo.BLOCKING_TYPE;
        area.type = area_type;
        bool now = area_type == AreaInfo.BLOCKING_TYPE;
        if (was != now) CoverCells(area, now ? 1 : -1);
    }

    /// <summary>Adds or removes one area's blocking cover on the search tables.</summary>
    private protected void CoverCells(AreaInfo area, int delta)
    {
        var search = Search;
        if (!search.m_is_init) return;
        foreach (ulong key in area.CellKeys)
        {
            int x = unchecked((int)(uint)(key >> 32)), y = unchecked((int)(uint)key);
            if (search.InGrid(x, y)) search.ChangeDynamicBlock(search.Index(x, y), delta);
        }
        search.FinishBlockChanges();
    }

    /// <summary>Applies the cover of every blocking area to freshly loaded search tables.</summary>
    private protected void CoverAllBlockingAreas()
    {
        foreach (var area in m_areas.Values)
            if (area.type == AreaInfo.BLOCKING_TYPE) CoverCells(area, 1);
    }

    /// <summary>Labels the connected components of freshly loaded, covered search tables.</summary>
    private protected void LabelComponents()
    {
        if (Search.m_is_init) _ = Search.Components;
    }

    // ---- path search ----

    /// <summary>
    /// Searches a path between two cells; on success appends its turning points to
    /// <paramref name="list"/> (target side first, start last) and returns true.
    /// </summary>
    public bool FindWay(Point start, Point end, ref List<Vector2>? list, float range)
    {
        var search = Search;
        if (!search.FindWay(start, end)) return false;
        search.GenerateInflexPoint(ref list, range);
        return true;
    }

    /// <summary>
    /// Searches a path between two positions and returns its turning points; the cell twice when
    /// both lie in one cell, one zero vector when there is no path. This is <c>FindWay</c> for Lua:
    /// the points stay in a buffer the map reuses (valid until its next search) and Lua receives its
    /// own copy, so a query from Lua allocates nothing managed.
    /// </summary>
    [LuaName("FindWay")]
    public ReadOnlySpan<Vector2> FindWayPoints(Vector2 start, Vector2 end, float range)
    {
        var s = new Point(ToCell(start.X), ToCell(start.Y));
        var e = new Point(ToCell(end.X), ToCell(end.Y));
        List<Vector2>? list = m_wayPoints ??= new List<Vector2>();
        list.Clear();
        if (s == e)
        {
            list.Add(new Vector2(s.x, s.y));
            list.Add(new Vector2(e.x, e.y));
        }
        else if (!FindWay(s, e, ref list, range))
        {
            list!.Clear();
            list.Add(Vector2.Zero);
        }
        return CollectionsMarshal.AsSpan(list);
    }

    /// <summary>The turning points of <see cref="FindWayPoints"/> as an array of their own.</summary>
    [LuaHide]
    public Vector2[] FindWay(Vector2 start, Vector2 end, float range) => FindWayPoints(start, end, range).ToArray();

    private List<Vector2>? m_wayPoints;

    // ---- ray marches ----

    /// <summary>Length of the next march step from <paramref name="cur"/>: to just before the next cell edge, or 0.08.</summary>
    private static float NextStep(Vector2 cur, Vector2 dir)
    {
        float tx = AxisStep(cur.X, dir.X), ty = AxisStep(cur.Y, dir.Y);
        if (tx < 0.001f || ty < 0.001f) return 0.08f;
        return MathF.Min(tx, ty);
    }

    private static float AxisStep(float c, float d)
    {
        if (d > 0f) return (MathF.Truncate(c) + 0.95f - c) / d;
        if (d < 0f) return (c - MathF.Truncate(c) - 0.05f) / d;
        return 999.9f;
    }

    private static bool DifferentColumnAndRow(Vector2 a, Vector2 b) =>
        ToCell(a.X) != ToCell(b.X) && ToCell(a.Y) != ToCell(b.Y);

    /// <summary>
    /// Marches from <paramref name="start"/> along <paramref name="dir"/> up to
    /// <paramref name="maxDistance"/> and reports the last position before a blocked cell (or a
    /// diagonal cell change past a blocked corner) in <paramref name="lastValid"/>.
    /// </summary>
    public bool DetectLastUnblockPoint(Vector2 start, Vector2 dir, float maxDistance, out Vector2 lastValid, bool jump)
    {
        AStarFindPathBase.normalise(ref dir);
        if (dir == Vector2.Zero)
        {
            lastValid = start;
            return !RayBlocked(start, jump);
        }
        if (maxDistance <= 0f)
        {
            lastValid = start;
            return true;
        }
        Vector2 cur = start;
        float travelled = 0f;
        while (true)
        {
            float next = MathF.Min(travelled + NextStep(cur, dir), maxDistance);
            // Far from the start a tiny step can vanish in float rounding: finish instead of spinning.
            travelled = next > travelled ? next : maxDistance;
            Vector2 pos = start + dir * travelled;
            if (RayBlocked(pos, jump)) break;
            if (DifferentColumnAndRow(pos, cur) &&
                (RayBlocked(new Vector2(cur.X, pos.Y), jump) || RayBlocked(new Vector2(pos.X, cur.Y), jump))) break;
            cur = pos;
            if (!(travelled < maxDistance)) break;
        }
        lastValid = cur;
        return true;
    }

    /// <summary>The march of the out form as (x, y, 1 when it returned true else 0).</summary>
    public Vector3 DetectLastUnblockPoint(Vector2 start, Vector2 dir, float maxDistance, bool jump)
    {
        bool ok = DetectLastUnblockPoint(start, dir, maxDistance, out var p, jump);
        return new Vector3(p.X, p.Y, ok ? 1f : 0f);
    }

    /// <summary>
    /// From a blocked start, marches along <paramref name="dir"/> to the first free position:
    /// (x, y, 1), or (0, 0, 0) when none lies within <paramref name="maxDistance"/>. A free start
    /// is returned as it is.
    /// </summary>
    public Vector3 DetectFirstUnblockPoint(Vector2 start, Vector2 dir, float maxDistance, bool jump)
    {
        AStarFindPathBase.normalise(ref dir);
        bool startBlocked = RayBlocked(start, false);
        if (dir == Vector2.Zero || !startBlocked) return new Vector3(start.X, start.Y, startBlocked ? 0f : 1f);
        Vector2 cur = start;
        float travelled = 0f;
        while (true)
        {
            float next = travelled + NextStep(cur, dir);
            if (!(next > travelled) || next >= maxDistance) return Vector3.Zero;
            travelled = next;
            Vector2 pos = start + dir * travelled;
            if (!RayBlocked(pos, false)) return new Vector3(pos.X, pos.Y, 1f);
            cur = pos;
        }
    }

    /// <summary>
    /// Walks from <paramref name="start"/> along <paramref name="dir"/> in steps of 0.1 up to
    /// <paramref name="maxDistance"/>. False at the first blocked sample or blocked diagonal corner,
    /// with the last free position in <paramref name="lastValid"/>; true when the walk ends free.
    /// </summary>
    public bool handleStraightLine(Vector2 start, Vector2 dir, float maxDistance, out Vector2 lastValid)
    {
        AStarFindPathBase.normalise(ref dir);
        Vector2 prev = start, cur = start;
        float travelled = 0f;
        while (travelled < maxDistance)
        {
            prev = cur;
            float next = MathF.Min(travelled + 0.1f, maxDistance);
            travelled = next > travelled ? next : maxDistance;
            cur = start + dir * travelled;
            if (RayBlocked(cur, false))
            {
                lastValid = prev;
                return false;
            }
            int px = ToCell(prev.X), py = ToCell(prev.Y), cx = ToCell(cur.X), cy = ToCell(cur.Y);
            if (Math.Abs((long)px - cx) + Math.Abs((long)py - cy) == 2 &&
                (RayBlocked(new Vector2(prev.X, cur.Y), false) || RayBlocked(new Vector2(cur.X, prev.Y), false)))
            {
                lastValid = new Vector2(px, py);
                return false;
            }
        }
        lastValid = new Vector2(MathF.Truncate(prev.X), MathF.Truncate(prev.Y));
        return true;
    }

    /// <summary>Whether a straight march from <paramref name="start"/> reaches the cell of <paramref name="end"/>.</summary>
    public bool IsStraightLine(Vector2 start, Vector2 end)
    {
        Vector2 dir = end - start;
        float length = dir.Length();
        if (!DetectLastUnblockPoint(start, dir, length, out var p, false)) return false;
        return ToCell(end.X) == ToCell(p.X) && ToCell(end.Y) == ToCell(p.Y);
    }

    /// <summary>The last free position of a march from <paramref name="pos"/> along <paramref name="dir"/>.</summary>
    public Vector2 findStraightEnd(Vector2 pos, Vector2 dir, float maxDistance)
    {
        if (dir == Vector2.Zero) return pos;
        DetectLastUnblockPoint(pos, dir, maxDistance, out var lastValid, false);
        return lastValid;
    }
}
