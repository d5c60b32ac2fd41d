/*
 * Tests the bootstrap's file downloads against a loopback server: one file through DownloadFile,
 * many through DownloadBatch, and the pack index through ForceCdnKilnresIndex. A download leaves a
 * record beside its file, in a .httpcache file with URL, validators and content hash, and most
 * cases turn on whether that record lets the next request be conditional. The tasks are
 * enumerators, so Run, Drive and Slow step them with a short sleep per frame while the transfers
 * proceed. Static settings that a test changes are put back in a finally block, because the other
 * tests share them.
 */
using Corvel.Engine;
using Corvel.Tests.Packs;

namespace Corvel.Tests.Bootstrap;

public class DownloadFileTests
{
    /// <summary>
    /// Plays one download to its end and returns its result with the log lines raised meanwhile.
    /// The callback is counted, so each test that comes through here also checks that the result is
    /// reported exactly once. If a progress list is given, it receives one sample after every
    /// frame.
    /// </summary>
    private static (bool ok, List<string> log) Run(string url, string dest, int index = 0, int count = 1, List<float>? progress = null)
    {
        var log = new List<string>();
        void Log(LogLevel level, string text) => log.Add(text);
        EngineLog.Message += Log;
        var ok = false;
        var calls = 0;
        try
        {
            var driver = new FrameDriver(ApkResourceBootstrap.DownloadFile(url, dest, 10, r => { ok = r; calls++; }, index, count));
            for (int i = 0; i < 20_000 && !driver.Done; i++)
            {
                driver.Step();
                progress?.Add(ApkResourceBootstrap.DownloadProgress);
                Thread.Sleep(1);
            }
            Assert.True(driver.Done);
        }
        finally { EngineLog.Message -= Log; }
        Assert.Equal(1, calls);
        return (ok, log);
    }

    [Fact]
    public void ASecondRequestIsConditionalAndA304KeepsTheFile()
    {
        using var http = new LoopbackHttp();
        using var dir = new TempDir();
        http.Files["/phone/login.jpg"] = TinyPackage.Pack(5000);
        var dest = dir["phone/login.jpg"];
        Assert.True(Run(http.BaseUrl + "phone/login.jpg?v=638000000000000000", dest).ok);
        Assert.Equal(http.Files["/phone/login.jpg"], File.ReadAllBytes(dest));
        var record = DownloadCache.Parse(File.ReadAllBytes(dest + ".httpcache"));
        // The version query is dropped from both the record and the request. That is why the
        // second call, with a different v, still finds its record and can be answered with 304.
        Assert.Equal(http.BaseUrl + "phone/login.jpg", record.url);
        Assert.Equal(ApkResourceBootstrap.DownloadHash(dest), record.hash);
        Assert.StartsWith("{\"url\":", File.ReadAllText(dest + ".httpcache"));

        var (ok, log) = Run(http.BaseUrl + "phone/login.jpg?v=1", dest);
        Assert.True(ok);
        Assert.Contains("[ApkBootstrap] unchanged (304) login.jpg", log);
        var second = http.Requests.Last();
        Assert.Equal(record.etag, second.Headers["If-None-Match"]);
        // With an ETag in the record only If-None-Match is sent; the date is used when there is no
        // ETag, as the next test shows.
        Assert.False(second.Headers.ContainsKey("If-Modified-Since"));
        Assert.Equal("/phone/login.jpg", second.Path);
    }

    [Fact]
    public void WithoutAnEtagTheRecordAsksIfModifiedSince()
    {
        // Without an ETag the server still sends Last-Modified, so the date is the only validator
        // the record can hold.
        using var http = new LoopbackHttp { EtagFor = (_, _) => null };
        using var dir = new TempDir();
        http.Files["/a.bin"] = TinyPackage.Pack(100);
        var dest = dir["a.bin"];
        Assert.True(Run(http.BaseUrl + "a.bin", dest).ok);
        Assert.True(Run(http.BaseUrl + "a.bin", dest).ok);
        var last = http.Requests.Last();
        Assert.False(last.Headers.ContainsKey("If-None-Match"));
        Assert.Equal(http.Modified.ToString("R"), last.Headers["If-Modified-Since"]);
    }

