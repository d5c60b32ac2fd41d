/*
 * Runs the update client against a real loopback CDN and judges it by the files it leaves, the
 * messages it sends and the server's hit counts. Tests start a DemoCdn, launch the client until it
 * reaches the PreRes state or a failure message, and then relaunch it or retry within the same
 * launch. Hit counts belong to the server and add up over launches, so an unchanged count proves
 * that nothing was fetched again. A launch's loop is closed before the next one starts, because
 * client state is process-wide.
 */
namespace Corvel.Tools.Tests.Loop;

public class LoopEndToEndTests
{
    /// <summary>
    /// Gives sorted paths relative to the data directory, or an empty array when the folder does
    /// not exist.
    /// </summary>
    private static string[] DataFiles(DemoCdn cdn, string folder) =>
        Directory.Exists(cdn.Data + folder) ? Directory.GetFiles(cdn.Data + folder, "*", SearchOption.AllDirectories).Select(f => f[cdn.Data.Length..]).Order().ToArray() : [];

    [Fact]
    public async Task First_launch_downloads_everything_and_a_relaunch_downloads_nothing()
    {
        await using var cdn = await DemoCdn.StartAsync();
        var first = cdn.Run(l => l.InPreRes);
        // Run also returns at its frame limit, so the state is asserted here, with the recorded
        // messages as the failure text.
        Assert.True(first.InPreRes, string.Join("\n", first.Messages.Select(m => m.name + ": " + m.body)));
        Assert.Equal(1, first.GamesStarted);
        Assert.Equal(12, DataFiles(cdn, "kiln_res/textures").Length);
        Assert.Equal(6, DataFiles(cdn, "kiln_bundle/ui").Length);
        Assert.True(File.Exists(cdn.Data + "ldata/bHVh.qvld"));  // the script pack with GameModule.lua
        Assert.Equal(File.ReadAllBytes(cdn.Out + "src/kilnres_c/client/luaconfig/items.csv"), File.ReadAllBytes(cdn.Data + "client/luaconfig/items.csv"));
        Assert.True(File.Exists(cdn.Data + "phone/notice.txt"));  // unpacked from the package on the first launch
        var bar = first.Bodies("UpdateProgress").Select(float.Parse).ToArray();
        // A value strictly between 2 and 100 shows that the bar moved during the update and did
        // not merely jump to its end.
        Assert.Contains(bar, p => p > 2 && p < 100);
        Assert.Contains(first.Bodies("UpdateMessage"), m => m.StartsWith("正在更新资源 Updating resources,"));
        Assert.Equal("finish", File.ReadAllText(cdn.Data + "rdata/update.flag"));
        long firstDownloads = cdn.Server.Hits("/kiln_res/textures/tile00.png");
        Assert.Equal(1, firstDownloads);
        first.Loop.Close();

        var second = cdn.Run(l => l.InPreRes);
        Assert.True(second.InPreRes);
        // Still 1 after two launches: the only request was the first launch's.
        Assert.Equal(1, cdn.Server.Hits("/kiln_res/textures/tile00.png"));
        Assert.DoesNotContain(second.Bodies("UpdateMessage"), m => m.StartsWith("正在更新资源 Updating resources,"));
        second.Loop.Close();
    }

