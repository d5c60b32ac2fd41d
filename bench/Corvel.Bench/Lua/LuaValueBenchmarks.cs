/*
 * Measures how argument types affect the cost of a Lua-to-C# call: doubles, ints, an overload
 * picked by value, and vectors. BenchValues holds the small C# targets, and Setup compiles one Lua
 * loop for each case against a single bound LuaState. The benchmarks then just call those loops,
 * with the two-double Add as the baseline. The last case adds vectors with the Lua operator
 * instead of naming a C# member.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvel.Lua;

namespace Corvel.Bench.Lua;

/// <summary>C# members taking whole numbers and vectors, as maps and transforms do.</summary>
[LuaExport]
public static class BenchValues
{
    public static double Add(double a, double b) => a + b;
    public static int AddInt(int a, int b) => a + b;
    /// <summary>
    /// Both overloads ignore their argument and return the name of the type chosen, so the result
    /// shows which one ran.
    /// </summary>
    public static string Pick(int a) => "int";
    public static string Pick(float a) => "float";
    public static Vector3 Offset(Vector3 v) => new(v.X + 1, v.Y, v.Z);
    /// <summary>
    /// For the vector (3, 4) this gives 5.
    /// </summary>
    public static float Length(Vector2 v) => v.Length();
    public static bool And(bool a, bool b) => a && b;
}

/// <summary>
/// Cost per call of checked integer arguments, value-based overload choice and vectors crossing as Lua
/// tables, against a plain two-number call in the same run.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(LuaRuntimeConfig))]
public class LuaValueBenchmarks
{
    /// <summary>
    /// Each loop runs this many times and OperationsPerInvoke divides by it, so the two must stay
    /// equal.
    /// </summary>
    private const int N = 1000;
    private LuaState m_lua = null!;
    private LuaFunction m_double = null!, m_int = null!, m_pick = null!, m_vector = null!, m_luaVector = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_lua = new LuaState();
        m_lua.BindAll();
        LuaFunction Loop(string body) => (LuaFunction)m_lua.DoString($"return function() {body} end")[0]!;
        m_double = Loop($"local add = BenchValues.Add for i = 1, {N} do add(i, 1) end");
        m_int = Loop($"local add = BenchValues.AddInt for i = 1, {N} do add(i, 1) end");
        // The arguments run from 1.5 to 1000.5, none of them whole, so an int cannot hold them and
        // the float overload is the fitting one.
        m_pick = Loop($"local pick = BenchValues.Pick for i = 1, {N} do pick(i + 0.5) end");
        // Each result is the next argument, so X climbs from 1 to 1001 in one run; v is created
        // anew on the next.
        m_vector = Loop($"local f, v = BenchValues.Offset, Vector3.New(1, 2, 3) for i = 1, {N} do v = f(v) end");
        // Adds (1, 0, 0) each time, ending at (1001, 2, 3), the same values the Offset loop
        // reaches.
        m_luaVector = Loop($"local v, d = Vector3.New(1, 2, 3), Vector3.New(1, 0, 0) for i = 1, {N} do v = v + d end");
    }

    [GlobalCleanup]
    public void Cleanup() => m_lua.Dispose();

    [Benchmark(OperationsPerInvoke = N, Baseline = true, Description = "Lua->C# Add(double, double)")]
    public void DoubleArguments() => m_double.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# AddInt(int, int), range-checked")]
    public void IntArguments() => m_int.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# Pick(int|float) with a fraction")]
    public void OverloadByValue() => m_pick.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "Lua->C# Offset(Vector3) -> Vector3")]
    public void VectorBothWays() => m_vector.Call();

    [Benchmark(OperationsPerInvoke = N, Description = "Lua v + d (Vector3 metamethod)")]
    public void VectorInLua() => m_luaVector.Call();
}
