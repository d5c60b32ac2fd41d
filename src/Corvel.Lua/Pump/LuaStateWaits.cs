/*
 * Gets the number of waiting coroutines by calling a Lua function, with the stack height restored
 * afterwards.
 */
using Corvel.Lua.Native;

namespace Corvel.Lua;

public sealed partial class LuaState
{
    /// <summary>Coroutines waiting on <c>coroutine.wait</c>, <c>step</c> or <c>www</c>.</summary>
    public int PendingWaits
    {
        get
        {
            var L = this.L;
            int top = LuaApi.lua_gettop(L);
            PushCorvelField(L, "waitcount");
            // A Lua error reads as 0, the same as no waits; lua_settop then drops the message.
            int n = LuaApi.lua_pcall(L, 0, 1, 0) == 0 ? (int)LuaApi.lua_tonumber(L, -1) : 0;
            LuaApi.lua_settop(L, top);
            return n;
        }
    }
}
