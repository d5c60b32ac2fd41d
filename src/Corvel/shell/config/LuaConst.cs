using Corvel.Lua;

namespace Corvel;

/// <summary>Lua source directories of the development build; set once when first used.</summary>
[LuaExport]
public static class LuaConst
{
    public static string luaDir = AppPlatform.ApplicationDataPath + "/Corvel/Lua";
    public static string osDir = "";
    public static string luaResDir = string.Format("{0}/{1}/Lua", AppPlatform.PersistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openZbsDebugger = false;
}
