using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using Corvel.Engine;

namespace Corvel.Bench;

/// <summary>
/// Loads 1,000 assets from 100 bundles (90 of them sharing 10 dependency bundles) through the
/// resource manager, with frames stepped unpaced, and the same assets of the same bundle files by
/// loading the bundles straight from the engine, in the same process, round after round (warm-up
/// rounds first, for at least two seconds; the order of the two alternates so neither always runs second).
///
/// Each timed part starts from a full collection and runs inside a no-collection region, so neither
/// pays for a collection that the other's garbage brought due; what each allocates (the driver of
/// later collections) is printed beside its CPU time. Prints the CPU time per asset of both (this
/// thread's CPU clock; median, min and max over the rounds), the median and spread of the per-round
/// ratios, and the manager's managed memory before loading, loaded, and after every reference was given
/// back and the unused-bundle sweep ran (the manager still alive), then what a second load and sweep
/// in the same manager adds to that.
/// Run: dotnet run -c Release --project bench/Corvel.Bench -- resources [rounds]
/// </summary>
public static class ResourceLoadBench
{
    private const int Shared = 10, Bundles = 100, AssetsPerBundle = 10, Assets = Bundles * AssetsPerBundle;
    private const long NoCollectionBudget = 64L << 20;
    private const int MinWarmRounds = 70, QuietWarmRounds = 5, MaxWarmRounds = 400;
    private static readonly TimeSpan MinWarmTime = TimeSpan.FromSeconds(2);

