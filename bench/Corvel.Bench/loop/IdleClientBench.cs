using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Corvel.Bench;

/// <summary>
/// A headless client idling on the demo's login screen, logged in to the demo game server (heartbeats
/// going), for S seconds, side by side in the same run with two peers: the same client asked for a
/// screenshot (so it draws every frame, as a client that is watched does) and the player's sample
/// scene (the engine at 60 frames a second with almost nothing to do: the floor). Every 10 s it
/// samples each process's CPU time and resident memory from /proc; at the end it prints CPU% of one
/// core over the soak (after a warm-up), the ratios to the peers, and the resident-memory slope
/// (least squares over the samples after the warm-up, and over their second half) in MB a minute.
/// Usage: idle APP_DIR [seconds=600] [warm-up seconds=60]; APP_DIR is a release-mode application
/// folder whose CDN is up (scripts/measure-idle lays one out, serves it and runs this).
/// </summary>
internal static class IdleClientBench
{
    private const double SampleSeconds = 10;

    private sealed class Peer(string name, Process process, ConcurrentQueue<string> lines)
    {
        public string Name { get; } = name;
        public Process Process { get; } = process;
        public ConcurrentQueue<string> Lines { get; } = lines;
        public double Cpu0, Cpu1;
        public readonly List<(double t, double rss)> Rss = new();
    }

