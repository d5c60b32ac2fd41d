using Corvel;
using Corvel.Tools;

namespace Corvel.Tests.Packs;

public class UpdateSchedulingTests
{
    [Theory]
    [InlineData(1u, "", PackPlatform.Desktop, 12)]
    [InlineData(2u, "", PackPlatform.Desktop, 16)]
    [InlineData(0u, "", PackPlatform.Desktop, 8)]
    [InlineData(7u, "", PackPlatform.Desktop, 0)]
    [InlineData(2u, "", PackPlatform.Ios, 20)]
    [InlineData(1u, "", PackPlatform.Ios, 15)]
    [InlineData(0u, "", PackPlatform.Ios, 10)]
    [InlineData(1u, "2,4,6", PackPlatform.Desktop, 4)]
    [InlineData(1u, "2,4,6", PackPlatform.Ios, 5)]
    [InlineData(1u, "0,0,0", PackPlatform.Desktop, 12)]
    [InlineData(1u, "2,4", PackPlatform.Desktop, 12)]
    [InlineData(2u, "1,2,101", PackPlatform.Desktop, 16)]
    [InlineData(0u, "x,4,6", PackPlatform.Desktop, 8)]
    public void DownloadLimit(uint memory, string configured, PackPlatform platform, int expected)
    {
        var context = new PackContext { SystemMemoryType = memory, Platform = platform };
        context.SetConfig("UpdateMaxCount", configured);
        Assert.Equal(expected, ResUpdateManager.DownloadLimit(context));
    }

    [Theory]
    [InlineData(1536f, "1.50 M/S")]
    [InlineData(512.7f, "512 K/S")]
    [InlineData(1024f, "1024 K/S")]
    public void SpeedText(float speed, string expected) => Assert.Equal(expected, ResUpdateManager.FormatSpeed(speed));

