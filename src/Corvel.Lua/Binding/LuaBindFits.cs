/*
 * Pairs a range test with a bare conversion for each numeric type, so that a wrapper can decide by
 * result and not by exception. Call the Fits method first and the matching As method only when it
 * returned true: the As methods test nothing, and casting a double outside the target's range has
 * no defined result.
 */
using System.Runtime.CompilerServices;

namespace Corvel.Lua;

// The range tests and conversions of a wrapper's fast path: the same limits as the checked reads
// (Check*), but reporting by result instead of throwing, so the fast path needs no exception guard.
// A value that does not fit goes to the slow path, which raises the usual error.
public static partial class LuaBind
{
    /// <summary>
    /// Both bounds are exclusive because the cast cuts the fraction: -128.9 becomes -128 and 127.9
    /// becomes 127, while -129 and 128 are refused. NaN fails every comparison, so it does not fit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool FitsSByte(double d) => d > -129.0 && d < 128.0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool FitsByte(double d) => d > -1.0 && d < 256.0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool FitsInt16(double d) => d > -32769.0 && d < 32768.0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool FitsUInt16(double d) => d > -1.0 && d < 65536.0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool FitsInt32(double d) => d > -2147483649.0 && d < 2147483648.0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool FitsUInt32(double d) => d > -2147483649.0 && d < 4294967296.0;
    /// <summary>
    /// The lower bound is inclusive here because -9223372036854775809 has no double of its own.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool FitsInt64(double d) => d >= -9223372036854775808.0 && d < 9223372036854775808.0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool FitsUInt64(double d) => d >= -9223372036854775808.0 && d < 18446744073709551616.0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool FitsChar(double d) => d > -1.0 && d < 65536.0;
    /// <summary>
    /// False only for a finite number that turns into an infinity as a float, such as 1e39; NaN and
    /// real infinities fit.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool FitsSingle(double d) => !(float.IsInfinity((float)d) && !double.IsInfinity(d));

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static sbyte AsSByte(double d) => (sbyte)d;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static byte AsByte(double d) => (byte)d;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static short AsInt16(double d) => (short)d;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static ushort AsUInt16(double d) => (ushort)d;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int AsInt32(double d) => (int)d;
    /// <summary>
    /// A negative number goes through int to keep its bits: -1 becomes 4294967295.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static uint AsUInt32(double d) => d < 0 ? unchecked((uint)(int)d) : (uint)d;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static long AsInt64(double d) => (long)d;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static ulong AsUInt64(double d) => d < 0 ? unchecked((ulong)(long)d) : (ulong)d;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static char AsChar(double d) => (char)d;
}
