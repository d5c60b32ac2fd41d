/*
 * Reads lua_config values through DBParser, opened from a file path or from the database's bytes,
 * and checks that failures come back as false or null rather than as exceptions.
 */
using Corvel;
using Microsoft.Data.Sqlite;

namespace Corvel.Tests.Packs;

public class DBParserTests
{
    private static string MakeConfigDb(TempDir dir)
    {
        var path = dir["cfg.db"];
        // Without pooling, disposing the connection releases the file, so the tests can open and
        // read it straight away.
        using (var db = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            db.Open();
            var cmd = db.CreateCommand();
            // The id column has no type, so SQLite keeps 1 as an integer and hero as text.
            cmd.CommandText = "create table lua_config(id, val text); insert into lua_config values(1, 'one'); insert into lua_config values('hero', 'brave');";
            cmd.ExecuteNonQuery();
        }
        return path;
    }

    [Fact]
    public void ReadsConfigValuesFromFileAndMemory()
    {
        using var dir = new TempDir();
        var path = MakeConfigDb(dir);
        var manager = new DBParserManager();
        var fromFile = manager.OpenDb(path);
        var fromMemory = manager.OpenDb(File.ReadAllBytes(path));
        foreach (var parser in new[] { fromFile, fromMemory })
        {
            Assert.Equal("one", parser.GetConfigItem(1));
            Assert.Equal("brave", parser.GetConfigItem("hero"));
            // Spliced into the SQL text, this key would match every row; null shows it is compared
            // as a plain value.
            Assert.Null(parser.GetConfigItem("1' or '1'='1"));
            Assert.Null(parser.GetConfigItem(2));
            parser.DeleteMe();
            Assert.Null(parser.GetConfigItem(1));
        }
    }

    [ExpectsEngineErrors]
    [Fact]
    public void FailuresReturnFalseAndParsersStillComeBack()
    {
        using var dir = new TempDir();
        var parser = new DBParser();
        Assert.False(parser.InitDBFile(dir["missing.db"]));
        Assert.False(parser.OpenDbFromMemory("not a database at all, just text"u8.ToArray()));
        Assert.Null(new DBParserManager().OpenDb(dir["missing.db"]).GetConfigItem(1));
        Assert.True(parser.InitDBFile(MakeConfigDb(dir)));
        // A parser that is already open refuses a second open.
        Assert.False(parser.InitDBFile(dir["cfg.db"]));
        parser.DeleteMe();
    }
}
