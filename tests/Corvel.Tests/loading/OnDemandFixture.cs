/*
 * Sets up a server with published bundles and a client that has finished its update, then offers
 * ways to restart the client, step frames and search logged errors. The constructor's order
 * matters: bundles are written as sources before Build, the update runs next, and the manifest is
 * saved to the data directory before StartClient initialises a manager from it. Managers, loaded
 * bundles and the download history are process-wide, so StartClient and DisposeAsync reset them.
 */
using Corvel.Engine;
using Corvel.Tests.Packs;
using Corvel.Tests.Shell;
using Corvel.Tools;

namespace Corvel.Tests.Loading;

/// <summary>
/// Bundles published in the asset-bundle pack of a loopback CDN and left out of the start-up update,
/// a client whose update has run, and a resource manager in update mode over its data directory.
/// </summary>
public sealed class OnDemandFixture : IAsyncDisposable
{
    public ShellSandbox Box { get; } = new();
    public UpdateFixture Update { get; }
    public AssetBundleManifest Manifest { get; } = new();
    /// <summary>
    /// Set by StartClient, which the constructor calls, and replaced on each later call; a
    /// reference kept from before a restart points to the removed manager.
    /// </summary>
    public ResourceManager Res { get; private set; } = null!;
    /// <summary>
    /// Guarded by a lock on the list itself, because messages can be logged while the test thread
    /// is reading.
    /// </summary>
    public List<string> Errors { get; } = [];
    /// <summary>
    /// Keyed by the logical bundle name, not by the stored path that LocalFile derives from it.
    /// </summary>
    public Dictionary<string, byte[]> Published { get; } = new(StringComparer.Ordinal);

    public OnDemandFixture(CdnFaults? faults = null, params string[] bundles)
    {
        EngineLog.Message += OnLog;
        AppConst.DebugMode = false;
        AppConst.LoadResWaitNextFrame = true;
        Update = new UpdateFixture(faults, filesPerPack: 1, fileSize: 100);
        foreach (var b in bundles)
        {
            var writer = new AssetBundleWriter(b).AddText("readme", "text of " + b);
            var bytes = writer.ToArray();
            Published[b] = bytes;
            Update.WriteSource("kilnbundle", Util.GetAssetsBundlePath(b)!, bytes);
            // The manifest digest is taken from the very bytes that are published, so an undamaged
            // download matches it.
            Manifest.Add(b, [], Md5Helper.Md5Buffer(bytes));
        }
        Update.Build();
        Update.Context.SetConfig("CheckListUpdate", "kilnbundle");
        Update.Context.UpdateMode = true;
        DownloadHistory.Current = new DownloadHistory();
        // A failed update stops the test here, before it could be mistaken for a loading error.
        Assert.Equal(UpdateState.Complate, Update.RunUpdate());
        new AssetBundleWriter("StreamingAssets").AddManifest(Manifest).Save(Data + "StreamingAssets");
        StartClient();
    }

    public string Data => Update.Data;

    public string LocalFile(string bundle) => Data + Util.GetAssetsBundlePath(bundle);

    /// <summary>A resource manager as a fresh start makes it (the history read from disk).</summary>
    public ResourceManager StartClient()
    {
        if (Res != null) AppFacade.Instance.RemoveManager("ResourceManager");
        AssetBundle.UnloadAllAssetBundles(false);
        // An empty history ensures that entries present after the restart were read from the saved
        // file.
        DownloadHistory.Current = new DownloadHistory();
        Res = AppFacade.Instance.AddManager<ResourceManager>("ResourceManager");
        Res.m_download_history = DownloadHistory.Current;
        // Both timers start from now, so the periodic check and the history save count their
        // intervals from this start.
        Res.m_last_check_bundle_time = Time.unscaledTime;
        Res.m_last_save_download_history_time = Time.unscaledTime;
        Res.ReadDownloadHistory();
        Res.Initialize();
        return Res;
    }

    public bool StepUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Box.Engine.Step(1 / 30f);
            // Downloads progress in real time, so each frame gives them a millisecond.
            Thread.Sleep(1);
        }
        return done();
    }

    public void Frames(int count, float delta = 1 / 30f)
    {
        for (int i = 0; i < count; i++) Box.Engine.Step(delta);
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error) lock (Errors) Errors.Add(text);
    }

    public bool Logged(string part) { lock (Errors) return Errors.Any(e => e.Contains(part, StringComparison.Ordinal)); }

    public async ValueTask DisposeAsync()
    {
        EngineLog.Message -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        await Update.DisposeAsync();
        DownloadHistory.Current = new DownloadHistory();
        Box.Dispose();
    }
}
