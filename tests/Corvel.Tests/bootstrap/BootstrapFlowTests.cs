/*
 * Tests the preparation of a client's resource folder at start, from a packaged zip and a CDN.
 * Each test builds a Rig, which writes package.zip into a sandbox, points the static bootstrap
 * settings at a loopback server and collects the engine log. Run plays one launch by stepping the
 * bootstrap frame by frame, and a second Run on the same rig is a relaunch over the files the
 * first one left. Results are read from those files, from the requests the server recorded and
 * from the log, so the wording of the log lines is part of what the tests hold fixed.
 */
using Corvel.Engine;
using Corvel.Tests.Packs;
using Corvel.Tests.Shell;

namespace Corvel.Tests.Bootstrap;

public class BootstrapFlowTests
{
    /// <summary>A release-mode client over a tiny package and a loopback CDN carrying the refresh files.</summary>
    private sealed class Rig : IDisposable
    {
        public ShellSandbox Box { get; } = new();
        public LoopbackHttp Cdn { get; } = new();
        public Dictionary<string, byte[]> Package { get; }
        public List<string> Log { get; } = new();

        /// <summary>
        /// Box and Cdn already exist here, because property initializers run before the constructor
        /// body. The settings written below are static, so the newest rig decides which server the
        /// bootstrap talks to. Entries added to Package later reach neither the zip nor the server,
        /// so a test that needs a special package passes it in.
        /// </summary>
        public Rig(Dictionary<string, byte[]>? package = null)
        {
            Package = package ?? TinyPackage.Standard();
            TinyPackage.Write(Path.Combine(Box.AppDir, "package.zip"), Package);
            AppConst.DebugMode = false;
            ApkResourceBootstrap.CdnBaseUrl = Cdn.BaseUrl;
            foreach (var name in ApkResourceBootstrap.PhoneArtFiles) Cdn.Files["/phone/" + name] = TinyPackage.Pack(90, name.Length);
            foreach (var name in ApkResourceBootstrap.KilnresIndexFiles) Cdn.Files["/patchsAndroid/" + name] = TinyPackage.Pack(60, name.Length);
            // Script packs are served with the package's own bytes, so both sources agree until a
            // test changes the server's copy. Cutting the prefix gives paths such as
            // /client/androidres/ldata/bHVhX3BhcnQw.qvld.
            foreach (var (entry, bytes) in Package.Where(kv => kv.Key.StartsWith(ApkResourceBootstrap.ApkZipLdataPrefix)))
                Cdn.Files["/client/androidres/ldata/" + entry[ApkResourceBootstrap.ApkZipLdataPrefix.Length..]] = bytes;
            Cdn.Files["/client/androidres/StreamingAssets"] = Package["assets/client/androidres/StreamingAssets"];
            EngineLog.Message += OnLog;
        }

        /// <summary>
        /// The lock keeps the list intact if messages are raised on more than one thread. Tests
        /// read the list only after Run has returned.
        /// </summary>
        private void OnLog(LogLevel level, string text) { lock (Log) Log.Add(text); }

        /// <summary>Steps the bootstrap; stops after <paramref name="frames"/> frames as a killed process would.</summary>
        public bool Run(int frames = 100_000)
        {
            // A new enumerator over the same data folder is what makes this a separate launch. The
            // sleep gives transfers on other threads time between frames, and the frame limit
            // turns a hang into a false result.
            var driver = new FrameDriver(ApkResourceBootstrap.EnsureClientResources());
            for (int i = 0; i < frames && !driver.Done; i++) { driver.Step(); Thread.Sleep(1); }
            return driver.Done;
        }

        public string Data(string relative) => Box.Data(relative);

