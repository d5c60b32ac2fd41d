using System.Diagnostics;
using System.Globalization;
using Corvel.Engine;
using Corvel.Tools;

namespace Corvel.Bench;

/// <summary>
/// <c>update [ROUNDS] [small|large|all] [frame]</c>: a resource update from <c>corvel serve</c> (its own
/// process, on loopback) against a plain HttpClient loop fetching the same files into a data folder in
/// the same run (as many at once as the update's download limit, each file written whole). Two sets:
/// 2,000 files of 20 KB and 50 files of 2 MB. The update runs with chained starts ("frame" runs the
/// default, one start per frame), once with frames paced at 60 per second and once stepped back to
/// back; every file is verified against its digest, written to a temporary name and moved into place,
/// and its row recorded in the pack database. The frames are those the start-up loop gives the update.
/// Each round runs three passes and prints the throughputs and the ratios update/plain of the download
/// phase (the frame that starts the first download, or the first download begun beside the head files,
/// to the step that records the last row) and of the
/// whole update (version list to the database closed); the end prints the median and spread of each ratio.
/// </summary>
public static class UpdateThroughputBench
{
    private sealed record FileSet(string Name, int Files, int Size);

    private static readonly FileSet[] Sets = [new("2000 x 20 KB", 2000, 20 * 1024), new("50 x 2 MB", 50, 2 * 1024 * 1024)];

    public static int Run(string[] args)
    {
        var rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 5;
        var which = args.Length > 1 ? args[1] : "all";
        var chained = !(args.Length > 2 && args[2] == "frame");
        EngineLog.Message += (level, text) => { if (level == LogLevel.Error) Console.Error.WriteLine(text); };
        Console.WriteLine($"update benchmark: {rounds} rounds, {(chained ? "chained starts" : "one start per frame")}, load average {LoadAverage()}");
        foreach (var set in Sets)
        {
            if (which == "small" && set.Files != 2000 || which == "large" && set.Files != 50) continue;
            RunSet(set, rounds, chained);
        }
        Console.WriteLine($"load average at the end {LoadAverage()}");
        return 0;
    }

