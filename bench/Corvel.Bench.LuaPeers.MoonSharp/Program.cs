/*
 * Measures what a call costs in each direction between C# and Lua under MoonSharp. Setup builds
 * one script, exposes two static functions and one object to it, and compiles Lua functions that
 * each loop N times; it must run before any benchmark, since the benchmarks only call the handles
 * it stores. Lua-to-C# cases make one call into the script and repeat inside Lua, while C#-to-Lua
 * cases repeat in C#. Main leaves the choice of benchmarks to the command line.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using MoonSharp.Interpreter;

namespace Corvel.Bench.LuaPeers.MoonSharp;

/// <summary>The Lua call benchmarks of Corvel.Bench, on MoonSharp (a managed Lua interpreter).</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

public static class BenchTarget
{
    public static double Add(double a, double b) => a + b;
    public static string Echo(string s) => s;
}

[MoonSharpUserData]
public sealed class BenchObject
{
    public double Value { get; set; } = 3;
    public double Mul(double k) => Value * k;
}

[MemoryDiagnoser]
[ShortRunJob]
public class MoonSharpCallBenchmarks
{
    /// <summary>
    /// Used both as the loop count and as OperationsPerInvoke, so reported times are per call; a
    /// loop with another count would skew its figure.
    /// </summary>
    private const int N = 1000;
    private static readonly string s_text32 = new('x', 32);
    private Script m_script = null!;
    private DynValue m_static = null!, m_instance = null!, m_property = null!, m_stringToCs = null!, m_luaAdd = null!, m_luaEcho = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Registration has to come before obj is assigned below, because MoonSharp refuses to
        // convert an object of an unregistered type.
        UserData.RegisterType<BenchObject>();
        m_script = new Script();
        m_script.Globals["Add"] = (Func<double, double, double>)BenchTarget.Add;
        m_script.Globals["Echo"] = (Func<string, string>)BenchTarget.Echo;
        m_script.Globals["obj"] = new BenchObject();
        // The chunk runs once here and returns a closure, so parsing stays out of the measured
        // time.
        DynValue Loop(string body) => m_script.DoString($"return function() {body} end");
        m_static = Loop($"local add = Add for i = 1, {N} do add(i, 1) end");
        // MoonSharp supplies the object to a userdata method itself, so the dot call passes only
        // k: 3 * 2 = 6.
        m_instance = Loop($"local o = obj for i = 1, {N} do o.Mul(2) end");
        m_property = Loop($"local o = obj local x for i = 1, {N} do x = o.Value end");
        m_stringToCs = Loop($"local echo, s = Echo, string.rep('x', 32) for i = 1, {N} do echo(s) end");
        m_script.DoString("function add(a, b) return a + b end function echo(s) return s end");
        m_luaAdd = m_script.Globals.Get("add");
        m_luaEcho = m_script.Globals.Get("echo");
    }

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# static add(a,b)")]
    public void StaticAdd() => m_script.Call(m_static);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# obj:Mul(k)")]
    public void InstanceMethod() => m_script.Call(m_instance);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# obj.Value")]
    public void PropertyRead() => m_script.Call(m_property);

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# Echo(32-char string)")]
    public void StringLuaToCs() => m_script.Call(m_stringToCs);

    [Benchmark(OperationsPerInvoke = N, Description = "C#->Lua add(a,b)")]
    public double LuaAdd()
    {
        double sum = 0;
        // Adds i + 1 for i from 0 to 999, giving 500,500; returning the sum keeps the work from
        // being discarded.
        for (int i = 0; i < N; i++) sum += m_script.Call(m_luaAdd, (double)i, 1.0).Number;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "C#->Lua echo(32-char string)")]
    public int StringCsToLua()
    {
        int n = 0;
        for (int i = 0; i < N; i++) n += m_script.Call(m_luaEcho, s_text32).String.Length;
        return n;
    }
}