    [Fact]
    public void FindPackNameByFile()
    {
        PackContext.Current = new PackContext();
        PackContext.Current.SetConfig("PackName", "scripts,zipped,kilnres,kilnbundle");
        var manager = new ResUpdateManager { m_kiln_assets_path = "Assets/Raw/", m_kiln_bundle_path = "Bundles/" };
        Assert.Equal("scripts", manager.FindPackNameByFile("/scripts/a.lua"));
        Assert.Equal("kilnres", manager.FindPackNameByFile("Assets/Raw/x.png"));
        Assert.Equal("kilnbundle", manager.FindPackNameByFile("Bundles/ui.qvrd"));
        Assert.Equal("", manager.FindPackNameByFile("/other/thing.bin"));
        manager.m_kiln_bundle_path = null;
        Assert.Equal("", manager.FindPackNameByFile("Bundles/ui.qvrd"));
        Assert.False(manager.FileNeedUpdate("/other/thing.bin", true));
        Assert.Equal(0, manager.GetFileVersion("/other/thing.bin"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task StartsOnePerFrameNewestFirstWithinTheLimit()
    {
        // Slow answers keep every started download running while frames pass.
        await using var f = new UpdateFixture(filesPerPack: 2);
        var manager = new ResUpdateManager { m_max_count = 3 };
        UpdateFixture.StepPast(manager, UpdateState.Init_Sqlite, UpdateState.Check_List);
        f.Server.Faults.DelayMs = 2000;
        manager.Update();
        Assert.Equal(UpdateState.Update_List, manager.m_cur_state);
        var listed = manager.m_update_infos.Select(u => u.file_path).ToList();
        Assert.Equal(8, listed.Count);
        for (var frame = 1; frame <= 5; frame++)
        {
            manager.Update();
            Assert.Equal(Math.Min(frame, 3), manager.m_loadind_map.Count);
        }
        Assert.Equal(listed[^3..].Order(), manager.m_loadind_map.Keys.Order());
        Assert.Equal(listed[..^3], manager.m_update_infos.Select(u => u.file_path));
        Assert.InRange(manager.UpdateProcess(), 0f, 0.01f);
        manager.m_stop_update_state = true;
        manager.Close();
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task ConfiguredStartsPerFrameStayWithinTheLimit()
    {
        await using var f = new UpdateFixture(filesPerPack: 2);
        f.Context.SetConfig("UpdateStartsPerFrame", "5");
        var manager = new ResUpdateManager { m_max_count = 3 };
        UpdateFixture.StepPast(manager, UpdateState.Init_Sqlite, UpdateState.Check_List);
        f.Server.Faults.DelayMs = 2000;
        manager.Update();
        manager.Update();
        Assert.Equal(3, manager.m_loadind_map.Count);
        manager.m_stop_update_state = true;
        manager.Close();
    }

    /// <summary>
    /// Without chaining the head files are asked for when the packs are opened, the update's states
    /// take a frame each and a frame starts one download; then no frame runs until every started
    /// transfer has ended. Chained, the out-of-date head files are asked for beside the version list,
    /// and the newest-listed files that are missing beside the head files (the two packs after the
    /// compressed one: taken, not fetched again, when their entries start), so the task that opens
    /// the packs finds them in and takes the update's first step itself: it
    /// starts up to the limit before any frame's step, and each finished download starts the next
    /// pending ones, so the whole list is fetched without frames; a failed one starts nothing (the retry
    /// clock hears of it first). Either way each head file is fetched once, and no row is recorded and
    /// no file counted before the next frame, which then completes the update.
    /// </summary>
    [Theory]
    [ExpectsEngineErrors] // the failed first requests are logged
    [InlineData(false, 0, false)]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    public async Task ChainedStartsFetchWithoutFrames(bool chained, int failFirst, bool allWithoutFrames)
    {
        await using var f = new UpdateFixture(filesPerPack: 4);
        if (chained) f.Context.SetConfig("UpdateChainedStarts", "1");
        var manager = new ResUpdateManager { m_max_count = 3 };
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        void DeliverUntil(Func<bool> done)
        {
            while (!done() && DateTime.UtcNow < giveUp) { ResRequest.Instance.Update(); Thread.Sleep(1); }
            Assert.True(done());
        }
        manager.DownLoadVersionFile();
        // Chained, the newest-listed missing files are fetched beside the head files: they are in first.
        DeliverUntil(() => manager.VersionFileLoad() && ResRequest.Instance.Pending == 0 && manager.EarlyDownloadsSettled);
        var early = manager.EarlyDownloadsPlanned.Count;
        Assert.Equal(chained ? 8 : 0, early);
        var task = manager.CheckVersionFile();
        // The head files come in without a step of the update: chained they are in already.
        if (!chained)
        {
            FrameDriver.RunToEnd(task);
            DeliverUntil(() => manager.m_pack_list.All(p => p.Result == PackResult.Success));
        }
        // Each file fails its first request (the version list and head files are in).
        f.Server.Faults.FailFirst = failFirst;
        if (chained)
        {
            FrameDriver.RunToEnd(task);
            Assert.Equal(UpdateState.Update_List, manager.m_cur_state);
        }
        foreach (var pack in UpdateFixture.Packs) Assert.Equal(1, f.Server.Hits("/patchs/" + pack + "_main.dwelk"));
        var steps = 0;
        while ((manager.m_cur_state != UpdateState.Update_List || manager.m_update_infos.Count == manager.GetNeedUpdateCount()) && steps < 10)
        {
            manager.Update();
            steps++;
        }
        Assert.Equal(chained ? 0 : 4, steps);
        var total = manager.GetNeedUpdateCount();
        Assert.Equal(16, total);
        var started = chained ? 3 : 1;
        var most = 0;
        while (manager.TransfersInFlight > 0 && DateTime.UtcNow < giveUp)
        {
            most = Math.Max(most, manager.TransfersInFlight);
            Thread.Sleep(1);
        }
        Assert.Equal(0, manager.TransfersInFlight);
        Assert.InRange(most, 0, 3);
        // Failed transfers wait, off the pending list, for the step that hears of them.
        Assert.Equal(allWithoutFrames ? 0 : total - early - started, manager.m_update_infos.Count);
        Assert.Equal(0, manager.m_loaded_count);
        Assert.All(UpdateFixture.Packs, p => Assert.Empty(f.Rows(p)));
        while (!manager.IsFinish && DateTime.UtcNow < giveUp) { manager.Update(); Thread.Sleep(1); }
        Assert.True(manager.IsFinish);
        Assert.Equal(total, manager.m_loaded_count);
        foreach (var pack in UpdateFixture.Packs)
            Assert.Equal(f.SourceFiles(pack).Keys.Order(), f.Rows(pack).Select(r => r.file_name).Order());
        manager.Close();
    }

    /// <summary>Chained, the states before it pass within one step, but the wait for consent still holds every step.</summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public async Task LargeUpdateOffWifiWaitsForConsent(bool chained, int asked)
    {
        await using var f = new UpdateFixture(filesPerPack: 2);
        f.Context.SetConfig("UpdateTipsStart", "Download ");
        f.Context.SetConfig("UpdateTipsEnd", " now?");
        if (chained) f.Context.SetConfig("UpdateChainedStarts", "1");
        var wifi = new WifiSwitch(f.Context);
        PackContext.Current = wifi;
        var manager = new ResUpdateManager();
        UpdateFixture.StepPast(manager, UpdateState.Init_Sqlite, UpdateState.Check_List);
        manager.Update();
        manager.Update();
        Assert.Equal(UpdateState.Show_Update, manager.m_cur_state);
        Assert.Empty(manager.m_loadind_map);
        Assert.Equal(asked, wifi.Sent.Count(m => m.Name == "UPDATE_ENSURE"));
        Assert.Matches(@"^Download 0\.\d\dM now\?$", (string)wifi.Sent.First(m => m.Name == "UPDATE_ENSURE").Body!);
        manager.SetUpdateState(UpdateState.Update_List);
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!manager.IsFinish && DateTime.UtcNow < giveUp) { manager.Update(); Thread.Sleep(1); }
        Assert.Equal(100, manager.Update());
        Assert.StartsWith(manager.m_all_update_size + " K/", manager.GetCurDownloadFileInfo());
        manager.Close();
    }

    [Fact]
    public async Task PacksNamedInCheckListUpdateAreSkipped()
    {
        await using var f = new UpdateFixture(filesPerPack: 2);
        f.Context.SetConfig("CheckListUpdate", "scripts,kilnbundle");
        var manager = new ResUpdateManager();
        UpdateFixture.StepPast(manager, UpdateState.Init_Sqlite, UpdateState.Check_List);
        Assert.Equal(4, manager.GetNeedUpdateCount());
        Assert.DoesNotContain(manager.m_update_infos, u => u.file_path.Contains("/scripts/") || u.file_path.Contains("/kilnbundle/"));
        manager.Close();
    }

    /// <summary>The fixture's context, off Wi-Fi, recording the messages sent.</summary>
    private sealed class WifiSwitch : PackContext
    {
        public List<(string Name, object? Body)> Sent { get; } = [];
        public WifiSwitch(PackContext inner)
        {
            DataPath = inner.DataPath;
            ContentPath = inner.ContentPath;
            CdnUrl = inner.CdnUrl;
            foreach (var key in new[] { "PackName", "PatchFileName", "MainQvdb", "HeadDwelk", "Md5FileName", "pack", "rkconfig", "UpdateTipsStart", "UpdateTipsEnd", "UpdateChainedStarts" })
                SetConfig(key, inner.Config(key));
        }
        public override bool IsWifi() => false;
        public override void SendMessage(string name, object? body) => Sent.Add((name, body));
    }
}
