using System.Collections;
using System.Runtime.CompilerServices;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// The C# objects Lua holds. Each userdata stores a tag and a slot number; a reference-type object maps to one
/// slot and, while Lua keeps it, to one userdata (a weak-valued cache table), so the same object is always the
/// same Lua value. A userdata's finaliser frees its slot.
/// </summary>
public sealed unsafe class LuaObjectTable
{
    internal const uint Tag = 0xC0DE1A5Au;

    private object?[] m_objects = new object?[256];
    private readonly Stack<int> m_free = new();
    private int m_next = 1;
    private readonly Dictionary<object, int> m_identity = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> m_metaByType = new();
    private readonly Dictionary<Type, int> m_boundMeta = new();
    private readonly Dictionary<Type, int> m_interfaceMeta = new();
    internal int CacheRef;
    internal int DefaultMeta;
    internal int ListMeta;

    /// <summary>Number of objects Lua currently holds.</summary>
    public int Count => m_identity.Count + m_valueCount;
    private int m_valueCount;

    internal void SetBoundMeta(Type type, int metaRef)
    {
        if (type.IsInterface) m_interfaceMeta[type] = metaRef;
        else m_boundMeta[type] = metaRef;
        m_metaByType.Clear();
    }

    internal bool IsBound(Type type) => m_boundMeta.ContainsKey(type) || m_interfaceMeta.ContainsKey(type);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int slot) => (uint)slot < (uint)m_objects.Length ? m_objects[slot] : null;

    /// <summary>The object of our userdata at <paramref name="idx"/>, or null for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToObject(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TUSERDATA) return null;
        var p = (uint*)LuaApi.lua_touserdata(L, idx);
        if (p == null || p[0] != Tag) return null;
        return Get((int)p[1]);
    }

    internal int SlotOf(nint L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.LUA_TUSERDATA) return 0;
        var p = (uint*)LuaApi.lua_touserdata(L, idx);
        return p == null || p[0] != Tag ? 0 : (int)p[1];
    }

    /// <summary>Replaces the boxed value a userdata holds (a struct changed through a setter).</summary>
    internal void Replace(nint L, int idx, object value)
    {
        int slot = SlotOf(L, idx);
        if (slot != 0) m_objects[slot] = value;
    }

    public void Push(nint L, object? obj)
    {
        if (obj == null) { LuaApi.lua_pushnil(L); return; }
        var type = obj.GetType();
        bool byRef = !type.IsValueType;
        if (byRef && m_identity.TryGetValue(obj, out int existing))
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, CacheRef);
            LuaApi.lua_rawgeti(L, -1, existing);
            if (LuaApi.lua_type(L, -1) == LuaApi.LUA_TUSERDATA)
            {
                LuaApi.lua_remove(L, -2);
                return;
            }
            // The userdata is gone but its finaliser has not run yet: give the object a new slot.
            LuaApi.lua_pop(L, 2);
        }
        int slot = Allocate(obj);
        var ud = (uint*)LuaApi.lua_newuserdata(L, 8);
        ud[0] = Tag;
        ud[1] = (uint)slot;
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, MetaFor(type));
        LuaApi.lua_setmetatable(L, -2);
        if (byRef)
        {
            m_identity[obj] = slot;
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, CacheRef);
            LuaApi.lua_pushvalue(L, -2);
            LuaApi.lua_rawseti(L, -2, slot);
            LuaApi.lua_pop(L, 1);
        }
        else m_valueCount++;
    }

    private int Allocate(object obj)
    {
        int slot;
        if (m_free.Count > 0) slot = m_free.Pop();
        else
        {
            slot = m_next++;
            if (slot >= m_objects.Length) Array.Resize(ref m_objects, m_objects.Length * 2);
        }
        m_objects[slot] = obj;
        return slot;
    }

    /// <summary>Called by a userdata's finaliser.</summary>
    internal void Release(int slot)
    {
        if (slot <= 0 || slot >= m_objects.Length) return;
        var obj = m_objects[slot];
        if (obj == null) return;
        m_objects[slot] = null;
        if (obj.GetType().IsValueType) m_valueCount--;
        else if (m_identity.TryGetValue(obj, out int current) && current == slot) m_identity.Remove(obj);
        m_free.Push(slot);
    }

    private int MetaFor(Type type)
    {
        if (m_metaByType.TryGetValue(type, out int meta)) return meta;
        meta = Resolve(type);
        m_metaByType[type] = meta;
        return meta;
    }

    private int Resolve(Type type)
    {
        for (var t = type; t != null; t = t.BaseType)
            if (m_boundMeta.TryGetValue(t, out int m)) return m;
        if (type.IsEnum) return DefaultMeta;
        foreach (var i in type.GetInterfaces())
            if (m_interfaceMeta.TryGetValue(i, out int m)) return m;
        if (typeof(IList).IsAssignableFrom(type)) return ListMeta;
        return DefaultMeta;
    }
}
