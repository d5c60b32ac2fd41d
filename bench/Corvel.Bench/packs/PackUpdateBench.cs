/*
 * Setup writes the source files, builds the pack from them and serves the result on a local
 * CdnServer that both benchmarks download from. Each call writes into a new data folder, so it
 * finds nothing left by an earlier pass. UpdateManager makes its own PackContext current, then
 * drives ResUpdateManager by hand: request the version list, pump requests until it arrives, run
 * the check task to its end, and step Update until it completes or fails.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Corvel.Engine;
using Corvel.Tools;

namespace Corvel.Bench;

/// <summary>
/// An update of 2,000 files of 20 KB from the loopback CDN, against a plain parallel HttpClient
/// download of the same files (same parallelism, also written to disk) in the same run. Frames are
/// stepped as fast as they come: the manager starts at most one download per frame.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class PackUpdateBench
{
    /// <summary>
    /// With Size this makes 2,000 x 20,480 bytes, about 41 MB for each operation.
    /// </summary>
    private const int Files = 2000;
    private const int Size = 20 * 1024;
    private string m_root = "";
    private CdnServer m_server = null!;
    private List<string> m_paths = [];
    private int m_iteration;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.Message += (level, text) => { if (level == LogLevel.Error) Console.Error.WriteLine(text); };
        m_root = Path.Combine(Path.GetTempPath(), "corvel-bench-" + Guid.NewGuid().ToString("N")[..8]) + "/";
        // The fixed seed gives the same file contents on every run, and random bytes hardly
        // compress.
        var random = new Random(1);
        for (var i = 0; i < Files; i++)
        {
            var path = $"src/bench/rdata/d{i % 40}/f{i}.qvrd";
            Directory.CreateDirectory(Path.GetDirectoryName(m_root + path)!);
            var bytes = new byte[Size];
            random.NextBytes(bytes);
            File.WriteAllBytes(m_root + path, bytes);
            // The request path drops the src/bench/ prefix: src/bench/rdata/d1/f41.qvrd is fetched
            // as rdata/d1/f41.qvrd.
            m_paths.Add($"rdata/d{i % 40}/f{i}.qvrd");
        }
        new PackBuilder().Build(m_root + "src", m_root + "out");
        m_server = new CdnServer(m_root + "out/cdn").Start();
    }

    private string FreshDataDir() => m_root + "data" + Interlocked.Increment(ref m_iteration) + "/";

    [Benchmark(Baseline = true)]
    public async Task PlainParallelHttpClient()
    {
        var data = FreshDataDir();
        await Parallel.ForEachAsync(m_paths, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (path, token) =>
        {
            var bytes = await HttpTransfer.Client.GetByteArrayAsync(m_server.BaseUrl + path + "?v=1", token);
            var target = data + path;
            // CreateDirectory does nothing when the folder exists, so parallel downloads into the
            // same one of the 40 folders don't collide.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            await File.WriteAllBytesAsync(target, bytes, token);
        });
    }

    /// <summary>Downloads started per frame: the default one, and as many as the download limit.</summary>
    [Params(1, 16)]
    public int StartsPerFrame;

    [Benchmark]
    public void UpdateManager()
    {
        var context = new PackContext { DataPath = FreshDataDir(), ContentPath = m_root + "content/", CdnUrl = m_server.BaseUrl };
        context.SetConfig("PackName", "bench");
        context.SetConfig("PatchFileName", "patchs/");
        context.SetConfig("MainQvdb", "_main.qvdb");
        context.SetConfig("HeadDwelk", "_main.dwelk");
        context.SetConfig("Md5FileName", "patchs/version.xml");
        context.SetConfig("UpdateStartsPerFrame", StartsPerFrame.ToString());
        PackContext.Current = context;
        var manager = new ResUpdateManager();
        // The list must have arrived before CheckVersionFile is called, so the loop below pumps
        // requests without sleeping until VersionFileLoad returns true.
        manager.DownLoadVersionFile();
        while (!manager.VersionFileLoad()) ResRequest.Instance.Update();
        // The task advances only through MoveNext. Its yielded values are ignored, so a wait it
        // asks for costs no frame here.
        var task = manager.CheckVersionFile();
        while (task.MoveNext()) { }
        while (manager.m_cur_state is not (UpdateState.Complate or UpdateState.Errer)) manager.Update();
        manager.Close();
        // The loop above also ends on Errer, so the count decides: an update that stops at 1,999
        // files throws instead of passing as a fast result.
        if (manager.m_loaded_count != Files) throw new InvalidOperationException($"update ended with {manager.m_loaded_count} files");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server is stopped first, blocking until it is done, because it serves from the
        // folder deleted next.
        m_server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(m_root, true);
    }
}
