/*
 * Follows bundles that the start-up update left on the server: asking for one makes the resource
 * manager download it, compare it with the published digest, load it and answer the callback. The
 * tests use OnDemandFixture for the server, the client and the frame stepping, and look at the
 * manager's queues and counters between frames. They cover the normal path with its saved history,
 * corrupted bytes, the recorded version row and the limit on concurrent downloads.
 */
using Corvel.Engine;
using Corvel.Tools;

namespace Corvel.Tests.Loading;

public class OnDemandDownloadTests
{
    /// <summary>
    /// Turns a missing answer, or a first asset that is not text, into a visible marker, so a
    /// comparison fails with a readable value.
    /// </summary>
    private static string Text(object?[]? assets) => (assets?[0] as TextAsset)?.text ?? "<none>";

    [Fact]
    public async Task A_bundle_not_yet_local_is_downloaded_checked_loaded_and_remembered_across_starts()
    {
        await using var f = new OnDemandFixture(null, "rdata/ui/bag.qvrd");
        Assert.False(File.Exists(f.LocalFile("rdata/ui/bag.qvrd")));
        Assert.True(f.Res.CheckUpdateState("rdata/ui/bag.qvrd", true));

        // A separate flag is needed because a failed load also answers, with null; got alone could
        // not tell that from no answer.
        object?[]? got = null;
        var answered = false;
        f.Res.LoadAsset("ui/bag", ["readme"], typeof(TextAsset), a => { got = a; answered = true; }, null, 2);
        Assert.True(f.StepUntil(() => answered));
        Assert.True(Text(got) == "text of rdata/ui/bag.qvrd", string.Join("\n", f.Errors));
        Assert.Equal(0u, f.Res.m_cur_download_count);
        // The server's hit count is the evidence of a download; it is checked again after the
        // restart and must still be 1.
        Assert.Equal(1, f.Update.Server.Hits("/" + Util.GetAssetsBundlePath("rdata/ui/bag.qvrd")));

        // Cache mode: the bytes wait in memory until written.
        Assert.Equal(1, f.Res.GetDownloadCacheFileCount());
        f.Res.WriteAllDownloadCacheFile();
        Assert.Equal(0, f.Res.GetDownloadCacheFileCount());
        Assert.Equal(f.Published["rdata/ui/bag.qvrd"], File.ReadAllBytes(f.LocalFile("rdata/ui/bag.qvrd")));

        // The history is saved once it grew and 30 seconds passed, keys joined by ":".
        f.Res.AddDownloadHistory("/x/ABC.qvrd?v=2");
        // Eighty frames of a third of a second come to about 26.7 s, short of the 30 s interval.
        // The next twenty bring it to about 33.3 s, so the file appears only then.
        f.Frames(80, 1 / 3f);
        Assert.False(File.Exists(f.Data + DownloadHistory.FileName));
        f.Frames(20, 1 / 3f);
        var keys = File.ReadAllText(f.Data + DownloadHistory.FileName);
        // The keys are sorted before comparing, so the test does not depend on the order in which
        // the history writes them.
        Assert.Equal(["ABC", DownloadHistory.KeyOf(Util.GetAssetsBundlePath("rdata/ui/bag.qvrd")!)], keys.Split(':').Order(StringComparer.Ordinal));
        Assert.False(keys.EndsWith(':'));

        // A fresh start reads it (reading twice is harmless) and the bundle is current: no new download.
        var res = f.StartClient();
        res.ReadDownloadHistory();
        Assert.True(res.ExistDownloadHistory("ldata/ABC.qvld"));
        Assert.False(res.CheckUpdateState("rdata/ui/bag.qvrd", true));
        answered = false;
        res.LoadAsset("ui/bag", ["readme"], typeof(TextAsset), a => { got = a; answered = true; }, null, 2);
        Assert.True(f.StepUntil(() => answered));
        Assert.Equal("text of rdata/ui/bag.qvrd", Text(got));
        Assert.Equal(1, f.Update.Server.Hits("/" + Util.GetAssetsBundlePath("rdata/ui/bag.qvrd")));
    }

