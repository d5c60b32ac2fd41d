using System.Collections;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// A Lua table held by C#. The indexers read and write raw (metamethods are not run); <see cref="Get"/> and
/// <see cref="Set"/> index as Lua code does, running <c>__index</c> and <c>__newindex</c>. Enumerating yields
/// every key/value pair (keys as strings, doubles, booleans or handles).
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

    /// <summary>
    /// <c>t[key]</c> as Lua code reads it: a missing field goes through the metatable's <c>__index</c>
    /// (a function or a table, so class-style objects show their methods and defaults). Runs protected: an
    /// error in a metamethod comes back as a <see cref="LuaException"/>.
    /// </summary>
    public object? Get(object key) => IndexCall("index", key, null, 2) is { Length: > 0 } r ? r[0] : null;

    /// <summary><c>t[key] = value</c> as Lua code writes it: a new field goes through <c>__newindex</c>.</summary>
    public void Set(object key, object? value) => IndexCall("newindex", key, value, 3);

    private object?[] IndexCall(string helper, object key, object? value, int nargs)
    {
        ArgumentNullException.ThrowIfNull(key);
        State.CheckThread();
        var L = State.L;
        int top = LuaApi.lua_gettop(L);
        State.PushErrorHandler(L);
        State.PushCorvelField(L, helper);
        Push(L);
        State.PushAny(L, key);
        if (nargs == 3) State.PushAny(L, value);
        return State.FinishCall(L, top, nargs);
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
