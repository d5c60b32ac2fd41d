/*
 * Edits script files on disk and checks that LuaScriptReloader brings the new code into a running
 * state without losing the tables and values the game holds. A test writes a file, loads it
 * through require or DoFile, overwrites it and then calls Reload with its path; the last test
 * leaves that call to the watcher and the frame pump. Reload returns a result whose Applied and
 * Error are checked separately, since new code can be in place although its hook failed. Errors
 * raised by the state are also gathered in m_errors.
 */
using System.Diagnostics;
using Corvel.Engine;

namespace Corvel.Lua.Tests;

/// <summary>Loose script files loaded again into a running state: new code, the same tables, the game's state kept.</summary>
public sealed class ReloadTests : LuaTestBase
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("corvel-reload").FullName;
    private readonly LuaScriptReloader m_reloader;
    private readonly List<LuaException> m_errors = new();

    public ReloadTests()
    {
        Lua.Loader.AddSearchPath(m_dir);
        m_reloader = new LuaScriptReloader(Lua);
        // This event hands over the exception objects, which lets a test check that the raised
        // error is the very one in the reload result.
        Lua.ErrorRaised += m_errors.Add;
    }

    /// <summary>
    /// Returns the full path, since that is what Reload takes and what results and tracked files
    /// are compared with.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(m_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    // A module in the usual shape: state in the module table and in file locals, a handler on the frame
    // event, a class table whose objects were made before the edit.
    private const string Shop = @"
