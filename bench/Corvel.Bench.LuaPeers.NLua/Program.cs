/*
 * Measures calls between C# and Lua on NLua, either through BenchmarkDotNet or, when the first
 * argument is "calls", through the short median run of CallMedians. Main first restarts the
 * program without LD_PRELOAD if that variable is set, and passes on the child's exit code.
 * CleanEnvironmentConfig blanks the same variable for the benchmark processes. In each of those,
 * Setup creates the Lua state and the function handles that the benchmarks call, and Cleanup
 * disposes the state.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using NLua;

namespace Corvel.Bench.LuaPeers.NLua;

/// <summary>The Lua call benchmarks of Corvel.Bench, on NLua (its own Lua 5.4 runtime, in its own process).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Every benchmark process inherits this one's environment, whatever job the command line
        // adds: run again without a preloaded library first (see CleanEnvironmentConfig).
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LD_PRELOAD")) && RunClean(args) is int code) return code;
        // The round count is optional and defaults to 5; text that is not a whole number makes
        // int.Parse throw.
        if (args.Length > 0 && args[0] == "calls") return CallMedians.Run(args.Length > 1 ? int.Parse(args[1]) : 5);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>
    /// Starts this program again without the preload, waits, and returns its exit code. Null means
    /// no child could be started, and Main then carries on in the current process.
    /// </summary>
    private static int? RunClean(string[] args)
    {
        var exe = Environment.ProcessPath;
        if (exe == null) return null;
        // The child's environment can be edited only with UseShellExecute off.
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
        var cmd = Environment.GetCommandLineArgs();
        // Under the dotnet host the executable is dotnet itself, so the program's own path,
        // argument 0, must come before the user's arguments. A native launcher needs no such
        // entry.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet" && cmd.Length > 0) psi.ArgumentList.Add(cmd[0]);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // This also ends the recursion: the child finds the variable unset and goes straight to
        // its work.
        psi.Environment.Remove("LD_PRELOAD");
        using var p = System.Diagnostics.Process.Start(psi);
        if (p == null) return null;
        p.WaitForExit();
        return p.ExitCode;
    }
}

public static class BenchTarget
{
    public static double Add(double a, double b) => a + b;
    public static string Echo(string s) => s;
}

public sealed class BenchObject
{
    public double Value { get; set; } = 3;
    public double Mul(double k) => Value * k;
}

/// <summary>
/// A short run whose benchmark process has no preloaded library: the launcher environment of this
/// repository preloads LuaJIT, whose Lua symbols would then override those of NLua's own Lua 5.4
/// and crash it.
/// </summary>
public sealed class CleanEnvironmentConfig : ManualConfig
{
    /// <summary>
    /// An empty value overrides whatever the benchmark process would otherwise inherit.
    /// </summary>
    public CleanEnvironmentConfig() =>
        AddJob(Job.ShortRun.WithId("NLua").WithEnvironmentVariables(new EnvironmentVariable("LD_PRELOAD", "")));
}

[MemoryDiagnoser]
[Config(typeof(CleanEnvironmentConfig))]
public class NLuaCallBenchmarks
{
    /// <summary>
    /// Loop count and OperationsPerInvoke share this value, which makes the reported times per
    /// call.
    /// </summary>
    private const int N = 1000;
    private static readonly string s_text32 = new('x', 32);
    private Lua m_lua = null!;
    private LuaFunction m_static = null!, m_instance = null!, m_property = null!, m_stringToCs = null!, m_luaAdd = null!, m_luaEcho = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_lua = new Lua();
        m_lua.RegisterFunction("Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        m_lua.RegisterFunction("Echo", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Echo)));
        m_lua["obj"] = new BenchObject();
        // DoString returns the chunk's results as an array; element 0 is the compiled loop, so the
        // benchmarks measure no parsing.
        LuaFunction Loop(string body) => (LuaFunction)m_lua.DoString($"return function() {body} end")[0];
        m_static = Loop($"local add = Add for i = 1, {N} do add(i, 1) end");
        m_instance = Loop($"local o = obj for i = 1, {N} do o:Mul(2) end");
        m_property = Loop($"local o = obj local x for i = 1, {N} do x = o.Value end");
        m_stringToCs = Loop($"local echo, s = Echo, string.rep('x', 32) for i = 1, {N} do echo(s) end");
        m_lua.DoString("function add(a, b) return a + b end function echo(s) return s end");
        // Handles are fetched once, after the chunk above has defined the functions, which keeps
        // the lookup by name out of the timing.
        m_luaAdd = m_lua.GetFunction("add");
        m_luaEcho = m_lua.GetFunction("echo");
    }

    [GlobalCleanup]
    public void Cleanup() => m_lua.Dispose();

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
        for (int i = 0; i < N; i++) sum += Convert.ToDouble(m_luaAdd.Call(i, 1)[0]);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N, Description = "C#->Lua echo(32-char string)")]
    public int StringCsToLua()
    {
        int n = 0;
        // Each echo adds 32, so the total is 32,000.
        for (int i = 0; i < N; i++) n += ((string)m_luaEcho.Call(s_text32)[0]).Length;
        return n;
    }
}
