/*
 * Covers running scripts from asset bundles stored in the data directory. WriteBundle builds a
 * bundle in memory and saves it under an encoded file name; the LuaManager's loader then registers
 * it under its plain source name and serves scripts from it. The switches and, where InitStart is
 * used, the files must be in place before the manager starts.
 */
using System.Text;
using Corvel.Engine;

namespace Corvel.Tests.Shell;

public class ScriptBundleTests
{
    /// <summary>
    /// The stem is Base64 of its UTF-8 bytes: lua_main is stored as ldata/bHVhX21haW4=.qvld.
    /// </summary>
    private static string StoredName(string stem) => "ldata/" + Convert.ToBase64String(Encoding.UTF8.GetBytes(stem)) + ".qvld";

    /// <summary>
    /// The name inside the bundle and the path on disk are separate arguments, because the loader
    /// must go by the inner name when the two differ.
    /// </summary>
    private static void WriteBundle(ShellSandbox box, string storedPath, string name, params (string asset, string text)[] scripts)
    {
        var writer = new AssetBundleWriter(name);
        foreach (var (asset, text) in scripts) writer.AddText(asset, text);
        var path = box.Data(storedPath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray());
    }

    [Fact]
    public void ReleaseLayoutRunsTheGameFromScriptPacks()
    {
        using var box = new ShellSandbox();
        AppConst.DebugMode = false;
        AppConst.UpdateMode = true;
        AppConst.LuaBundleMode = true;
        // The main script requires game/util from the other pack, so both packs must be registered
        // before it runs. Main then leaves 21 * 2 = 42 in ran.
        WriteBundle(box, StoredName("lua_main"), "ldata/lua_main.qvld",
            ("GameModule.lua", "require 'game/util' GameModule = { Main = function() ran = util.twice(21) end }"));
        // One asset carries a leading Lua/ folder and the other does not; both are found by the
        // path below it.
        WriteBundle(box, StoredName("lua_game"), "ldata/lua_game.qvld",
            ("Lua/game/util.lua", "util = { twice = function(n) return n * 2 end }"),
            ("game/login/Network.lua", "Network = { OnSocket = function() end }"));
        // A decoy that raises an error if it is ever run in place of the packed script.
        File.WriteAllText(box.Data("ldata/GameModule.lua"), "error('loose files are not read from packs mode')");

        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        lua.InitStart();
        Assert.True(lua.Loader!.beZip);
        // The keys are sorted first because a dictionary promises no order.
        Assert.Equal(new[] { "lua_game", "lua_main" }, lua.Loader.Bundles.Keys.Order());
        Assert.Equal(42.0, lua.DoString("return ran")[0]);
        Assert.True(lua.DoFileReported("game/login/Network"));
        lua.Close();
    }

    [Fact]
    public void PacksStoredUnderMappedNamesAreFound()
    {
        using var box = new ShellSandbox();
        AppConst.DebugMode = false;
        AppConst.UpdateMode = true;
        AppConst.LuaBundleMode = true;
        AppConst.UseAssetBundlePre = "3,zz";
        // The mapped name depends on UseAssetBundlePre, so it is computed after that switch is
        // set.
        var stored = Util.GetPreAssetBundle(StoredName("lua_main"));
        WriteBundle(box, stored, "ldata/lua_main.qvld", ("GameModule.lua", "mapped = true"));
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        // The start-up finds the file under its stored name and registers it by its source name.
        lua.Loader!.AddBundle(stored);
        Assert.Equal(["lua_main"], lua.Loader.Bundles.Keys);
        lua.DoFile("GameModule");
        Assert.Equal(true, lua.DoString("return mapped")[0]);
    }

    [Fact]
    public void AFileThatIsNotABundleIsSkipped()
    {
        using var box = new ShellSandbox();
        AppConst.LuaBundleMode = true;
        var path = box.Data(StoredName("broken"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "not a bundle");
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        // Bad content must neither throw nor leave an entry behind.
        lua.Loader!.AddBundle(StoredName("broken"));
        Assert.Empty(lua.Loader.Bundles);
    }
}