    /// <summary>
    /// Corrupts each response under rdata/ and leaves the rest alone, so the start-up update still
    /// succeeds. It runs with the memory cache on and off, as the two ways of storing a download
    /// must both reject the bytes.
    /// </summary>
    [ExpectsEngineErrors]
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Bytes_that_do_not_match_the_published_digest_are_never_installed(bool cacheMode)
    {
        await using var f = new OnDemandFixture(new CdnFaults { CorruptRate = 1, PathFilter = "rdata/" }, "rdata/ui/bag.qvrd");
        // With this switch on, an installed download gets a version row, as the next test shows,
        // so finding no row below means something.
        f.Update.Context.OpenNoneImportResVersionSave = true;
        f.Res.SetCacheDownloadMode(cacheMode);
        f.Res.SetNewDownloadMode(true);
        var answered = false;
        // Starts as a non-null array, so the null check proves that the callback really delivered
        // null.
        object?[]? got = [1];
        f.Res.LoadAsset("ui/bag", ["readme"], typeof(TextAsset), a => { got = a; answered = true; }, null, 1);
        Assert.True(f.StepUntil(() => answered));
        Assert.Null(got);
        Assert.True(f.Logged("res md5 error occurr"));
        Assert.Equal(0u, f.Res.m_cur_download_count);
        Assert.Equal(0, f.Res.GetDownloadCacheFileCount());
        // Flushing the cache must still produce no file: a rejected download may not linger in
        // memory and be written later.
        f.Res.WriteAllDownloadCacheFile();
        Assert.False(File.Exists(f.LocalFile("rdata/ui/bag.qvrd")));
        Assert.DoesNotContain(f.Update.Rows("kilnbundle"), r => r.file_name.Contains("rdata/", StringComparison.Ordinal));
        Assert.Empty(f.Res.m_update_load_list);
    }

    [Fact]
    public async Task An_installed_download_is_recorded_with_its_own_digest()
    {
        await using var f = new OnDemandFixture(null, "rdata/ui/settings.qvrd");
        f.Update.Context.OpenNoneImportResVersionSave = true;
        // With the cache off the file is on disk by the time the load answers, so its digest can
        // be computed at once.
        f.Res.SetCacheDownloadMode(false);
        var answered = false;
        f.Res.LoadAsset("ui/settings", ["readme"], typeof(TextAsset), _ => answered = true, null, 1);
        Assert.True(f.StepUntil(() => answered));
        var row = Assert.Single(f.Update.Rows("kilnbundle"), r => r.file_name.Contains("rdata/", StringComparison.Ordinal));
        Assert.Equal(Md5Helper.ShortDigest(Md5Helper.Md5File(f.LocalFile("rdata/ui/settings.qvrd"))), row.file_md5);
    }

    [Fact]
    public async Task Loads_beyond_the_limit_wait_while_one_extra_high_load_starts()
    {
        // The delay of 1.5 s keeps the downloads in flight while the few frames below are stepped
        // and the queues inspected.
        await using var f = new OnDemandFixture(new CdnFaults { DelayMs = 1500, PathFilter = "rdata/" },
            "rdata/b0.qvrd", "rdata/b1.qvrd", "rdata/b2.qvrd", "rdata/b3.qvrd");
        f.Res.m_max_load_ab_count = 2;
        var done = new List<string>();
        foreach (var n in new[] { "b0", "b1", "b2" })
            f.Res.LoadAsset(n, ["readme"], typeof(object), _ => done.Add(n), null, (uint)AssetsLoadLevel.NORMAL);
        f.Frames(4);
        // With a limit of 2, b0 and b1 start and b2 stays in the normal queue.
        Assert.Equal(["rdata/b0.qvrd", "rdata/b1.qvrd"], f.Res.m_update_load_list);
        Assert.Single(f.Res.m_updateLoadAssetsNormal);
        f.Res.LoadAsset("b3", ["readme"], typeof(object), _ => done.Add("b3"), null, (uint)AssetsLoadLevel.HIGHT);
        f.Frames(1);
        Assert.Equal("rdata/b3.qvrd", f.Res.m_single_hight_load_res);
        // The high-priority load does not wait for a free place: it uses a single extra slot,
        // which makes 2 + 1 = 3 running.
        Assert.Equal(3, f.Res.m_update_load_list.Count);
        // The large frame budget covers the server's delay, which passes in real time and not in
        // engine time.
        Assert.True(f.StepUntil(() => done.Count == 4, 30000));
        Assert.Null(f.Res.m_single_hight_load_res);
        Assert.Equal(0u, f.Res.m_cur_download_count);
    }
}
