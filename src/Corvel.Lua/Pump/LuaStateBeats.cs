using Corvel.Lua.Native;

namespace Corvel.Lua;

public sealed partial class LuaState
{
    // The layer's own late and fixed beats, their global names, the beats' metatable and the key of their handler list.
    private int m_lateBeatRef, m_fixedBeatRef, m_lateBeatNameRef, m_fixedBeatNameRef, m_eventMetaRef, m_handlersKeyRef;

    private void KeepBeats()
    {
        var L = this.L;
        m_lateBeatRef = GlobalRef("LateUpdateBeat");
        m_fixedBeatRef = GlobalRef("FixedUpdateBeat");
        m_lateBeatNameRef = StringRef("LateUpdateBeat");
        m_fixedBeatNameRef = StringRef("FixedUpdateBeat");
        m_handlersKeyRef = StringRef("handlers");
        PushCorvelField(L, "Event");
        m_eventMetaRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);

        int GlobalRef(string name)
        {
            LuaApi.lua_getglobal(L, name);
            return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }

        int StringRef(string text)
        {
            LuaApi.lua_pushstring(L, text);
            return LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
    }

    /// <summary>
    /// True when the global beat is still the layer's own object, with its own metatable and no handlers: calling
    /// it would do nothing, so the frame skips the call into Lua. A handler added since, or a beat the game put
    /// in its place (or gave a metatable of its own), is called as usual.
    /// </summary>
    private bool BeatIsIdle(nint L, int beatRef, int nameRef)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, nameRef);
        LuaApi.lua_rawget(L, LuaApi.LUA_GLOBALSINDEX);
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, beatRef);
        bool idle = LuaApi.lua_rawequal(L, -1, -2) && LuaApi.lua_getmetatable(L, -1);
        if (idle)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_eventMetaRef);
            idle = LuaApi.lua_rawequal(L, -1, -2);
            if (idle)
            {
                LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, m_handlersKeyRef);
                LuaApi.lua_rawget(L, top + 2);
                idle = LuaApi.lua_type(L, -1) == LuaApi.LUA_TTABLE && LuaApi.lua_objlen(L, -1) == 0;
            }
        }
        LuaApi.lua_settop(L, top);
        return idle;
    }
}
