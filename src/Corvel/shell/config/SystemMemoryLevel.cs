using Corvel.Lua;

namespace Corvel;

/// <summary>Device memory classes; <see cref="AppConst.SystemMemoryType"/> holds one of them.</summary>
[LuaExport]
public static class SystemMemoryLevel
{
    public const uint LOW = 0;
    public const uint NORMAL = 1;
    public const uint HIGHT = 2;
}
