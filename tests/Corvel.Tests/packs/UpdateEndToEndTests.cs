/*
 * Drives ResUpdateManager through whole updates against a real local CDN and checks the files and
 * database rows it leaves behind. UpdateFixture builds four packs, serves them and steps the
 * manager by hand, since no frame loop runs here. A test damages the CDN, the client data or the
 * server's answers, runs the update, and then compares disk, rows and request counts. The fixture
 * replaces the process-wide PackContext.Current, and ResRequest.Instance is shared as well. A
 * manager has to be closed before the next run, because the fixture closes only the last one.
 */
using Corvel.Tools;

namespace Corvel.Tests.Packs;

/// <summary>Packs built by the pack builder and served by the loopback CDN are brought up to date.</summary>
public class UpdateEndToEndTests
{
    /// <summary>
    /// Compares in both directions: a pack's rows must name exactly its source files, and each file
    /// on disk must equal its source byte for byte. The source is read at the time of the call, so
    /// after a new publish this checks the new state.
    /// </summary>
    private static void AssertInstalled(UpdateFixture f)
    {
        foreach (var pack in UpdateFixture.Packs)
        {
            var source = f.SourceFiles(pack);
            // ToDictionary throws on a repeated name, so a file recorded twice fails here too.
            var rows = f.Rows(pack).ToDictionary(r => r.file_name);
            Assert.Equal(source.Keys.Order(), rows.Keys.Order());
            foreach (var (path, bytes) in source)
            {
                Assert.Equal(bytes, File.ReadAllBytes(f.Data + path));
                Assert.Equal(DataEncrypt.GetPathHashInfo(path), rows[path].hash_info);
            }
        }
        Assert.Empty(Directory.GetFiles(f.Data, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public async Task FreshClientDownloadsEveryPack()
    {
        await using var f = new UpdateFixture();
        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        AssertInstalled(f);
        var manager = f.LastManager!;
        // 4 packs of 6 files each.
        Assert.Equal(24, manager.m_res_count);
        Assert.Equal(24, manager.m_loaded_count);
        // Downloaded rows carry the full digest of what was received.
        Assert.All(f.Rows("scripts"), r => Assert.Equal(32, r.file_md5.Length));
        Assert.Contains(f.Messages, m => m.Name == "UpdateProgress" && (double)m.Body! == 100.0);
    }

    /// <summary>Chained, the changed packs' head files are asked for beside the version list: no request more than without.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task SecondRunAfterPublishFetchesOnlyWhatChanged(bool chained)
    {
        await using var f = new UpdateFixture();
        // Set before RunUpdate, which creates the manager and starts it at once.
        if (chained) f.Context.SetConfig("UpdateChainedStarts", "1");
        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        // RunUpdate replaces LastManager, so the first manager would otherwise never be closed and
        // would keep its databases open.
        f.LastManager!.Close();

        f.WriteSource("scripts", "scripts/d0/f0.bin", [1, 2, 3]);
        f.WriteSource("kilnbundle", "kilnbundle/new.bin", [9, 9]);
        // The first kilnres is the pack's source folder, the second the start of the path inside
        // the pack.
        File.Delete(f.Src + "kilnres/kilnres/d1/f1.bin");
        var summaries = f.Build();
        Assert.Equal(1, summaries.Single(s => s.Name == "scripts").Changed);
        // Requests are counted from here on, so those of the first run stay out of the sum. The
        // zipped pack did not change and must cost nothing, not even its head file.
        var before = f.Server.RequestCount;

        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        // One changed and one new file; the deletion needs no download.
        Assert.Equal(2, f.LastManager!.m_res_count);
        // The server counts since it started: once in the first run, once in this one.
        Assert.Equal(2, f.Server.Hits("/scripts/d0/f0.bin"));
        Assert.Equal(1, f.Server.Hits("/kilnbundle/new.bin"));
        // Version list, the heads of the two changed packs and the kilnres head, and two files.
        Assert.Equal(1 + 3 + 2, f.Server.RequestCount - before);
        AssertInstalled(f);
        // The dropped file's row is gone, its file stays on disk.
        Assert.True(File.Exists(f.Data + "kilnres/d1/f1.bin"));
    }

    [Fact]
    public async Task PackagedCopiesNeedNoDownloads()
    {
        await using var f = new UpdateFixture();
        // The package goes to the content folder and its zip volumes are unpacked into the data
        // folder, both before the update starts. The update must then accept the files it finds
        // and still end with a row for each.
        CopyTree(f.Package, f.Context.ContentPath);
        foreach (var volume in Directory.GetFiles(f.Package, "*.zip"))
            CompressHelper.DeCompressFromFile(volume, f.Data);
        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        Assert.Equal(0, f.LastManager!.m_res_count);
        AssertInstalled(f);
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task FaultsAreRetriedUntilEveryFileIsIn()
    {
        // The filter matches the d0 to d2 folders of the packs but nothing under patchs/, so the
        // version list and the head files arrive undamaged and only pack files are retried.
        var faults = new CdnFaults { FailFirst = 1, TruncateRate = 0.25, FailRate = 0.1, Seed = 7, PathFilter = "/d" };
        await using var f = new UpdateFixture(faults, filesPerPack: 10);
        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        AssertInstalled(f);
        // FailFirst alone costs one extra request; the random faults may add more, so only a lower
        // bound holds.
        Assert.True(f.Server.Hits("/scripts/d0/f0.bin") >= 2);
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task CorruptBodiesAreRetriedWithAFreshQuery()
    {
        var faults = new CdnFaults { CorruptRate = 0.3, Seed = 11, PathFilter = "/d" };
        await using var f = new UpdateFixture(faults);
        f.Context.SetConfig("OpenMd5ErrorExitState", "1");
        var state = f.RunUpdate();
        var manager = f.LastManager!;
        // A second bad body for the same file stops the update. At a rate of 0.3 two in a row have
        // a chance of about 0.09 per file, so either ending is allowed and the checks below must
        // hold for both.
        if (state == UpdateState.Complate) AssertInstalled(f);
        else Assert.True(manager.m_stop_update_state);
        // Whatever happened, no file that failed its check was put in place, and every row has its file.
        foreach (var pack in UpdateFixture.Packs)
        {
            var source = f.SourceFiles(pack);
            // ReadAllBytes throws when the file is missing, so this also proves that no row exists
            // without its file.
            foreach (var row in f.Rows(pack))
                Assert.Equal(source[row.file_name], File.ReadAllBytes(f.Data + row.file_name));
            // Files without a row are checked as well: a bad body must not be on disk even if it
            // was never recorded.
            foreach (var (path, bytes) in source)
                if (File.Exists(f.Data + path)) Assert.Equal(bytes, File.ReadAllBytes(f.Data + path));
        }
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task SecondDigestMismatchStopsTheUpdate()
    {
        await using var f = new UpdateFixture();
        // Overwritten after the build, so the head list still describes the original 3000 bytes
        // and no answer for this file can pass its check.
        File.WriteAllBytes(f.Cdn + "scripts/d0/f0.bin", [0xBA, 0xD0]);
        // A stopped update need not reach Errer: RunUpdate also returns once the stop flag is set
        // and no download is left, with whatever state the manager is in.
        Assert.NotEqual(UpdateState.Complate, f.RunUpdate());
        var manager = f.LastManager!;
        Assert.True(manager.m_stop_update_state);
        Assert.Contains(f.Messages, m => m.Name == "UPDATE_RES_MD5_ERROR" && (string?)m.Body == "resource check failed");
        // The first request and a single retry.
        Assert.Equal(2, f.Server.Hits("/scripts/d0/f0.bin"));
        Assert.False(File.Exists(f.Data + "scripts/d0/f0.bin"));
        Assert.DoesNotContain(f.Rows("scripts"), r => r.file_name == "/scripts/d0/f0.bin");
    }

    /// <summary>
    /// A newly published file whose bodies fail their check, with downloads started by frames or chained:
    /// bodies are written beside the target as they arrive, so the copy already installed must stay as it
    /// was with its row, nothing may be left under a temporary name, and the update stops after the retry
    /// with a fresh query.
    /// </summary>
    [Theory]
    [ExpectsEngineErrors]
    [InlineData(false)]
    [InlineData(true)]
    public async Task BodiesFailingTheirCheckLeaveTheInstalledCopyAsItWas(bool chained)
    {
        await using var f = new UpdateFixture();
        if (chained) f.Context.SetConfig("UpdateChainedStarts", "1");
        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        // Closed so that the second run opens the databases afresh and the first manager is not
        // left behind.
        f.LastManager!.Close();
        const string path = "/scripts/d1/f1.bin";
        var installed = File.ReadAllBytes(f.Data + path);
        var row = f.Rows("scripts").Single(r => r.file_name == path);
        f.WriteSource("scripts", "scripts/d1/f1.bin", new byte[70_000]);
        f.Build();
        // The faults are changed on the running server, after the clean first run. Limiting them
        // to this path lets the new version list and head file through, so the update gets as far
        // as fetching the file.
        f.Server.Faults.CorruptRate = 1;
        f.Server.Faults.PathFilter = path;
        var hits = f.Server.Hits(path);

        Assert.NotEqual(UpdateState.Complate, f.RunUpdate());
        Assert.True(f.LastManager!.m_stop_update_state);
        Assert.Equal(2, f.Server.Hits(path) - hits);
        Assert.Equal(installed, File.ReadAllBytes(f.Data + path));
        var after = f.Rows("scripts").Single(r => r.file_name == path);
        // The old version and digest must stay in the row: they describe the copy still on disk,
        // and recording the new ones would pass it off as up to date.
        Assert.Equal((row.version, row.file_md5), (after.version, after.file_md5));
        Assert.Empty(Directory.GetFiles(f.Data, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task AcceptingMismatchesWhenConfigured()
    {
        await using var f = new UpdateFixture();
        File.WriteAllBytes(f.Cdn + "scripts/d0/f0.bin", [0xBA, 0xD0]);
        f.Context.SetConfig("OpenMd5ErrorExitState", "0");
        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        // With the switch at "0" a mismatch is not even retried, unlike the two requests made when
        // the switch is left unset.
        Assert.Equal(1, f.Server.Hits("/scripts/d0/f0.bin"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task AMismatchAcceptedByTheSwitchIsNotInstalledAndTheNextRunRepairsIt()
    {
        await using var f = new UpdateFixture();
        var good = File.ReadAllBytes(f.Cdn + "scripts/d0/f0.bin");
        // Inverting each byte keeps the length, so only the digest can reveal the damage.
        File.WriteAllBytes(f.Cdn + "scripts/d0/f0.bin", good.Select(b => (byte)~b).ToArray());
        f.Context.SetConfig("OpenMd5ErrorExitState", "0");
        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        // Complate alone does not mean that everything is installed; with the switch at "0" this
        // flag tells the difference.
        Assert.True(f.LastManager!.HasUninstalledFiles);
        Assert.False(File.Exists(f.Data + "scripts/d0/f0.bin"));
        Assert.DoesNotContain(f.Rows("scripts"), r => r.file_name == "/scripts/d0/f0.bin");
        f.LastManager.Close();

        File.WriteAllBytes(f.Cdn + "scripts/d0/f0.bin", good);
        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        // Only the file without a row is fetched again, which is why the refused body must not
        // have been recorded.
        Assert.Equal(1, f.LastManager!.m_res_count);
        Assert.False(f.LastManager.HasUninstalledFiles);
        AssertInstalled(f);
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task BodiesCutShortWithoutALengthAreRetriedUntilWhole()
    {
        // Without a Content-Length a cut body ends like a whole one; only the head list's length tells
        // (the files of a plain pack: a compressed pack's head list gives the inflated length only).
        var faults = new CdnFaults { NoLength = true, TruncateFirst = 1, PathFilter = "/scripts/" };
        await using var f = new UpdateFixture(faults);
        // With this switch a digest mismatch would be accepted after one request. Ending with
        // every file installed therefore shows that a short body counts as a failed transfer,
        // which is retried whatever the switch says.
        f.Context.SetConfig("OpenMd5ErrorExitState", "0");
        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        Assert.False(f.LastManager!.HasUninstalledFiles);
        Assert.Equal((2, 2), (f.Server.Hits("/scripts/d0/f0.bin"), f.Server.Hits("/scripts/d1/f1.bin"))); // cut once, then whole
        AssertInstalled(f);
    }

    /// <summary>
    /// The second value replaces the text of version.xml; null leaves the file alone and makes the
    /// server fail the requests instead.
    /// </summary>
    public static TheoryData<string, string?> RefusedVersionLists => new()
    {
        { "malformed", "<version><packs>" },
        { "with a DTD", "<?xml version=\"1.0\"?><!DOCTYPE v [<!ENTITY e \"x\">]><version><packs/></version>" },
        { "naming an unsafe pack", "<?xml version=\"1.0\"?><version><packs><pack pack_name=\"../../evil\" md5=\"00\"/></packs></version>" },
        { "answering 500 three times", null },
    };

    [ExpectsEngineErrors]
    [Theory]
    [MemberData(nameof(RefusedVersionLists))]
    public async Task ARefusedVersionListIsAFailureTheRetryRecoversFrom(string name, string? content)
    {
        // The failures last exactly as long as the manager's own attempts, so the first request
        // after Retry is the first one answered properly.
        await using var f = new UpdateFixture(content == null ? new CdnFaults { FailFirst = ResUpdateManager.MetadataAttempts, PathFilter = "/patchs/version.xml" } : null);
        var good = File.ReadAllText(f.Cdn + "patchs/version.xml");
        if (content != null) File.WriteAllText(f.Cdn + "patchs/version.xml", content);
        var manager = new ResUpdateManager();
        manager.DownLoadVersionFile();
        var giveUp = DateTime.UtcNow.AddSeconds(30);
        // Requests advance only while ResRequest is updated, so the test has to pump it. Both
        // loops share one deadline, which turns a hang into a failed assertion.
        while (manager.Failure == null && DateTime.UtcNow < giveUp) { ResRequest.Instance.Update(); Thread.Sleep(1); }
        Assert.True(manager.Failure != null, name);
        Assert.False(manager.VersionFileLoad());

        File.WriteAllText(f.Cdn + "patchs/version.xml", good);
        // Null means that the caller has no task to run; fetching the list again is already under
        // way and only needs pumping.
        Assert.Null(manager.Retry());
        while (!manager.VersionFileLoad() && DateTime.UtcNow < giveUp) { ResRequest.Instance.Update(); Thread.Sleep(1); }
        Assert.True(manager.VersionFileLoad());
        Assert.Null(manager.Failure);
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task AnUnreadablePackDatabaseIsSetAsideOnRetryAndTheUpdateCompletes()
    {
        await using var f = new UpdateFixture();
        Assert.Equal(UpdateState.Complate, f.RunUpdate());
        f.LastManager!.Close();
        // Sqlite cannot open 4096 bytes of 'x', as they lack its file header. The manager was
        // closed first so that it no longer holds the file.
        File.WriteAllBytes(f.Data + "patchs/zipped_main.qvdb", Enumerable.Repeat((byte)'x', 4096).ToArray());
        // The log kept beside the file goes too: pages still in it would make the file readable again.
        Sqlite3tool.RemoveJournals(f.Data + "patchs/zipped_main.qvdb");

        var manager = new ResUpdateManager();
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        manager.DownLoadVersionFile();
        while (!manager.VersionFileLoad() && DateTime.UtcNow < giveUp) { ResRequest.Instance.Update(); Thread.Sleep(1); }
        // The task that prepares the packs has to run to its end before Update can step through
        // the states.
        FrameDriver.RunToEnd(manager.CheckVersionFile());
        while (manager.m_cur_state != UpdateState.Errer && DateTime.UtcNow < giveUp) { manager.Update(); Thread.Sleep(1); }
        Assert.Equal(UpdateState.Errer, manager.m_cur_state);
        Assert.Contains("zipped_main.qvdb cannot be opened", manager.Failure);

        var task = manager.Retry();
        // Unlike a failed version list, a failed pack needs its preparation run again, so Retry
        // hands back a task that the caller must drive before updating further.
        Assert.NotNull(task);
        FrameDriver.RunToEnd(task);
        while (!manager.IsFinish && DateTime.UtcNow < giveUp) { manager.Update(); Thread.Sleep(1); }
        Assert.True(manager.IsFinish);
        // The bad file is renamed, not deleted. The other three packs keep their rows, so only the
        // 6 files of this one are fetched below.
        Assert.True(File.Exists(f.Data + "patchs/zipped_main.qvdb.broken"));
        // The fresh database knew nothing: the pack's files were fetched again and recorded.
        Assert.Equal(6, manager.m_res_count);
        // This manager was not made by RunUpdate, so the fixture does not know it and will not
        // close it.
        manager.Close();
        AssertInstalled(f);
    }

    /// <summary>
    /// A head file fetched early (chained, beside the version list) is the first of its attempts, not
    /// one more: a head missing on the CDN is asked for as often in both modes and fails the pack, and
    /// a head whose first request fails opens on its second.
    /// </summary>
    [ExpectsEngineErrors]
    [Theory]
    [InlineData(false, "missing", UpdateState.Errer, ResUpdateManager.MetadataAttempts)]
    [InlineData(true, "missing", UpdateState.Errer, ResUpdateManager.MetadataAttempts)]
    [InlineData(false, "first fails", UpdateState.Complate, 2)]
    [InlineData(true, "first fails", UpdateState.Complate, 2)]
    public async Task HeadFilesAreAskedForAsOftenInBothModes(bool chained, string fault, UpdateState end, int headRequests)
    {
        await using var f = new UpdateFixture();
        if (chained) f.Context.SetConfig("UpdateChainedStarts", "1");
        // A deleted head fails on each attempt and uses them all up. In the other case FailFirst
        // has no path filter, so the first answer for the version list fails as well and is
        // retried too.
        if (fault == "missing") File.Delete(f.Cdn + "patchs/zipped_main.dwelk");
        else f.Server.Faults.FailFirst = 1;
        Assert.Equal(end, f.RunUpdate());
        Assert.Equal(headRequests, f.Server.Hits("/patchs/zipped_main.dwelk"));
        if (end == UpdateState.Complate) AssertInstalled(f);
        f.LastManager!.Close();
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task MissingHeadFileOnTheCdnIsAnError()
    {
        await using var f = new UpdateFixture();
        File.Delete(f.Cdn + "patchs/zipped_main.dwelk");
        Assert.Equal(UpdateState.Errer, f.RunUpdate());
        Assert.Contains("zipped_main.dwelk could not be fetched", f.LastManager!.Failure);
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task FileWritingKindOnAWorkerThread()
    {
        // Both switches are set before the manager exists. The first answer for each path fails,
        // so this way of writing files goes through its retries as well.
        await using var f = new UpdateFixture(new CdnFaults { FailFirst = 1 });
        f.Context.UseUpdatOriMode = true;
        f.Context.UseUpdatOriThreadMode = true;
        try
        {
            Assert.Equal(UpdateState.Complate, f.RunUpdate());
            AssertInstalled(f);
            // Bodies are staged under this suffix; a leftover would mean one was neither moved
            // into place nor removed.
            Assert.Empty(Directory.GetFiles(f.Data, "*" + ResUpdateManager.StagingSuffix, SearchOption.AllDirectories));
        }
        finally
        {
            f.Context.UseUpdatOriModeReal = false;
        }
    }

    [ExpectsEngineErrors]
    [Fact]
    public async Task ClosingMidUpdateRecordsEveryFileAlreadyIn()
    {
        // Slow answers keep downloads running while the first files are in and their rows still queued.
        await using var f = new UpdateFixture(new CdnFaults { DelayMs = 30 }, filesPerPack: 10);
        var manager = new ResUpdateManager();
        // Returns once the manager has left the preparing states, so downloads are about to start
        // or already running.
        UpdateFixture.StepPast(manager, UpdateState.Init_Sqlite, UpdateState.Check_List, UpdateState.Show_Update);
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (manager.m_loaded_count < 3 && DateTime.UtcNow < giveUp) { manager.Update(); Thread.Sleep(1); }
        // Guards the test itself: if no download were still running, closing would interrupt
        // nothing and the checks below would prove little.
        Assert.NotEmpty(manager.m_loadind_map);
        // Read before Close, and no Update comes in between, so it is the exact number of rows
        // expected: Close must write the queued rows and add none for the downloads it cuts off.
        var loaded = manager.m_loaded_count;
        manager.Close();

        var rows = UpdateFixture.Packs.SelectMany(f.Rows).ToList();
        Assert.Equal(loaded, rows.Count);
        // A row without its file would claim an install that never happened.
        Assert.All(rows, r => Assert.True(File.Exists(f.Data + r.file_name), "row without its file: " + r.file_name));
    }

    /// <summary>
    /// Rebuilds each file's relative path under the target and overwrites what is there; empty
    /// folders are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }
}
