/*
 * Runs Sqlite3tool on real database files in a temporary directory and checks the schema it
 * creates and how rows are replaced, looked up and deleted. Rows are identified by the three-part
 * path hash, which Row computes from the name, so writing a name again replaces its row. A tool
 * with no open database answers false or an empty list instead of throwing.
 */
using Corvel;
using Microsoft.Data.Sqlite;

namespace Corvel.Tests.Packs;

public class PackDatabaseTests
{
    private static DbFileInfo Row(string name, int version, string md5 = "AABBCCDD") => new()
    {
        file_name = name, hash_info = DataEncrypt.GetPathHashInfo(name), version = version, file_md5 = md5, data_len = 5, unzip_len = 5,
    };

    [Fact]
    public void NewDatabaseHasTheSchema()
    {
        using var dir = new TempDir();
        using (var tool = new Sqlite3tool())
            Assert.True(tool.OpenOrCreateDb(dir["patchs/p_main.qvdb"]));
        // Without pooling, disposing the connection closes the file itself, and that happens
        // before the directory, declared earlier, is disposed.
        using var db = new SqliteConnection("Data Source=" + dir["patchs/p_main.qvdb"] + ";Pooling=False");
        db.Open();
        var cmd = db.CreateCommand();
        cmd.CommandText = "select name, sql from sqlite_master order by name";
        var found = new Dictionary<string, string>();
        using (var r = cmd.ExecuteReader()) while (r.Read()) found[r.GetString(0)] = r.GetString(1);
        Assert.Contains("CREATE UNIQUE INDEX hash_info ON file_info(hash0 ASC, hash1 ASC, hash2 ASC)", found["hash_info"]);
        Assert.Contains("file_md5 char(33)", found["file_info"]);
        Assert.Contains("content blob", found["file_info"]);
        cmd.CommandText = "select version from own_version";
        // SQLite integers come back as boxed long values, so an int 2 would not compare equal.
        Assert.Equal(2L, cmd.ExecuteScalar());
    }

    [Fact]
    public void ReplaceQueryAndDeleteByHashTriple()
    {
        using var dir = new TempDir();
        using var tool = new Sqlite3tool();
        tool.OpenOrCreateDb(dir["p.qvdb"]);
        // This tool already has the database open. An existing file alone does not give false: a
        // fresh tool opening one gets true.
        Assert.False(tool.OpenOrCreateDb(dir["p.qvdb"]));
        var quote = "/it's \"quoted\"; drop table file_info;--.txt";
        Assert.True(tool.ReplaceFileInfoListToDb([Row("/a.txt", 1), Row(quote, 3)]));
        Assert.True(tool.ReplaceFileInfoToDb(Row("/a.txt", 2)));
        Assert.True(tool.QueryFileVersionByHashInfo("/a.txt", out var v));
        Assert.Equal(2, v);
        Assert.True(tool.QueryFileVersionByHashInfo(quote, out var q));
        Assert.Equal(3, q);
        Assert.False(tool.QueryFileVersionByHashInfo("/none", out var none));
        Assert.Equal(0, none);
        // Three rows were written, but the second "/a.txt" replaced the first.
        Assert.Equal(2, tool.CacheFileList().Count);
        tool.DeleteFileInfo(DataEncrypt.GetPathHashInfo("/a.txt"));
        Assert.Equal(quote, Assert.Single(tool.CacheFileList()).file_name);
    }

    [Fact]
    public void NegativeHashesRoundTrip()
    {
        using var dir = new TempDir();
        using var tool = new Sqlite3tool();
        tool.OpenOrCreateDb(dir["p.qvdb"]);
        var row = Row("abc", 1);
        // Guards the test's premise: if "abc" hashed to a positive hash0, the round trip would
        // prove nothing about signs.
        Assert.True(row.hash_info.hash0 < 0);
        tool.ReplaceFileInfoToDb(row);
        Assert.Equal(row.hash_info, Assert.Single(tool.CacheFileList()).hash_info);
    }

    [Fact]
    public void ClosedDatabaseAnswersFalse()
    {
        using var tool = new Sqlite3tool();
        Assert.False(tool.ReplaceFileInfoToDb(Row("/a", 1)));
        Assert.False(tool.QueryFileVersionByHashInfo("/a", out _));
        Assert.Empty(tool.CacheFileList());
    }
}
