using System.Numerics;
using System.Runtime.CompilerServices;
using Corvel.Engine;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// The engine's vectors, quaternions and colours as Lua values: tables with fields x y z w (r g b a for a colour)
/// and the metatable of their kind, defined by the layer's values script (<c>Vector3.New</c>, arithmetic,
/// <c>Vector3.zero</c> ...). Generated wrappers push and read them here; a plain table with the fields is
/// accepted too, and a vector parameter also takes a vector of another size (missing fields read as 0).
/// </summary>
public static unsafe class LuaValues
{
    internal const int Vector2Kind = 0, Vector3Kind = 1, Vector4Kind = 2, QuaternionKind = 3, ColorKind = 4;
    private static readonly string[] s_names = { "Vector2", "Vector3", "Vector4", "Quaternion", "Color" };

    /// <summary>Runs the values script in a new state and keeps the metatable of each kind.</summary>
    internal static void Open(LuaState state)
    {
        var L = state.L;
        int top = LuaApi.lua_gettop(L);
        var chunk = LuaState.ReadResource("values.lua");
        if (LuaApi.luaL_loadbuffer(L, chunk, "=corvel") != 0) throw state.TakeError(L, 3, top);
        if (LuaApi.lua_pcall(L, 0, 1, 0) != 0) throw state.TakeError(L, 2, top);
        var refs = new int[s_names.Length];
        for (int k = 0; k < s_names.Length; k++)
        {
            LuaApi.lua_getfield(L, -1, s_names[k]);
            refs[k] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        state.ValueMetas = refs;
        LuaApi.lua_settop(L, top);
    }

    // ---- checks ----------------------------------------------------------------------------------------------

    public static bool IsVector2(LuaState s, nint L, int i) => Is(s, L, i, Vector2Kind, 2);
    public static bool IsVector3(LuaState s, nint L, int i) => Is(s, L, i, Vector3Kind, 3);
    public static bool IsVector4(LuaState s, nint L, int i) => Is(s, L, i, Vector4Kind, 4);
    public static bool IsQuaternion(LuaState s, nint L, int i) => Is(s, L, i, QuaternionKind, 4);
    public static bool IsColor(LuaState s, nint L, int i) => Is(s, L, i, ColorKind, 3);

    /// <summary>A table holding numbers x and y: any vector, for a vector parameter of any size.</summary>
    public static bool IsVectorLike(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TTABLE) return false;
        i = Absolute(L, i);
        return FieldIsNumber(L, i, "x"u8) && FieldIsNumber(L, i, "y"u8);
    }

