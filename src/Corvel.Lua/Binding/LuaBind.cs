using System.Runtime.CompilerServices;
using System.Text;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// Argument checks, conversions and failure reporting used by the generated class wrappers. A wrapper never
/// raises a Lua error itself: it returns <see cref="Fail"/> or <see cref="NoMatch"/>, and the Lua-side wrapper
/// raises the error at the caller.
/// </summary>
public static unsafe partial class LuaBind
{
    /// <summary>The light userdata a bound function returns first to say "the next value is an error message".</summary>
    public static readonly nint ErrorMarker = 0x5C0E1;

    /// <summary>The state a callback runs in (its closure's upvalue).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState State(nint L) => LuaState.FromId((int)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1)))!;

    /// <summary>Reports an exception thrown while serving a call from Lua; the original is kept for the host.</summary>
    public static int Fail(nint L, Exception e)
    {
        try
        {
            string message = e is LuaBindException or LuaException ? e.Message : e.GetType().Name + ": " + e.Message;
            var state = LuaState.FromId((int)LuaApi.lua_touserdata(L, LuaApi.UpvalueIndex(1)));
            if (state != null && e is not LuaBindException)
            {
                state.PendingException = e is LuaException { InnerException: { } inner } ? inner : e;
                state.PendingMessage = message;
            }
            return Error(L, message);
        }
        catch
        {
            return Error(L, "internal error while reporting an exception");
        }
    }

    /// <summary>
    /// Returns a failure to Lua, to be raised at the caller: through the callback's native stub, or (without
    /// stubs) as the error marker and the message for the Lua wrapper.
    /// </summary>
    public static int Error(nint L, string message)
    {
        LuaApi.lua_settop(L, 0);
        if (ErrorTrampolines.Enabled)
        {
            // the callback's stub raises it with lua_error once this managed frame has returned
            LuaApi.lua_pushstring(L, LuaApi.Where(L, 1) + message);
            return -1;
        }
        LuaApi.lua_pushlightuserdata(L, ErrorMarker);
        LuaApi.lua_pushstring(L, message);
        return 2;
    }

    /// <summary>No overload of <paramref name="member"/> accepts the arguments from <paramref name="first"/> on.</summary>
    public static int NoMatch(nint L, string member, int first)
    {
        try
        {
            var sb = new StringBuilder("no overload of '").Append(member).Append("' takes (");
            int top = LuaApi.lua_gettop(L);
            for (int i = first; i <= top; i++)
            {
                if (i > first) sb.Append(", ");
                sb.Append(LuaState.TypeName(L, i));
            }
            return Error(L, sb.Append(')').ToString());
        }
        catch (Exception e) { return Fail(L, e); }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint L, int i) => LuaApi.lua_type(L, i) == LuaApi.LUA_TNUMBER;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBool(nint L, int i) => LuaApi.lua_type(L, i) == LuaApi.LUA_TBOOLEAN;

    public static bool IsString(nint L, int i) { int t = LuaApi.lua_type(L, i); return t == LuaApi.LUA_TSTRING || t == LuaApi.LUA_TNIL; }
    public static bool IsFunction(nint L, int i) { int t = LuaApi.lua_type(L, i); return t == LuaApi.LUA_TFUNCTION || t == LuaApi.LUA_TNIL; }
    public static bool IsTable(nint L, int i) { int t = LuaApi.lua_type(L, i); return t == LuaApi.LUA_TTABLE || t == LuaApi.LUA_TNIL; }
    public static bool IsNil(nint L, int i) => LuaApi.lua_type(L, i) <= LuaApi.LUA_TNIL;

    public static bool IsBytes(LuaState s, nint L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        return t == LuaApi.LUA_TSTRING || t == LuaApi.LUA_TNIL || s.Objects.ToObject(L, i) is byte[];
    }

    /// <summary>An object of type <typeparamref name="T"/>, or nil when <typeparamref name="T"/> allows null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Is<T>(LuaState s, nint L, int i)
    {
        if (LuaApi.lua_type(L, i) == LuaApi.LUA_TNIL) return default(T) == null;
        return s.Objects.ToObject(L, i) is T;
    }

    public static bool IsDelegate<T>(LuaState s, nint L, int i) where T : Delegate
    {
        int t = LuaApi.lua_type(L, i);
        return t == LuaApi.LUA_TFUNCTION || t == LuaApi.LUA_TNIL || s.Objects.ToObject(L, i) is T;
    }

