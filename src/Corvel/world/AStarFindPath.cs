using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Path search of a 3D <see cref="Map"/>: the cell table holds flags and a 16-bit height per cell;
/// a cell is closed to the search when its flags block or a blocking area covers it.
/// </summary>
[LuaExport]
public sealed class AStarFindPath : AStarFindPathBase
{
    public Map? m_map_obj;

    public AStarFindPath(Map? map) => m_map_obj = map;

    private protected override bool HasHeights => true;

    private protected override bool FlagsBlockSearch(int flags) => (flags & ZONE_TYPE_BLOCK) != 0;

    /// <summary>The height of a cell; 0 outside the grid or before loading.</summary>
    public ushort GetZoneHeight(int x, int y)
    {
        if (!m_is_init || !InGrid(x, y)) return 0;
        return m_h[Index(x, y)];
    }
}
