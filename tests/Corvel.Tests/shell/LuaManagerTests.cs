/*
 * Exercises LuaManager from creation to Close over loose script files, in the development folder
 * and in the update layout. Each test builds a ShellSandbox, which resets the process-wide
 * switches, then sets its own switches before AddManager, because adding the manager already
 * creates the loader and decides on bundle mode. InitStart then runs GameModule and its Main, and
 * small chunks passed to DoString read the Lua globals back. The Network script follows only when
 * GameManager is initialized, as the first test shows.
 */
using Corvel.Engine;

namespace Corvel.Tests.Shell;

public class LuaManagerTests
{
    /// <summary>
    /// Folders are created first because a relative name may be nested, as in
    /// game/login/Network.lua. An existing script is overwritten, so a second call with the same
    /// name acts as an edit.
    /// </summary>
    private static void Script(ShellSandbox box, string relative, string text)
    {
        var path = Path.Combine(box.AppDir, "Lua", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void InitStartRunsTheMainScriptAndItsMainThenTheNetworkScript()
    {
        using var box = new ShellSandbox();
        // Loading the file appends 'file' and calling Main appends 'Main', which tells the two
        // steps apart. The global order table is created here, so the network script would fail if
        // it ran first.
        Script(box, "GameModule.lua", "order = {} GameModule = {} function GameModule.Main() order[#order + 1] = 'Main' end order[#order + 1] = 'file'");
        Script(box, "game/login/Network.lua", "Network = {} function Network.OnSocket(id, buf) order[#order + 1] = 'socket' .. id end order[#order + 1] = 'network'");
        var facade = AppFacade.Instance;
        var lua = facade.AddManager<LuaManager>("LuaManager");
        facade.StartUp();
        // StartUp registers the GameManager; the test adds only the LuaManager itself.
        var game = facade.GetManager<GameManager>("GameManager")!;
        game.OnInitialize();
        game.OnInitialize();  // a second hand-over does not run the scripts again
        lua.CallFunction("Network.OnSocket", 104, null);
        // A function that does not exist gives an empty result instead of an exception.
        Assert.Empty(lua.CallFunction("Network.Missing", 1));
        // Main and network appear once although OnInitialize ran twice. The id 104 must reach Lua
        // as a whole number, or the last entry would not read socket104.
        Assert.Equal("file,Main,network,socket104", lua.DoString("return table.concat(order, ',')")[0]);
        Assert.NotNull(lua.GetComponent<Corvel.Lua.LuaLooper>());
        Assert.NotEqual(0, lua.GetStatePtr());
    }

    [ExpectsEngineErrors]
    [Fact]
    public void AMissingMainFunctionIsSkippedAndAMissingScriptIsReported()
    {
        using var box = new ShellSandbox();
        Script(box, "GameModule.lua", "loaded = true");
        var errors = new List<string>();
        // A named local function lets the finally block remove the same handler; the log event
        // outlives this test and would go on filling the list.
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        EngineLog.Message += OnLog;
        try
        {
            var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
            lua.InitStart();
            Assert.Equal(true, lua.DoString("return loaded")[0]);
            // The script defines no GameModule table, so there is no Main to call, and that alone
            // logs nothing. Network.lua is absent too, which InitStart does not report.
            Assert.Empty(errors);
            // A missing script is turned into a false result and one logged error. The text starts
            // with the name as it was asked for and goes on to list the paths tried.
            Assert.False(lua.DoFileReported("game/login/Network"));
            Assert.Single(errors);
            Assert.StartsWith("cannot open game/login/Network: No such file or directory", errors[0]);
            Assert.Contains("no file '", errors[0]);
        }
        finally { EngineLog.Message -= OnLog; }
    }

    [Fact]
    public void DevelopmentModeShowsLuaErrorsAndReloadsEditedScripts()
    {
        using var box = new ShellSandbox();
        Script(box, "GameModule.lua", "GameModule = { n = 0 } function GameModule.Main() GameModule.n = 5 end function GameModule.Word() return 'v1' end");
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        lua.InitStart();
        // No switch is touched here, so the start values left by the sandbox are what select the
        // development loop.
        Assert.True(lua.IsDevelopmentLoop);
        // The error reaches the C# caller and is recorded by the overlay as well; neither replaces
        // the other.
        Assert.Throws<Corvel.Lua.LuaException>(() => lua.DoString("error('shown')"));
        Assert.Contains("shown", lua.ErrorOverlay!.Errors.Latest!.Message);

        // The edited file sets n to 0 and has an empty Main, so a 5 after the reload can only be
        // the live value from the first run. "v2 5" therefore shows new functions joined with kept
        // data.
        Script(box, "GameModule.lua", "GameModule = { n = 0 } function GameModule.Main() end function GameModule.Word() return 'v2 ' .. GameModule.n end");
        var result = lua.Reloader!.Reload(Path.Combine(box.AppDir, "Lua", "GameModule.lua"));
        Assert.True(result.Applied);
        Assert.Equal("v2 5", lua.DoString("return GameModule.Word()")[0]);
        lua.Close();
        Assert.Null(lua.Reloader);
    }

    [Fact]
    public void ReleaseModeHasNoDevelopmentLoop()
    {
        using var box = new ShellSandbox();
        AppConst.DebugMode = false;
        AppConst.UpdateMode = true;
        // With debug off and update on, scripts are looked up under ldata/Lua in the data
        // directory, not in the application folder.
        var main = box.Data("ldata/Lua/GameModule.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, "GameModule = {}");
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        lua.InitStart();
        Assert.False(lua.IsDevelopmentLoop);
        Assert.Null(lua.Reloader);
        Assert.Null(lua.ErrorOverlay);
    }

    [Theory]
    [InlineData("127.0.0.1:8172", "127.0.0.1", 8172)]
    [InlineData("devbox.local:9000", "devbox.local", 9000)]
    [InlineData(":8172", "127.0.0.1", 8172)]
    [InlineData("8172", "127.0.0.1", 8172)]
    [InlineData("", null, 0)]
    [InlineData("host:port", null, 0)]
    [InlineData("host:70000", null, 0)]
    public void DebuggerAddressesAreHostAndPort(string text, string? host, int port)
    {
        var at = LuaDevelopment.ParseAddress(text);
        Assert.Equal(host, at?.Host);
        Assert.Equal(port, at?.Port ?? 0);
    }

    [Fact]
    public void CloseReleasesTheStateAndThePump()
    {
        using var box = new ShellSandbox();
        Script(box, "GameModule.lua", "");
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        lua.InitStart();
        // Taken before Close, since GetState returns null afterwards and the disposal could no
        // longer be checked.
        var state = lua.GetState()!;
        lua.Close();
        Assert.True(state.IsDisposed);
        Assert.Null(lua.GetState());
        // After Close the two entry points differ: CallFunction quietly returns nothing, while
        // DoString throws.
        Assert.Empty(lua.CallFunction("GameModule.Main"));
        Assert.Throws<InvalidOperationException>(() => lua.DoString("return 1"));
    }

    [Fact]
    public void UpdateLayoutReadsScriptsFromTheDataDirectoryAndTheLooseMainScriptSwitchesBundlesOff()
    {
        using var box = new ShellSandbox();
        AppConst.DebugMode = false;
        AppConst.UpdateMode = true;
        AppConst.LuaBundleMode = true;
        // The loose main script has to exist before AddManager for bundle mode to be off as soon
        // as the manager is added.
        var main = box.Data("ldata/Lua/GameModule.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, "GameModule = { Main = function() fromData = true end }");
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        Assert.False(AppConst.LuaBundleMode);
        Assert.False(lua.Loader!.beZip);
        lua.InitStart();
        Assert.Equal(true, lua.DoString("return fromData")[0]);
    }

    [Fact]
    public void LooseScriptsThatArriveAfterStartUpAreStillFound()
    {
        using var box = new ShellSandbox();
        AppConst.DebugMode = false;
        AppConst.UpdateMode = true;
        AppConst.LuaBundleMode = true;
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        // No loose script exists yet, so the loader starts out in bundle mode.
        Assert.True(lua.Loader!.beZip);
        // The update writes the scripts after the Lua state was made.
        var main = box.Data("ldata/Lua/GameModule.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(main)!);
        File.WriteAllText(main, "GameModule = { Main = function() late = true end }");
        // InitStart looks for the loose main script again, which is why beZip turns false here and
        // not at AddManager.
        lua.InitStart();
        Assert.False(lua.Loader.beZip);
        Assert.Equal(true, lua.DoString("return late")[0]);
    }
}
