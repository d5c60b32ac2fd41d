/*
 * Runs LoopManager's start-up, from Init to PreRes, against a LoopFixture that supplies the
 * engine, a temporary data directory, staged remote answers and a scripted updater. A test sets
 * AppConst flags, files and answers, calls Start, steps frames with Frames or RunUntil, and then
 * checks the states entered, the requests, the facade messages and the files left on disk. The
 * fixture resets process-wide state when it is built, so flags are set after that; Start enters
 * Init, so the packaged configuration and ver.flag are written before it.
 */
namespace Corvel.Tests.Shell;

public class LoopManagerTests
{
    /// <summary>
    /// ResUrl joined with ConfigUrl gives the first address requested, and BackUpUrl with ConfigUrl
    /// the fallback. The texts differ so that a test can tell which message was shown.
    /// </summary>
    private static readonly (string, string)[] s_release_config =
    {
        ("ApkVersion", "1"), ("DataVersion", "1"), ("ResUrl", "http://primary/"), ("BackUpUrl", "http://backup/"),
        ("ConfigUrl", "remote.xml"), ("NetWorkError", "网络错误"), ("GetServerConfig", "正在获取配置"),
        ("HightResUpdate", "更新中"), ("UpdateSuccess", "更新完成"), ("EnterGame", "进入游戏"),
    };

    /// <summary>Release mode with the package already installed (no extraction).</summary>
    private static LoopFixture Release(params (string, string)[] extra)
    {
        var fx = new LoopFixture();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        AppConst.IsIOSShowFromal = false;
        fx.PackagedConfig(s_release_config.Concat(extra).ToArray());
        // This file is what keeps ExtractRes out of the run; a start without it passes through
        // that state.
        LoopFixture.Write(fx.Data + "ver.flag", "1");
        return fx;
    }