    private static void RunSet(FileSet set, int rounds, bool chained)
    {
        var root = Path.Combine(Path.GetTempPath(), "corvel-update-bench-" + Guid.NewGuid().ToString("N")[..8]) + "/";
        try
        {
            var paths = WriteSources(root, set);
            new PackBuilder().Build(root + "src", root + "out");
            using var server = new CdnProcess(DemoLoadTest.ToolDll(), root + "out/cdn");
            var ratios = new Dictionary<string, List<double>>();
            Console.WriteLine($"{set.Name}: {set.Files * (long)set.Size / 1e6:F1} MB served by corvel serve at {server.BaseUrl}");
            // One warm-up of each kind: JIT, connections, the server's page cache.
            Plain(server.BaseUrl, paths, root + "warm-plain/");
            Update(server.BaseUrl, root + "warm-update/", set.Files, paced: false, chained);
            // Each round measures three times: a single run of a second or less on a shared machine says
            // more about its neighbours than about the update.
            const int repeats = 3;
            var mb = set.Files * (double)set.Size / 1e6;
            for (var run = 0; run < rounds * repeats; run++)
            {
                var round = $"{run / repeats + 1}.{run % repeats + 1}";
                var plain = Timed(() => Plain(server.BaseUrl, paths, root + $"plain{run}/"));
                var unpaced = Timed(() => Sampled(() => Update(server.BaseUrl, root + $"unpaced{run}/", set.Files, paced: false, chained)));
                var plain2 = Timed(() => Plain(server.BaseUrl, paths, root + $"plain{run}b/"));
                var paced = Timed(() => Sampled(() => Update(server.BaseUrl, root + $"paced{run}/", set.Files, paced: true, chained)));
                // The folders of this run go before the next: pages still being written out to disk would
                // otherwise load whichever run comes next.
                foreach (var folder in new[] { $"plain{run}/", $"unpaced{run}/", $"plain{run}b/", $"paced{run}/" }) Remove(root + folder);
                // Each update is held against the mean of the plain runs around it.
                var plainSeconds = (plain.Value + plain2.Value) / 2;
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                    "  round {0}: plain {1:F0} MB/s | unpaced download {2:F0} MB/s ({3:P0}), whole {4:P0}, first download at {15:F1} ms | paced download {5:F0} MB/s ({6:P0}), whole {7:P0}, {8} frames, first download at {16:F1} ms | plain/plain {9:P0} | gc pause ms (collections 0/1/2, allocated) plain {10}, {11}, unpaced {12}, paced {13} | load {14}",
                    round, mb / plainSeconds, mb / unpaced.Value.Download, plainSeconds / unpaced.Value.Download, plainSeconds / unpaced.Value.Whole,
                    mb / paced.Value.Download, plainSeconds / paced.Value.Download, plainSeconds / paced.Value.Whole, paced.Value.Frames,
                    plain2.Value / plain.Value, plain.Gc, plain2.Gc, unpaced.Gc, paced.Gc, LoadAverage(), unpaced.Value.FirstDownload * 1000, paced.Value.FirstDownload * 1000));
                Add(ratios, "paced first download ms", paced.Value.FirstDownload * 1000);
                Add(ratios, "unpaced download", plainSeconds / unpaced.Value.Download);
                Add(ratios, "unpaced whole", plainSeconds / unpaced.Value.Whole);
                Add(ratios, "paced download", plainSeconds / paced.Value.Download);
                Add(ratios, "paced whole", plainSeconds / paced.Value.Whole);
                // The same measure between the two plain runs of the round: how far two runs of one and the
                // same loop differ here, the floor under the spread of every ratio above.
                Add(ratios, "plain (first run)", plain2.Value / plain.Value);
            }
            if (s_sampler != null)
            {
                Console.WriteLine($"  {set.Name}: allocations of the updates, sampled by type, over all rounds:");
                foreach (var line in s_sampler.Top(25)) Console.WriteLine("    " + line);
                s_sampler.Dispose();
                s_sampler = new AllocationSampler();
            }
            Console.WriteLine($"  {set.Name}, {rounds * repeats} rounds; each figure is throughput as a share of the plain loop's (the mean of the two plain runs around it): median, middle half of the rounds, all rounds");
            foreach (var (name, values) in ratios)
            {
                values.Sort();
                var ms = name.EndsWith(" ms", StringComparison.Ordinal);
                Console.WriteLine(string.Format(CultureInfo.InvariantCulture, ms
                        ? "  {0,-26}: median {1,4:F1}, middle half {2:F1}..{3:F1}, all {4:F1}..{5:F1} (from the version list's request)"
                        : "  {0,-26} / plain: median {1,4:P0}, middle half {2:P0}..{3:P0}, all {4:P0}..{5:P0}",
                    name, Quantile(values, 0.5), Quantile(values, 0.25), Quantile(values, 0.75), values[0], values[^1]));
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>With <c>CORVEL_BENCH_ALLOCS=1</c>, what the update passes allocate, by type.</summary>
    private static AllocationSampler? s_sampler = Environment.GetEnvironmentVariable("CORVEL_BENCH_ALLOCS") == "1" ? new AllocationSampler() : null;

    private static T Sampled<T>(Func<T> pass)
    {
        if (s_sampler != null) s_sampler.Enabled = true;
        try { return pass(); }
        finally { if (s_sampler != null) s_sampler.Enabled = false; }
    }

    /// <summary>The value of a sorted list at share <paramref name="q"/> of its length (linear between neighbours).</summary>
    private static double Quantile(List<double> sorted, double q)
    {
        var at = q * (sorted.Count - 1);
        var low = (int)Math.Floor(at);
        var high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    private readonly record struct Pass<T>(T Value, double GcPauseMs, string Collections, long Allocated)
    {
        /// <summary>GC pause of the pass in milliseconds, its collections by generation (0/1/2) and the bytes it allocated, in MB.</summary>
        public string Gc => string.Format(CultureInfo.InvariantCulture, "{0:F1} ({1}, {2:F1} MB)", GcPauseMs, Collections, Allocated / 1e6);
    }

    /// <summary>
    /// One timed pass, started from the same ground for each side: the files earlier passes wrote are
    /// on the disk (none is written back during this pass) and their garbage is collected.
    /// </summary>
    private static Pass<T> Timed<T>(Func<T> pass)
    {
        Sync();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var pause = GC.GetTotalPauseDuration();
        var counts = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        var value = pass();
        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        var collections = string.Join('/', counts.Select((c, g) => GC.CollectionCount(g) - c));
        return new Pass<T>(value, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds, collections, allocated);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "sync")]
    private static extern void LibcSync();

    private static void Sync()
    {
        if (OperatingSystem.IsLinux()) LibcSync();
    }

    private static void Remove(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); } catch (IOException) { }
    }

    private static void Add(Dictionary<string, List<double>> ratios, string name, double value)
    {
        if (!ratios.TryGetValue(name, out var list)) ratios[name] = list = [];
        list.Add(value);
    }

    private static List<string> WriteSources(string root, FileSet set)
    {
        var random = new Random(1);
        var bytes = new byte[set.Size];
        var paths = new List<string>();
        for (var i = 0; i < set.Files; i++)
        {
            var path = $"rdata/d{i % 40}/f{i}.qvrd";
            Directory.CreateDirectory(Path.GetDirectoryName(root + "src/bench/" + path)!);
            random.NextBytes(bytes);
            File.WriteAllBytes(root + "src/bench/" + path, bytes);
            paths.Add(path);
        }
        return paths;
    }

    /// <summary>The peer: the same files fetched with the same client, 16 at once, each written to its file; seconds.</summary>
    private static double Plain(string cdn, List<string> paths, string data)
    {
        var watch = Stopwatch.StartNew();
        Parallel.ForEachAsync(paths, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (path, token) =>
        {
            var bytes = await HttpTransfer.Client.GetByteArrayAsync(cdn + path + "?v=1", token);
            var target = data + path;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            await File.WriteAllBytesAsync(target, bytes, token);
        }).GetAwaiter().GetResult();
        return watch.Elapsed.TotalSeconds;
    }

    /// <summary>Seconds of the download phase and of the whole update, the frames stepped, and the seconds from the version list's request to the first download.</summary>
    private readonly record struct UpdateTimes(double Download, double Whole, int Frames, double FirstDownload);

    /// <summary>One whole update into a fresh data folder, driven by frames as the start-up loop drives it.</summary>
    private static UpdateTimes Update(string cdn, string data, int files, bool paced, bool chained)
    {
        var context = new PackContext { DataPath = data, ContentPath = data + "no-package/", CdnUrl = cdn };
        context.SetConfig("PackName", "bench");
        context.SetConfig("PatchFileName", "patchs/");
        context.SetConfig("MainQvdb", "_main.qvdb");
        context.SetConfig("HeadDwelk", "_main.dwelk");
        context.SetConfig("Md5FileName", "patchs/version.xml");
        if (chained) context.SetConfig("UpdateChainedStarts", "1");
        PackContext.Current = context;
        var frame = new FramePacer(paced);
        var startedAt = Stopwatch.GetTimestamp();
        var whole = Stopwatch.StartNew();
        var phases = new List<(string, double)>();
        void Phase(string name) => phases.Add((name, whole.Elapsed.TotalMilliseconds));
        var manager = new ResUpdateManager();
        // As the start-up loop steps it: the version-file state asks for the list on entering, and a
        // later frame delivers the answer first and then changes to the update state, whose task
        // prepares the packs; a wait for the end of the frame resumes after that frame's drawing.
        manager.DownLoadVersionFile();
        frame.Next();
        while (true)
        {
            ResRequest.Instance.Update();
            if (manager.VersionFileLoad()) break;
            frame.Next();
        }
        Phase("version list");
        var task = manager.CheckVersionFile();
        var resumedAtEnd = false;
        // The download phase runs from the start of the step (a frame's, or the task's at the end of a
        // frame) that first starts downloads: chained, the task that opens the packs may start them.
        double? downloadStart = null;
        while (true)
        {
            var taskStep = whole.Elapsed.TotalSeconds;
            var more = task.MoveNext();
            if (downloadStart == null && manager.TransfersInFlight + manager.m_loaded_count > 0) downloadStart = taskStep;
            if (!more) break;
            var atEnd = task.Current is WaitForEndOfFrame;
            if (atEnd && !resumedAtEnd)
            {
                resumedAtEnd = true;
                continue;
            }
            frame.Next();
            resumedAtEnd = atEnd;
        }
        Phase("packs prepared (" + manager.m_cur_state + ")");
        frame.Next();
        var downloadEnd = 0.0;
        var state = manager.m_cur_state;
        while (manager.m_cur_state is not (UpdateState.Complate or UpdateState.Errer))
        {
            var stepStart = whole.Elapsed.TotalSeconds;
            if (downloadStart == null && manager.m_cur_state == UpdateState.Update_List) downloadStart = stepStart;
            manager.Update();
            if (downloadStart == null && manager.TransfersInFlight + manager.m_loaded_count > 0) downloadStart = stepStart;
            if (manager.m_cur_state != state) Phase((state = manager.m_cur_state).ToString());
            // It ends with the step that records the last row, before the frame's wait.
            if (manager.m_cur_state == UpdateState.Complate) downloadEnd = whole.Elapsed.TotalSeconds;
            // Chained, the start-up loop's update state moves on (and closes the databases) in the
            // frame the update completes; otherwise on the frame after.
            if (manager.m_cur_state == UpdateState.Complate && chained) break;
            frame.Next();
        }
        var downloadSeconds = downloadStart == null ? 0 : downloadEnd - downloadStart.Value;
        manager.Close();
        Phase("closed");
        var wholeSeconds = whole.Elapsed.TotalSeconds;
        if (Environment.GetEnvironmentVariable("CORVEL_BENCH_PHASES") == "1")
            Console.WriteLine("    " + (paced ? "paced" : "unpaced") + ": " + string.Join(", ", phases.Select(p => $"{p.Item1} {p.Item2:F0} ms")));
        // Chained, downloads may begin on the head file's transfer thread, before any step: the phase then starts with the first of them.
        if (manager.EarlyStartTimestamp != 0)
        {
            var early = (manager.EarlyStartTimestamp - startedAt) / (double)Stopwatch.Frequency;
            if (downloadStart == null || early < downloadStart) downloadSeconds = downloadEnd - (downloadStart = early).Value;
        }
        if (manager.m_loaded_count != files) throw new InvalidOperationException($"update ended with {manager.m_loaded_count} of {files} files");
        return new UpdateTimes(downloadSeconds, wholeSeconds, frame.Count, downloadStart ?? wholeSeconds);
    }

    /// <summary>Frame steps: at 60 per second when paced (sleeping out the rest of each frame), else back to back.</summary>
    private sealed class FramePacer(bool paced)
    {
        private readonly Stopwatch m_clock = Stopwatch.StartNew();
        private double m_next = 1 / 60.0;
        public int Count { get; private set; }

        public void Next()
        {
            Count++;
            if (!paced) return;
            var wait = m_next - m_clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            m_next += 1 / 60.0;
        }
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary><c>corvel serve DIR --port 0</c> in its own process.</summary>
    private sealed class CdnProcess : IDisposable
    {
        private readonly Process m_process;

        public CdnProcess(string toolDll, string dir)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { toolDll, "serve", dir, "--port", "0" }) psi.ArgumentList.Add(a);
            psi.Environment.Remove("LD_PRELOAD");
            // A benchmark run under a tracer: the server is not the process being traced.
            psi.Environment.Remove("DOTNET_DiagnosticPorts");
            m_process = Process.Start(psi)!;
            var line = m_process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("corvel serve did not start");
            const string prefix = "serving ";
            if (!line.StartsWith(prefix, StringComparison.Ordinal)) throw new InvalidOperationException("corvel serve said: " + line);
            BaseUrl = line[prefix.Length..].Trim();
            if (!BaseUrl.EndsWith('/')) BaseUrl += "/";
            _ = m_process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        }

        public string BaseUrl { get; }

        public void Dispose()
        {
            if (!m_process.HasExited)
            {
                m_process.Kill();
                m_process.WaitForExit(5000);
            }
            m_process.Dispose();
        }
    }
}
