using Corvel.Lua;

namespace Corvel.Bench.Lua;

/// <summary>The C# side the Lua call benchmarks call into (the same shape in every peer benchmark).</summary>
[LuaExport]
public static class BenchTarget
{
    public static double Add(double a, double b) => a + b;
    public static string Echo(string s) => s;
}

[LuaExport]
public sealed class BenchObject
{
    public double Value { get; set; } = 3;
    public double Mul(double k) => Value * k;
}
