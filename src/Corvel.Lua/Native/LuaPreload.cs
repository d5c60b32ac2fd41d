using System.Diagnostics;

namespace Corvel.Lua.Native;

/// <summary>
/// Makes sure LuaJIT is mapped before the .NET runtime starts: a launcher calls
/// <see cref="RelaunchIfNeeded"/> first thing; when LuaJIT is the runtime to use and is not preloaded, the
/// process runs itself again once with <c>LD_PRELOAD</c> naming the library and returns the child's exit code.
/// </summary>
public static class LuaPreload
{
    private const string Marker = "CORVEL_LUA_PRELOADED";

    /// <summary>True when LuaJIT is already mapped (preloaded) or will not be used.</summary>
    public static bool IsSatisfied
    {
        get
        {
            var setting = Environment.GetEnvironmentVariable("CORVEL_LUA_LIB");
            if (!string.IsNullOrEmpty(setting) && setting is not ("luajit" or "jit")) return true;
            var path = Path.Combine(LuaLibrary.LibraryFolder, LuaLibrary.LuaJitName);
            if (!File.Exists(path)) return true;
            // The dynamic loader maps what LD_PRELOAD names (an existing file) before the process starts;
            // only otherwise is the map of the process (long in a .NET process) searched.
            var preload = Environment.GetEnvironmentVariable("LD_PRELOAD");
            if (preload != null && preload.Split(':', ' ').Contains(path)) return true;
            try { return File.ReadAllText("/proc/self/maps").Contains(LuaLibrary.LuaJitName, StringComparison.Ordinal); }
            catch { return true; }
        }
    }

    /// <summary>
    /// Returns the exit code of the preloaded re-run, or null when this process should go on (already preloaded,
    /// not LuaJIT, already re-run once, or the re-run could not start).
    /// </summary>
    public static int? RelaunchIfNeeded(string[] args)
    {
        if (OperatingSystem.IsWindows() || IsSatisfied || Environment.GetEnvironmentVariable(Marker) == "1") return null;
        var exe = Environment.ProcessPath;
        if (exe == null) return null;
        var lib = Path.Combine(LuaLibrary.LibraryFolder, LuaLibrary.LuaJitName);
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false };
        // a framework-dependent app started through "dotnet app.dll" has the dll as its first command-line word
        var cmd = Environment.GetCommandLineArgs();
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet" && cmd.Length > 0) psi.ArgumentList.Add(cmd[0]);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var existing = Environment.GetEnvironmentVariable("LD_PRELOAD");
        psi.Environment["LD_PRELOAD"] = string.IsNullOrEmpty(existing) ? lib : lib + ":" + existing;
        psi.Environment[Marker] = "1";
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch
        {
            return null;
        }
    }
}
