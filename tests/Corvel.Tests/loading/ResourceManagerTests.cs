/*
 * Drives ResourceManager through a LoaderFixture, whose small bundles are declared with their
 * dependencies and asset names before Initialize runs. A LoadAsset request for a bundle that is
 * not yet loaded answers through its callback after some frames, so the tests step the fixture
 * until the answers are in. A bundle that is loaded or missing answers inside the call instead.
 * The tests then read the manager's own state, chiefly the reference counts in
 * m_LoadedAssetBundles and the contents of m_update_load_list, to see what is still held or
 * loading.
 */
using Corvel.Engine;

namespace Corvel.Tests.Loading;

public class ResourceManagerTests
{
    /// <summary>
    /// Fixture assets carry the text "bundle:asset", so comparing it shows which bundle an asset
    /// came from. A null asset, one of another type and one without text all read as
    /// "&lt;null&gt;".
    /// </summary>
    private static string Text(object? asset) => (asset as TextAsset)?.text ?? "<null>";

    /// <summary>
    /// Names are lower-cased, get "rdata/" in front unless they already start with "rdata/" or
    /// "mdata/", and get ".qvrd" unless they have it. The result is the key used in
    /// m_LoadedAssetBundles, so two spellings of a name must not give two entries.
    /// </summary>
    [Theory]
    [InlineData("UI/Login", "rdata/ui/login.qvrd")]
    [InlineData("ui/login.qvrd", "rdata/ui/login.qvrd")]
    [InlineData("mdata/map1", "mdata/map1.qvrd")]
    [InlineData("rdata/ui/login.qvrd", "rdata/ui/login.qvrd")]
    public void Bundle_names_resolve_to_one_logical_name(string given, string logical) =>
        Assert.Equal(logical, ResourceManager.GetRealAssetPath(given));

    // The collection runs in the background, and a request while another background collection is
    // still running starts none: each try first waits for any running collection (a blocking one), and
    // a concurrent test starting one in between only costs another try.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Initialising_and_collecting_each_start_a_full_collection(bool initialise)
    {
        using var f = new LoaderFixture();
        bool started = false;
        for (int attempt = 0; attempt < 3 && !started; attempt++)
        {
            GC.Collect();
            // Read after the blocking collection, so that one is not counted and a higher number
            // must come from a later collection.
            var before = GC.CollectionCount(GC.MaxGeneration);
            if (initialise) f.Initialize();
            else f.Res.CollectAllMemory();
            started = GC.CollectionCount(GC.MaxGeneration) > before;
        }
        Assert.True(started);
        Assert.Null(f.Res.m_clear_memory_obj);
    }

