using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>A Lua function held by C#. Calls run protected; a Lua error becomes a <see cref="LuaException"/>.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    /// <summary>Calls the function with the arguments and returns all its results.</summary>
    public object?[] Call(params object?[] args)
    {
        var L = BeginInvoke(out int top);
        foreach (var a in args) State.PushAny(L, a);
        return State.FinishCall(L, top, args.Length);
    }

    /// <summary>Calls with two numbers and reads one number back, without allocating.</summary>
    public double Invoke(double a, double b)
    {
        var L = BeginInvoke(out int top);
        LuaApi.lua_pushnumber(L, a);
        LuaApi.lua_pushnumber(L, b);
        try
        {
            EndInvoke(L, top, 2, 1);
            return LuaApi.lua_tonumber(L, -1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Calls with one string and reads one string back.</summary>
    public string? Invoke(string? a)
    {
        var L = BeginInvoke(out int top);
        LuaApi.lua_pushstring(L, a);
        try
        {
            EndInvoke(L, top, 1, 1);
            return LuaApi.lua_tostring(L, -1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>
    /// Starts a call: pushes the error handler and the function onto the state's main thread and returns it;
    /// <paramref name="top"/> is the stack top to restore. Push the arguments, then call <see cref="EndInvoke"/>.
    /// </summary>
    public nint BeginInvoke(out int top)
    {
        State.CheckThread();
        var L = State.L;
        top = LuaApi.lua_gettop(L);
        State.PushErrorHandler(L);
        Push(L);
        return L;
    }

    /// <summary>
    /// Runs the call started by <see cref="BeginInvoke"/> with <paramref name="nargs"/> arguments, leaving
    /// <paramref name="nresults"/> results on the stack. On a Lua error the stack is restored and a
    /// <see cref="LuaException"/> is thrown.
    /// </summary>
    public void EndInvoke(nint L, int top, int nargs, int nresults)
    {
        int status = State.ProtectedCall(L, nargs, nresults, top + 1);
        if (status != 0) throw State.Raised(State.TakeError(L, status, top));
    }
}
