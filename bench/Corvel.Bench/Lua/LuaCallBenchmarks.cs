/*
 * Measures calls across the Lua boundary in both directions, with a bare native callback as the
 * baseline. Setup creates the state, binds the exported types, registers the callback and compiles
 * one looping Lua function per Lua-to-C# case. Those benchmarks make a single Call and let Lua
 * repeat N times; the C#-to-Lua ones repeat Invoke in C#. All share one LuaState, which Cleanup
 * disposes.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Corvel.Lua;
using Corvel.Lua.Native;

namespace Corvel.Bench.Lua;

/// <summary>
/// Cost per call across the Lua boundary. Lua→C# cases loop inside Lua; C#→Lua cases loop in C#. The floor is
/// a bare unmanaged callback with no checks, no exception guard and no error relay.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(LuaRuntimeConfig))]
public unsafe class LuaCallBenchmarks
{
    /// <summary>
    /// The Lua loops and OperationsPerInvoke both use this, so results read as time per call.
    /// </summary>
    private const int N = 1000;
    private static readonly string s_text32 = new('x', 32);
    private LuaState m_lua = null!;
    private LuaFunction m_bare = null!, m_static = null!, m_instance = null!, m_property = null!, m_stringToCs = null!;
    private LuaFunction m_luaAdd = null!, m_luaEcho = null!;

    /// <summary>
    /// Adds the numbers in stack slots 1 and 2 and pushes the sum; the returned 1 tells Lua how
    /// many results to take. Managed code cannot call it directly, only take its address, and no
    /// exception may escape into the native caller.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int BareAdd(nint L)
    {
        LuaApi.lua_pushnumber(L, LuaApi.lua_tonumber(L, 1) + LuaApi.lua_tonumber(L, 2));
        return 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        m_lua = new LuaState();
        m_lua.BindAll();
        // Leaves the function on top of the Lua stack, where lua_setglobal pops it and names it,
        // so nothing may be pushed between the two calls.
        m_lua.PushCFunction(m_lua.L, &BareAdd);
        LuaApi.lua_setglobal(m_lua.L, "bare_add");
        m_lua["obj"] = new BenchObject();
        // Compiles the body once and keeps the returned closure. Each body copies its function or
        // object into a local first, so the global lookup happens once per 1,000 iterations.
        LuaFunction Loop(string body) => (LuaFunction)m_lua.DoString($"return function() {body} end")[0]!;
        m_bare = Loop($"local add = bare_add for i = 1, {N} do add(i, 1) end");
        m_static = Loop($"local add = BenchTarget.Add for i = 1, {N} do add(i, 1) end");
        m_instance = Loop($"local o = obj for i = 1, {N} do o:Mul(2) end");
        m_property = Loop($"local o = obj local x for i = 1, {N} do x = o.Value end");
        m_stringToCs = Loop($"local echo, s = BenchTarget.Echo, string.rep('x', 32) for i = 1, {N} do echo(s) end");
        m_lua.DoString("function add(a, b) return a + b end function echo(s) return s end");
        // Has to follow the DoString that defines both functions.
        m_luaAdd = m_lua.GetFunction("add")!;
        m_luaEcho = m_lua.GetFunction("echo")!;
    }

    [GlobalCleanup]
    public void Cleanup() => m_lua.Dispose();

    [Benchmark(OperationsPerInvoke = N, Baseline = true, Description = "Lua->C# bare callback add(a,b) (floor)")]
    public void BareCallback() => m_bare.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# static add(a,b)")]
    public void StaticAdd() => m_static.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# obj:Mul(k)")]
    public void InstanceMethod() => m_instance.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# obj.Value")]
    public void PropertyRead() => m_property.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# Echo(32-char string)")]
    public void StringLuaToCs() => m_stringToCs.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "C#->Lua add(a,b)")]
    public double LuaAdd()
    {
        double sum = 0;
        // Sums i + 1 for i from 0 to 999, which makes 500,500.
        for (int i = 0; i < N; i++) sum += m_luaAdd.Invoke(i, 1);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "C#->Lua echo(32-char string)")]
    public int StringCsToLua()
    {
        int n = 0;
        // The 32-character string crosses to Lua and back each time, for a total of 32,000.
        for (int i = 0; i < N; i++) n += m_luaEcho.Invoke(s_text32)!.Length;
        return n;
    }
}
