/*
 * Runs DownLoadResManager against a local CDN server that can delay or cut its answers. A test
 * calls Serve first, because Info needs the server's address, then queues transfers with AddEvent
 * and steps the manager until m_heard holds the expected reports. Finished files wait in a version
 * list until they are written to the download history. The recording context collects the logged
 * errors, which tell an abandoned transfer from a successful one.
 */
using Corvel.Engine;
using Corvel.Tools;

namespace Corvel.Tests.Packs;

public class DownLoadResManagerTests : IAsyncLifetime
{
    private sealed class RecordingContext : PackContext
    {
        public List<string> LuaErrors { get; } = [];
        public override void LuaLogError(string text) { lock (LuaErrors) LuaErrors.Add(text); }
    }

    private readonly TempDir m_dir = new();
    private readonly RecordingContext m_context = new();
    private CdnServer m_server = null!;
    private readonly List<(bool State, int Kb)> m_heard = [];
    private DownLoadResManager m_manager = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(m_dir["cdn"]);
        // Sizes differ by one byte per file, so b0 has 5000 bytes and b4 has 5004.
        for (var i = 0; i < 5; i++) File.WriteAllBytes(m_dir[$"cdn/b{i}.qvrd"], new byte[5000 + i]);
        File.WriteAllBytes(m_dir["cdn/big.qvrd"], new byte[300_000]);
        PackContext.Current = m_context;
        m_manager = new GameObject("downloads").AddComponent<DownLoadResManager>();
        m_manager.SetDownloadFileFunc((state, kb) => m_heard.Add((state, kb)));
        return Task.CompletedTask;
    }

    private void Serve(CdnFaults? faults = null)
    {
        // Port 0 lets the system pick a free port, so BaseUrl is only known after Start.
        m_server = new CdnServer(m_dir["cdn"], 0, faults).Start();
        m_context.CdnUrl = m_server.BaseUrl;
    }

    private DownloadInfo Info(string name, int timeoutMs = 18000) => new()
    {
        server_asset_path = m_server.BaseUrl + name + "?v=3",
        local_asset_path = m_dir["data/rdata/" + name],
        outtime = timeoutMs,
    };

    private void StepUntil(Func<bool> done)
    {
        // When time runs out the loop just ends; the assertions after the call then report what is
        // missing.
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < giveUp)
        {
            m_manager.Step();
            Thread.Sleep(2);
        }
    }

    [Fact]
    public void FinishedFilesAccumulateAndAreRecordedInBatches()
    {
        Serve();
        for (var i = 0; i < 5; i++) m_manager.AddEvent(Info($"b{i}.qvrd"));
        StepUntil(() => m_heard.Count == 5);
        Assert.All(m_heard, h => Assert.True(h.State));
        Assert.Equal(5000, new FileInfo(m_dir["data/rdata/b0.qvrd"]).Length);
        Assert.Equal(5, m_manager.GetVersionFileListCount());
        // Three of the five entries are written in order, so b0 reaches the history while b4 is
        // still among the two waiting.
        m_manager.AutoWriteVersionFile(3);
        Assert.Equal(2, m_manager.GetVersionFileListCount());
        // History entries are the pack paths of the addresses, without the query.
        Assert.True(m_context.ExistDownloadHistory("/b0.qvrd?v=3"));
        Assert.False(m_context.ExistDownloadHistory("/b4.qvrd?v=3"));
        m_manager.AutoWriteAllVersionFile();
        Assert.Equal(0, m_manager.GetVersionFileListCount());
    }

    [Fact]
    public void FileInTheHistoryIsSkipped()
    {
        Serve();
        var info = Info("b1.qvrd");
        // The history is filled through the local path, yet it must match the transfer of the same
        // file: success with 0 KB, no request to the server and nothing new to record.
        m_context.AddDownloadHistory(info.local_asset_path);
        m_manager.AddEvent(info);
        StepUntil(() => m_heard.Count == 1);
        Assert.Equal((true, 0), m_heard.Single());
        Assert.Equal(0, m_server.Hits("/b1.qvrd"));
        Assert.Equal(0, m_manager.GetVersionFileListCount());
    }

    [Fact]
    public void StalledTransferIsAbandoned()
    {
        // The server waits five seconds and the manager only 0.3, so the transfer is given up. It
        // is still reported as true; only the logged error, the empty version list and the absent
        // file show that nothing arrived.
        Serve(new CdnFaults { DelayMs = 5000 });
        m_manager.m_dowmload_timeout = 0.3f;
        m_manager.AddEvent(Info("b2.qvrd"));
        StepUntil(() => m_heard.Count == 1);
        Assert.True(m_heard.Single().State);
        Assert.Contains(m_context.LuaErrors, e => e.StartsWith("auto download res timeout:" + m_server.BaseUrl + "b2.qvrd"));
        Assert.Equal(0, m_manager.GetVersionFileListCount());
        Assert.False(File.Exists(m_dir["data/rdata/b2.qvrd"]));
    }

    [Theory]
    [InlineData("missing.qvrd", 0.0)]
    [InlineData("big.qvrd", 1.0)]
    public void FailedTransferReportsFalseAndLeavesNoFile(string name, double truncate)
    {
        // The missing file fails with no truncation at all; for the big one a rate of 1.0 cuts
        // every body short.
        Serve(new CdnFaults { TruncateRate = truncate });
        m_manager.AddEvent(Info(name));
        StepUntil(() => m_heard.Count == 1);
        Assert.False(m_heard.Single().State);
        Assert.Contains(m_context.LuaErrors, e => e.StartsWith("DownloadFileCompleted download error:"));
        Assert.False(File.Exists(m_dir["data/rdata/" + name]));
        // The whole folder is listed, so a leftover temporary file would fail the test too.
        Assert.Empty(Directory.Exists(m_dir["data/rdata"]) ? Directory.GetFiles(m_dir["data/rdata"]) : []);
    }

    [Fact]
    public void CheckDownloadFileAbandonsAMatchingTransfer()
    {
        Serve(new CdnFaults { DelayMs = 5000 });
        m_manager.AddEvent(Info("b3.qvrd"));
        // The transfer must be under way before the check, since CheckDownloadFile is tested
        // against m_current_res.
        StepUntil(() => m_manager.m_current_res != null);
        m_manager.CheckDownloadFile("nothing-like-it");
        Assert.NotNull(m_manager.m_current_res);
        m_manager.CheckDownloadFile("b3.qvrd");
        StepUntil(() => m_heard.Count == 1);
        Assert.True(m_heard.Single().State);
    }

    public async Task DisposeAsync()
    {
        // A count far above what a test queues flushes the waiting entries while the recording
        // context is still current. The server stops before the folder it serves is deleted, and
        // it is null if a test never called Serve.
        m_manager.AutoWriteVersionFile(9999);
        if (m_server != null) await m_server.DisposeAsync();
        PackContext.Current = new PackContext();
        m_dir.Dispose();
    }
}
