using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.Loading;

/// <summary>
/// A sandboxed client with a resource manager over a data directory of bundles written by the bundle
/// writer, and a manifest of their dependencies. Frames are stepped by hand.
/// </summary>
public sealed class LoaderFixture : IDisposable
{
    public ShellSandbox Box { get; } = new();
    public AssetBundleManifest Manifest { get; } = new();
    public ResourceManager Res { get; }
    public List<(LogLevel Level, string Text)> Log { get; } = [];
    public string Data => PackContext.Current.DataPath;

    public LoaderFixture()
    {
        AppConst.DebugMode = false;
        AppConst.UpdateMode = false;
        AppConst.StandaloneDebugMode = true;
        AppConst.LoadResWaitNextFrame = true;
        Util.ResetPathCaches();
        PackContext.Current = new AppPackContext();
        DownloadHistory.Current = new DownloadHistory();
        EngineLog.Message += OnLog;
        Res = AppFacade.Instance.AddManager<ResourceManager>("ResourceManager");
        Res.m_last_check_bundle_time = Time.unscaledTime;
    }

    private void OnLog(LogLevel level, string text) { lock (Log) Log.Add((level, text)); }

    public bool Logged(string part) { lock (Log) return Log.Any(l => l.Text.Contains(part, StringComparison.Ordinal)); }

    /// <summary>Writes a bundle under its stored name, with texts named after <paramref name="assets"/>, and lists it in the manifest.</summary>
    public string Bundle(string logical, string[] deps, params string[] assets)
    {
        var writer = new AssetBundleWriter(logical);
        foreach (var d in deps) writer.AddDependency(d);
        foreach (var a in assets) writer.AddText(a, logical + ":" + a);
        var bytes = writer.ToArray();
        var path = Data + Util.GetAssetsBundlePath(logical);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        Manifest.Add(logical, deps, Md5Helper.Md5Buffer(bytes));
        return path;
    }

    /// <summary>Writes a bundle holding one object template per name (a root with one child "Label").</summary>
    public string TemplateBundle(string logical, params string[] templates)
    {
        var writer = new AssetBundleWriter(logical);
        foreach (var t in templates)
        {
            var root = new TemplateNode(t);
            root.AddChild("Label");
            writer.AddTemplate(t, root);
        }
        var path = Data + Util.GetAssetsBundlePath(logical);
        writer.Save(path);
        Manifest.Add(logical, [], "");
        return path;
    }

    /// <summary>Writes the manifest bundle and initialises the manager with it.</summary>
    public void Initialize()
    {
        new AssetBundleWriter("StreamingAssets").AddManifest(Manifest).Save(Data + "StreamingAssets");
        Res.Initialize();
    }

    public void Frames(int count, float delta = 1 / 30f)
    {
        for (int i = 0; i < count; i++) Box.Engine.Step(delta);
    }

    /// <summary>Steps frames until the condition holds; false when it never does within the frame budget.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames = 3000, int sleepMs = 1)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Box.Engine.Step(1 / 30f);
            if (sleepMs > 0) Thread.Sleep(sleepMs);
        }
        return done();
    }

    public void Dispose()
    {
        EngineLog.Message -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        PackContext.Current = new PackContext();
        DownloadHistory.Current = new DownloadHistory();
        Box.Dispose();
    }
}
