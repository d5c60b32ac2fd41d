using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvel.Engine;

namespace Corvel.Bench;

/// <summary>
/// Loads 1,000 assets from 100 bundles (90 of them sharing 10 dependency bundles) through the
/// resource manager, with frames stepped unpaced, and the same assets by loading the bundles
/// straight from the engine, in the same process; prints the CPU time per asset of both and their
/// ratio, and the managed memory before, after loading, and after the references are given back and
/// the unused-bundle sweep ran. Run: dotnet run -c Release --project bench/Corvel.Bench -- resources [rounds]
/// </summary>
public static class ResourceLoadBench
{
    private const int Shared = 10, Bundles = 100, AssetsPerBundle = 10;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 7;
        var dir = Path.Combine(Path.GetTempPath(), "corvel-bench-res-" + Environment.ProcessId) + "/";
        Directory.CreateDirectory(dir);
        try
        {
            AppConst.DebugMode = false;
            AppConst.UpdateMode = false;
            AppConst.StandaloneDebugMode = true;
            PackContext.Current = new PackContext { DataPath = dir };
            var names = Write(dir);
            var direct = new List<double>();
            var managed = new List<double>();
            long baseline = 0, loaded = 0, swept = 0;
            for (int i = 0; i < rounds + 1; i++)
            {
                var d = Direct(dir, names);
                var (m, b, l, s) = ThroughManager(names);
                if (i == 0) continue;  // warm-up round
                direct.Add(d);
                managed.Add(m);
                (baseline, loaded, swept) = (b, l, s);
            }
            double md = Median(direct), mm = Median(managed);
            Console.WriteLine($"resources: {Bundles} bundles, {Bundles * AssetsPerBundle} assets, {rounds} rounds (median)");
            Console.WriteLine($"  direct engine loads   {md:F2} us CPU per asset");
            Console.WriteLine($"  ResourceManager       {mm:F2} us CPU per asset");
            Console.WriteLine($"  ratio                 {mm / md:F2}x (goal <= 1.30x)");
            Console.WriteLine($"  managed memory        baseline {baseline / 1024} KB, loaded {loaded / 1024} KB, after release and sweep {swept / 1024} KB");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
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

    /// <summary>Dependencies first, each bundle once, every asset of every bundle; then everything unloaded.</summary>
    private static double Direct(string dir, string[] names)
    {
        var start = CpuMicroseconds();
        var open = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        int got = 0;
        for (int i = 0; i < Bundles; i++)
        {
            foreach (var d in Deps(i).Append(BundleName(i)))
                if (!open.ContainsKey(d)) open[d] = AssetBundle.LoadFromFile(dir + Util.GetAssetsBundlePath(d))!;
            var bundle = open[BundleName(i)];
            foreach (var n in names) if (bundle.LoadAsset(n, typeof(TextAsset)) != null) got++;
        }
        var cpu = CpuMicroseconds() - start;
        foreach (var b in open.Values) b.Unload(true);
        if (got != Bundles * AssetsPerBundle) throw new InvalidOperationException("direct loading missed assets");
        return cpu / got;
    }

    private static (double perAsset, long baseline, long loaded, long swept) ThroughManager(string[] names)
    {
        AppFacade.Reset();
        var engine = Corvel.Engine.Engine.Create();
        var res = AppFacade.Instance.AddManager<ResourceManager>("ResourceManager");
        res.Initialize();
        engine.Step(1 / 60f);
        res.m_last_check_bundle_time = Time.unscaledTime;
        long baseline = GC.GetTotalMemory(true);

        var start = CpuMicroseconds();
        int answered = 0, got = 0;
        for (int i = 0; i < Bundles; i++)
            res.LoadAsset(BundleName(i), names, typeof(TextAsset), assets =>
            {
                answered++;
                got += assets?.Count(a => a != null) ?? 0;
            }, null, (uint)AssetsLoadLevel.NORMAL);
        while (answered < Bundles) engine.Step(1 / 60f);
        var cpu = CpuMicroseconds() - start;
        if (got != Bundles * AssetsPerBundle) throw new InvalidOperationException("the resource manager missed assets");
        long loaded = GC.GetTotalMemory(true);

        // Each answered request holds one reference: given back, the panels go and release their shared
        // bundles. Then a minute and more of frames, so the unused-bundle sweep has run too.
        for (int i = Bundles - 1; i >= 0; i--) res.UnloadAssetBundle(BundleName(i), true, 1);
        for (int i = 0; i < 200; i++) engine.Step(1 / 3f);
        if (res.m_LoadedAssetBundles.Count != 0) throw new InvalidOperationException("bundles left after the sweep");
        AppFacade.Reset();
        Corvel.Engine.Engine.Create();
        long swept = GC.GetTotalMemory(true);
        return (cpu / got, baseline, loaded, swept);
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }
}
