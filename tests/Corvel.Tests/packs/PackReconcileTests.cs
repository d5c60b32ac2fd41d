/*
 * Builds a small pack in a temporary directory and checks what SqliteFilePack lists for download,
 * records or refuses. Pack writes the head list and the database, then opens both through
 * InitSqlite; Reconcile runs CheckUpdateList on the result. PackContext.Current is static, so the
 * constructor points it at the test's directory before a pack is created, and Dispose puts a fresh
 * context back. Each test ends by calling CloseGameDataBase, so the database is closed before the
 * directory goes.
 */
using System.Collections;
using Corvel;
using Corvel.Engine;

namespace Corvel.Tests.Packs;

/// <summary>The download list computed from the head list, the pack database and the files on disk.</summary>
public class PackReconcileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no case sees the files of
    /// another.
    /// </summary>
    private readonly TempDir m_dir = new();
    private readonly PackContext m_context;

    public PackReconcileTests()
    {
        m_context = new PackContext { DataPath = m_dir.Path };
        PackContext.Current = m_context;
    }

    public void Dispose()
    {
        PackContext.Current = new PackContext();
        m_dir.Dispose();
    }

    /// <summary>
    /// Keeps only the first eight digits of the MD5, as the head list does. With digestOfCompressed
    /// the digest covers the deflated bytes, while both lengths stay those of the plain content.
    /// </summary>
    private static DbFileInfo Entry(string path, byte[] content, int version, bool digestOfCompressed = false) => new()
    {
        file_name = path,
        hash_info = DataEncrypt.GetPathHashInfo(path),
        version = version,
        file_md5 = Md5Helper.Md5Buffer(digestOfCompressed ? ZlibInflate.Deflate(content) : content)[..8],
        data_len = content.Length,
        unzip_len = content.Length,
    };

    /// <summary>A pack whose head lists <paramref name="head"/> and whose database holds <paramref name="rows"/>.</summary>
    private SqliteFilePack Pack(IReadOnlyList<DbFileInfo> head, IReadOnlyList<DbFileInfo> rows, string httpPath = "B/")
    {
        Directory.CreateDirectory(m_dir["patchs"]);
        File.WriteAllBytes(m_dir["patchs/p_main.dwelk"], HeadFile.Write(head));
        // The block closes this tool before the pack opens the same database. The rows need not
        // match the head list; the difference is what the tests reconcile.
        using (var tool = new Sqlite3tool())
        {
            tool.OpenOrCreateDb(m_dir["patchs/p_main.qvdb"]);
            tool.ReplaceFileInfoListToDb(rows);
        }
        var pack = new SqliteFilePack(httpPath, "patchs/p_main.qvdb", "patchs/p_main.dwelk", "p");
        pack.InitSqlite(false);
        Assert.Equal(PackResult.Success, pack.Result);
        return pack;
    }

    private List<string> Reconcile(SqliteFilePack pack, out float kb)
    {
        var list = new List<UpdateInfo>();
        kb = pack.CheckUpdateList(list);
        // Cuts off the data directory but keeps the slash after it, so the results compare
        // directly with head paths such as "/b.bin".
        return list.Select(u => u.file_path[m_dir.Path.Length..]).ToList();
    }

    [Fact]
    public void ListsWhatIsMissingChangedOrUnrecorded()
    {
        byte[] a = [1], b = [2], c = [3], d = [4];
        File.WriteAllBytes(m_dir["a.bin"], a);
        File.WriteAllBytes(m_dir["b.bin"], [9]);   // same version, other content
        File.WriteAllBytes(m_dir["d.bin"], d);     // on disk but no row
        File.WriteAllBytes(m_dir["gone.bin"], [7]);
        // Only /a.bin agrees in head list, row and file. /c.bin is missing on disk and also a
        // version behind, with 1 recorded against 2 published.
        var pack = Pack(
            head: [Entry("/a.bin", a, 1), Entry("/b.bin", b, 1), Entry("/c.bin", c, 2), Entry("/d.bin", d, 1)],
            rows: [Entry("/a.bin", a, 1), Entry("/b.bin", b, 1), Entry("/c.bin", c, 1), Entry("/gone.bin", [7], 1)]);
        var listed = Reconcile(pack, out _);
        Assert.Equal(["/b.bin", "/c.bin", "/d.bin"], listed);
        // The row no longer published is deleted; its file stays.
        Assert.DoesNotContain(pack.m_main_sqlite!.CacheFileList(), r => r.file_name == "/gone.bin");
        Assert.True(File.Exists(m_dir["gone.bin"]));
        // After reconciling the map holds only the pending files, until the head list is reloaded.
        Assert.False(pack.ExistFile("/a.bin"));
        pack.OpenGameVersion();
        Assert.True(pack.ExistFile("/a.bin"));
        pack.CloseGameDataBase();
    }

    private void Plant(string relative, byte[] content)
    {
        // Creates the parent folder first, because WriteAllBytes does not; an existing folder is
        // left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(m_dir[relative])!);
        File.WriteAllBytes(m_dir[relative], content);
    }

    [Theory]
    [InlineData("a/x.bin.4242.0badf00d.corveltmp", false)] // a killed download's body, beside its target
    [InlineData("a/old.corveltmp", false)]                 // any name with the suffix in the pack's folder
    [InlineData("a/x.corveltmp.bin", true)]                 // the suffix inside the name only
    [InlineData("a/below/y.corveltmp", true)]               // below the pack's folder
    [InlineData("other/y.corveltmp", true)]                 // another folder of the data directory
    [InlineData("y.corveltmp", true)]                       // the data directory itself
    public void OpeningSweepsLeftoverTemporariesOfThePackOnly(string planted, bool stays)
    {
        byte[] a = [1, 2];
        Plant("a/x.bin", a);
        Plant(planted, [5]);
        // Both listed paths sit directly in a/, the pack's folder in the cases above. /a/z.bin has
        // neither file nor row, so it must still be listed after the sweep, while /a/x.bin keeps
        // its file and its row.
        var pack = Pack([Entry("/a/x.bin", a, 1), Entry("/a/z.bin", a, 1)], [Entry("/a/x.bin", a, 1)]);
        Assert.Equal(stays, File.Exists(m_dir[planted]));
        Assert.Equal(a, File.ReadAllBytes(m_dir["a/x.bin"]));
        Assert.Equal(["/a/x.bin"], pack.m_main_sqlite!.CacheFileList().Select(r => r.file_name));
        Assert.Equal(["/a/z.bin"], Reconcile(pack, out _));
        pack.CloseGameDataBase();
    }

    [Fact]
    public void OpeningLeavesATemporaryBeingWrittenAlone()
    {
        byte[] a = [1, 2];
        Plant("a/x.bin", a);
        // The name counts as in use from this call until AtomicFile.Release, and opening a pack
        // skips such a name although it has the temporary suffix.
        var writing = AtomicFile.TempNameFor(m_dir["a/x.bin"]);
        File.WriteAllBytes(writing, [5]);
        var pack = Pack([Entry("/a/x.bin", a, 1)], []);
        Assert.True(File.Exists(writing));
        pack.CloseGameDataBase();
        // Once its writer lets go of it, the next open takes it for a leftover.
        AtomicFile.Release(writing);
        Pack([Entry("/a/x.bin", a, 1)], []).CloseGameDataBase();
        Assert.False(File.Exists(writing));
    }

    [Fact]
    public void CompressedPackTrustsAnExistingFile()
    {
        byte[] a = [1, 2, 3];
        // The content is deliberately wrong. In a compressed pack the published digest covers the
        // deflated bytes, so it cannot be compared with the unpacked file, and presence plus a
        // matching row is enough. /b.bin has the row but no file, so it is listed.
        File.WriteAllBytes(m_dir["a.bin"], [0xEE]);
        var pack = Pack([Entry("/a.bin", a, 1, true), Entry("/b.bin", a, 1, true)], [Entry("/a.bin", a, 1, true), Entry("/b.bin", a, 1, true)]);
        pack.SetExtInfo(true, "", "");
        Assert.Equal(["/b.bin"], Reconcile(pack, out _));
        pack.CloseGameDataBase();
    }

    [Theory]
    [InlineData("", "", "B/a/b.txt?v=7")]
    [InlineData("z", ".s", "B/z/a/b.txt.s?v=7")]
    public void DownloadAddress(string zipDir, string zipExt, string expected)
    {
        var pack = Pack([Entry("/a/b.txt", [1], 7)], []);
        // Has to come before CheckUpdateList, which builds the addresses from these settings. The
        // second case joins "B/", "z", "/a/b.txt", ".s" and "?v=7", the last from the head
        // version.
        pack.SetExtInfo(zipDir.Length > 0, zipDir, zipExt);
        var list = new List<UpdateInfo>();
        pack.CheckUpdateList(list);
        Assert.Equal(expected, list.Single().http_str);
        pack.CloseGameDataBase();
    }

    [Theory]
    [InlineData(true, 9)]
    [InlineData(false, 97)]
    public void SizeEstimate(bool compressed, int kb)
    {
        var pack = Pack([Entry("/big.bin", new byte[100000], 1)], []);
        pack.SetExtInfo(compressed, "", "");
        var list = new List<UpdateInfo>();
        // 100000 bytes are 97.66 KB, cut to 97. The compressed figure, 9, agrees with a tenth of
        // that, rounded down. With one file listed, the total equals that file's own size.
        Assert.Equal(kb, pack.CheckUpdateList(list));
        Assert.Equal(kb, list.Single().file_size);
        pack.CloseGameDataBase();
    }

    [Fact]
    public void StoringVerifiesBeforeAnythingIsPutInPlace()
    {
        byte[] good = [5, 6, 7];
        // Longer than the new content, so a write over the old bytes that left a tail behind would
        // fail the comparison below.
        File.WriteAllBytes(m_dir["a.bin"], [1, 1, 1, 1, 1, 1]);
        var pack = Pack([Entry("/a.bin", good, 2)], []);
        var info = new List<UpdateInfo>();
        pack.CheckUpdateList(info);
        // func receives the downloaded bytes. On a digest mismatch it returns false and leaves
        // both the old file and the database untouched.
        Assert.False(info[0].func!([9, 9, 9]));
        Assert.Equal([1, 1, 1, 1, 1, 1], File.ReadAllBytes(m_dir["a.bin"]));
        Assert.Empty(pack.m_main_sqlite!.CacheFileList());
        Assert.True(info[0].func!(good));
        Assert.Equal(good, File.ReadAllBytes(m_dir["a.bin"]));
        var row = Assert.Single(pack.m_main_sqlite.CacheFileList());
        // The row takes its version from the head list but stores the full digest, where the head
        // entry has only eight digits.
        Assert.Equal((2, Md5Helper.Md5Buffer(good)), (row.version, row.file_md5));
        pack.CloseGameDataBase();
    }

    [ExpectsEngineErrors]
    [Fact]
    public void TraversalInAHeadPathIsRefusedAtOpen()
    {
        // A valid pack is opened and closed first so that the database exists; after that only the
        // head list is replaced.
        var pack = Pack([Entry("/ok.bin", [1], 1)], []);
        pack.CloseGameDataBase();
        File.WriteAllBytes(m_dir["patchs/p_main.dwelk"], HeadFile.Write([Entry("/../outside.bin", [1], 1)]));
        var hostile = new SqliteFilePack("B/", "patchs/p_main.qvdb", "patchs/p_main.dwelk", "p");
        hostile.InitSqlite(false);
        // InitSqlite reports the refused path through Result instead of throwing, whereas
        // LocalPath checks its argument itself and throws.
        Assert.Equal(PackResult.Faild, hostile.Result);
        Assert.Throws<UnsafePathException>(() => hostile.LocalPath("/../x"));
        hostile.CloseGameDataBase();
    }

    [Fact]
    public void OnDemandChecksAndLookups()
    {
        byte[] a = [1];
        File.WriteAllBytes(m_dir["a.bin"], a);
        File.WriteAllBytes(m_dir["old.bin"], a);
        // /a.bin is current, /old.bin has row version 2 against 3 published, and /none.bin has
        // neither row nor file.
        var pack = Pack([Entry("/a.bin", a, 1), Entry("/old.bin", a, 3), Entry("/none.bin", a, 1)], [Entry("/a.bin", a, 1), Entry("/old.bin", a, 2)]);
        Assert.False(pack.FileNeedUpdate("/a.bin", false));
        Assert.False(pack.FileNeedUpdate("/a.bin", true));
        Assert.True(pack.FileNeedUpdate("/old.bin", false));
        Assert.True(pack.FileNeedUpdate("/none.bin", false));
        Assert.True(pack.FileNeedUpdate("/none.bin", true));
        // A path missing from the head list never needs an update, and its version reads as 0.
        Assert.False(pack.FileNeedUpdate("/unknown.bin", false));
        Assert.Equal(3, pack.GetFileVersion("/old.bin"));
        Assert.Equal(0, pack.GetFileVersion("/unknown.bin"));
        pack.SetGameNoUpdateState(true);
        // The no-update state overrides even a missing file, which needed an update a few lines
        // above.
        Assert.False(pack.FileNeedUpdate("/none.bin", true));
        // Without a digest the file on disk decides: a missing or different file is not recorded.
        Assert.False(pack.RepalceInfoFromRemote("/none.bin", null));
        File.WriteAllBytes(m_dir["none.bin"], [7]);
        Assert.False(pack.RepalceInfoFromRemote("/none.bin", null));
        File.WriteAllBytes(m_dir["none.bin"], a);
        Assert.True(pack.RepalceInfoFromRemote("/none.bin", null));
        // A digest passed in is compared with the published one, so a wrong one is refused
        // although the file on disk is right.
        Assert.False(pack.RepalceInfoFromRemote("/none.bin", "00000000"));
        Assert.False(pack.RepalceInfoFromRemote("/unknown.bin", null));
        Assert.False(pack.RepalceInfoListFromRemote(["/unknown.bin"]));
        // An unknown path is skipped without failing the batch; only a list with nothing known
        // gave false. The three rows are these two and /none.bin, recorded above.
        Assert.True(pack.RepalceInfoListFromRemote(["/a.bin", "/old.bin", "/unknown.bin"]));
        Assert.Equal(3, pack.m_main_sqlite!.CacheFileList().Count);
        pack.CloseGameDataBase();
    }

    [Fact]
    public void UpdateFileListChecksFrameCountPlusOnePerFrame()
    {
        var entries = Enumerable.Range(0, 25).Select(i => Entry($"/f{i}.bin", new byte[2048], 1)).ToList();
        var pack = Pack(entries, []);
        // A file in the download history is left out of the result although it has neither a row
        // nor a file on disk.
        m_context.AddDownloadHistory("/f0.bin");
        (uint Kb, int Count, string[]? Names)? heard = null;
        // Driven by plain MoveNext calls, so each true result is one frame end: after 11 and 22
        // entries, with the last three handled in the call that returns false.
        var task = pack.GetUpdateFileList((kb, n, names) => heard = (kb, n, names), 10);
        var frames = 0;
        while (task.MoveNext()) frames++;
        Assert.Equal(2, frames); // 25 entries at 11 per frame: two frame ends
        // 24 files of 2048 bytes make 48 KB; /f0.bin is in neither figure. Reading Value would
        // throw if the callback had not run.
        Assert.Equal((48u, 24), (heard!.Value.Kb, heard.Value.Count));
        Assert.DoesNotContain("/f0.bin", heard.Value.Names!);
        pack.CloseGameDataBase();
    }
}