local M = {}
M.gold = 10          -- the game changes it
M.price = 3          -- a constant the developer edits
local discount = 1   -- a local constant
local sold = 0       -- a local the game changes
M.Item = {}
M.Item.__index = M.Item
function M.Item.new(name) return setmetatable({ name = name }, M.Item) end
function M.Item:label() return 'v1 ' .. self.name end
function M.Buy() sold = sold + 1; M.gold = M.gold - (M.price - discount); return M.Word() end
function M.Word() return 'v1' end
function M.Sold() return sold end
function M.Tick() M.ticked = 'v1' end
function M.OnReload(m) reloads = (reloads or 0) + 1; reloadedSame = (m == M) end
UpdateBeat:Add(M.Tick)
return M";

    [Fact]
    public void A_changed_module_runs_new_code_in_the_same_tables_and_keeps_the_games_state()
    {
        var path = Write("game/shop.lua", Shop);
        Lua.DoString(@"
            shop = require 'game.shop'
            held = shop
            sword = shop.Item.new('sword')
            shop.Buy()
            heldBuy = shop.Buy");
        // The handle is taken before the edit on purpose: it must run the new code afterwards
        // without being fetched again.
        using var fromCSharp = Lua.GetFunction("shop.Buy")!;

        // 'return M' also matches the start of 'return M.Word()' in Buy, so inserted text lands in
        // both places. It must be valid Lua in each and close its comment with a line break.
        Write("game/shop.lua", Shop.Replace("'v1", "'v2").Replace("M.price = 3", "M.price = 5").Replace("local discount = 1", "local discount = 2")
            .Replace("return M", "M.extra = 'new' -- a field the new file adds\nreturn M"));
        var result = m_reloader.Reload(path);

        Assert.True(result.Applied, result.Error?.ToString());
        Assert.Null(result.Error);
        // gold was 10 - (3 - 1) = 8 before the edit and is kept (the game changed it); price and discount take
        // the edited values, so this Buy costs 5 - 2; `sold` (1, changed by the game) is kept and counts on
        Assert.Equal(new object?[] { true, true, "v2", "v2 sword", 1.0, 5.0, "new", 2.0, true },
            Lua.DoString(@"
                return held == shop, require('game.shop') == shop, shop.Buy(), sword:label(), reloads,
                       shop.gold, shop.extra, shop.Sold(), reloadedSame"));
        // references to the old function (a global, a C# handle, the frame event) now run the new code
        Assert.Equal("v2", Lua.DoString("return heldBuy()")[0]);
        Assert.Equal("v2", fromCSharp.Call()[0]);
        Lua.Update(0.1f, 0.1f);
        Assert.Equal("v2", Lua["shop.ticked"]);
        // The edited file runs UpdateBeat:Add(M.Tick) again when it is loaded, yet one handler
        // must remain, or Tick would run twice a frame.
        Assert.Equal(1, (int)(double)Lua.DoString("return UpdateBeat:Count()")[0]!);
        Assert.Empty(m_errors);
    }

    [ExpectsEngineErrors]
    [Theory]
    [InlineData("function M.Word() return 'v2' ", "'end' expected")]
    [InlineData("error('broken on load') function M.Word() return 'v2' end", "broken on load")]
    public void A_file_that_does_not_compile_or_raises_leaves_the_old_code_running(string edit, string expected)
    {
        var path = Write("game/shop.lua", Shop);
        Lua.DoString("shop = require 'game.shop'");
        // The first edit leaves a function open, so nothing of the file runs. The second compiles
        // but raises on load, before the new Word and the lines after it are reached.
        Write("game/shop.lua", Shop.Replace("return M", edit + "\nM = nil; leaked = true\nreturn M"));

        var result = m_reloader.Reload(path);

        Assert.False(result.Applied);
        Assert.Contains(expected, result.Error!.Message);
        Assert.Contains(path + ":", result.Error.Message);
        var raised = Assert.Single(m_errors);
        Assert.Same(result.Error, raised);
        // Word still gives 'v1', and reloads is nil because OnReload must not be called for a load
        // that failed.
        Assert.Equal(new object?[] { "v1", null, null, true }, Lua.DoString("return shop.Word(), reloads, leaked, require('game.shop') == shop"));
    }

    [Fact]
    public void A_script_run_by_name_that_sets_globals_keeps_its_global_tables()
    {
        // This script returns nothing, so its results are the globals it sets, and the reload has
        // to match old and new values by global name.
        var path = Write("GameModule.lua", @"
GameModule = {}
Speed = 2
function GameModule.Main() GameModule.started = true; Speed = 7 end
function GameModule.Word() return 'v1' end");
        Lua.DoFile("GameModule");
        Lua.DoString("GameModule.Main() keep = GameModule");
        Write("GameModule.lua", "GameModule = {}\nSpeed = 3\nLevel = 4\nfunction GameModule.Main() end\nfunction GameModule.Word() return 'v2' end");

        Assert.True(m_reloader.Reload(path).Applied);
        // Main had raised Speed from 2 to 7, so the game's 7 wins over the edited 3. Level did not
        // exist before and takes the file's 4. started was set by the game, not the file, and
        // survives in the kept table.
        Assert.Equal(new object?[] { true, true, "v2", 7.0, 4.0 },
            Lua.DoString("return keep == GameModule, GameModule.started, GameModule.Word(), Speed, Level"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void A_failing_OnReload_is_reported_but_the_new_code_stays()
    {
        var path = Write("m.lua", "local M = {} function M.Word() return 'v1' end return M");
        Lua.DoString("m = require 'm'");
        // Only the new version has an OnReload, so the hook that fails is the freshly loaded one.
        Write("m.lua", "local M = {} function M.Word() return 'v2' end function M.OnReload() error('cannot apply') end return M");

        var result = m_reloader.Reload(path);

        // Applied is true while Error is set: a caller that looks only at Error would wrongly take
        // the old code to be still running.
        Assert.True(result.Applied);
        Assert.Contains("cannot apply", result.Error!.Message);
        Assert.Contains("stack traceback:", result.Error.LuaTraceback);
        Assert.Equal("v2", Lua.DoString("return m.Word()")[0]);
    }

    [Fact]
    public void The_pump_reloads_a_file_the_watcher_saw_change()
    {
        var engine = Corvel.Engine.Engine.Create();
        var looper = new GameObject("LuaLoop").AddComponent<LuaLooper>();
        looper.luaState = Lua;
        // With the reloader attached to the looper, the changes that were seen are applied while
        // the engine steps, so this test never calls Reload itself.
        looper.reloader = m_reloader;
        var path = Write("game/shop.lua", Shop);
        // The module is loaded before the edit because only files the state has loaded are
        // reloaded; other.lua is the counterexample.
        Lua.DoString("shop = require 'game.shop'");
        Write("other.lua", "return 1"); // never loaded: changes to it are ignored
        m_reloader.Watch(Lua.Loader.SearchPaths);
        var results = new List<LuaReloadResult>();
        m_reloader.Reloaded += results.Add;

        File.WriteAllText(path, Shop.Replace("'v1", "'v2"));
        File.WriteAllText(Path.Combine(m_dir, "other.lua"), "return 2");
        var clock = Stopwatch.StartNew();
        // Change notices arrive at a time the test cannot control, so it steps frames with short
        // sleeps until the new Tick has run. The 20 s limit ends the loop if that never happens,
        // and the assertion after it then fails.
        while (Lua["shop.ticked"] as string != "v2" && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            engine.Step(1f / 60);
            Thread.Sleep(5);
        }

        Assert.Equal("v2", Lua["shop.ticked"]);
        // Both files were changed, so a single result shows that the edit to other.lua was
        // ignored.
        var r = Assert.Single(results);
        Assert.Equal(path, r.Path);
        Assert.Equal(new[] { path }, m_reloader.TrackedFiles);
    }

    public override void Dispose()
    {
        // The reloader goes first because it works on the state and watches the folder; the folder
        // is deleted last, when neither needs it.
        m_reloader.Dispose();
        base.Dispose();
        Directory.Delete(m_dir, true);
    }
}
