using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Calls a Lua or native callback of the loaders in a protected call of its own: an error goes to the
/// game's error path and the callbacks after it still run.
/// </summary>
internal static class LoaderCallbacks
{
    public static void Lua(LuaFunction? func, params object?[] args)
    {
        if (func == null) return;
        try { func.Call(args); }
        catch (LuaException ex) { Util.ThrowLuaException(ex.Message + (ex.LuaTraceback is { Length: > 0 } t ? "\n" + t : "")); }
        catch (Exception ex) { Util.ThrowLuaException(ex.GetType().Name + ": " + ex.Message); }
    }

    /// <summary>Calls the function once, then releases it.</summary>
    public static void LuaOnce(LuaFunction? func, params object?[] args)
    {
        if (func == null) return;
        Lua(func, args);
        func.Dispose();
    }

    public static void Native<T>(Action<T>? func, T value, string what)
    {
        if (func == null) return;
        try { func(value); }
        catch (Exception ex) { Logs.Loading.Exception(ex, what); }
    }
}
