using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Corvel.Lua.Native;

namespace Corvel.Bench.Lua;

/// <summary>
/// Runs each Lua benchmark twice, each in its own process: on LuaJIT preloaded before the runtime starts (so
/// its JIT can place machine code), and on PUC Lua 5.1 through the runtime switch.
/// </summary>
public sealed class LuaRuntimeConfig : ManualConfig
{
    public LuaRuntimeConfig()
    {
        var jit = Path.Combine(LuaLibrary.LibraryFolder, LuaLibrary.LuaJitName);
        AddJob(Job.ShortRun.WithId("LuaJIT").WithEnvironmentVariables(
            new EnvironmentVariable("LD_PRELOAD", jit), new EnvironmentVariable("CORVEL_LUA_LIB", "luajit")));
        AddJob(Job.ShortRun.WithId("PUC").WithEnvironmentVariables(
            new EnvironmentVariable("LD_PRELOAD", ""), new EnvironmentVariable("CORVEL_LUA_LIB", "puc")));
    }
}
