using Corvel.Lua;

namespace Corvel;

/// <summary>One tile present on a 2D map.</summary>
[LuaExport]
public struct GridInfo
{
    public uint y;
    public uint x;

    public GridInfo(uint x, uint y)
    {
        this.x = x;
        this.y = y;
    }
}
