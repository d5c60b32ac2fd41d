using Corvel.Lua;

namespace Corvel;

/// <summary>A named area of a <see cref="Map2D"/>; its cells may lie outside the grid.</summary>
[LuaExport]
public sealed class AreaInfo2D : AreaInfo
{
    internal AreaInfo2D(uint id, uint type, ulong[] sortedDistinctCells) : base(id, type, sortedDistinctCells) { }
}
