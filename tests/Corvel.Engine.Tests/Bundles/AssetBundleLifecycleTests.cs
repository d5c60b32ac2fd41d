/*
 * Checks a bundle's life from loading to unloading: one live bundle per name, assets that outlive
 * or die with their bundle, and asynchronous loads. Each test builds a small bundle in memory,
 * loads it through the static methods of AssetBundle and examines the resulting objects or the
 * engine log. Loaded bundles are registered globally by name, so earlier loads affect later ones.
 * The tests advance frames themselves with EngineInstance.Step.
 */
using System.Collections;

namespace Corvel.Engine.Tests.Bundles;

public class AssetBundleLifecycleTests : BundleTestBase
{
    private static byte[] Bundle(string name) => new AssetBundleWriter(name)
        .AddText("readme", "hello")
        .AddTexture("pic", BundleFixtures.Png())
        .AddTemplate("obj", new TemplateNode("Obj"))
        .ToArray();

    [ExpectsEngineErrors]
    [Fact]
    public void ABundleCannotBeLoadedTwiceUntilItIsUnloaded()
    {
        var path = TempPath("ui.qvrd");
        File.WriteAllBytes(path, Bundle("rdata/ui.qvrd"));
        var first = AssetBundle.LoadFromFile(path)!;

        // The clash is on the name stored inside the bundle, not on the path: the in-memory copy
        // has no path and is refused as well.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Null(AssetBundle.LoadFromMemory(File.ReadAllBytes(path)));
        Assert.True(Logged(LogLevel.Error, "another asset bundle with the same name 'rdata/ui.qvrd' is already loaded"));
        Assert.Equal(new[] { first }, AssetBundle.GetAllLoadedAssetBundles());

        // Unloading frees the name, and the next load gives a new object instead of reviving the
        // first.
        first.Unload(false);
        var again = AssetBundle.LoadFromFile(path);
        Assert.NotNull(again);
        Assert.NotSame(first, again);
    }

    [Fact]
    public void ReusingTheLoadBufferDoesNotChangeTheBundle()
    {
        var buffer = Bundle("reused");
        var bundle = AssetBundle.LoadFromMemory(buffer)!;
        // Overwrites the caller's array before any asset is read, so the text only comes out right
        // if the bundle no longer depends on that array.
        Array.Fill(buffer, (byte)'x');
        Assert.Equal("hello", bundle.LoadAsset<TextAsset>("readme")!.text);
    }

