using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

// The entry points Lua calls.
public partial class LogManager
{
    /// <summary>Lines of the framework log go to <paramref name="func"/>(message, type) on the main thread.</summary>
    public static void RegisterLogCallback(LuaFunction? func)
    {
        var old = s_lua_log_callback;
        s_lua_log_callback = func;
        if (func == null) s_lua_lines.Clear();
        if (old != null && !ReferenceEquals(old, func)) old.Dispose();
    }

    /// <summary>Queued Lua errors go to <paramref name="func"/>(message, "LuaLogError", Error), one per frame.</summary>
    public static void RegisterLuaCallback(LuaFunction? func)
    {
        var old = lua_callback;
        lua_callback = func;
        if (old != null && !ReferenceEquals(old, func)) old.Dispose();
    }
}