    [Fact]
    public void Development_start_goes_Init_LoadBg_PreRes_and_announces_the_game()
    {
        using var fx = new LoopFixture();
        AppConst.UpdateMode = false;
        LoopFixture.Write(fx.Data + "ver.flag", "1");
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));
        fx.Frames(3);
        Assert.Equal(new[] { "Init", "LoadBg", "PreRes" }, fx.EnteredStates);
        Assert.Equal("100", fx.Messages.Bodies("UpdateProgress").First());
        Assert.True(fx.Messages.Has("ENTER_PRE_RES_STATE"));
        Assert.Empty(fx.Services.Requests);
        Assert.False(File.Exists(fx.Data + "rdata/update.flag"));
    }

    [Fact]
    public void Development_start_with_a_new_package_passes_through_extraction()
    {
        using var fx = new LoopFixture();
        AppConst.UpdateMode = false;
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));
        Assert.Equal(new[] { "Init", "LoadBg", "ExtractRes", "PreRes" }, fx.EnteredStates);
    }

    [Fact]
    public void Three_failures_on_the_primary_address_move_to_the_backup_which_then_becomes_the_CDN()
    {
        using var fx = Release();
        fx.Services.Answer = url => url.StartsWith("http://backup/") ? (true, LoopFixture.ConfigXml(("AppUrl", "http://app/"))) : (false, null);
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));

        // The version number after "?v=" is cut off so that repeated tries compare equal; its form
        // is checked separately.
        var bases = fx.Services.Requests.Select(u => u[..u.IndexOf("?v=")]).ToArray();
        Assert.Equal(new[] { "http://primary/remote.xml", "http://primary/remote.xml", "http://primary/remote.xml", "http://backup/remote.xml" }, bases);
        Assert.All(fx.Services.Requests, u => Assert.Matches(@"\?v=\d+$", u));
        // The remote answer holds no ResUrl; the value changes because the backup address that
        // worked replaces the primary one.
        Assert.Equal("http://backup/", GameConfig.Instance.GetValue("ResUrl"));
        Assert.Equal("http://backup/", AppConst.CdnUrl);
        Assert.Equal(BackUpUrlState.None, fx.Loop!.backupUrlState);
    }

    [Fact]
    public void An_outage_ends_on_the_network_error_window_and_the_retry_starts_again_on_the_primary_address()
    {
        using var fx = Release();
        // The fixture's default answer is a failure, so three tries go to each address: 3 + 3 = 6.
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.Messages.Has("TRY_LOAD_CONFIG")));
        // The extra frames show that no seventh request follows without a retry.
        fx.Frames(5);
        Assert.Equal(6, fx.Services.Requests.Count);
        Assert.Equal(3, fx.Services.Requests.Count(u => u.StartsWith("http://backup/")));
        Assert.Equal("网络错误", fx.Messages.Bodies("TRY_LOAD_CONFIG").Single());
        Assert.True(fx.InState(MainLoopStateType.UpdateConfig));

        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AppUrl", "x")));
        fx.Loop!.ToUpdateConfigState();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));
        // The retry starts counting afresh: the seventh request, index 6, goes to the primary
        // address and succeeds, so no further one follows.
        Assert.Equal(7, fx.Services.Requests.Count);
        Assert.StartsWith("http://primary/remote.xml?v=", fx.Services.Requests[6]);
    }

    [Fact]
    public void A_redirect_is_fetched_exactly_once_and_then_start_up_goes_on()
    {
        using var fx = Release();
        // The first answer carries a complete address in NewCdnUrl, which is fetched as it stands
        // with only the version query added. The second answer's ResUrl then becomes the CDN
        // address.
        fx.Services.Answer = url => url switch
        {
            "http://primary/remote.xml" => (true, LoopFixture.ConfigXml(("NewCdnUrl", "http://moved/cfg.xml"))),
            "http://moved/cfg.xml" => (true, LoopFixture.ConfigXml(("ResUrl", "http://moved/"))),
            _ => (false, null),
        };
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));
        Assert.Equal(2, fx.Services.Requests.Count);
        Assert.Matches(@"^http://moved/cfg\.xml\?v=\d+$", fx.Services.Requests[1]);
        Assert.Equal("", GameConfig.Instance.GetValue("NewCdnUrl"));
        Assert.Equal("http://moved/", AppConst.CdnUrl);
    }

    [Fact]
    public void Progress_below_two_percent_is_not_shown_and_the_bar_never_moves_backwards()
    {
        using var fx = Release();
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AppUrl", "x")));
        // 0.004 and 0.01 come to 0 and 1 percent and show nothing, while 0.015 rounds to 2 and is
        // the first value shown. The drop from 0.5 to 0.3 leaves the bar at 50.
        foreach (var p in new[] { 0.004f, 0.015f, 0.01f, 0.5f, 0.3f, 0.7f, 1f }) fx.Services.Updater.Progress.Enqueue(p);
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));

        var bar = fx.Messages.Bodies("UpdateProgress").ToArray();
        // The last step reports 100 on the frame it finishes and the next; the state change adds the final 100.
        Assert.Equal(new[] { "2", "50", "70", "100", "100", "100" }, bar);
        // The text follows the reported value, so 30 % appears here although the bar skipped it.
        var lines = fx.Messages.Bodies("UpdateMessage").Where(m => m.StartsWith("更新中,")).ToArray();
        Assert.Equal(new[] { "更新中,1/3,10KB/s,2 %", "更新中,1/3,10KB/s,50 %", "更新中,1/3,10KB/s,30 %", "更新中,1/3,10KB/s,70 %", "更新中,1/3,10KB/s,100 %", "更新中,1/3,10KB/s,100 %" }, lines);
        Assert.Contains("更新完成", fx.Messages.Bodies("UpdateMessage"));
    }

    [Theory]
    [InlineData(false, 4)] // the state moves on the frame after the one that finishes
    [InlineData(true, 3)]  // chained: on the frame that finishes
    public void The_update_state_moves_on_when_the_update_completes(bool chained, int frames)
    {
        using var fx = Release();
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AppUrl", "x")));
        // One value is taken per frame and the updater is finished when the queue is empty, so
        // completion falls on the third frame.
        foreach (var p in new[] { 0.5f, 0.9f, 1f }) fx.Services.Updater.Progress.Enqueue(p);
        fx.Services.Updater.HandsOnAtOnce = chained;
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.UpdateRes)));
        var counted = 0;
        for (; counted < 60 && !fx.InState(MainLoopStateType.PreRes); counted++) fx.Frames(1);
        Assert.Equal(frames, counted);
        Assert.Equal("100", fx.Messages.Bodies("UpdateProgress").Last());
        Assert.Contains("更新完成", fx.Messages.Bodies("UpdateMessage"));
        Assert.Equal(new[] { true }, fx.Services.Updater.Closed);
    }

    [Fact]
    public void PreRes_reopens_the_game_data_and_marks_the_update_finished()
    {
        using var fx = Release();
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AppUrl", "x")));
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));
        // The update closes the game data with true, it is opened once for PreRes, and Close later
        // adds a second closing with false.
        Assert.Equal(new[] { true }, fx.Services.Updater.Closed);
        Assert.Equal(1, fx.Services.Updater.Opened);
        Assert.Equal(1, fx.Services.GamesStarted);
        Assert.Equal(1, fx.Services.HistoryReads);
        Assert.Equal("finish", File.ReadAllText(fx.Data + "rdata/update.flag"));
        Assert.Equal("0", fx.Messages.Bodies("CONFIRM_IOS_ALPHA").Single());

        fx.Loop!.Close();
        Assert.Equal(new[] { true, false }, fx.Services.Updater.Closed);
    }

    [Fact]
    public void A_CDN_under_maintenance_holds_start_up_in_VersionFile()
    {
        using var fx = Release();
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("ResUpdateCDN", "1"), ("UpdateCDNText", "维护中")));
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.Messages.Has("UPDATE_CDN_MSG")));
        // Thirty more frames show that the hold lasts, that the notice is sent once and that no
        // version file is requested.
        fx.Frames(30);
        Assert.True(fx.InState(MainLoopStateType.VersionFile));
        Assert.Equal("维护中", fx.Messages.Bodies("UPDATE_CDN_MSG").Single());
        Assert.Equal(0, fx.Services.Updater.VersionFileRequests);
    }

    [Fact]
    public void While_memory_is_low_no_state_advances()
    {
        using var fx = new LoopFixture();
        AppConst.UpdateMode = false;
        LoopFixture.Write(fx.Data + "ver.flag", "1");
        // Set before the start, the flag still lets Init pass to LoadBg; the hold shows there over
        // the 60 frames, and PreRes is reached within two frames of clearing it.
        AppConst.IsLowMemoryState = true;
        fx.Start();
        fx.Frames(60);
        Assert.True(fx.InState(MainLoopStateType.LoadBg));
        AppConst.IsLowMemoryState = false;
        fx.Frames(2);
        Assert.True(fx.InState(MainLoopStateType.PreRes));
    }

    [Fact]
    public void The_update_state_keeps_reporting_progress_while_memory_is_low()
    {
        using var fx = Release();
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AppUrl", "x")));
        // Keeps IsFinish false although the queue runs empty, so the state cannot complete before
        // the low-memory flag is set.
        fx.Services.Updater.FinishWhenDrained = false;
        fx.Services.Updater.Progress.Enqueue(0.2f);
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.UpdateRes)));
        AppConst.IsLowMemoryState = true;
        fx.Services.Updater.Progress.Enqueue(0.6f);
        // From here the updater finishes after 0.6. Completion follows IsFinish, not a progress of
        // 1, so only the low-memory flag holds the state back.
        fx.Services.Updater.FinishWhenDrained = true;
        fx.Frames(30);
        Assert.True(fx.InState(MainLoopStateType.UpdateRes));
        Assert.Contains("60", fx.Messages.Bodies("UpdateProgress"));
        AppConst.IsLowMemoryState = false;
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes), 5));
    }

    [Fact]
    public void Destroying_the_machine_stops_the_loop_and_a_second_loop_is_refused()
    {
        using var fx = new LoopFixture();
        LoopFixture.Write(fx.Data + "ver.flag", "1");
        var loop = fx.Start();
        fx.Frames(3);
        // Adding the component is accepted; the refusal comes from SetGameManager while the first
        // loop exists.
        var second = new Corvel.Engine.GameObject("Second").AddComponent<LoopManager>();
        var ex = Assert.Throws<InvalidOperationException>(() => second.SetGameManager(null, createView: false));
        Assert.Equal("try create LoopManager twice!", ex.Message);

        loop.DestoryStateMachine();
        // After destruction the queries still answer, with null and false, and further frames must
        // run without throwing.
        Assert.Null(loop.StateMachine);
        Assert.False(loop.IsInState("PreRes"));
        fx.Frames(2);
    }

    /// <summary>
    /// The marker is the content of update.flag before the start, or null for no file; pre is the
    /// naming setting in the remote configuration. Stored bundles go when the two disagree on
    /// whether names are mapped. For example, "finish" with "3,pre_" means plain names before and
    /// mapped names now, so both bundles are deleted.
    /// </summary>
    [Theory]
    [InlineData("finish", "3,pre_", true)]            // names are now mapped: the plain-named bundles go
    [InlineData("update", "3,pre_", true)]
    [InlineData("UseAssetBundlePre", "3,pre_", false)] // still mapped: kept
    [InlineData("UseAssetBundlePre", "", true)]        // mapping switched off: the mapped bundles go
    [InlineData("finish", "", false)]                  // plain names before and now: kept
    [InlineData(null, "3,pre_", false)]                // no marker: nothing known, nothing deleted
    public void The_update_marker_and_the_naming_switch_decide_whether_stored_bundles_are_deleted(string? marker, string pre, bool deleted)
    {
        using var fx = Release();
        if (marker != null) LoopFixture.Write(fx.Data + "rdata/update.flag", marker);
        LoopFixture.Write(fx.Data + "ldata/a/b.qvld", "x");
        LoopFixture.Write(fx.Data + "rdata/c.qvrd", "x");
        LoopFixture.Write(fx.Data + "rdata/keep.txt", "x");
        fx.Services.Answer = _ => (true, pre.Length > 0 ? LoopFixture.ConfigXml(("UseAssetBundlePre", pre)) : LoopFixture.ConfigXml(("AppUrl", "x")));
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));

        Assert.Equal(!deleted, File.Exists(fx.Data + "ldata/a/b.qvld"));
        Assert.Equal(!deleted, File.Exists(fx.Data + "rdata/c.qvrd"));
        Assert.True(File.Exists(fx.Data + "rdata/keep.txt"));
        Assert.Equal(deleted, fx.Log.Contains("lua_files count: 1"));
        // The marker ends up describing the current naming, ready for the same comparison at the
        // next start: "UseAssetBundlePre" with an empty pre ends as "finish".
        Assert.Equal(pre.Length > 0 ? "UseAssetBundlePre" : "finish", File.ReadAllText(fx.Data + "rdata/update.flag"));
    }
}