    public static int Run(string[] args)
    {
        if (args.Length < 1 || !Directory.Exists(args[0]))
        {
            Console.Error.WriteLine("usage: idle APP_DIR [seconds] [warm-up seconds]");
            return 2;
        }
        string app = Path.GetFullPath(args[0]);
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 600;
        double warmUp = args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 60;
        var work = Path.Combine(Path.GetTempPath(), "corvel-idle-" + Environment.ProcessId);
        Directory.CreateDirectory(work);
        var player = PlayerDll();

        using var server = new ServerProcess(DemoLoadTest.ToolDll());
        var address = $"{server.EndPoint.Address}:{server.EndPoint.Port}";
        var peers = new List<Peer>();
        try
        {
            var client = Start("idle client", player, address, "Idle", "--headless", "--frames", "0", "--app", app, "--data-dir", Path.Combine(work, "client"));
            var drawing = Start("drawing every frame", player, address, "Watched", "--headless", "--frames", "0", "--app", app,
                "--data-dir", Path.Combine(work, "drawing"), "--screenshot", Path.Combine(work, "drawing.png"));
            var floor = Start("sample scene (floor)", player, null, null, "--headless", "--sample", "--frames", "0");
            peers.AddRange([client, drawing, floor]);
            foreach (var p in new[] { client, drawing })
                if (!WaitFor(p, "[Network] login ok", TimeSpan.FromSeconds(120)))
                {
                    Console.Error.WriteLine($"idle: the {p.Name} did not log in:\n" + string.Join("\n", p.Lines));
                    return 1;
                }
            Console.WriteLine($"idle: {seconds:0} s on the login screen, logged in to the game server at {address}; warm-up {warmUp:0} s; load {ProcStat.LoadAverage()}");
            Console.WriteLine("      t   " + string.Join("   ", peers.Select(p => $"{p.Name,28}")));

            var clock = Stopwatch.StartNew();
            double last = 0;
            var lastCpu = peers.Select(p => ProcStat.CpuSeconds(p.Process.Id)).ToArray();
            bool warm = false;
            double clock0 = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                Thread.Sleep(TimeSpan.FromSeconds(Math.Min(SampleSeconds, Math.Max(0.1, seconds - clock.Elapsed.TotalSeconds))));
                double t = clock.Elapsed.TotalSeconds;
                if (peers.FirstOrDefault(p => p.Process.HasExited) is { } gone)
                {
                    Console.Error.WriteLine($"idle: the {gone.Name} exited:\n" + string.Join("\n", gone.Lines));
                    return 1;
                }
                var cells = new List<string>();
                for (int i = 0; i < peers.Count; i++)
                {
                    var p = peers[i];
                    double cpu = ProcStat.CpuSeconds(p.Process.Id), rss = ProcStat.ResidentMiB(p.Process.Id);
                    if (!warm && t >= warmUp) p.Cpu0 = cpu;
                    p.Cpu1 = cpu;
                    if (t >= warmUp) p.Rss.Add((t, rss));
                    cells.Add($"{100 * (cpu - lastCpu[i]) / (t - last),6:0.00}% {rss,7:0.0} MiB");
                    lastCpu[i] = cpu;
                }
                if (!warm && t >= warmUp) { warm = true; clock0 = t; }
                Console.WriteLine($"  {t,5:0} s   " + string.Join("   ", cells.Select(c => $"{c,28}")) + $"   load {ProcStat.LoadAverage()}");
                last = t;
            }
            double span = last - clock0;
            if (span <= 0)
            {
                Console.Error.WriteLine("idle: the soak ended within the warm-up; give more seconds");
                return 2;
            }
            Console.WriteLine($"idle: over {span:0} s after the warm-up (load {ProcStat.LoadAverage()} at the end):");
            double Share(Peer p) => 100 * (p.Cpu1 - p.Cpu0) / span;
            foreach (var p in peers)
            {
                var (slope, first, lastRss) = Slope(p.Rss);
                // A step of warm-up growth (JIT tiers, heaps finding their size) looks like a slope over the
                // whole soak; a leak keeps its slope in the second half too.
                var (late, _, _) = Slope(p.Rss.Skip(p.Rss.Count / 2).ToList());
                Console.WriteLine($"  {p.Name,-22} CPU {Share(p),6:0.00}% of a core   resident {first:0.0} -> {lastRss:0.0} MiB, " +
                                  $"slope {slope:+0.000;-0.000} MB/min ({late:+0.000;-0.000} over the second half)");
            }
            Console.WriteLine($"  idle client / drawing every frame: {Share(client) / Math.Max(1e-9, Share(drawing)):0.00}x CPU");
            Console.WriteLine($"  idle client / sample scene floor:  {Share(client) / Math.Max(1e-9, Share(floor)):0.00}x CPU");
            bool lost = client.Lines.Any(l => l.Contains("[Network] connection lost", StringComparison.Ordinal));
            Console.WriteLine($"  idle client still connected: {(lost ? "no" : "yes")}");
            return lost ? 1 : 0;
        }
        finally
        {
            foreach (var p in peers) Stop(p.Process);
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Least-squares slope of resident memory in MB (10^6 bytes) a minute, and the first and last sample in MiB.</summary>
    internal static (double slope, double first, double last) Slope(IReadOnlyList<(double t, double rss)> samples)
    {
        if (samples.Count < 2) return (0, samples.Count > 0 ? samples[0].rss : 0, samples.Count > 0 ? samples[^1].rss : 0);
        double mt = samples.Average(s => s.t), mr = samples.Average(s => s.rss);
        double num = samples.Sum(s => (s.t - mt) * (s.rss - mr)), den = samples.Sum(s => (s.t - mt) * (s.t - mt));
        double mibPerSecond = den > 0 ? num / den : 0;
        return (mibPerSecond * 60 * 1024 * 1024 / 1e6, samples[0].rss, samples[^1].rss);
    }

    private static Peer Start(string name, string player, string? server, string? playerName, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(player);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (server != null) psi.Environment["CORVEL_GAME_SERVER"] = server;
        if (playerName != null) psi.Environment["CORVEL_PLAYER_NAME"] = playerName;
        psi.Environment.Remove("CORVEL_GAME_ADDRESS");
        psi.Environment.Remove("CORVEL_LOG");
        var process = Process.Start(psi)!;
        var lines = new ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new Peer(name, process, lines);
    }

    private static bool WaitFor(Peer p, string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (p.Lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            if (p.Process.HasExited) return false;
            Thread.Sleep(50);
        }
        return false;
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    /// <summary>The player built beside this benchmark's configuration (src/Corvel.Player/bin/CFG/TFM).</summary>
    private static string PlayerDll()
    {
        var tool = DemoLoadTest.ToolDll();
        var dir = new DirectoryInfo(Path.GetDirectoryName(tool)!);
        string tfm = dir.Name, cfg = dir.Parent!.Name;
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var path = Environment.GetEnvironmentVariable("CORVEL_PLAYER") is { Length: > 0 } given
            ? given : Path.Combine(root, "src", "Corvel.Player", "bin", cfg, tfm, "corvel-player.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("build src/Corvel.Player first", path);
        return path;
    }
}
