using Corvel;
using Corvel.Tools;

namespace Corvel.Tests.Packs;

/// <summary>
/// Chained starts begin the newest-listed missing files beside the head files, before the update has
/// listed anything; the update then takes those transfers. What it lists, what it fetches and what it
/// installs must be as without them, and nothing may be placed or left behind before it lists them.
/// </summary>
public class EarlyDownloadTests
{
    /// <summary>The fixture's four packs, files of 4 each; the two after the compressed pack can start early.</summary>
    private static UpdateFixture Fixture(CdnFaults? faults = null)
    {
        var f = new UpdateFixture(faults, filesPerPack: 4);
        f.Context.SetConfig("UpdateChainedStarts", "1");
        return f;
    }

    /// <summary>Head paths of a pack in the order its published head lists them.</summary>
    private static List<string> HeadOrder(UpdateFixture f, string pack)
    {
        var map = new Dictionary<string, DbFileInfo>(StringComparer.Ordinal);
        HeadFile.Read(File.ReadAllBytes(f.Cdn + "patchs/" + pack + "_main.dwelk"), map);
        return [.. map.Keys];
    }

    private static void DeliverUntil(Func<bool> done)
    {
        // A guard against a hang, far above any normal run: not a speed check.
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!done() && DateTime.UtcNow < giveUp) { ResRequest.Instance.Update(); Thread.Sleep(1); }
        Assert.True(done());
    }

    private static void RunToComplete(ResUpdateManager manager)
    {
        FrameDriver.RunToEnd(manager.CheckVersionFile());
        DeliverUntil(() =>
        {
            manager.Update();
            return manager.m_cur_state is UpdateState.Complate or UpdateState.Errer;
        });
        Assert.Equal(UpdateState.Complate, manager.m_cur_state);
    }

    /// <summary>The address path a file of a pack is fetched from: the compressed pack's files lie in the zip folder.</summary>
    private static string CdnPath(string path) => path.StartsWith("/zipped/", StringComparison.Ordinal) ? "/zip" + path + ".z" : path;

    private static string[] Leftovers(UpdateFixture f) => Directory.GetFiles(f.Data, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories);

    public static TheoryData<string, string[]> Situations => new()
    {
        // Nothing installed: every file of the last two packs, newest-listed first.
        { "fresh", ["kilnbundle", "kilnres"] },
        // The newest-listed file is on disk (with other bytes): nothing is certain to be listed before it.
        { "last file present", [] },
        // A file of the third pack is on disk: the fourth pack's files still start early, the third's newest ones up to it.
        { "third pack file present", ["kilnbundle", "kilnres-after"] },
        // The last pack is not checked: it adds nothing and the third pack's files start early.
        { "last pack not checked", ["kilnres"] },
        // Off Wi-Fi the player may be asked first: nothing starts early.
        { "off wifi", [] },
        // Off Wi-Fi with the consent window switched off: as on Wi-Fi.
        { "off wifi, no window", ["kilnbundle", "kilnres"] },
    };

    /// <summary>
    /// The planned files are exactly the tail of what the update lists, in the order it would start
    /// them; they are requested before the packs are opened but not placed; after the update every
    /// listed file was requested exactly once, each is installed with the CDN's bytes and recorded,
    /// and no temporary file is left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Situations))]
    public async Task EarlyFilesAreTheTailOfTheListFetchedOnce(string situation, string[] early)
    {
        await using var f = Fixture();
        var kilnres = HeadOrder(f, "kilnres");
        var kilnbundle = HeadOrder(f, "kilnbundle");
        var present = situation switch
        {
            "last file present" => kilnbundle[^1],
            "third pack file present" => kilnres[1],
            _ => null,
        };
        if (present != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(f.Data + present[1..])!);
            File.WriteAllBytes(f.Data + present[1..], [1, 2, 3]);
        }
        if (situation == "last pack not checked") f.Context.SetConfig("CheckListUpdate", "kilnbundle");
        if (situation.StartsWith("off wifi")) PackContext.Current = new OffWifi(f.Context);
        if (situation == "off wifi, no window") PackContext.Current.SetConfig("IgnoreUpdateWindow", "1");

        var expected = new List<string>();
        foreach (var part in early)
        {
            var order = part == "kilnbundle" ? kilnbundle : kilnres;
            var from = part == "kilnres-after" ? 2 : 0;
            for (var i = order.Count - 1; i >= from; i--) expected.Add(order[i]);
        }

        var manager = new ResUpdateManager();
        manager.DownLoadVersionFile();
        DeliverUntil(() => manager.VersionFileLoad() && ResRequest.Instance.Pending == 0 && manager.EarlyDownloadsSettled);
        Assert.Equal(expected.Select(p => SqliteFilePack.LocalPathOf(f.Data, [], p)), manager.EarlyDownloadsPlanned);
        var all = UpdateFixture.Packs.SelectMany(p => f.SourceFiles(p).Keys).ToList();
        // Requested, not placed: the update has not listed anything yet.
        foreach (var path in all)
        {
            Assert.Equal(expected.Contains(path) ? 1 : 0, f.Server.Hits(CdnPath(path)));
            if (path != present) Assert.False(File.Exists(f.Data + path[1..]), path);
        }

        if (situation.StartsWith("off wifi") && situation != "off wifi, no window")
        {
            FrameDriver.RunToEnd(manager.CheckVersionFile());
            manager.Update();
            Assert.Equal(UpdateState.Show_Update, manager.m_cur_state);
            manager.SetUpdateState(UpdateState.Update_List);
            DeliverUntil(() =>
            {
                manager.Update();
                return manager.IsFinish;
            });
        }
        else RunToComplete(manager);

        var skipped = situation == "last pack not checked" ? f.SourceFiles("kilnbundle").Keys.ToHashSet() : [];
        foreach (var pack in UpdateFixture.Packs)
        {
            var rows = f.Rows(pack).ToDictionary(r => r.file_name);
            foreach (var (path, bytes) in f.SourceFiles(pack))
            {
                var listed = !skipped.Contains(path);
                Assert.Equal(listed ? 1 : 0, f.Server.Hits(CdnPath(path)));
                if (!listed) continue;
                Assert.Equal(bytes, File.ReadAllBytes(f.Data + path[1..]));
                Assert.True(rows.ContainsKey(path), path);
            }
        }
        Assert.Equal(all.Count - skipped.Count, manager.m_loaded_count);
        Assert.Empty(Leftovers(f));
        manager.Close();
    }

    /// <summary>
    /// Early transfers the update never takes (a pack that fails to open, or packs left unchecked by a
    /// configuration changed before the list is made) are cancelled: nothing of them is placed or
    /// recorded, and no temporary file is left.
    /// </summary>
    [Theory]
    [ExpectsEngineErrors] // the unreadable database is logged
    [InlineData("unreadable database")]
    [InlineData("packs left unchecked")]
    public async Task TransfersTheUpdateDoesNotTakeLeaveNothing(string situation)
    {
        await using var f = Fixture();
        if (situation == "unreadable database")
        {
            Directory.CreateDirectory(f.Data + "patchs/");
            File.WriteAllBytes(f.Data + "patchs/scripts_main.qvdb", new byte[4096]);
            File.WriteAllBytes(f.Data + "patchs/scripts_main.dwelk", [0, 0, 0, 0]);
        }
        var manager = new ResUpdateManager();
        manager.DownLoadVersionFile();
        DeliverUntil(() => manager.VersionFileLoad() && ResRequest.Instance.Pending == 0 && manager.EarlyDownloadsSettled);
        Assert.Equal(8, manager.EarlyDownloadsPlanned.Count);
        if (situation == "packs left unchecked") f.Context.SetConfig("CheckListUpdate", "kilnres,kilnbundle");
        FrameDriver.RunToEnd(manager.CheckVersionFile());
        DeliverUntil(() =>
        {
            manager.Update();
            return manager.m_cur_state is UpdateState.Complate or UpdateState.Errer;
        });
        Assert.Equal(situation == "unreadable database" ? UpdateState.Errer : UpdateState.Complate, manager.m_cur_state);
        // Unchecked, the first two packs' files are still fetched and installed.
        Assert.Equal(situation == "unreadable database" ? 0 : 8, manager.m_loaded_count);
        // Gone once the update is past its list, not only when it closes.
        foreach (var path in manager.EarlyDownloadsPlanned) Assert.False(File.Exists(path), path);
        Assert.Empty(Leftovers(f));
        manager.Close();
        foreach (var pack in new[] { "kilnres", "kilnbundle" }) Assert.Empty(f.Rows(pack));
    }

    /// <summary>
    /// An early transfer that fails is a failed transfer of the update once taken: retried after the
    /// retry round, each file fetched twice (cut short, then whole), and no further early one starts
    /// after the failure.
    /// </summary>
    [Fact]
    [ExpectsEngineErrors] // the cut bodies are logged
    public async Task FailedEarlyTransfersAreRetriedLikeAnyOther()
    {
        await using var f = Fixture(new CdnFaults { TruncateFirst = 1, PathFilter = "/kilnbundle/" });
        var manager = new ResUpdateManager { m_max_count = 2 };
        manager.DownLoadVersionFile();
        DeliverUntil(() => manager.VersionFileLoad() && ResRequest.Instance.Pending == 0 && manager.EarlyDownloadsSettled);
        // The first two (the limit) start together and are cut; none starts after them.
        var kilnbundle = HeadOrder(f, "kilnbundle");
        Assert.Equal(2, kilnbundle.Sum(f.Server.Hits));
        Assert.All(HeadOrder(f, "kilnres"), p => Assert.Equal(0, f.Server.Hits(p)));
        RunToComplete(manager);
        Assert.All(kilnbundle, p => Assert.Equal(2, f.Server.Hits(p)));
        Assert.All(HeadOrder(f, "kilnres"), p => Assert.Equal(1, f.Server.Hits(p)));
        foreach (var (path, bytes) in f.SourceFiles("kilnbundle")) Assert.Equal(bytes, File.ReadAllBytes(f.Data + path[1..]));
        Assert.Empty(Leftovers(f));
        manager.Close();
    }

    /// <summary>The fixture's context, off Wi-Fi.</summary>
    private sealed class OffWifi : PackContext
    {
        public OffWifi(PackContext inner)
        {
            DataPath = inner.DataPath;
            ContentPath = inner.ContentPath;
            CdnUrl = inner.CdnUrl;
            RetryFirstDelaySeconds = inner.RetryFirstDelaySeconds;
            RetryMaxDelaySeconds = inner.RetryMaxDelaySeconds;
            foreach (var key in new[] { "PackName", "PatchFileName", "MainQvdb", "HeadDwelk", "Md5FileName", "pack", "rkconfig", "UpdateChainedStarts", "CheckListUpdate" })
                SetConfig(key, inner.Config(key));
        }

        public override bool IsWifi() => false;
    }
}
