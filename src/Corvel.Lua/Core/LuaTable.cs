using System.Collections;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// A Lua table held by C#. Reads and writes are raw (metamethods are not run). Enumerating yields every
/// key/value pair (keys as strings, doubles, booleans or handles).
/// </summary>
public sealed class LuaTable : LuaRef, IEnumerable<KeyValuePair<object, object?>>
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[string key]
    {
        get => RawGet(static (L, k) => LuaApi.lua_pushstring(L, k), key);
        set => RawSet(static (L, k) => LuaApi.lua_pushstring(L, k), key, value);
    }

    public object? this[double index]
    {
        get => RawGet(static (L, k) => LuaApi.lua_pushnumber(L, k), index);
        set => RawSet(static (L, k) => LuaApi.lua_pushnumber(L, k), index, value);
    }

    private object? RawGet<TKey>(Action<nint, TKey> pushKey, TKey key)
    {
        var L = State.L;
        Push(L);
        pushKey(L, key);
        LuaApi.lua_rawget(L, -2);
        var v = State.ToAny(L, -1);
        LuaApi.lua_pop(L, 2);
        return v;
    }

    private void RawSet<TKey>(Action<nint, TKey> pushKey, TKey key, object? value)
    {
        var L = State.L;
        Push(L);
        pushKey(L, key);
        State.PushAny(L, value);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_pop(L, 1);
    }

    /// <summary>The length of the array part (the Lua <c>#</c> operator without metamethods).</summary>
    public int Length
    {
        get
        {
            var L = State.L;
            Push(L);
            int n = (int)LuaApi.lua_objlen(L, -1);
            LuaApi.lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>A copy of every pair; nested tables and functions come back as handles.</summary>
    public Dictionary<object, object?> ToDictionary()
    {
        var d = new Dictionary<object, object?>();
        foreach (var kv in this) d[kv.Key] = kv.Value;
        return d;
    }

    /// <summary>The values at 1..<see cref="Length"/>.</summary>
    public object?[] ToArray()
    {
        int n = Length;
        var a = new object?[n];
        for (int i = 0; i < n; i++) a[i] = this[i + 1];
        return a;
    }

    public IEnumerator<KeyValuePair<object, object?>> GetEnumerator()
    {
        var L = State.L;
        var pairs = new List<KeyValuePair<object, object?>>();
        int top = LuaApi.lua_gettop(L);
        Push(L);
        LuaApi.lua_pushnil(L);
        while (LuaApi.lua_next(L, top + 1) != 0)
        {
            var key = State.ToAny(L, -2);
            var value = State.ToAny(L, -1);
            if (key != null) pairs.Add(new(key, value));
            LuaApi.lua_pop(L, 1);
        }
        LuaApi.lua_settop(L, top);
        return pairs.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