    [Fact]
    public void AFileChangedSinceItsRecordIsFetchedWhole()
    {
        using var http = new LoopbackHttp();
        using var dir = new TempDir();
        http.Files["/a.bin"] = TinyPackage.Pack(100);
        var dest = dir["a.bin"];
        Run(http.BaseUrl + "a.bin", dest);
        // The bytes no longer match the hash in the record. A conditional request could be
        // answered with 304 and so confirm the damaged file, hence the request must go out without
        // validators.
        File.WriteAllBytes(dest, [9, 9, 9]);
        Assert.True(Run(http.BaseUrl + "a.bin", dest).ok);
        Assert.False(http.Requests.Last().Conditional);
        Assert.Equal(http.Files["/a.bin"], File.ReadAllBytes(dest));
    }

    [Fact]
    public void ANewEtagOnTheServerReplacesTheFileAndTheRecord()
    {
        using var http = new LoopbackHttp();
        using var dir = new TempDir();
        http.Files["/a.bin"] = TinyPackage.Pack(100, 1);
        var dest = dir["a.bin"];
        Run(http.BaseUrl + "a.bin", dest);
        var before = DownloadCache.Parse(File.ReadAllBytes(dest + ".httpcache")).etag;
        http.Files["/a.bin"] = TinyPackage.Pack(140, 2);
        Assert.True(Run(http.BaseUrl + "a.bin", dest).ok);
        // The request still carries the old ETag; the server compares it with that of the new
        // content and sends the whole file. Record and file must then change together, which the
        // hash check below confirms.
        Assert.True(http.Requests.Last().Conditional);
        Assert.Equal(http.Files["/a.bin"], File.ReadAllBytes(dest));
        var after = DownloadCache.Parse(File.ReadAllBytes(dest + ".httpcache"));
        Assert.NotEqual(before, after.etag);
        Assert.Equal(ApkResourceBootstrap.DownloadHash(dest), after.hash);
    }

    public enum Fault { Status500, NotModifiedWithoutRecord, Truncated, WriteFails }

    [Theory]
    [InlineData(Fault.Status500, "err=HTTP 500")]
    [InlineData(Fault.NotModifiedWithoutRecord, "304 without a cache record")]
    [InlineData(Fault.Truncated, "download fail")]
    [InlineData(Fault.WriteFails, "save/cache")]
    public void AFailedDownloadLeavesTheLocalFileAsItWas(Fault fault, string logged)
    {
        using var http = new LoopbackHttp();
        using var dir = new TempDir();
        http.Files["/a.bin"] = TinyPackage.Pack(70_000);
        var dest = dir.Write("a.bin", "local copy");
        // The local file has no record, so each request is unconditional. The 304 case is
        // therefore an answer that nothing asked for, and the truncated case announces 70,000
        // bytes but closes after 35,000. In the last case a directory occupies the temporary
        // file's path, so the file cannot be created there.
        switch (fault)
        {
            case Fault.Status500: http.Status["/a.bin"] = 500; break;
            case Fault.NotModifiedWithoutRecord: http.Status["/a.bin"] = 304; break;
            case Fault.Truncated: http.Truncate["/a.bin"] = true; break;
            case Fault.WriteFails: Directory.CreateDirectory(dest + ".download"); break;
        }
        var (ok, log) = Run(http.BaseUrl + "a.bin", dest);
        Assert.False(ok);
        Assert.Equal("local copy", File.ReadAllText(dest));
        // A record written after a failure would tie the old local copy to the server's
        // validators, and a later 304 would then keep it for good.
        Assert.False(File.Exists(dest + ".httpcache"));
        Assert.Contains(log, l => l.StartsWith("[ApkBootstrap] ") && l.Contains(logged));
        if (fault != Fault.WriteFails) Assert.False(File.Exists(dest + ".download"));
    }

    [Fact]
    public void ProgressOfFileTwoOfSixRisesFromAThirdToAHalf()
    {
        using var http = new LoopbackHttp();
        using var dir = new TempDir();
        http.Files["/big.bin"] = TinyPackage.Pack(3_000_000);
        var progress = new List<float>();
        Assert.True(Run(http.BaseUrl + "big.bin", dir["big.bin"], 2, 6, progress).ok);
        // The index counts from zero, so a file covers the span from index/count to (index +
        // 1)/count: here 2/6 = 0.333 up to 3/6 = 0.5.
        Assert.Equal(2 / 6f, progress[0], 4);
        Assert.Equal(0.5f, progress[^1], 4);
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
    }