    [Fact]
    public void Dependencies_load_first_and_two_requests_share_one_load()
    {
        using var f = new LoaderFixture();
        f.Bundle("rdata/common.qvrd", [], "frame");
        f.Bundle("rdata/ui/bag.qvrd", ["rdata/common.qvrd"], "bag", "slot");
        f.Initialize();
        var answers = new List<object?[]?>();
        f.Res.LoadAsset("UI/Bag", ["bag", "missing"], typeof(TextAsset), a => answers.Add(a), null, (uint)AssetsLoadLevel.NORMAL);
        f.Res.LoadAsset("ui/bag", ["slot"], typeof(TextAsset), a => answers.Add(a), null, (uint)AssetsLoadLevel.LOW);
        // Both spellings resolve to rdata/ui/bag.qvrd, so the second request joins the first
        // although its level and its asset names differ.
        Assert.Equal(1, f.Res.LoadingResCount());
        Assert.True(f.StepUntil(() => answers.Count == 2));

        // Answers keep the order of the requested names, and an unknown asset leaves a null in its
        // place without failing the others.
        Assert.Equal(["rdata/ui/bag.qvrd:bag", "<null>"], answers[0]!.Select(Text));
        Assert.Equal("rdata/ui/bag.qvrd:slot", Text(answers[1]![0]));
        // References count requests, not assets: two requests give 2, although three names were
        // asked for. The common bundle has 1, held by the bag bundle that depends on it.
        Assert.Equal(2, f.Res.m_LoadedAssetBundles["rdata/ui/bag.qvrd"].m_ReferencedCount);
        Assert.Equal(1, f.Res.m_LoadedAssetBundles["rdata/common.qvrd"].m_ReferencedCount);
        Assert.Empty(f.Res.m_update_load_list);

        // Loaded: answered at once, from the cache (the null entry for the missing asset too).
        object?[]? again = null;
        // This request takes a third reference, which is why three unloads follow. The names are
        // swapped, so "bag" is now at index 1, and no frame is stepped before the answer is
        // checked.
        f.Res.LoadAsset("UI/Bag", ["missing", "bag"], typeof(TextAsset), a => again = a, null, 1);
        Assert.NotNull(again);
        Assert.Same(answers[0]![0], again![1]);
        Assert.True(f.Res.m_LoadedAssetBundles["rdata/ui/bag.qvrd"].m_AssetBundle.IsCached("missing", typeof(TextAsset)));

        // Released reference by reference; the last release deletes it and gives back its dependency.
        f.Res.UnloadAssetBundle("UI/Bag", false, 1);
        f.Res.UnloadAssetBundle("UI/Bag", false, 1);
        // Two of the three references are gone and one still keeps the bundle.
        Assert.True(f.Res.m_LoadedAssetBundles.ContainsKey("rdata/ui/bag.qvrd"));
        f.Res.UnloadAssetBundle("UI/Bag", false, 1);
        // Removal happens inside the last unload call, with no frame stepped. The common bundle
        // goes from 1 to 0 in the same call and is removed too.
        Assert.False(f.Res.m_LoadedAssetBundles.ContainsKey("rdata/ui/bag.qvrd"));
        Assert.False(f.Res.m_LoadedAssetBundles.ContainsKey("rdata/common.qvrd"));
    }

    [Fact]
    public void A_bundle_loaded_again_after_its_deletion_holds_its_dependency_again()
    {
        using var f = new LoaderFixture();
        f.Bundle("rdata/common.qvrd", [], "frame");
        f.Bundle("rdata/ui/bag.qvrd", ["rdata/common.qvrd"], "bag");
        f.Initialize();
        // The second round repeats the load from an empty table. A dependency reference not taken
        // again would show as a missing entry or a wrong count, and one not given back would leave
        // the table non-empty.
        for (int round = 0; round < 2; round++)
        {
            object?[]? got = null;
            f.Res.LoadAsset("ui/bag", ["bag"], typeof(TextAsset), a => got = a, null, 1);
            Assert.True(f.StepUntil(() => got != null));
            Assert.Equal(1, f.Res.m_LoadedAssetBundles["rdata/common.qvrd"].m_ReferencedCount);
            f.Res.UnloadAssetBundle("ui/bag", true, 1);
            Assert.Empty(f.Res.m_LoadedAssetBundles);
        }
    }

    [Fact]
    public void One_name_asked_for_as_several_kinds_answers_each_kind_and_caches_each()
    {
        using var f = new LoaderFixture();
        f.Bundle("rdata/ui/bag.qvrd", [], "bag");
        f.Initialize();
        var answers = new List<object?>();
        // The order matters: the Sprite request fails first and must not spoil the TextAsset
        // request for the same name, and the last two kinds repeat earlier ones to read the cache.
        foreach (var kind in new[] { typeof(Sprite), typeof(TextAsset), typeof(object), typeof(Sprite), typeof(TextAsset) })
        {
            var before = answers.Count;
            f.Res.LoadAsset("ui/bag", ["bag"], kind, a => answers.Add(a![0]), null, 1);
            Assert.True(f.StepUntil(() => answers.Count > before));
        }
        Assert.Null(answers[0]);
        Assert.Equal("rdata/ui/bag.qvrd:bag", Text(answers[1]));
        // Asking for typeof(object) accepts the text asset and returns the very same instance, not
        // a second copy.
        Assert.Same(answers[1], answers[2]);
        Assert.Null(answers[3]);
        Assert.Same(answers[1], answers[4]);
        var cache = f.Res.m_LoadedAssetBundles["rdata/ui/bag.qvrd"].m_AssetBundle;
        // Sprite counts as cached although its answer was null, so a failed lookup is remembered
        // per kind. Font was not asked for and has no entry.
        Assert.All(new[] { typeof(Sprite), typeof(TextAsset), typeof(object) }, k => Assert.True(cache.IsCached("bag", k)));
        Assert.False(cache.IsCached("bag", typeof(Font)));
    }

