/*
 * Holds alternative native callbacks that expose BenchTarget.Add to Lua, differing in how they
 * check arguments and where they catch exceptions. Each reads two numbers from the Lua stack,
 * pushes the sum and returns 1, the count of results. Arguments that fail the checks go to
 * LuaBind.NoMatch, in most shapes by way of Slow. Where a try block is present, a managed
 * exception is handed to LuaBind.Fail, because it must not unwind into the native caller.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvel.Lua;
using Corvel.Lua.Native;

namespace Corvel.Bench.Lua;

// temporary: hand-written wrapper shapes to compare
public static unsafe class WrapperShapes
{
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ConvertFirstTry(nint L)
    {
        // lua_tonumber yields 0 for a value it cannot convert, so a nonzero result already proves
        // a number. For (5, 0) only the second argument needs the IsNumber call, which tells a
        // real 0 from a failed conversion.
        double a0 = LuaApi.lua_tonumber(L, 1), a1 = LuaApi.lua_tonumber(L, 2);
        if (LuaApi.lua_gettop(L) == 2 && (a0 != 0 || LuaBind.IsNumber(L, 1)) && (a1 != 0 || LuaBind.IsNumber(L, 2)))
        {
            double r;
            // Only Add is guarded; pushing the result stays outside the try.
            try { r = BenchTarget.Add(a0, a1); }
            catch (Exception e) { return LuaBind.Fail(L, e); }
            LuaApi.lua_pushnumber(L, r);
            return 1;
        }
        return Slow(L);
    }

    /// <summary>
    /// Leaves out the argument count, so extra arguments are ignored: (1, 2, 3) gives 3 here, while
    /// ConvertFirstTry sends it to Slow.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ConvertFirstNoTop(nint L)
    {
        double a0 = LuaApi.lua_tonumber(L, 1), a1 = LuaApi.lua_tonumber(L, 2);
        if ((a0 != 0 || LuaBind.IsNumber(L, 1)) && (a1 != 0 || LuaBind.IsNumber(L, 2)))
        {
            double r;
            try { r = BenchTarget.Add(a0, a1); }
            catch (Exception e) { return LuaBind.Fail(L, e); }
            LuaApi.lua_pushnumber(L, r);
            return 1;
        }
        return Slow(L);
    }

    /// <summary>
    /// Has no exception guard, so this shape fits only a target that cannot throw, such as the
    /// addition of two doubles.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int ConvertFirstNoTry(nint L)
    {
        double a0 = LuaApi.lua_tonumber(L, 1), a1 = LuaApi.lua_tonumber(L, 2);
        if (LuaApi.lua_gettop(L) == 2 && (a0 != 0 || LuaBind.IsNumber(L, 1)) && (a1 != 0 || LuaBind.IsNumber(L, 2)))
        {
            LuaApi.lua_pushnumber(L, BenchTarget.Add(a0, a1));
            return 1;
        }
        return Slow(L);
    }

    /// <summary>
    /// Checks types before converting, and one try covers everything, including the NoMatch call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int CheckedTry(nint L)
    {
        try
        {
            int n = LuaApi.lua_gettop(L);
            if (n == 2 && LuaBind.IsNumber(L, 1) && LuaBind.IsNumber(L, 2))
            {
                double a0 = LuaApi.lua_tonumber(L, 1), a1 = LuaApi.lua_tonumber(L, 2);
                LuaApi.lua_pushnumber(L, BenchTarget.Add(a0, a1));
                return 1;
            }
            return LuaBind.NoMatch(L, "x", 1);
        }
        catch (Exception e) { return LuaBind.Fail(L, e); }
    }

    /// <summary>
    /// Checks come first, as in CheckedTry, but the try surrounds only Add. Conversion happens
    /// after both arguments are known to be numbers, so a zero needs no second look.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int TypedNarrowTry(nint L)
    {
        if (LuaApi.lua_gettop(L) == 2 && LuaBind.IsNumber(L, 1) && LuaBind.IsNumber(L, 2))
        {
            double a0 = LuaApi.lua_tonumber(L, 1), a1 = LuaApi.lua_tonumber(L, 2);
            double r;
            try { r = BenchTarget.Add(a0, a1); }
            catch (Exception e) { return LuaBind.Fail(L, e); }
            LuaApi.lua_pushnumber(L, r);
            return 1;
        }
        return Slow(L);
    }

    /// <summary>
    /// Kept out of line so the failure path adds only a call to each wrapper's body; its return
    /// value goes back to Lua as the wrapper's own.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Slow(nint L) => LuaBind.NoMatch(L, "x", 1);
}
