using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Path search of a <see cref="Map2D"/>: the cell table holds flags only, and jump cells, though
/// blocked for walking, are open to the search.
/// </summary>
[LuaExport]
public sealed class AStarFindPath2D : AStarFindPathBase
{
    public const int ZONE_TYPE_JUMP = 16;

    public Map2D? m_map_obj;

    public AStarFindPath2D(Map2D? map) => m_map_obj = map;

    private protected override bool HasHeights => false;

    private protected override bool FlagsBlockSearch(int flags) =>
        (flags & ZONE_TYPE_BLOCK) != 0 && (flags & ZONE_TYPE_JUMP) == 0;
}