    /// <summary>
    /// A value of this kind: a table with the kind's metatable, or a table without a metatable that holds the
    /// kind's first <paramref name="required"/> fields as numbers.
    /// </summary>
    private static bool Is(LuaState s, nint L, int i, int kind, int required)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TTABLE) return false;
        i = Absolute(L, i);
        if (LuaApi.lua_getmetatable(L, i))
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, s.ValueMetas![kind]);
            bool same = LuaApi.lua_rawequal(L, -1, -2);
            LuaApi.lua_pop(L, 2);
            return same;
        }
        if (kind == ColorKind) return FieldIsNumber(L, i, "r"u8) && FieldIsNumber(L, i, "g"u8) && FieldIsNumber(L, i, "b"u8);
        return FieldIsNumber(L, i, "x"u8) && FieldIsNumber(L, i, "y"u8)
            && (required < 3 || FieldIsNumber(L, i, "z"u8)) && (required < 4 || FieldIsNumber(L, i, "w"u8));
    }

    /// <summary>The index <paramref name="i"/> when it holds a vector-like table, else a bad-argument error.</summary>
    public static int Expect(nint L, int i, string kind)
    {
        if (IsVectorLike(L, i) || LuaApi.lua_type(L, i) == LuaApi.LUA_TTABLE && kind is "Color" or "Quaternion") return i;
        throw new LuaBindException($"{kind} expected, got {LuaState.TypeName(L, i)}");
    }

    // ---- reads -----------------------------------------------------------------------------------------------

    public static Vector2 ToVector2(nint L, int i)
    {
        i = Absolute(L, i);
        return new Vector2(Field(L, i, "x"u8, 0), Field(L, i, "y"u8, 0));
    }

    public static Vector3 ToVector3(nint L, int i)
    {
        i = Absolute(L, i);
        return new Vector3(Field(L, i, "x"u8, 0), Field(L, i, "y"u8, 0), Field(L, i, "z"u8, 0));
    }

    public static Vector4 ToVector4(nint L, int i)
    {
        i = Absolute(L, i);
        return new Vector4(Field(L, i, "x"u8, 0), Field(L, i, "y"u8, 0), Field(L, i, "z"u8, 0), Field(L, i, "w"u8, 0));
    }

    public static Quaternion ToQuaternion(nint L, int i)
    {
        i = Absolute(L, i);
        return new Quaternion(Field(L, i, "x"u8, 0), Field(L, i, "y"u8, 0), Field(L, i, "z"u8, 0), Field(L, i, "w"u8, 1));
    }

    public static Color ToColor(nint L, int i)
    {
        i = Absolute(L, i);
        return new Color(Field(L, i, "r"u8, 0), Field(L, i, "g"u8, 0), Field(L, i, "b"u8, 0), Field(L, i, "a"u8, 1));
    }

    /// <summary>The C# value of a value table (by its metatable), or null for any other value.</summary>
    internal static object? ToBoxed(LuaState s, nint L, int i)
    {
        if (s.ValueMetas == null || LuaApi.lua_type(L, i) != LuaApi.LUA_TTABLE) return null;
        i = Absolute(L, i);
        if (!LuaApi.lua_getmetatable(L, i)) return null;
        int kind = -1;
        for (int k = 0; k < s.ValueMetas.Length && kind < 0; k++)
        {
            LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, s.ValueMetas[k]);
            if (LuaApi.lua_rawequal(L, -1, -2)) kind = k;
            LuaApi.lua_pop(L, 1);
        }
        LuaApi.lua_pop(L, 1);
        return kind switch
        {
            Vector2Kind => ToVector2(L, i),
            Vector3Kind => ToVector3(L, i),
            Vector4Kind => ToVector4(L, i),
            QuaternionKind => ToQuaternion(L, i),
            ColorKind => ToColor(L, i),
            _ => null,
        };
    }

    // ---- pushes ----------------------------------------------------------------------------------------------

    public static void Push(LuaState s, nint L, Vector2 v)
    {
        LuaApi.lua_createtable(L, 0, 2);
        Set(L, "x"u8, v.X); Set(L, "y"u8, v.Y);
        SetMeta(s, L, Vector2Kind);
    }

    public static void Push(LuaState s, nint L, Vector3 v)
    {
        LuaApi.lua_createtable(L, 0, 3);
        Set(L, "x"u8, v.X); Set(L, "y"u8, v.Y); Set(L, "z"u8, v.Z);
        SetMeta(s, L, Vector3Kind);
    }

    public static void Push(LuaState s, nint L, Vector4 v)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, "x"u8, v.X); Set(L, "y"u8, v.Y); Set(L, "z"u8, v.Z); Set(L, "w"u8, v.W);
        SetMeta(s, L, Vector4Kind);
    }

    public static void Push(LuaState s, nint L, Quaternion q)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, "x"u8, q.X); Set(L, "y"u8, q.Y); Set(L, "z"u8, q.Z); Set(L, "w"u8, q.W);
        SetMeta(s, L, QuaternionKind);
    }

    public static void Push(LuaState s, nint L, Color c)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, "r"u8, c.r); Set(L, "g"u8, c.g); Set(L, "b"u8, c.b); Set(L, "a"u8, c.a);
        SetMeta(s, L, ColorKind);
    }

    public static void Push(LuaState s, nint L, Vector2? v) { if (v is { } x) Push(s, L, x); else LuaApi.lua_pushnil(L); }
    public static void Push(LuaState s, nint L, Vector3? v) { if (v is { } x) Push(s, L, x); else LuaApi.lua_pushnil(L); }
    public static void Push(LuaState s, nint L, Vector4? v) { if (v is { } x) Push(s, L, x); else LuaApi.lua_pushnil(L); }
    public static void Push(LuaState s, nint L, Quaternion? v) { if (v is { } x) Push(s, L, x); else LuaApi.lua_pushnil(L); }
    public static void Push(LuaState s, nint L, Color? v) { if (v is { } x) Push(s, L, x); else LuaApi.lua_pushnil(L); }

    /// <summary>Pushes a boxed value of one of the kinds; false (nothing pushed) for any other object.</summary>
    internal static bool TryPush(LuaState s, nint L, object value)
    {
        switch (value)
        {
            case Vector2 v2: Push(s, L, v2); return true;
            case Vector3 v3: Push(s, L, v3); return true;
            case Vector4 v4: Push(s, L, v4); return true;
            case Quaternion q: Push(s, L, q); return true;
            case Color c: Push(s, L, c); return true;
            default: return false;
        }
    }

    // ---- raw field access ------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Absolute(nint L, int i) => i > 0 || i <= LuaApi.LUA_REGISTRYINDEX ? i : LuaApi.lua_gettop(L) + i + 1;

    private static void SetMeta(LuaState s, nint L, int kind)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, s.ValueMetas![kind]);
        LuaApi.lua_setmetatable(L, -2);
    }

    private static void Set(nint L, ReadOnlySpan<byte> key, float value)
    {
        LuaApi.lua_pushbytes(L, key);
        LuaApi.lua_pushnumber(L, value);
        LuaApi.lua_rawset(L, -3);
    }

    private static bool FieldIsNumber(nint L, int table, ReadOnlySpan<byte> key)
    {
        LuaApi.lua_pushbytes(L, key);
        LuaApi.lua_rawget(L, table);
        bool ok = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER;
        LuaApi.lua_pop(L, 1);
        return ok;
    }

    private static float Field(nint L, int table, ReadOnlySpan<byte> key, float missing)
    {
        LuaApi.lua_pushbytes(L, key);
        LuaApi.lua_rawget(L, table);
        float v = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER ? (float)LuaApi.lua_tonumber(L, -1) : missing;
        LuaApi.lua_pop(L, 1);
        return v;
    }
}
