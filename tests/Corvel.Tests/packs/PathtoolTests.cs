/*
 * Checks the file helpers on real files in a TempDir: what they create, overwrite and list, and
 * how they report failure by return value instead of by exception.
 */
using Corvel;

namespace Corvel.Tests.Packs;

public class PathtoolTests
{
    [Fact]
    public void CreatePathMakesDirectoriesButNotTheFile()
    {
        using var dir = new TempDir();
        // The backslash must count as a separator on every platform, and the last segment is taken
        // as a file name, so only a/b is made.
        Pathtool.CreatePath(dir["a\\b/c.txt"]);
        Assert.True(Directory.Exists(dir["a/b"]));
        Assert.False(Directory.Exists(dir["a/b/c.txt"]));
        Assert.False(File.Exists(dir["a/b/c.txt"]));
        // Nothing has made a/noext before this call, so the directory found next is the work of
        // DeleteToFile itself.
        Pathtool.DeleteToFile(dir["a/noext"]);
        Assert.True(Directory.Exists(dir["a/noext"]));
    }

    [Fact]
    public void SaveKeepsOldTailUnlessDeletedFirst()
    {
        using var dir = new TempDir();
        var file = dir.Write("f.bin", "0123456789");
        Assert.True(Pathtool.SaveDataToFile(file, "abc"u8.ToArray()));
        // Saving writes over the start of the file and does not truncate it: 3 new bytes on 10 old
        // ones leave the last 7. Callers that want a clean file delete it first.
        Assert.Equal("abc3456789", File.ReadAllText(file));
        Pathtool.DeleteToFile(file);
        Assert.True(Pathtool.SaveDataToFile(file, "abc"u8.ToArray()));
        Assert.True(Pathtool.GetDataToFile(file, out var back));
        Assert.Equal("abc"u8.ToArray(), back);
    }

    [ExpectsEngineErrors]
    [Fact]
    public void FailuresReturnFalse()
    {
        using var dir = new TempDir();
        Assert.False(Pathtool.GetDataToFile(dir["missing"], out var none));
        Assert.Null(none);
        Assert.False(Pathtool.SaveDataToFile(dir["no/such/dir/f"], [1]));
        Assert.False(Pathtool.GetDataToFile(dir.Path, out _));
    }
}

public class FileToolsTests
{
    [Fact]
    public void GetPathFilesListsDepthFirstByExactExtension()
    {
        using var dir = new TempDir();
        dir.Write("Lua/a.lua", "");
        dir.Write("Lua/a.lua.bytes", "");
        dir.Write("Lua/sub/b.lua", "");
        dir.Write("Lua/sub/skip.txt", "");
        var listing = FileTools.GetPathFiles(dir["Lua"], "", ".lua");
        Assert.Equal(dir["Lua"] + "/a.lua\n" + dir["Lua"] + "/sub/b.lua\n", listing);
        Assert.Equal(dir["Lua"] + "/sub/b.lua\n", FileTools.GetPathFiles(dir["Lua"], "sub", ".lua"));
        // A missing root gives the text "null", not a null reference, so callers have to compare
        // strings.
        Assert.Equal("null", FileTools.GetPathFiles(dir["none"], "", ".lua"));
    }

    [Fact]
    public void MatchCfgMarksUnreferencedScripts()
    {
        using var dir = new TempDir();
        dir.Write("Lua/game/cfg/item.lua", "");
        dir.Write("Lua/game/cfg/skill.lua", "");
        // MatchCfg takes the config path without its extension, hence the Replace.
        var config = dir.Write("Config.lua", "require 'game.cfg.item'").Replace(".lua", "");
        // This static property decides where the csv is written, so it is set before the call.
        FileTools.ProjectPath = dir.Path;
        FileTools.MatchCfg(dir["Lua"], "", ".lua", config);
        System.Text.Encoding.RegisterProvider(System.Text.CodePagesEncodingProvider.Instance);
        var lines = File.ReadAllLines(dir["配置关系表.csv"], System.Text.Encoding.GetEncoding("GB2312"));
        // A script's name is its path below the root with dots for slashes and no extension; the
        // first column stays empty when the config text contains that name.
        Assert.Equal(["是否引用配置,lua名,配置文件名&", ",item,game.cfg.item&", "未引用此配置,skill,game.cfg.skill&"], lines);
    }
}