    [Fact]
    public async Task A_new_publication_downloads_only_what_changed()
    {
        await using var cdn = await DemoCdn.StartAsync();
        var first = cdn.Run(l => l.InPreRes);
        Assert.True(first.InPreRes);
        first.Loop.Close();

        // Rebuilds the content in the same folder under the running server. The client's data
        // directory is untouched, so the second launch sees an ordinary update from revision 1 to
        // 2.
        cdn.Publish(2);
        var second = cdn.Run(l => l.InPreRes);
        Assert.True(second.InPreRes);
        // The texture and the bundle are the same in both revisions, so their counts stay at the
        // first launch's 1, while revision.txt must change.
        Assert.Equal(1, cdn.Server.Hits("/kiln_res/textures/tile00.png"));
        Assert.Equal(1, cdn.Server.Hits("/kiln_bundle/ui/panel0.bundle"));
        Assert.Equal("2", File.ReadAllText(cdn.Data + "client/luaconfig/revision.txt"));
        Assert.Equal(File.ReadAllBytes(cdn.Out + "src/kilnres_c/client/luaconfig/items.csv"), File.ReadAllBytes(cdn.Data + "client/luaconfig/items.csv"));
        second.Loop.Close();
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task A_CDN_outage_ends_on_the_network_error_text_and_the_retry_works_once_it_is_back()
    {
        // A fail rate of 1 makes the requests fail, so the client uses up its tries on the main
        // address and then on the backup, three on each.
        await using var cdn = await DemoCdn.StartAsync(new CdnFaults { FailRate = 1 });
        var launch = cdn.Run(l => l.Bodies("TRY_LOAD_CONFIG").Any());
        Assert.Equal("网络连接失败，请检查网络后重试。 Network error: check your connection and retry.", launch.Bodies("TRY_LOAD_CONFIG").Single());
        Assert.Equal(3, cdn.Server.Hits("/remote/config.xml"));
        Assert.Equal(3, cdn.Server.Hits("/backup/remote/config.xml"));

        // The running server picks up the new rate, so the same launch can recover without a
        // restart.
        cdn.Server.Faults.FailRate = 0;
        launch.Loop.ToUpdateConfigState();
        // Steps by hand because DemoCdn.Run would create a new Launch and reset the state that the
        // retry depends on.
        for (int i = 0; i < 3000 && !launch.InPreRes; i++) { launch.Engine.Step(1f / 60f); Thread.Sleep(1); }
        Assert.True(launch.InPreRes);
        // Three failed tries plus one success; the retry began again at the main address and
        // needed no second request there.
        Assert.Equal(4, cdn.Server.Hits("/remote/config.xml"));
        launch.Loop.Close();
    }
}

public class HostileCdnEndToEndTests
{
    [ExpectsEngineErrors]
    [Fact]
    public async Task After_one_corrupted_download_the_game_still_starts_and_a_relaunch_against_a_good_CDN_repairs_it()
    {
        await using var cdn = await DemoCdn.StartAsync();
        var published = cdn.Out + "packs/cdn/kiln_res/textures/tile03.png"; // a file only the CDN carries
        var good = File.ReadAllBytes(published);
        // XOR with a non-zero value changes each byte but keeps the length, so a size check alone
        // could not notice the damage.
        File.WriteAllBytes(published, good.Select(b => (byte)(b ^ 0x5A)).ToArray());

        // The demo accepts mismatches ("OpenMd5ErrorExitState" is "0"): start-up goes on to the game.
        var first = cdn.Run(l => l.InPreRes);
        Assert.True(first.InPreRes);
        Assert.Equal(1, first.GamesStarted);
        // The damaged file is not kept, and the flag stays at "update" instead of "finish"; the
        // relaunch below then completes the update.
        Assert.False(File.Exists(cdn.Data + "kiln_res/textures/tile03.png"));
        Assert.Equal("update", File.ReadAllText(cdn.Data + "rdata/update.flag"));
        first.Loop.Close();

        File.WriteAllBytes(published, good);
        var second = cdn.Run(l => l.InPreRes);
        Assert.True(second.InPreRes);
        Assert.Equal(good, File.ReadAllBytes(cdn.Data + "kiln_res/textures/tile03.png"));
        Assert.Equal("finish", File.ReadAllText(cdn.Data + "rdata/update.flag"));
        second.Loop.Close();
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task A_refused_version_list_shows_the_retry_window_and_the_retry_goes_on_once_it_is_fixed()
    {
        await using var cdn = await DemoCdn.StartAsync();
        var list = cdn.Out + "packs/cdn/patchs/version.xml";
        var good = File.ReadAllText(list);
        // Replaces the list with XML that carries a document type and an entity declaration, which
        // the client is expected to refuse.
        File.WriteAllText(list, "<?xml version=\"1.0\"?><!DOCTYPE v [<!ENTITY e \"x\">]><version/>");
        var launch = cdn.Run(l => l.Bodies(LoopManager.StepFailedMessage).Any());
        // Exactly one message: the step reports its failure once and waits in VersionFile for
        // RetryStep.
        Assert.Single(launch.Bodies(LoopManager.StepFailedMessage));
        Assert.True(launch.Loop.IsInState("VersionFile"));

        File.WriteAllText(list, good);
        launch.Loop.RetryStep();
        for (int i = 0; i < 3000 && !launch.InPreRes; i++) { launch.Engine.Step(1f / 60f); Thread.Sleep(1); }
        Assert.True(launch.InPreRes);
        launch.Loop.Close();
    }
}
