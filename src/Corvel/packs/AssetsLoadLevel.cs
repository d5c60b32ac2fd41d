using Corvel.Lua;

namespace Corvel;

/// <summary>Load levels of downloads and asset loads.</summary>
[LuaExport]
public enum AssetsLoadLevel : uint
{
    LOW = 0,
    NORMAL = 1,
    HIGHT = 2,
}
