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
public static unsafe partial class LuaValues
{
    internal const int Vector2Kind = 0, Vector3Kind = 1, Vector4Kind = 2, QuaternionKind = 3, ColorKind = 4;
    private static readonly string[] s_names = { "Vector2", "Vector3", "Vector4", "Quaternion", "Color" };

    // Field names, pushed from registry references: cheaper than interning the text on every access.
    private const int X = 0, Y = 1, Z = 2, W = 3, R = 4, G = 5, B = 6, A = 7;
    private static readonly string[] s_keys = { "x", "y", "z", "w", "r", "g", "b", "a" };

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
        var keys = new int[s_keys.Length];
        for (int k = 0; k < s_keys.Length; k++)
        {
            LuaApi.lua_pushstring(L, s_keys[k]);
            keys[k] = LuaApi.luaL_ref(L, LuaApi.LUA_REGISTRYINDEX);
        }
        state.ValueKeys = keys;
        LuaApi.lua_settop(L, top);
    }

    // ---- checks ----------------------------------------------------------------------------------------------

    public static bool IsVector2(LuaState s, nint L, int i) => Is(s, L, i, Vector2Kind, 2);
    public static bool IsVector3(LuaState s, nint L, int i) => Is(s, L, i, Vector3Kind, 3);
    public static bool IsVector4(LuaState s, nint L, int i) => Is(s, L, i, Vector4Kind, 4);
    public static bool IsQuaternion(LuaState s, nint L, int i) => Is(s, L, i, QuaternionKind, 4);
    public static bool IsColor(LuaState s, nint L, int i) => Is(s, L, i, ColorKind, 3);

    /// <summary>A table holding numbers x and y: any vector, for a vector parameter of any size.</summary>
    public static bool IsVectorLike(LuaState s, nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TTABLE) return false;
        i = Absolute(L, i);
        var keys = s.ValueKeys!;
        PushField(L, i, keys[X]);
        PushField(L, i, keys[Y]);
        bool ok = LuaApi.lua_type(L, -2) == LuaApi.LUA_TNUMBER && LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER;
        LuaApi.lua_settop(L, -3);
        return ok;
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
        if (kind == ColorKind) return FieldIsNumber(L, i, s.ValueKeys![R]) && FieldIsNumber(L, i, s.ValueKeys![G]) && FieldIsNumber(L, i, s.ValueKeys![B]);
        return FieldIsNumber(L, i, s.ValueKeys![X]) && FieldIsNumber(L, i, s.ValueKeys![Y])
            && (required < 3 || FieldIsNumber(L, i, s.ValueKeys![Z])) && (required < 4 || FieldIsNumber(L, i, s.ValueKeys![W]));
    }

    /// <summary>The index <paramref name="i"/> when it holds a vector-like table, else a bad-argument error.</summary>
    public static int Expect(LuaState s, nint L, int i, string kind)
    {
        if (IsVectorLike(s, L, i) || LuaApi.lua_type(L, i) == LuaApi.LUA_TTABLE && kind is "Color" or "Quaternion") return i;
        throw new LuaBindException($"{kind} expected, got {LuaState.TypeName(L, i)}");
    }

    // ---- reads -----------------------------------------------------------------------------------------------

    // Each read pushes the fields it needs, reads them from the stack and drops them in one step.

    public static Vector2 ToVector2(LuaState s, nint L, int i)
    {
        i = Absolute(L, i);
        var keys = s.ValueKeys!;
        PushField(L, i, keys[X]);
        PushField(L, i, keys[Y]);
        var v = new Vector2(Number(L, -2, 0), Number(L, -1, 0));
        LuaApi.lua_settop(L, -3);
        return v;
    }

    public static Vector3 ToVector3(LuaState s, nint L, int i)
    {
        i = Absolute(L, i);
        var keys = s.ValueKeys!;
        PushField(L, i, keys[X]);
        PushField(L, i, keys[Y]);
        PushField(L, i, keys[Z]);
        var v = new Vector3(Number(L, -3, 0), Number(L, -2, 0), Number(L, -1, 0));
        LuaApi.lua_settop(L, -4);
        return v;
    }

    public static Vector4 ToVector4(LuaState s, nint L, int i)
    {
        i = Absolute(L, i);
        var keys = s.ValueKeys!;
        PushField(L, i, keys[X]);
        PushField(L, i, keys[Y]);
        PushField(L, i, keys[Z]);
        PushField(L, i, keys[W]);
        var v = new Vector4(Number(L, -4, 0), Number(L, -3, 0), Number(L, -2, 0), Number(L, -1, 0));
        LuaApi.lua_settop(L, -5);
        return v;
    }

    public static Quaternion ToQuaternion(LuaState s, nint L, int i)
    {
        i = Absolute(L, i);
        var keys = s.ValueKeys!;
        PushField(L, i, keys[X]);
        PushField(L, i, keys[Y]);
        PushField(L, i, keys[Z]);
        PushField(L, i, keys[W]);
        var q = new Quaternion(Number(L, -4, 0), Number(L, -3, 0), Number(L, -2, 0), Number(L, -1, 1));
        LuaApi.lua_settop(L, -5);
        return q;
    }

    public static Color ToColor(LuaState s, nint L, int i)
    {
        i = Absolute(L, i);
        var keys = s.ValueKeys!;
        PushField(L, i, keys[R]);
        PushField(L, i, keys[G]);
        PushField(L, i, keys[B]);
        PushField(L, i, keys[A]);
        var c = new Color(Number(L, -4, 0), Number(L, -3, 0), Number(L, -2, 0), Number(L, -1, 1));
        LuaApi.lua_settop(L, -5);
        return c;
    }

    // ---- checked reads: the check of a setter's value and its read in one pass -------------------------------

    /// <summary>What <see cref="IsVectorLike"/> then <see cref="ToVector2"/> give, reading each field once.</summary>
    public static bool TryToVector2(LuaState s, nint L, int i, out Vector2 v)
    {
        v = default;
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TTABLE) return false;
        i = Absolute(L, i);
        var keys = s.ValueKeys!;
        PushField(L, i, keys[X]);
        PushField(L, i, keys[Y]);
        bool ok = LuaApi.lua_type(L, -2) == LuaApi.LUA_TNUMBER && LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER;
        if (ok) v = new Vector2((float)LuaApi.lua_tonumber(L, -2), (float)LuaApi.lua_tonumber(L, -1));
        LuaApi.lua_settop(L, -3);
        return ok;
    }

    /// <summary>What <see cref="IsVectorLike"/> then <see cref="ToVector3"/> give, reading each field once.</summary>
    public static bool TryToVector3(LuaState s, nint L, int i, out Vector3 v)
    {
        v = default;
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TTABLE) return false;
        i = Absolute(L, i);
        var keys = s.ValueKeys!;
        PushField(L, i, keys[X]);
        PushField(L, i, keys[Y]);
        PushField(L, i, keys[Z]);
        bool ok = LuaApi.lua_type(L, -3) == LuaApi.LUA_TNUMBER && LuaApi.lua_type(L, -2) == LuaApi.LUA_TNUMBER;
        if (ok) v = new Vector3((float)LuaApi.lua_tonumber(L, -3), (float)LuaApi.lua_tonumber(L, -2), Number(L, -1, 0));
        LuaApi.lua_settop(L, -4);
        return ok;
    }

    /// <summary>What <see cref="IsVectorLike"/> then <see cref="ToVector4"/> give, reading each field once.</summary>
    public static bool TryToVector4(LuaState s, nint L, int i, out Vector4 v)
    {
        v = default;
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TTABLE) return false;
        i = Absolute(L, i);
        var keys = s.ValueKeys!;
        PushField(L, i, keys[X]);
        PushField(L, i, keys[Y]);
        PushField(L, i, keys[Z]);
        PushField(L, i, keys[W]);
        bool ok = LuaApi.lua_type(L, -4) == LuaApi.LUA_TNUMBER && LuaApi.lua_type(L, -3) == LuaApi.LUA_TNUMBER;
        if (ok) v = new Vector4((float)LuaApi.lua_tonumber(L, -4), (float)LuaApi.lua_tonumber(L, -3), Number(L, -2, 0), Number(L, -1, 0));
        LuaApi.lua_settop(L, -5);
        return ok;
    }

    /// <summary>What <see cref="IsQuaternion"/> then <see cref="ToQuaternion"/> give.</summary>
    public static bool TryToQuaternion(LuaState s, nint L, int i, out Quaternion q)
    {
        bool ok = IsQuaternion(s, L, i);
        q = ok ? ToQuaternion(s, L, i) : default;
        return ok;
    }

    /// <summary>What <see cref="IsColor"/> then <see cref="ToColor"/> give.</summary>
    public static bool TryToColor(LuaState s, nint L, int i, out Color c)
    {
        bool ok = IsColor(s, L, i);
        c = ok ? ToColor(s, L, i) : default;
        return ok;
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
            Vector2Kind => ToVector2(s, L, i),
            Vector3Kind => ToVector3(s, L, i),
            Vector4Kind => ToVector4(s, L, i),
            QuaternionKind => ToQuaternion(s, L, i),
            ColorKind => ToColor(s, L, i),
            _ => null,
        };
    }

    // ---- pushes ----------------------------------------------------------------------------------------------

    public static void Push(LuaState s, nint L, Vector2 v)
    {
        LuaApi.lua_createtable(L, 0, 2);
        Set(L, s.ValueKeys![X], v.X); Set(L, s.ValueKeys![Y], v.Y);
        SetMeta(s, L, Vector2Kind);
    }

    public static void Push(LuaState s, nint L, Vector3 v)
    {
        LuaApi.lua_createtable(L, 0, 3);
        Set(L, s.ValueKeys![X], v.X); Set(L, s.ValueKeys![Y], v.Y); Set(L, s.ValueKeys![Z], v.Z);
        SetMeta(s, L, Vector3Kind);
    }

    public static void Push(LuaState s, nint L, Vector4 v)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, s.ValueKeys![X], v.X); Set(L, s.ValueKeys![Y], v.Y); Set(L, s.ValueKeys![Z], v.Z); Set(L, s.ValueKeys![W], v.W);
        SetMeta(s, L, Vector4Kind);
    }

    public static void Push(LuaState s, nint L, Quaternion q)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, s.ValueKeys![X], q.X); Set(L, s.ValueKeys![Y], q.Y); Set(L, s.ValueKeys![Z], q.Z); Set(L, s.ValueKeys![W], q.W);
        SetMeta(s, L, QuaternionKind);
    }

    public static void Push(LuaState s, nint L, Color c)
    {
        LuaApi.lua_createtable(L, 0, 4);
        Set(L, s.ValueKeys![R], c.r); Set(L, s.ValueKeys![G], c.g); Set(L, s.ValueKeys![B], c.b); Set(L, s.ValueKeys![A], c.a);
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

    private static void Set(nint L, int key, float value)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, key);
        LuaApi.lua_pushnumber(L, value);
        LuaApi.lua_rawset(L, -3);
    }

    private static bool FieldIsNumber(nint L, int table, int key)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, key);
        LuaApi.lua_rawget(L, table);
        bool ok = LuaApi.lua_type(L, -1) == LuaApi.LUA_TNUMBER;
        LuaApi.lua_pop(L, 1);
        return ok;
    }

    /// <summary>Pushes the raw value of the field whose name the registry holds at <paramref name="key"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushField(nint L, int table, int key)
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, key);
        LuaApi.lua_rawget(L, table);
    }

    /// <summary>The number at <paramref name="index"/>, or <paramref name="missing"/> for any other value.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Number(nint L, int index, float missing) =>
        LuaApi.lua_type(L, index) == LuaApi.LUA_TNUMBER ? (float)LuaApi.lua_tonumber(L, index) : missing;
}
