using Corvel;
using Microsoft.Data.Sqlite;

namespace Corvel.Tests.Packs;

/// <summary>
/// The pack database keeps its write-ahead log for its whole life: closing neither switches the
/// journal back nor folds the log into the file, and a database copied in from the package never
/// meets the log of the file it replaces.
/// </summary>
public class PackDatabaseJournalTests
{
    private static DbFileInfo Row(string name, int version) => new()
    {
        file_name = name, hash_info = DataEncrypt.GetPathHashInfo(name), version = version, file_md5 = "AABBCCDD", data_len = 5, unzip_len = 5,
    };

    /// <summary>Bytes 18 and 19 of an SQLite file: 2 and 2 in WAL mode, 1 and 1 with a rollback journal.</summary>
    private static (byte Write, byte Read) JournalBytes(string path)
    {
        var header = new byte[20];
        using (var file = File.OpenRead(path)) file.ReadExactly(header);
        return (header[18], header[19]);
    }

    private static string Pragma(string path, string name)
    {
        using var db = new SqliteConnection("Data Source=" + path + ";Mode=ReadWrite;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "PRAGMA " + name;
        return Convert.ToString(cmd.ExecuteScalar())!;
    }

    [Theory]
    [InlineData(false)] // created by the client
    [InlineData(true)]  // shipped by the pack builder in rollback-journal mode, opened by the client
    public void StaysInWalModeWithItsLogAfterClose(bool shipped)
    {
        using var dir = new TempDir();
        var path = dir["patchs/p_main.qvdb"];
        if (shipped)
        {
            using var builder = new Sqlite3tool();
            builder.OpenOrCreateDb(path);
            builder.ReplaceFileInfoListToDb([Row("/shipped", 1)]);
            builder.SealForCopy();
            builder.CloseDb();
            Assert.Equal(((byte)1, (byte)1), JournalBytes(path));
            Assert.False(File.Exists(path + "-wal"));
        }
        using (var tool = new Sqlite3tool())
        {
            Assert.True(tool.OpenOrCreateDb(path));
            using var cmd = tool.m_sqlite_db!.CreateCommand();
            cmd.CommandText = "PRAGMA synchronous";
            Assert.Equal(1L, cmd.ExecuteScalar()); // NORMAL
            Assert.True(tool.ReplaceFileInfoListToDb([Row("/a", 1), Row("/b", 2)]));
        }
        Assert.Equal(((byte)2, (byte)2), JournalBytes(path));
        // The rows written are still in the log: closing did not copy them back into the file.
        Assert.True(new FileInfo(path + "-wal").Length > 0);
        Assert.Equal("wal", Pragma(path, "journal_mode"));
        using var again = new Sqlite3tool();
        again.OpenOrCreateDb(path);
        var expected = shipped ? new[] { "/a", "/b", "/shipped" } : ["/a", "/b"];
        Assert.Equal(expected, again.CacheFileList().Select(r => r.file_name).Order());
    }

    [Fact]
    public void SealedDatabaseIsWholeWithoutItsLog()
    {
        using var dir = new TempDir();
        var path = dir["a/p.qvdb"];
        using (var tool = new Sqlite3tool())
        {
            tool.OpenOrCreateDb(path);
            tool.ReplaceFileInfoListToDb([Row("/x", 3)]);
            tool.SealForCopy();
        }
        Directory.CreateDirectory(dir["b"]);
        File.Copy(path, dir["b/p.qvdb"]);
        using var copy = new Sqlite3tool();
        copy.OpenOrCreateDb(dir["b/p.qvdb"]);
        Assert.Equal(3, Assert.Single(copy.CacheFileList()).version);
    }

    /// <summary>
    /// The client's own database: rows recorded, closed, so its newest pages sit in the log. With
    /// <paramref name="keepIndex"/> the log's index is left as a killed client leaves it.
    /// </summary>
    private static void LocalDatabaseWithLog(string path, bool keepIndex, params string[] names)
    {
        using var tool = new Sqlite3tool();
        tool.OpenOrCreateDb(path);
        tool.ReplaceFileInfoListToDb(names.Select(n => Row(n, 7)).ToList());
        var index = keepIndex ? File.ReadAllBytes(path + "-shm") : null;
        tool.CloseDb();
        if (index != null) File.WriteAllBytes(path + "-shm", index);
        Assert.True(new FileInfo(path + "-wal").Length > 0);
    }

    private sealed class NewPackage : PackContext
    {
        public override bool IsPackChange() => true;
    }

    [Theory]
    [InlineData(false)] // the log of a closed client
    [InlineData(true)]  // the log and its index, as a killed client leaves them
    public void PackagedDatabaseCopiedInDropsTheOldLog(bool keepIndex)
    {
        using var dir = new TempDir();
        var context = new NewPackage { DataPath = dir["data/"], ContentPath = dir["content/"], IgnoreUpdateState = true };
        foreach (var (k, v) in new Dictionary<string, string> { ["PackName"] = "p", ["PatchFileName"] = "patchs/", ["MainQvdb"] = "_main.qvdb", ["HeadDwelk"] = "_main.dwelk" })
            context.SetConfig(k, v);
        var local = context.DataPath + "patchs/p_main.qvdb";
        LocalDatabaseWithLog(local, keepIndex, "/old1", "/old2", "/old3");
        File.WriteAllBytes(context.DataPath + "patchs/p_main.dwelk", HeadFile.Write([]));

        var packaged = context.ContentPath + "patchs/p_main.qvdb";
        using (var builder = new Sqlite3tool())
        {
            builder.OpenOrCreateDb(packaged);
            builder.ReplaceFileInfoListToDb([Row("/packaged", 1)]);
            builder.SealForCopy();
        }
        File.WriteAllBytes(context.ContentPath + "patchs/p_main.dwelk", HeadFile.Write([]));

        PackContext.Current = context;
        try
        {
            var manager = new ResUpdateManager();
            FrameDriver.RunToEnd(manager.CheckVersionFile());
            var pack = Assert.Single(manager.m_pack_list);
            Assert.Equal(PackResult.Success, pack.Result);
            Assert.Equal("/packaged", Assert.Single(pack.m_main_sqlite!.CacheFileList()).file_name);
            using var cmd = pack.m_main_sqlite.m_sqlite_db!.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", cmd.ExecuteScalar());
            manager.Close();
        }
        finally
        {
            PackContext.Current = new PackContext();
        }
    }
}
