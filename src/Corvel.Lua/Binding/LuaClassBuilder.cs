using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// Collects the bound members of one C# type and makes its Lua class: a global table of static members and
/// constructors, and the metatable of its objects. Used by the generated wrappers.
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaState m_state;
    private readonly List<(string, nint)> m_methods = new(), m_getters = new(), m_setters = new(),
        m_staticGetters = new(), m_staticSetters = new(), m_meta = new();
    private readonly List<(string, double)> m_constants = new();
    private readonly List<(string, double)> m_shapes = new();
    private nint m_ctor;

    public LuaClassBuilder(LuaState state, Type type, string luaName, string key)
    {
        m_state = state;
        Type = type;
        LuaName = luaName;
        Key = key;
    }

    public Type Type { get; }
    public string LuaName { get; }
    public string Key { get; }

    public void Method(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => m_methods.Add((name, (nint)fn));

    /// <summary>
    /// A method that always takes <paramref name="args"/> Lua arguments (self included) and returns at most
    /// <paramref name="results"/> values: its Lua wrapper has a fixed shape, which is faster than varargs.
    /// </summary>
    public void Method(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int args, int results)
    {
        m_methods.Add((name, (nint)fn));
        if (args is >= 0 and <= 8 && results is >= 0 and <= 7) m_shapes.Add((name, args * 8 + results));
    }
    public void Getter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => m_getters.Add((name, (nint)fn));
    public void Setter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => m_setters.Add((name, (nint)fn));
    public void StaticGetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => m_staticGetters.Add((name, (nint)fn));
    public void StaticSetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => m_staticSetters.Add((name, (nint)fn));
    public void Constructor(delegate* unmanaged[Cdecl]<nint, int> fn) => m_ctor = (nint)fn;

    /// <summary>A metamethod (<c>__add</c>, <c>__len</c>, …) or the numeric <c>indexer</c>/<c>newindexer</c>.</summary>
    public void Meta(string name, delegate* unmanaged[Cdecl]<nint, int> fn) => m_meta.Add((name, (nint)fn));

    /// <summary>A constant stored directly in the class table (enum members).</summary>
    public void Constant(string name, double value) => m_constants.Add((name, value));

    /// <summary>Creates the class in Lua and returns its metatable's registry reference.</summary>
    public int End()
    {
        var L = m_state.L;
        int top = LuaApi.lua_gettop(L);
        m_state.PushCorvelField(L, "class");
        LuaApi.lua_pushstring(L, Key);
        LuaApi.lua_pushstring(L, LuaName);
        PushFunctions(L, m_methods);
        PushFunctions(L, m_getters);
        PushFunctions(L, m_setters);
        PushFunctions(L, m_staticGetters);
        PushFunctions(L, m_staticSetters);
        if (m_ctor != 0) m_state.PushCFunction(L, m_ctor); else LuaApi.lua_pushnil(L);
        var meta = new List<(string, nint)>(m_meta);
        meta.Add(("__gc", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaCallbacks.Gc));
        if (!meta.Exists(m => m.Item1 == "__tostring")) meta.Add(("__tostring", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaCallbacks.ToString));
        if (!meta.Exists(m => m.Item1 == "__eq")) meta.Add(("__eq", (nint)(delegate* unmanaged[Cdecl]<nint, int>)&LuaCallbacks.Eq));
        PushFunctions(L, meta);
        LuaApi.lua_createtable(L, 0, m_constants.Count);
        foreach (var (name, value) in m_constants)
        {
            LuaApi.lua_pushstring(L, name);
            LuaApi.lua_pushnumber(L, value);
            LuaApi.lua_rawset(L, -3);
        }
        LuaApi.lua_createtable(L, 0, m_shapes.Count);
        foreach (var (name, shape) in m_shapes)
        {
            LuaApi.lua_pushstring(L, name);
            LuaApi.lua_pushnumber(L, shape);
            LuaApi.lua_rawset(L, -3);
        }
        // PUC Lua runs a Lua __index in a nested interpreter loop on every member read; a native one is cheaper
        if (!LuaLibrary.IsLuaJit && NativeIndex.Available) m_state.PushCFunction(L, &LuaCallbacks.MakeIndex);
        else LuaApi.lua_pushnil(L);
        int status = LuaApi.lua_pcall(L, 12, 1, 0);
        if (status != 0) throw m_state.TakeError(L, status, top);
        int metaRef = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        LuaApi.lua_settop(L, top);
        if (Type != typeof(object)) m_state.Objects.SetBoundMeta(Type, metaRef);
        return metaRef;
    }

    private void PushFunctions(nint L, List<(string, nint)> list)
    {
        LuaApi.lua_createtable(L, 0, list.Count);
        foreach (var (name, fn) in list)
        {
            LuaApi.lua_pushstring(L, name);
            m_state.PushCFunction(L, fn);
            LuaApi.lua_rawset(L, -3);
        }
    }
}