    /// <summary>A Lua table (converted element by element) or a C# array of <typeparamref name="T"/>.</summary>
    public static bool IsArray<T>(LuaState s, nint L, int i)
    {
        int t = LuaApi.lua_type(L, i);
        return t == LuaApi.LUA_TTABLE || t == LuaApi.LUA_TNIL || s.Objects.ToObject(L, i) is T[] || LuaValueArrays.Is<T>(L, i);
    }

    public static string? ToStr(nint L, int i) => LuaApi.lua_tostring(L, i);

    public static byte[]? ToBytes(LuaState s, nint L, int i) =>
        LuaApi.lua_type(L, i) == LuaApi.LUA_TSTRING ? LuaApi.lua_tobytes(L, i) : s.Objects.ToObject(L, i) as byte[];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T To<T>(LuaState s, nint L, int i)
    {
        var o = s.Objects.ToObject(L, i);
        if (o is T t) return t;
        if (o == null && default(T) == null) return default!;
        throw new LuaBindException($"bad argument #{i} ({typeof(T).Name} expected, got {Describe(s, L, i)})");
    }

    /// <summary>The object <c>self</c> of an instance call (<c>obj:Method()</c>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Self<T>(LuaState s, nint L, string member)
    {
        if (s.Objects.ToObject(L, 1) is T t) return t;
        throw new LuaBindException($"'{member}' needs an object of type {typeof(T).Name} as self (call it with ':'), got {Describe(s, L, 1)}");
    }

    /// <summary>Writes a changed struct back into the userdata it came from.</summary>
    public static void StoreSelf(LuaState s, nint L, object value) => s.Objects.Replace(L, 1, value);

    public static T? ToDelegate<T>(LuaState s, nint L, int i, Func<LuaFunction, T> make) where T : Delegate
    {
        if (LuaApi.lua_type(L, i) == LuaApi.LUA_TFUNCTION) return make(s.ToFunction(L, i)!);
        return s.Objects.ToObject(L, i) as T;
    }

    public static T[]? ToArray<T>(LuaState s, nint L, int i, Func<LuaState, nint, int, T> read)
    {
        int t = LuaApi.lua_type(L, i);
        if (t == LuaApi.LUA_TNIL) return null;
        if (t != LuaApi.LUA_TTABLE) return s.Objects.ToObject(L, i) as T[] ?? LuaValueArrays.ToArray<T>(L, i);
        int n = (int)LuaApi.lua_objlen(L, i);
        var a = new T[n];
        for (int k = 0; k < n; k++)
        {
            LuaApi.lua_rawgeti(L, i, k + 1);
            a[k] = read(s, L, LuaApi.lua_gettop(L));
            LuaApi.lua_pop(L, 1);
        }
        return a;
    }

    /// <summary>Converts the trailing arguments <paramref name="from"/>..top into a params array.</summary>
    public static T[] Params<T>(LuaState s, nint L, int from, Func<LuaState, nint, int, T> read)
    {
        int top = LuaApi.lua_gettop(L);
        if (top < from) return Array.Empty<T>();
        var a = new T[top - from + 1];
        for (int k = from; k <= top; k++) a[k - from] = read(s, L, k);
        return a;
    }

    public static bool AllMatch(LuaState s, nint L, int from, Func<LuaState, nint, int, bool> check)
    {
        int top = LuaApi.lua_gettop(L);
        for (int k = from; k <= top; k++) if (!check(s, L, k)) return false;
        return true;
    }

    public static void PushBytes(nint L, byte[]? bytes)
    {
        if (bytes == null) LuaApi.lua_pushnil(L);
        else LuaApi.lua_pushbytes(L, bytes);
    }

    /// <summary>A number argument that must be present (for readers used by arrays and params).</summary>
    public static double Number(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TNUMBER) throw new LuaBindException($"bad argument #{i} (number expected, got {LuaState.TypeName(L, i)})");
        return LuaApi.lua_tonumber(L, i);
    }

    public static bool Boolean(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TBOOLEAN) throw new LuaBindException($"bad argument #{i} (boolean expected, got {LuaState.TypeName(L, i)})");
        return LuaApi.lua_toboolean(L, i);
    }

    private static string Describe(LuaState s, nint L, int i) =>
        s.Objects.ToObject(L, i) is { } o ? o.GetType().Name : LuaState.TypeName(L, i);
}