    private readonly record struct Sample(double CpuPerAsset, double BytesPerAsset, bool Collected);

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 7;
        var dir = Path.Combine(Path.GetTempPath(), "corvel-bench-res-" + Environment.ProcessId) + "/";
        Directory.CreateDirectory(dir);
        try
        {
            AppConst.DebugMode = false;
            AppConst.UpdateMode = false;
            AppConst.StandaloneDebugMode = true;
            PackContext.Current = new PackContext { DataPath = dir };
            var names = Write(dir);
            var direct = new List<Sample>();
            var managed = new List<Sample>();
            var ratios = new List<double>();
            var memory = new List<Memory>();
            // Warm-up: both paths run until the runtime has compiled their hot code fully. Code run once
            // a round (the timed loops themselves) is promoted only after 30 calls, and with profile-guided
            // compilation twice, so the rounds go on past that until no method was compiled for a while.
            var warm = Stopwatch.StartNew();
            int warmRounds = 0, quietRounds = 0;
            long compiled = JitInfo.GetCompiledMethodCount();
            while (warmRounds < MinWarmRounds || warm.Elapsed < MinWarmTime || quietRounds < QuietWarmRounds)
            {
                Direct(dir, names);
                ThroughManager(names);
                warmRounds++;
                long now = JitInfo.GetCompiledMethodCount();
                quietRounds = now == compiled ? quietRounds + 1 : 0;
                compiled = now;
                if (warmRounds >= MaxWarmRounds) break;
            }
            for (int i = 1; i < rounds + 1; i++)
            {
                Sample d, m;
                Memory mem;
                if (i % 2 == 0)
                {
                    d = Direct(dir, names);
                    (m, mem) = ThroughManager(names);
                }
                else
                {
                    (m, mem) = ThroughManager(names);
                    d = Direct(dir, names);
                }
                direct.Add(d);
                managed.Add(m);
                ratios.Add(m.CpuPerAsset / d.CpuPerAsset);
                memory.Add(mem);
            }

            Console.WriteLine($"resources: {Bundles} bundles, {Assets} assets, {rounds} rounds after {warmRounds} warm-up rounds; load average {LoadAverage()}");
            Console.WriteLine("                        CPU us per asset (median  min  max)   allocated bytes per asset");
            Print("direct engine loads", direct);
            Print("ResourceManager", managed);
            var rs = ratios.Order().ToArray();
            Console.WriteLine($"  ratio                 {Median(ratios):F2}x per-round median (min {rs[0]:F2}x, max {rs[^1]:F2}x; goal <= 1.30x)");
            Console.WriteLine($"  allocation ratio      {Median(managed.Select(s => s.BytesPerAsset).ToList()) / Median(direct.Select(s => s.BytesPerAsset).ToList()):F2}x");
            int collected = direct.Concat(managed).Count(s => s.Collected);
            if (collected > 0) Console.WriteLine($"  note: {collected} timed parts saw a collection despite the no-collection region");
            var last = memory[^1];
            Console.WriteLine($"  managed memory        baseline {last.Baseline / 1024.0:F1} KB, loaded {last.Loaded / 1024.0:F1} KB, after release and sweep {last.Swept / 1024.0:F1} KB");
            Console.WriteLine($"  after sweep - baseline  median {Median(memory.Select(x => (x.Swept - x.Baseline) / 1024.0).ToList()):F1} KB " +
                              $"(min {memory.Min(x => x.Swept - x.Baseline) / 1024.0:F1}, max {memory.Max(x => x.Swept - x.Baseline) / 1024.0:F1}): the names of the bundles seen");
            Console.WriteLine($"  second load and sweep   median {Median(memory.Select(x => (x.Again - x.Swept) / 1024.0).ToList()):F1} KB " +
                              $"(min {memory.Min(x => x.Again - x.Swept) / 1024.0:F1}, max {memory.Max(x => x.Again - x.Swept) / 1024.0:F1}) more than after the first sweep");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Print(string what, List<Sample> samples)
    {
        var cpu = samples.Select(s => s.CpuPerAsset).Order().ToArray();
        Console.WriteLine($"  {what,-22}{Median(cpu.ToList()),8:F2} {cpu[0],6:F2} {cpu[^1],6:F2}{"",18}{Median(samples.Select(s => s.BytesPerAsset).ToList()),8:F0}");
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string BundleName(int i) => i < Shared ? $"rdata/common{i}.qvrd" : $"rdata/ui/panel{i}.qvrd";

    private static string[] Deps(int i) => i < Shared ? [] : [BundleName(i % Shared), BundleName((i + 3) % Shared)];

    private static string[] Write(string dir)
    {
        var manifest = new AssetBundleManifest();
        var random = new Random(3);
        for (int i = 0; i < Bundles; i++)
        {
            var writer = new AssetBundleWriter(BundleName(i));
            foreach (var d in Deps(i)) writer.AddDependency(d);
            for (int a = 0; a < AssetsPerBundle; a++)
            {
                var bytes = new byte[2048];
                random.NextBytes(bytes);
                writer.AddBytes($"asset{a}.bytes", bytes);
            }
            writer.Save(dir + Util.GetAssetsBundlePath(BundleName(i)));
            manifest.Add(BundleName(i), Deps(i));
        }
        new AssetBundleWriter(AppConst.StreamingAssets).AddManifest(manifest).Save(dir + AppConst.StreamingAssets);
        return Enumerable.Range(0, AssetsPerBundle).Select(a => $"asset{a}.bytes").ToArray();
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;  // CLOCK_THREAD_CPUTIME_ID

    /// <summary>CPU time of the calling thread (both loaders run on it), so the runtime's own background work does not count.</summary>
    private static double CpuMicroseconds()
    {
        if (OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out var t) == 0) return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalMicroseconds;
    }

    private static void FullCollection()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>The same start for both timed parts: a full collection, then no collection until <see cref="EndTimed"/>.</summary>
    private static (double Cpu, long Allocated, int Collections) BeginTimed()
    {
        FullCollection();
        GC.TryStartNoGCRegion(NoCollectionBudget);
        return (CpuMicroseconds(), GC.GetAllocatedBytesForCurrentThread(), GC.CollectionCount(0));
    }

    private static Sample EndTimed((double Cpu, long Allocated, int Collections) start, int assets)
    {
        var cpu = CpuMicroseconds() - start.Cpu;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - start.Allocated;
        bool collected = GC.CollectionCount(0) != start.Collections;
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        return new Sample(cpu / assets, (double)allocated / assets, collected);
    }

    /// <summary>Dependencies first, each bundle once, every asset of every bundle; then everything unloaded.</summary>
    private static Sample Direct(string dir, string[] names)
    {
        var start = BeginTimed();
        var open = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        int got = 0;
        for (int i = 0; i < Bundles; i++)
        {
            foreach (var d in Deps(i).Append(BundleName(i)))
                if (!open.ContainsKey(d)) open[d] = AssetBundle.LoadFromFile(dir + Util.GetAssetsBundlePath(d))!;
            var bundle = open[BundleName(i)];
            foreach (var n in names) if (bundle.LoadAsset(n, typeof(TextAsset)) != null) got++;
        }
        var sample = EndTimed(start, Math.Max(got, 1));
        foreach (var b in open.Values) b.Unload(true);
        if (got != Assets) throw new InvalidOperationException("direct loading missed assets");
        return sample;
    }

    private readonly record struct Memory(long Baseline, long Loaded, long Swept, long Again);

    private static (Sample, Memory) ThroughManager(string[] names)
    {
        AppFacade.Reset();
        var engine = Corvel.Engine.Engine.Create();
        var res = AppFacade.Instance.AddManager<ResourceManager>("ResourceManager");
        res.Initialize();
        engine.Step(1 / 60f);
        res.m_last_check_bundle_time = Time.unscaledTime;
        long baseline = GC.GetTotalMemory(true);

        int answered = 0, got = 0;
        Action<object?[]?> answer = assets =>
        {
            answered++;
            if (assets != null) foreach (var a in assets) if (a != null) got++;
        };
        var start = BeginTimed();
        for (int i = 0; i < Bundles; i++)
            res.LoadAsset(BundleName(i), names, typeof(TextAsset), answer, null, (uint)AssetsLoadLevel.NORMAL);
        while (answered < Bundles) engine.Step(1 / 60f);
        var sample = EndTimed(start, Math.Max(got, 1));
        if (got != Assets) throw new InvalidOperationException("the resource manager missed assets");
        long loaded = GC.GetTotalMemory(true);

        ReleaseAndSweep(res, engine);
        long swept = GC.GetTotalMemory(true);

        // The same again in the same manager: what the first sweep left must not grow.
        answered = got = 0;
        for (int i = 0; i < Bundles; i++)
            res.LoadAsset(BundleName(i), names, typeof(TextAsset), answer, null, (uint)AssetsLoadLevel.NORMAL);
        while (answered < Bundles) engine.Step(1 / 60f);
        if (got != Assets) throw new InvalidOperationException("the resource manager missed assets the second time");
        ReleaseAndSweep(res, engine);
        long again = GC.GetTotalMemory(true);
        GC.KeepAlive(res);
        return (sample, new Memory(baseline, loaded, swept, again));
    }

    /// <summary>
    /// Each answered request holds one reference: given back, the panels go and release their shared
    /// bundles. Then a minute and more of frames, so the unused-bundle sweep has run too.
    /// </summary>
    private static void ReleaseAndSweep(ResourceManager res, Corvel.Engine.Engine engine)
    {
        for (int i = Bundles - 1; i >= 0; i--) res.UnloadAssetBundle(BundleName(i), true, 1);
        for (int i = 0; i < 200; i++) engine.Step(1 / 3f);
        if (res.m_LoadedAssetBundles.Count != 0) throw new InvalidOperationException("bundles left after the sweep");
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