    [ExpectsEngineErrors]
    [Fact]
    public void MissingFilesGiveNullWithTheReason()
    {
        // A missing file gives null and a log entry, whereas malformed content makes the
        // synchronous load throw BundleFormatException.
        Assert.Null(AssetBundle.LoadFromFile(TempPath("absent.qvrd")));
        Assert.True(Logged(LogLevel.Error, "absent.qvrd"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void UnloadKeepingObjectsLeavesLoadedAssetsUsable()
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle("keep"))!;
        var text = bundle.LoadAsset<TextAsset>("readme")!;
        var pic = bundle.LoadAsset<Texture2D>("pic")!;
        var template = bundle.LoadAsset<ObjectTemplate>("obj")!;

        bundle.Unload(false);
        EngineInstance.Step(0.016f);

        Assert.True(bundle.IsUnloaded);
        Assert.Equal("hello", text.text);
        Assert.True(EngineObject.IsAlive(pic));
        Assert.NotNull(template.Instantiate());
        // The unloaded bundle object can still be called: lookups answer null, false or empty, and
        // the log names the bundle.
        Assert.Null(bundle.LoadAsset<TextAsset>("readme"));
        Assert.False(bundle.Contains("readme"));
        Assert.Empty(bundle.GetAllAssetNames());
        Assert.Empty(bundle.LoadAllAssets());
        Assert.True(Logged(LogLevel.Error, "'keep' has been unloaded"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void UnloadWithObjectsDestroysThemButNotSceneInstances()
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle("drop"))!;
        var pic = bundle.LoadAsset<Texture2D>("pic")!;
        var template = bundle.LoadAsset<ObjectTemplate>("obj")!;
        // Instantiated before the unload, to show that the scene object outlives its template.
        var instance = template.Instantiate()!;

        bundle.Unload(true);
        EngineInstance.Step(0.016f);

        Assert.False(EngineObject.IsAlive(pic));
        Assert.False(template.IsLoaded);
        Assert.Null(template.Instantiate());
        Assert.True(EngineObject.IsAlive(instance));
        Assert.Same(instance, GameObject.Find("Obj"));
        // Unloading a second time must not throw.
        bundle.Unload(true);
    }

    /// <summary>
    /// Hosts the coroutine and copies the request's outcome into fields. Finished is set last, so
    /// once it is true Result and Error are filled.
    /// </summary>
    private sealed class Loader : Component
    {
        public string Path = "";
        public AssetBundle? Result;
        public string? Error;
        public bool Finished;

        public IEnumerator Run()
        {
            var request = AssetBundle.LoadFromFileAsync(Path);
            yield return request;
            Result = request.assetBundle;
            Error = request.error;
            Finished = true;
        }
    }

    private Loader RunLoader(string path)
    {
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.Path = path;
        loader.StartCoroutine(loader.Run());
        // The limit of 10,000 frames makes a load that never completes fail the assertion below
        // instead of hanging. The short sleep gives background work time between steps.
        for (int frame = 0; frame < 10_000 && !loader.Finished; frame++)
        {
            EngineInstance.Step(0.016f);
            if (!loader.Finished) Thread.Sleep(1);
        }
        Assert.True(loader.Finished);
        return loader;
    }

    [Fact]
    public void ATaskCanYieldAnAsyncLoad()
    {
        var path = TempPath("async.qvrd");
        File.WriteAllBytes(path, Bundle("async"));
        var loader = RunLoader(path);
        Assert.Null(loader.Error);
        Assert.Equal("hello", loader.Result!.LoadAsset<TextAsset>("readme")!.text);
    }

    [ExpectsEngineErrors]
    [Fact]
    public void AsyncLoadsReportFailuresOnTheMainThreadInsteadOfThrowing()
    {
        var threads = new List<int>();
        // Notes the thread of each log message. The lock is needed because a message logged from a
        // background thread would run this handler there.
        Action<LogLevel, string> sink = (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        EngineLog.Message += sink;
        try
        {
            var path = TempPath("garbage.qvrd");
            File.WriteAllBytes(path, "KilnFS\0 but nothing else"u8.ToArray());
            var broken = RunLoader(path);
            Assert.Null(broken.Result);
            Assert.Contains("garbage.qvrd", broken.Error);

            var missing = RunLoader(TempPath("missing.qvrd"));
            Assert.Null(missing.Result);
            Assert.Contains("missing.qvrd", missing.Error);

            var loadedPath = TempPath("twice.qvrd");
            File.WriteAllBytes(loadedPath, Bundle("twice"));
            // Takes the name first, so the asynchronous load of the same file must fail as a
            // duplicate.
            Assert.NotNull(AssetBundle.LoadFromFile(loadedPath));
            var twice = RunLoader(loadedPath);
            Assert.Null(twice.Result);
            Assert.Contains("already loaded", twice.Error);
        }
        finally { EngineLog.Message -= sink; }
        // Assert.All passes on an empty list, so this makes sure something was logged at all.
        Assert.NotEmpty(threads);
        Assert.All(threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
    }

    [Fact]
    public void AsyncMemoryLoadCompletes()
    {
        var request = AssetBundle.LoadFromMemoryAsync(Bundle("mem"));
        // No frame is stepped here: unlike the coroutine in RunLoader, a polled request must
        // finish without the engine loop.
        Assert.True(SpinWait.SpinUntil(() => request.isDone, TimeSpan.FromSeconds(30)));
        Assert.Equal("mem", request.assetBundle!.name);
        Assert.Equal(1f, request.progress);
    }
}