        /// <summary>Every packaged pack, pack file and the blob lie in the data folder with the package's bytes.</summary>
        public void AssertComplete()
        {
            foreach (var (entry, bytes) in Package)
            {
                // Maps a zip entry to its place in the data folder: assets/patchs/x becomes
                // patchs/x, and the two prefixed kinds go to ldata/ and rdata/. Entries that map
                // to null, kilnres_main among them, are not compared.
                string? local = entry.StartsWith(ApkResourceBootstrap.ApkZipLdataPrefix) ? "ldata/" + entry[ApkResourceBootstrap.ApkZipLdataPrefix.Length..]
                    : entry.StartsWith(ApkResourceBootstrap.ApkZipRdataPrefix) ? "rdata/" + entry[ApkResourceBootstrap.ApkZipRdataPrefix.Length..]
                    : entry.StartsWith("assets/patchs/") && !entry.Contains("kilnres_main") ? entry["assets/".Length..]
                    : null;
                if (local == null) continue;
                Assert.True(File.Exists(Data(local)), local + " missing");
                Assert.Equal(Md5Helper.Md5Buffer(bytes), Md5Helper.Md5File(Data(local)));
            }
            Assert.True(File.Exists(Data(ApkResourceBootstrap.DoneMarker)));
            Assert.Empty(Directory.GetFiles(Box.DataDir, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
        }

        public void Dispose()
        {
            // The event is static, so a handler left attached would keep this rig alive and go on
            // collecting the messages of later tests.
            EngineLog.Message -= OnLog;
            Cdn.Dispose();
            Box.Dispose();
        }
    }

    [Fact]
    public void AFreshFolderIsFilledFromThePackageAndALaunchAfterAsksOnlyConditionally()
    {
        using var rig = new Rig();
        Assert.True(rig.Run());
        rig.AssertComplete();
        Assert.True(File.Exists(rig.Data("rdata/ui_part0.qvrd")));
        Assert.Equal(rig.Package["assets/client/androidres/StreamingAssets"], File.ReadAllBytes(rig.Data("StreamingAssets")));
        var refreshSet = rig.Cdn.Files.Keys.ToHashSet();
        // Queries are cut off for this comparison only; the next check looks at the full request
        // target, which must carry no version query.
        Assert.All(rig.Cdn.Requests, r => Assert.Contains(r.Path.Split('?')[0], refreshSet));
        Assert.All(rig.Cdn.Requests, r => Assert.DoesNotContain("?v=", r.Path));
        Assert.False(ApkResourceBootstrap.ShowSplash);

        var first = rig.Cdn.Requests.Count;
        var ldataTime = File.GetLastWriteTimeUtc(rig.Data("ldata/" + "bHVhX3BhcnQw.qvld"));
        Assert.True(rig.Run());
        var relaunch = rig.Cdn.Requests.Skip(first).ToList();
        // One request for each picture and index file, plus three script packs.
        Assert.Equal(ApkResourceBootstrap.PhoneArtFiles.Length + ApkResourceBootstrap.KilnresIndexFiles.Length + 3, relaunch.Count);
        Assert.All(relaunch, r => Assert.True(r.Conditional, r.Path));
        Assert.Contains(rig.Log, l => l == "[ApkBootstrap] play_v10 hot-refresh CDN index+critical");
        // Equal bytes would not show whether the pack was written again; the unchanged write time
        // does.
        Assert.Equal(ldataTime, File.GetLastWriteTimeUtc(rig.Data("ldata/bHVhX3BhcnQw.qvld")));

        // A new publication of one refresh file: exactly that one comes again.
        rig.Cdn.Files["/phone/login.jpg"] = TinyPackage.Pack(300, 77);
        rig.Log.Clear();
        Assert.True(rig.Run());
        Assert.Equal(rig.Cdn.Files["/phone/login.jpg"], File.ReadAllBytes(rig.Data("phone/login.jpg")));
        // Of the pictures, index files and three script packs asked for, only login.jpg is
        // answered with new content, so one fewer than all, hence + 2, is logged as unchanged.
        Assert.Equal(ApkResourceBootstrap.PhoneArtFiles.Length + ApkResourceBootstrap.KilnresIndexFiles.Length + 2,
            rig.Log.Count(l => l.StartsWith("[ApkBootstrap] unchanged (304) ")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(12)]
    [InlineData(25)]
    public void APreparationStoppedPartWayIsCompletedByTheNextLaunch(int frames)
    {
        var package = TinyPackage.Standard(scriptPacks: 17, uiPacks: 9);
        using var rig = new Rig(package);
        // The result is ignored on purpose: the enumerator is simply dropped after this many
        // steps, and whatever it had written stays on disk for the next launch to deal with.
        rig.Run(frames);
        // A process killed in the middle of a write leaves its temporary file behind.
        Directory.CreateDirectory(rig.Data("ldata"));
        // AssertComplete searches the whole tree for this suffix, so the next launch has to remove
        // the leftover as well as complete the packs.
        File.WriteAllText(rig.Data("ldata/bHVhX3BhcnQw.qvld.123.abcd" + AtomicFile.TempSuffix), "partial");
        Assert.True(rig.Run());
        rig.AssertComplete();
    }

    [Fact]
    public void ATruncatedPackInTheDataFolderIsReplacedFromThePackage()
    {
        using var rig = new Rig();
        Assert.True(rig.Run());
        var path = rig.Data("ldata/bHVhX3BhcnQx.qvld");
        var whole = File.ReadAllBytes(path);
        File.WriteAllBytes(path, whole[..100]);
        // The download record goes too, so nothing beside the shortened pack still describes the
        // whole one.
        File.Delete(path + ".httpcache");
        Assert.True(rig.Run());
        // The server holds the same bytes for this pack, so the log line is what shows that the
        // launch chose to prepare the folder.
        Assert.Contains(rig.Log, l => l.Contains("needLdata=True"));
        Assert.Equal(whole, File.ReadAllBytes(path));
    }

    [Fact]
    public void NamesThatLeaveTheirFolderAndMissingEntriesAreLoggedAndSkipped()
    {
        // The list holds one packaged name, one that climbs out of the folder, one absolute path
        // and one without an entry. The climbing name also gets an entry in the package, so its
        // refusal must come from the name and not from a failed lookup.
        var package = TinyPackage.Standard();
        package["assets/client/androidres/ldata_list.txt"] = TinyPackage.Text("bHVhX3BhcnQw.qvld\n../../escape.qvld\n/etc/abs.qvld\nbWlzc2luZw==.qvld\n");
        package["assets/client/androidres/ldata/../../escape.qvld"] = TinyPackage.Pack(64);
        using var rig = new Rig(package);
        Assert.True(rig.Run());
        Assert.False(File.Exists(Path.Combine(rig.Box.Root, "escape.qvld")));
        Assert.False(File.Exists(Path.Combine(rig.Box.DataDir, "escape.qvld")));
        Assert.True(File.Exists(rig.Data("ldata/bHVhX3BhcnQw.qvld")));
        Assert.Contains(rig.Log, l => l.StartsWith("[ApkBootstrap] list name refused ") && l.EndsWith("../../escape.qvld"));
        Assert.Contains(rig.Log, l => l.StartsWith("[ApkBootstrap] list name refused ") && l.EndsWith("/etc/abs.qvld"));
        Assert.Contains(rig.Log, l => l.Contains("listed but not in the package: assets/client/androidres/ldata/bWlzc2luZw==.qvld"));
    }

    [ExpectsEngineErrors]
    [Theory]
    [InlineData("not a zip at all")]
    [InlineData(null)]
    public void ABrokenPackageIsLoggedAndTheStartGoesOn(string? content)
    {
        using var rig = new Rig();
        var zip = Path.Combine(rig.Box.AppDir, "package.zip");
        // Null selects a real zip cut to half. A zip keeps its central directory at the end, so
        // the cut removes it although the first bytes still look like a zip.
        if (content == null)
        {
            var bytes = File.ReadAllBytes(zip);
            File.WriteAllBytes(zip, bytes[..(bytes.Length / 2)]);
        }
        else File.WriteAllText(zip, content);
        Assert.True(rig.Run());
        Assert.Contains(rig.Log, l => l.StartsWith("[ApkBootstrap] getAssets failed: "));
        Assert.False(ApkResourceBootstrap.ShowSplash);
    }

    [Fact]
    public void AnUnreachableCdnLeavesAFolderFilledFromThePackage()
    {
        using var rig = new Rig();
        // A forced status takes precedence over the stored file on the server, so every refresh
        // request fails while the server stays reachable.
        foreach (var path in rig.Cdn.Files.Keys) rig.Cdn.Status[path] = 500;
        Assert.True(rig.Run());
        rig.AssertComplete();
        Assert.Equal(rig.Package["assets/phone/login.jpg"], File.ReadAllBytes(rig.Data("phone/login.jpg")));
        Assert.Contains(rig.Log, l => l.StartsWith("[ApkBootstrap] StreamingAssets from APK bytes="));
        Assert.Contains(rig.Log, l => l.Contains("err=HTTP 500"));
    }

    [Fact]
    public void DevelopmentModeDoesNothing()
    {
        using var rig = new Rig();
        AppConst.DebugMode = true;
        // Set to true first, so that the final check proves the bootstrap itself lowers the flag
        // even when it does nothing else.
        ApkResourceBootstrap.ShowSplash = true;
        Assert.True(rig.Run());
        Assert.Empty(rig.Cdn.Requests);
        Assert.Empty(Directory.GetFileSystemEntries(rig.Box.DataDir));
        Assert.False(ApkResourceBootstrap.ShowSplash);
    }

    [Fact]
    public void TheZipWalkReportsItsStatusEveryFiveEntriesAndAtTheEnd()
    {
        using var rig = new Rig(TinyPackage.Standard(scriptPacks: 12));
        var statuses = new List<string>();
        // Starts at a value no count can have, so a callback that never came would show.
        var count = -1;
        var driver = new FrameDriver(ApkResourceBootstrap.ExtractBundlesByListAsync(ApkResourceBootstrap.LdataListAsset, ApkResourceBootstrap.ApkZipLdataPrefix,
            rig.Data("ldata"), ".qvld", false, "脚本", c => count = c));
        while (!driver.Done)
        {
            driver.Step();
            // Status is sampled once per frame and kept only when it changes. With 12 entries that
            // leaves 5, 10 and the closing 12; empty texts are filtered out below.
            if (statuses.LastOrDefault() != ApkResourceBootstrap.Status) statuses.Add(ApkResourceBootstrap.Status);
        }
        Assert.Equal(12, count);
        Assert.Equal(["正在准备脚本资源 5/12", "正在准备脚本资源 10/12", "正在准备脚本资源 12/12"], statuses.Where(s => s.Length > 0));
    }

    /// <summary>The batch a refresh log line belongs to, in the order a relaunch logs them.</summary>
    private static readonly string[] RefreshGroups = ["[ApkBootstrap] force CDN phone/", "[ApkBootstrap] force CDN patch ", "[ApkBootstrap] force CDN qvld "];

    /// <summary>
    /// Gives the position of the matching prefix, 0 for pictures, 1 for index files and 2 for
    /// script packs, or -1 for a line that belongs to no batch.
    /// </summary>
    private static int GroupOf(string line) => Array.FindIndex(RefreshGroups, line.StartsWith);

    [Theory]
    [InlineData(null, null)]
    [InlineData("/client/androidres/ldata/bHVhX3BhcnQw.qvld", "[ApkBootstrap] force CDN qvld bHVhX3BhcnQw.qvld ok=False")]
    [InlineData("/patchsAndroid/pack_version.xml", "[ApkBootstrap] force CDN patch pack_version.xml ok=False")]
    public void ARelaunchAsksForTheIndexAndScriptPacksWithThePicturesAndLogsEachBatchInItsOrder(string? failing, string? failedLine)
    {
        using var rig = new Rig();
        Assert.True(rig.Run());
        var kept = failing == null ? null : File.ReadAllBytes(rig.Data(failing.Contains("ldata") ? "ldata/bHVhX3BhcnQw.qvld" : "patchs/pack_version.xml"));
        // New content gives pictures and script packs a new ETag, so they are sent whole, while
        // the index files stay as they were and can be answered with 304. Both outcomes must be
        // logged as ok=True.
        foreach (var path in rig.Cdn.Files.Keys.Where(p => p.StartsWith("/phone/") || p.StartsWith("/client/androidres/ldata/"))) rig.Cdn.Files[path] = TinyPackage.Pack(120, path.Length);
        if (failing != null) rig.Cdn.Status[failing] = 500;
        rig.Log.Clear();
        var first = rig.Cdn.Requests.Count;
        // Every request but the pack index's (they wait for the version list's digest) must be out before one is answered.
        var together = ApkResourceBootstrap.PhoneArtFiles.Length + 1 + 3;
        var after = ApkResourceBootstrap.KilnresIndexFiles.Length - 1;
        // The server counts arrivals only while this is positive, so the first launch is not
        // included. A client that waited for an answer before sending the rest would be released
        // after 10 seconds with a lower HeldTogether.
        rig.Cdn.HoldUntil = together;
        Assert.True(rig.Run());

        Assert.Equal(together, rig.Cdn.HeldTogether);
        // The total is the same in all three cases: a version list that fails does not stop the
        // index files from being asked for.
        Assert.Equal(together + after, rig.Cdn.Requests.Count - first);
        var batchLines = rig.Log.Where(l => GroupOf(l) >= 0).ToList();
        // Sorting the group numbers must change nothing, so a picture line can never follow a
        // patch or qvld line, whatever order the answers came in.
        Assert.Equal(batchLines.Select(GroupOf).Order(), batchLines.Select(GroupOf));
        Assert.Equal(together + after, batchLines.Count);
        Assert.Equal(batchLines.Count, batchLines.Distinct().Count());
        Assert.Equal(together + after - (failing == null ? 0 : 1), batchLines.Count(l => l.Contains(" ok=True ")));
        foreach (var path in rig.Cdn.Files.Keys.Where(p => p != failing))
        {
            // StreamingAssets falls through to null and is not compared here.
            var local = path.StartsWith("/patchsAndroid/") ? "patchs/" + path["/patchsAndroid/".Length..]
                : path.StartsWith("/client/androidres/ldata/") ? "ldata/" + path["/client/androidres/ldata/".Length..]
                : path.StartsWith("/phone/") ? path[1..] : null;
            if (local != null) Assert.Equal(rig.Cdn.Files[path], File.ReadAllBytes(rig.Data(local)));
        }
        if (failing != null)
        {
            // The size at the end of the line is cut off, because the expected text in the test
            // data does not give one.
            Assert.Contains(failedLine!, batchLines.Select(l => l[..l.LastIndexOf(" size=", StringComparison.Ordinal)]));
            Assert.Contains(rig.Log, l => l.Contains("download fail ") && l.Contains(failing) && l.Contains("err=HTTP 500"));
            Assert.Equal(kept, File.ReadAllBytes(rig.Data(failing.Contains("ldata") ? "ldata/bHVhX3BhcnQw.qvld" : "patchs/pack_version.xml")));
        }
        Assert.Contains("[ApkBootstrap] play_v10 hot-refresh done", rig.Log);
        Assert.Empty(Directory.GetFiles(rig.Box.DataDir, "*" + CdnFetch.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void OnAPhoneTheFixedThresholdsDecide()
    {
        using var rig = new Rig(TinyPackage.Standard(scriptPacks: 3));
        AppPlatform.Kind = AppPlatformKind.Android;
        Assert.True(rig.Run());
        // Three script packs are far below the phone's fifty: the next launch prepares again.
        Assert.Contains(rig.Log, l => l == "[ApkBootstrap] play_v10 needPatchs=True needLdata=True needRdata=True needForceCdn=True");
        // Cleared so that the checks below see the second launch alone; without a hot-refresh line
        // it must have taken the preparation path again.
        rig.Log.Clear();
        Assert.True(rig.Run());
        Assert.Contains(rig.Log, l => l.StartsWith("[ApkBootstrap] play_v10 needPatchs=True needLdata=True needRdata=True"));
        Assert.DoesNotContain(rig.Log, l => l.Contains("hot-refresh"));
    }
}