    /// <summary>
    /// A relaunch's refresh batch goes out at once: the server answers nothing until all twenty requests
    /// are in. Each file is still handled on its own as a lone download would be: unchanged ones keep
    /// file and record (304), a changed one replaces both, a failing one (500, cut short) keeps the
    /// local copy and no record, and every result is reported once.
    /// </summary>
    [Fact]
    public void ABatchSendsEveryRequestAtOnceAndHandlesEachFileOnItsOwn()
    {
        using var http = new LoopbackHttp();
        using var dir = new TempDir();
        const int n = 20;
        var items = new List<ApkResourceBootstrap.DownloadItem>();
        for (int i = 0; i < n; i++)
        {
            // Each file has its own length, so contents and ETags differ and a mix-up between
            // files would show.
            http.Files[$"/f{i}"] = TinyPackage.Pack(100 + i);
            items.Add(new(http.BaseUrl + $"f{i}?v=1", dir[$"f{i}"]));
        }
        var first = new Dictionary<string, bool>();
        // The first pass fills the folder and its records, so that the second can be conditional.
        Drive(ApkResourceBootstrap.DownloadBatch(items, 30, "", "", (item, ok) => first[item.Name] = ok));
        Assert.All(first.Values, Assert.True);

        http.Files["/f3"] = TinyPackage.Pack(400, 3);
        http.Status["/f5"] = 500;
        http.Truncate["/f7"] = true;
        http.Files["/f7"] = TinyPackage.Pack(90_000, 7);
        // Without its record f7 is asked for unconditionally, and the server cuts its 90,000 bytes
        // to 45,000. f3 keeps its old record, so its request is conditional but is answered with
        // the new content.
        File.Delete(dir["f7"] + ".httpcache");
        // Both snapshots are taken after the changes above, so the entry for f7's record is null,
        // while f5 still has the record from the first pass.
        var before = Enumerable.Range(0, n).Select(i => File.ReadAllBytes(dir[$"f{i}"])).ToArray();
        var records = Enumerable.Range(0, n).Select(i => File.Exists(dir[$"f{i}"] + ".httpcache") ? File.ReadAllText(dir[$"f{i}"] + ".httpcache") : null).ToArray();
        http.HoldUntil = n;
        var log = new List<string>();
        void Log(LogLevel level, string text) => log.Add(text);
        var second = new List<(string name, bool ok)>();
        EngineLog.Message += Log;
        try { Drive(ApkResourceBootstrap.DownloadBatch(items, 30, "", "", (item, ok) => second.Add((item.Name, ok)))); }
        finally { EngineLog.Message -= Log; }

        // All twenty must have arrived before the first answer; a client that sent them in turn
        // would leave a smaller number here.
        Assert.Equal(n, http.HeldTogether);
        // A list, not a dictionary, collects the second results, so a file reported twice would
        // make the two sides differ. Both are sorted because results may come in any order.
        Assert.Equal(Enumerable.Range(0, n).Select(i => $"f{i}").Order(), second.Select(r => r.name).Order());
        for (int i = 0; i < n; i++)
        {
            var dest = dir[$"f{i}"];
            var ok = second.Single(r => r.name == $"f{i}").ok;
            switch (i)
            {
                case 3:
                    Assert.True(ok);
                    Assert.Equal(http.Files["/f3"], File.ReadAllBytes(dest));
                    Assert.Equal(ApkResourceBootstrap.DownloadHash(dest), DownloadCache.Parse(File.ReadAllBytes(dest + ".httpcache")).hash);
                    break;
                case 5:
                    Assert.False(ok);
                    Assert.Equal(before[i], File.ReadAllBytes(dest));
                    // The failure leaves the earlier record in place as well as the file, so the
                    // two still belong together.
                    Assert.Equal(records[i], File.ReadAllText(dest + ".httpcache"));
                    Assert.Contains(log, l => l == "[ApkBootstrap] download fail " + http.BaseUrl + "f5 err=HTTP 500 Forced");
                    break;
                case 7:
                    Assert.False(ok);
                    Assert.Equal(before[i], File.ReadAllBytes(dest));
                    Assert.False(File.Exists(dest + ".httpcache"));
                    Assert.False(File.Exists(dest + ".download"));
                    break;
                default:
                    Assert.True(ok);
                    Assert.Equal(before[i], File.ReadAllBytes(dest));
                    Assert.Equal(records[i], File.ReadAllText(dest + ".httpcache"));
                    Assert.Contains("[ApkBootstrap] unchanged (304) " + $"f{i}", log);
                    break;
            }
        }
        // Progress reaches the end although two files failed, since it follows the files handled
        // and not those that succeeded.
        Assert.Equal(1f, ApkResourceBootstrap.DownloadProgress);
    }