    [Fact]
    public void A_missing_bundle_answers_at_once_without_assets()
    {
        using var f = new LoaderFixture();
        f.Initialize();
        var called = false;
        // Starts non-null, so the null checked below must have been passed by the callback.
        object?[]? got = [1];
        f.Res.LoadAsset("ui/none", ["x"], typeof(object), a => { called = true; got = a; }, null, 1);
        Assert.True(called);
        Assert.Null(got);
        Assert.True(f.Logged("assetsbundle is not exist:rdata/ui/none.qvrd"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void Failed_loads_free_their_slots_and_answer_every_callback_with_nil()
    {
        using var f = new LoaderFixture();
        // Bundle returns the path of the file it made, which is overwritten here with three bytes
        // that cannot be loaded as a bundle.
        for (int i = 0; i < 4; i++) File.WriteAllBytes(f.Bundle($"rdata/bad{i}.qvrd", [], "a"), [1, 2, 3]);
        f.Bundle("rdata/good.qvrd", [], "a");
        f.Initialize();
        // With two slots and four failing bundles, slots kept by failed loads would run out and
        // "good" could not start.
        f.Res.m_max_load_ab_count = 2;
        var answers = new List<(string, object?[]?)>();
        for (int i = 0; i < 4; i++)
        {
            // Declared inside the loop so each callback captures its own name; the loop variable i
            // is shared by all iterations.
            var n = "bad" + i;
            f.Res.LoadAsset(n, ["a"], typeof(object), a => answers.Add((n, a)), null, 1);
            f.Res.LoadAsset(n, ["a"], typeof(object), a => answers.Add((n, a)), null, 1);
        }
        f.Res.LoadAsset("good", ["a"], typeof(TextAsset), a => answers.Add(("good", a)), null, 1);
        // Four bad bundles with two requests each, plus the good one, make nine answers.
        Assert.True(f.StepUntil(() => answers.Count == 9));
        // A failed bundle passes null in place of the whole array, unlike a missing asset, which
        // is a null element within it.
        Assert.All(answers.Where(a => a.Item1 != "good"), a => Assert.Null(a.Item2));
        Assert.Equal("rdata/good.qvrd:a", Text(answers.Single(a => a.Item1 == "good").Item2![0]));
        Assert.Empty(f.Res.m_update_load_list);
        Assert.Equal(0, f.Res.LoadingResCount());
    }

    [ExpectsEngineErrors]
    [Fact]
    public void A_failed_dependency_or_a_dependency_cycle_fails_those_loads_and_the_rest_load()
    {
        using var f = new LoaderFixture();
        File.WriteAllBytes(f.Bundle("rdata/broken.qvrd", [], "a"), [9, 9]);
        f.Bundle("rdata/needs_broken.qvrd", ["rdata/broken.qvrd"], "a");
        // Each of these two waits for the other, so neither can load first; the loader has to
        // notice the cycle and fail both rather than wait for ever.
        f.Bundle("rdata/ping.qvrd", ["rdata/pong.qvrd"], "a");
        f.Bundle("rdata/pong.qvrd", ["rdata/ping.qvrd"], "a");
        f.Bundle("rdata/fine.qvrd", [], "a");
        f.Initialize();
        var answers = new Dictionary<string, object?[]?>();
        foreach (var n in new[] { "needs_broken", "ping", "pong", "fine" })
            f.Res.LoadAsset(n, ["a"], typeof(TextAsset), a => answers[n] = a, null, 1);
        Assert.True(f.StepUntil(() => answers.Count == 4));
        Assert.Null(answers["needs_broken"]);
        Assert.Null(answers["ping"]);
        Assert.Null(answers["pong"]);
        Assert.NotNull(answers["fine"]);
        Assert.Empty(f.Res.m_update_load_list);
        Assert.True(f.Logged("cycle"));
        // Nothing is left holding a reference for a parent that failed.
        Assert.DoesNotContain(f.Res.m_LoadedAssetBundles, kv => kv.Key != "rdata/fine.qvrd" && kv.Value.m_ReferencedCount > 0);
    }

    [Fact]
    public void Cancel_matches_asset_names_by_content_and_without_names_removes_all()
    {
        using var f = new LoaderFixture();
        f.Bundle("rdata/a.qvrd", [], "x", "y");
        f.Bundle("rdata/b.qvrd", [], "x");
        f.Initialize();
        var heard = new List<string>();
        f.Res.LoadAsset("a", ["x"], typeof(object), _ => heard.Add("a:x"), null, 0);
        f.Res.LoadAsset("a", ["y"], typeof(object), _ => heard.Add("a:y"), null, 0);
        f.Res.LoadAsset("b", ["x"], typeof(object), _ => heard.Add("b:x"), null, 0);
        // The array is a new instance, so only a comparison by content can match the waiting
        // request. The full logical name is given here, while the requests used the short one.
        f.Res.CancelLoadRes("rdata/a.qvrd", ["x"]);
        f.Res.CancelLoadRes("rdata/b.qvrd", null);
        // All three requests were made at level 0 and wait in this list. No frame has run yet, so
        // two cancellations leave just the one for "y".
        Assert.Single(f.Res.m_updateLoadAssetsLow);
        var ok = f.StepUntil(() => heard.Count == 1, 60);
        Assert.True(ok, string.Join("\n", f.Log.Select(l => l.Text)) + " loading=" + string.Join(",", f.Res.m_update_load_list) + " req=" + string.Join(",", f.Res.m_LoadRequests.Keys));
        // Extra frames give a cancelled callback time to turn up late, which the final comparison
        // would then show.
        f.Frames(10);
        Assert.Equal(["a:y"], heard);
    }

    [Fact]
    public void Unused_bundles_are_swept_after_a_minute()
    {
        using var f = new LoaderFixture();
        f.Bundle("rdata/a.qvrd", [], "x");
        f.Initialize();
        var got = false;
        f.Res.LoadAsset("a", ["x"], typeof(object), _ => got = true, null, 1);
        Assert.True(f.StepUntil(() => got));
        // Giving back the only reference deletes the bundle at once, so the sweep is not involved
        // yet.
        f.Res.UnloadAssetBundle("a", false, 1);
        Assert.False(f.Res.m_LoadedAssetBundles.ContainsKey("rdata/a.qvrd"));

        f.Res.LoadAsset("a", ["x"], typeof(object), _ => got = true, null, 1);
        // Waits for the table entry because got is still true from the first load and would end
        // the wait too early.
        Assert.True(f.StepUntil(() => f.Res.m_LoadedAssetBundles.ContainsKey("rdata/a.qvrd")));
        // Held by nobody: forced to zero by a release of more references than it has, while a request waits.
        f.Res.m_LoadedAssetBundles["rdata/a.qvrd"].m_ReferencedCount = 0;
        // Thirty frames of a third of a second are 10 s, too short for the sweep.
        f.Frames(30, 1 / 3f);
        Assert.True(f.Res.m_LoadedAssetBundles.ContainsKey("rdata/a.qvrd"));
        // Another 200 frames add about 67 s, which takes the unused time past the minute.
        f.Frames(200, 1 / 3f);
        Assert.False(f.Res.m_LoadedAssetBundles.ContainsKey("rdata/a.qvrd"));
        Assert.True(f.Logged("-------------auto unload assets:rdata/a.qvrd"));
    }
}
