using System.Collections.Concurrent;
using System.Diagnostics;
using Corvel.TestSupport;

namespace Corvel.Player.Tests;

/// <summary>
/// The processes of one end-to-end test (game server, players) and its temporary folder: output lines
/// are collected as they come; everything is killed and removed when the test ends.
/// </summary>
public sealed class DemoProcesses : IDisposable
{
    private readonly List<Process> m_processes = new();

    public DemoProcesses(string prefix) => Root = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    public string Root { get; }

    public (Process Process, ConcurrentQueue<string> Lines) Start(ProcessStartInfo psi)
    {
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        var lines = new ConcurrentQueue<string>();
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        p.Start();
        m_processes.Add(p);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return (p, lines);
    }

    public static string? Find(ConcurrentQueue<string> lines, string text) =>
        lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));

    public static string WaitFor(ConcurrentQueue<string> lines, string text, string what, int seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (Find(lines, text) is { } hit) return hit;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"{what} never printed \"{text}\":\n" + string.Join("\n", lines));
    }

    /// <summary>A run of the built corvel tool (of the same configuration as the tests), without the preloaded LuaJIT.</summary>
    public static ProcessStartInfo ToolRun(params string[] args)
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)); // bin/<config>/<framework>
        var tool = Path.Combine(DemoApp.RepoRoot(), "src", "Corvel.Tools", "bin", bin.Parent!.Name, bin.Name, "Corvel.Tools.dll");
        Assert.True(File.Exists(tool), "build src/Corvel.Tools first: " + tool);
        var psi = new ProcessStartInfo("dotnet");
        psi.ArgumentList.Add(tool);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("LD_PRELOAD");
        return psi;
    }

    /// <summary>The demo laid out in <c>Root/app</c> with the town map (gate as area 1) in its packaged content.</summary>
    public string TownApp()
    {
        var app = Path.Combine(Root, "app");
        DemoApp.CopyInto(app);
        var mapFile = Path.Combine(app, "StreamingAssets", "maps", "town.map");
        Directory.CreateDirectory(Path.GetDirectoryName(mapFile)!);
        var demo = Path.Combine(DemoApp.RepoRoot(), "demo", "maps");
        using (var build = Process.Start(ToolRun("map", "build", Path.Combine(demo, "town.png"), "-o", mapFile, "--res-id", "1",
                   "--area", "1:0=" + Path.Combine(demo, "town-gate.png")))!)
            Assert.True(build.WaitForExit(60_000) && build.ExitCode == 0, "corvel map build failed");
        return app;
    }

    public void Dispose()
    {
        foreach (var p in m_processes)
        {
            try { if (!p.HasExited) { p.Kill(true); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
