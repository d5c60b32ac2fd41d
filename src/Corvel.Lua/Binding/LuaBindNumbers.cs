/*
 * Tests and converts Lua numbers for C# integer, char and float parameters. Each integer type and
 * char has three methods: IsWhole answers whether an argument suits the type, To reads the
 * argument from the stack, and Check does the range test and the cast or throws what OutOfRange
 * builds. Float has only the last two. The limits here must stay equal to those of the Fits
 * methods, or a number would be treated differently on the fast and the checked path.
 */
using System.Runtime.CompilerServices;
using Corvel.Lua.Native;

namespace Corvel.Lua;

// Whole-number arguments. A Lua number reaching a C# integer parameter must be finite and fit the type; a
// fraction is cut toward zero (as Lua 5.1's own integer arguments are). The unsigned 32- and 64-bit types also
// take the negative half of their signed twin, read as the same bits: the bit library's results are signed.
// A float parameter refuses a finite number too large for it instead of turning it into an infinity.
// The IsWhole checks are what overload choice uses: a whole number that fits, so a fraction picks a
// floating-point overload instead.
public static partial class LuaBind
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWholeSByte(nint L, int i)
    {
        // The Lua type is tested first, so a numeric string such as "5" is not taken as a number
        // when an overload is chosen.
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TNUMBER) return false;
        double d = LuaApi.lua_tonumber(L, i);
        // 127 passes and 2.5 does not. An infinity equals its own truncation, so it is the range
        // test that keeps it out.
        return d > -129.0 && d < 128.0 && d == Math.Truncate(d);
    }

    /// <summary>
    /// Tests the value only, not the Lua type; the index is handed on just for the error text.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static sbyte ToSByte(nint L, int i) => CheckSByte(LuaApi.lua_tonumber(L, i), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static sbyte CheckSByte(double d, int i)
    {
        // Written as a negated range so that NaN, which fails both comparisons, is refused too.
        // With d < min || d > max it would get through to the cast.
        if (!(d > -129.0 && d < 128.0)) throw OutOfRange(d, i, "sbyte");
        return (sbyte)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWholeByte(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TNUMBER) return false;
        double d = LuaApi.lua_tonumber(L, i);
        return d > -1.0 && d < 256.0 && d == Math.Truncate(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(nint L, int i) => CheckByte(LuaApi.lua_tonumber(L, i), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte CheckByte(double d, int i)
    {
        // -0.5 is accepted and becomes 0, and 255.9 becomes 255; -1 and 256 throw.
        if (!(d > -1.0 && d < 256.0)) throw OutOfRange(d, i, "byte");
        return (byte)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWholeInt16(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TNUMBER) return false;
        double d = LuaApi.lua_tonumber(L, i);
        return d > -32769.0 && d < 32768.0 && d == Math.Truncate(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short ToInt16(nint L, int i) => CheckInt16(LuaApi.lua_tonumber(L, i), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static short CheckInt16(double d, int i)
    {
        if (!(d > -32769.0 && d < 32768.0)) throw OutOfRange(d, i, "short");
        return (short)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWholeUInt16(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TNUMBER) return false;
        double d = LuaApi.lua_tonumber(L, i);
        // The same limits as char: 65535 is the largest whole number that passes.
        return d > -1.0 && d < 65536.0 && d == Math.Truncate(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort ToUInt16(nint L, int i) => CheckUInt16(LuaApi.lua_tonumber(L, i), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ushort CheckUInt16(double d, int i)
    {
        if (!(d > -1.0 && d < 65536.0)) throw OutOfRange(d, i, "ushort");
        return (ushort)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWholeInt32(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TNUMBER) return false;
        double d = LuaApi.lua_tonumber(L, i);
        return d > -2147483649.0 && d < 2147483648.0 && d == Math.Truncate(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt32(nint L, int i) => CheckInt32(LuaApi.lua_tonumber(L, i), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int CheckInt32(double d, int i)
    {
        // Every limit of a 32-bit type is exact as a double, so the exclusive bound one below
        // int.MinValue works: -2147483648.5 is cut to -2147483648.
        if (!(d > -2147483649.0 && d < 2147483648.0)) throw OutOfRange(d, i, "int");
        return (int)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWholeUInt32(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TNUMBER) return false;
        double d = LuaApi.lua_tonumber(L, i);
        // Negative whole numbers down to -2147483648 pass as well, so such an argument can match
        // both an int and a uint overload.
        return d > -2147483649.0 && d < 4294967296.0 && d == Math.Truncate(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint ToUInt32(nint L, int i) => CheckUInt32(LuaApi.lua_tonumber(L, i), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint CheckUInt32(double d, int i)
    {
        if (!(d > -2147483649.0 && d < 4294967296.0)) throw OutOfRange(d, i, "uint");
        // The cast goes through int because a negative double has no defined direct conversion to
        // uint. -1 becomes 4294967295, and -2147483648 becomes 2147483648.
        return d < 0 ? unchecked((uint)(int)d) : (uint)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWholeInt64(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TNUMBER) return false;
        double d = LuaApi.lua_tonumber(L, i);
        // Near this size doubles lie 1024 or more apart, so a bound one below long.MinValue would
        // round to long.MinValue itself; hence >=. The upper bound stays exclusive, and the
        // largest double accepted is 9223372036854774784.
        return d >= -9223372036854775808.0 && d < 9223372036854775808.0 && d == Math.Truncate(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInt64(nint L, int i) => CheckInt64(LuaApi.lua_tonumber(L, i), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long CheckInt64(double d, int i)
    {
        if (!(d >= -9223372036854775808.0 && d < 9223372036854775808.0)) throw OutOfRange(d, i, "long");
        return (long)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWholeUInt64(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TNUMBER) return false;
        double d = LuaApi.lua_tonumber(L, i);
        return d >= -9223372036854775808.0 && d < 18446744073709551616.0 && d == Math.Truncate(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong ToUInt64(nint L, int i) => CheckUInt64(LuaApi.lua_tonumber(L, i), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static ulong CheckUInt64(double d, int i)
    {
        if (!(d >= -9223372036854775808.0 && d < 18446744073709551616.0)) throw OutOfRange(d, i, "ulong");
        // The same reading through the signed type with 64 bits: -1 becomes 18446744073709551615.
        return d < 0 ? unchecked((ulong)(long)d) : (ulong)d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWholeChar(nint L, int i)
    {
        if (LuaApi.lua_type(L, i) != LuaApi.LUA_TNUMBER) return false;
        double d = LuaApi.lua_tonumber(L, i);
        return d > -1.0 && d < 65536.0 && d == Math.Truncate(d);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static char ToChar(nint L, int i) => CheckChar(LuaApi.lua_tonumber(L, i), i);

    /// <summary>
    /// The number is taken as a UTF-16 code unit, so 65 gives 'A'. Half of a surrogate pair is
    /// accepted like any other value.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static char CheckChar(double d, int i)
    {
        if (!(d > -1.0 && d < 65536.0)) throw OutOfRange(d, i, "char");
        return (char)d;
    }

    /// <summary>A float argument: NaN and infinities pass as they are, a finite number beyond float's range is refused.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ToSingle(nint L, int i) => CheckSingle(LuaApi.lua_tonumber(L, i), i);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float CheckSingle(double d, int i)
    {
        float f = (float)d;
        // The overflow shows only after the cast: 1e39 turns into an infinity although it was
        // finite, and is refused. Lost precision is no error, so 0.1 simply becomes the nearest
        // float.
        if (float.IsInfinity(f) && !double.IsInfinity(d)) throw OutOfRange(d, i, "float");
        return f;
    }

    /// <summary>
    /// Builds the exception and leaves throwing to the caller. Being a LuaBindException, it reaches
    /// Lua through Fail with its message unchanged and is not stored as a pending exception.
    /// </summary>
    private static LuaBindException OutOfRange(double d, int i, string type)
    {
        var value = double.IsNaN(d) ? "nan" : d.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var what = $"number {value} does not fit {type}";
        // An index of 0 or less means the number has no argument position to name. 300 for a byte
        // at index 2 gives "bad argument #2 (number 300 does not fit byte)", and at index 0 only
        // the part in parentheses.
        return new LuaBindException(i > 0 ? $"bad argument #{i} ({what})" : what);
    }
}
