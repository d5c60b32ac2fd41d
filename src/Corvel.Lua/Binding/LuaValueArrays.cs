using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// Spans of vectors returned to Lua (<c>ReadOnlySpan&lt;Vector2&gt;</c>, <c>ReadOnlySpan&lt;Vector3&gt;</c>): Lua
/// gets its own copy, held in the memory of a Lua userdata, so a call such as a path search costs no managed
/// allocation however many points it returns. Lua reads it like a C# array: <c>p[0]</c> (0-based, a new
/// vector table), <c>#p</c>, <c>p.Length</c>, <c>p.Count</c>, <c>p[i] = v</c>; C# receives it back as a
/// <c>Vector2[]</c> or <c>Vector3[]</c> (a copy).
/// </summary>
public static unsafe class LuaValueArrays
{
    private const uint Tag = 0xC0DE5EC2u;

    // userdata layout: tag, element size in floats (2 or 3), count, padding, then the floats
    [StructLayout(LayoutKind.Sequential)]
    private struct Header
    {
        public uint Tag;
        public int Size;
        public int Count;
        public int Pad;
    }

    internal static void Open(LuaState state)
    {
        var b = new LuaClassBuilder(state, typeof(LuaValueArrays), "", "Corvel.Lua.ValueArray");
        b.Meta("indexer", &Get);
        b.Meta("newindexer", &Set);
        b.Meta("__len", &Count);
        b.Meta("__tostring", &Describe);
        b.Getter("Count", &Count);
        b.Getter("Length", &Count);
        state.ValueArrayMeta = b.End();
    }

    public static void Push(LuaState s, nint L, ReadOnlySpan<Vector2> points) =>
        Push(s, L, MemoryMarshal.Cast<Vector2, float>(points), 2);

    public static void Push(LuaState s, nint L, ReadOnlySpan<Vector3> points) =>
        Push(s, L, MemoryMarshal.Cast<Vector3, float>(points), 3);

    private static void Push(LuaState s, nint L, ReadOnlySpan<float> floats, int size)
    {
        var h = (Header*)LuaApi.lua_newuserdata(L, (nuint)(sizeof(Header) + floats.Length * sizeof(float)));
        h->Tag = Tag;
        h->Size = size;
        h->Count = floats.Length / size;
        h->Pad = 0;
        floats.CopyTo(new Span<float>(h + 1, floats.Length));
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, s.ValueArrayMeta);
        LuaApi.lua_setmetatable(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Header* At(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TUSERDATA) return null;
        var h = (Header*)LuaApi.lua_touserdata(L, i);
        return h != null && h->Tag == Tag ? h : null;
    }

    /// <summary>Whether the value at <paramref name="i"/> is such a copy with elements of <typeparamref name="T"/>.</summary>
    public static bool Is<T>(nint L, int i) => At(L, i) is var h && h != null && h->Size == SizeOf<T>();

    /// <summary>The copy at <paramref name="i"/> as a C# array: <c>Vector2[]</c> or <c>Vector3[]</c>; null for any other value.</summary>
    public static object? ToArray(nint L, int i)
    {
        var h = At(L, i);
        if (h == null) return null;
        return h->Size == 2 ? Copy<Vector2>(h) : Copy<Vector3>(h);
    }

    /// <summary>The copy at <paramref name="i"/> as a <typeparamref name="T"/>[], or null when it holds another kind.</summary>
    public static T[]? ToArray<T>(nint L, int i)
    {
        var h = At(L, i);
        return h == null || h->Size != SizeOf<T>() ? null : Copy<T>(h);
    }

    private static int SizeOf<T>() => typeof(T) == typeof(Vector2) ? 2 : typeof(T) == typeof(Vector3) ? 3 : -1;

    private static T[] Copy<T>(Header* h)
    {
        // T is Vector2 or Vector3 here: the floats are its fields, in order
        var a = new T[h->Count];
        if (a.Length > 0)
            Unsafe.CopyBlockUnaligned(ref Unsafe.As<T, byte>(ref MemoryMarshal.GetArrayDataReference(a)), ref *(byte*)(h + 1),
                (uint)(h->Count * h->Size * sizeof(float)));
        return a;
    }

    private static Header* Self(nint L)
    {
        var h = At(L, 1);
        if (h == null) throw new LuaBindException($"a vector array expected, got {LuaState.TypeName(L, 1)}");
        return h;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Get(nint L)
    {
        try
        {
            var h = Self(L);
            double d = LuaApi.lua_tonumber(L, 2);
            if (!(d >= 0 && d < h->Count)) { LuaApi.lua_pushnil(L); return 1; }
            var f = (float*)(h + 1) + (int)d * h->Size;
            var s = LuaBind.State(L);
            if (h->Size == 2) LuaValues.Push(s, L, new Vector2(f[0], f[1]));
            else LuaValues.Push(s, L, new Vector3(f[0], f[1], f[2]));
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Set(nint L)
    {
        try
        {
            var h = Self(L);
            double d = LuaApi.lua_tonumber(L, 2);
            if (!(d >= 0 && d < h->Count)) throw new LuaBindException($"index {d} out of range (count {h->Count})");
            var s = LuaBind.State(L);
            if (!LuaValues.IsVectorLike(s, L, 3)) throw new LuaBindException($"vector expected, got {LuaState.TypeName(L, 3)}");
            var v = LuaValues.ToVector3(s, L, 3);
            var f = (float*)(h + 1) + (int)d * h->Size;
            f[0] = v.X;
            f[1] = v.Y;
            if (h->Size == 3) f[2] = v.Z;
            return 0;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Count(nint L)
    {
        try
        {
            LuaApi.lua_pushnumber(L, Self(L)->Count);
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Describe(nint L)
    {
        try
        {
            var h = Self(L);
            LuaApi.lua_pushstring(L, (h->Size == 2 ? "Vector2[" : "Vector3[") + h->Count + "]");
            return 1;
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }
}