    /// <summary>
    /// Steps a task until it is done and fails the test if the frame limit is reached first.
    /// </summary>
    private static void Drive(System.Collections.IEnumerator task)
    {
        var driver = new FrameDriver(task);
        for (int i = 0; i < 60_000 && !driver.Done; i++) { driver.Step(); Thread.Sleep(1); }
        Assert.True(driver.Done);
    }

    [Fact]
    public void ABatchGivesUpAtItsDeadlineAndKeepsWhatArrived()
    {
        using var http = new LoopbackHttp();
        using var dir = new TempDir();
        var items = new List<ApkResourceBootstrap.DownloadItem>();
        for (int i = 0; i < 6; i++)
        {
            http.Files[$"/f{i}"] = TinyPackage.Pack(50 + i);
            // f1, f3 and f5 are accepted but never answered, so only the batch deadline can end
            // the wait for them.
            if (i % 2 == 1) http.Hang[$"/f{i}"] = true;
            items.Add(new(http.BaseUrl + $"f{i}", dir[$"f{i}"]));
        }
        var saved = ApkResourceBootstrap.BatchDeadlineSec;
        // Lowered to one second to keep the test short; the setting is static and is restored
        // below even if the run fails.
        ApkResourceBootstrap.BatchDeadlineSec = 1;
        var results = new Dictionary<string, bool>();
        try
        {
            var driver = new FrameDriver(ApkResourceBootstrap.DownloadBatch(items, 60, "", "", (item, ok) => results[item.Name] = ok));
            for (int i = 0; i < 60_000 && !driver.Done; i++) { driver.Step(); Thread.Sleep(1); }
            Assert.True(driver.Done);
        }
        finally { ApkResourceBootstrap.BatchDeadlineSec = saved; }
        // The hanging files are reported too, as false, so the caller gets a result for all six.
        Assert.Equal(6, results.Count);
        for (int i = 0; i < 6; i++) Assert.Equal(i % 2 == 0, results[$"f{i}"]);
        Assert.Equal(1f, ApkResourceBootstrap.DownloadProgress);
    }

    [Fact]
    public void AHeadListThatDoesNotMatchTheVersionListIsNotPutInPlace()
    {
        using var http = new LoopbackHttp();
        using var dir = new TempDir();
        // Seed 1 is served, while the version list carries the digest of seed 2. Both packs are
        // made with size 80, so it is the digest that tells them apart.
        var head = TinyPackage.Pack(80, 1);
        http.Files["/patchsAndroid/pack_version.xml"] = TinyPackage.Text(
            "<version><packs><pack pack_name=\"kilnres\" md5=\"" + Md5Helper.Md5Buffer(TinyPackage.Pack(80, 2)) + "\" /></packs></version>");
        http.Files["/patchsAndroid/kilnres_head.dwelk"] = head;
        http.Files["/patchsAndroid/kilnres_main.qvdb"] = TinyPackage.Pack(90, 3);
        var local = dir.Write("patchs/kilnres_head.dwelk", "local head");
        var saved = ApkResourceBootstrap.CdnBaseUrl;
        ApkResourceBootstrap.CdnBaseUrl = http.BaseUrl;
        var log = new List<string>();
        void Log(LogLevel level, string text) => log.Add(text);
        EngineLog.Message += Log;
        try { FrameDriver.RunToEnd(Slow(ApkResourceBootstrap.ForceCdnKilnresIndex(dir.Path))); }
        finally
        {
            EngineLog.Message -= Log;
            ApkResourceBootstrap.CdnBaseUrl = saved;
        }
        Assert.Equal("local head", File.ReadAllText(local));
        Assert.Contains(log, l => l.Contains("kilnres_head.dwelk") && l.Contains("the version list gives"));
        // The size is that of the file left in place: "local head" has 10 bytes, while the refused
        // download was made with size 80.
        Assert.Contains("[ApkBootstrap] force CDN patch kilnres_head.dwelk ok=False size=10", log);
        // Refusing the head list does not hold back the other index file, which the version list
        // does not mention.
        Assert.True(File.Exists(dir["patchs/kilnres_main.qvdb"]));
    }

    /// <summary>The task with a short sleep per frame, so transfers on other threads make progress.</summary>
    private static System.Collections.IEnumerator Slow(System.Collections.IEnumerator task)
    {
        // The inner driver runs the whole task, and each of its steps is passed on as one frame,
        // so the outer driver only sets the pace.
        var driver = new FrameDriver(task);
        while (!driver.Done)
        {
            driver.Step();
            Thread.Sleep(1);
            yield return null;
        }
    }
}
