/*
 * Checks how a Lua state finds, names and reads its script files, from search paths and from a
 * provider, and what it reports when nothing matches. The constructor builds a new temporary tree
 * for each test and adds its scripts folder as a search path, leaving secret.lua one level above
 * it. Tests then load by slash name through DoFile or by dotted name through require, and compare
 * results or messages.
 */
using System.Text;

namespace Corvel.Lua.Tests;

public sealed class LoaderTests : LuaTestBase
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "cl" + Guid.NewGuid().ToString("N")[..6]);

    public LoaderTests()
    {
        Write("scripts/game/login/Network.lua", "Network = { loaded = true } return 'net'");
        Write("scripts/game/util.lua", "local M = {} function M.twice(x) return x * 2 end return M");
        // The error sits on the second line so that the tests can tell a right line number from a
        // default of 1.
        Write("scripts/game/bad.lua", "local x = 1\nerror('bad file')");
        Write("secret.lua", "return 'outside'");
        Lua.Loader.AddSearchPath(Path.Combine(m_root, "scripts"));
    }

    private void Write(string rel, string text)
    {
        var p = Path.Combine(m_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    private sealed class MemoryScripts(Dictionary<string, string> files) : ILuaScriptProvider
    {
        /// <summary>
        /// A miss gives null, which lets the lookup go on elsewhere. The '@' at the start of the
        /// chunk name makes Lua treat the rest as a file name in its messages.
        /// </summary>
        public LuaScript? Load(string fileName) =>
            files.TryGetValue(fileName, out var s) ? new LuaScript(Encoding.UTF8.GetBytes(s), "@pack:" + fileName) : null;

        public string Describe(string fileName) => $"no file '{fileName}' in the memory pack";
    }

    [Fact]
    public void DoFile_and_require_find_loose_files_under_the_search_paths()
    {
        Assert.Equal(new object?[] { "net" }, Lua.DoFile("game/login/Network"));
        Assert.Equal(true, Lua["Network.loaded"]);
        // require caches a module, so the second call must return the very same table as the
        // first.
        Assert.Equal(new object?[] { 42.0, true }, Lua.DoString("local u = require 'game.util' return u.twice(21), require('game.util') == u"));
    }

    [Fact]
    public void Errors_in_loose_files_show_their_real_paths()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoFile("game/bad.lua"));
        var path = Path.Combine(m_root, "scripts", "game", "bad.lua");
        Assert.Equal(path + ":2: bad file", e.Message);
        Assert.Contains(path + ":2: in main chunk", e.LuaTraceback);
    }

    [Fact]
    public void A_missing_file_says_where_the_loader_looked()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoFile("game/none"));
        Assert.Equal($"cannot open game/none: No such file or directory\n\tno file '{Path.Combine(m_root, "scripts", "game", "none.lua")}'", e.Message);
        var r = Lua.DoString("return pcall(require, 'game.none')");
        Assert.Equal(false, r[0]);
        Assert.Contains("no file '" + Path.Combine(m_root, "scripts", "game", "none.lua") + "'", (string)r[1]!);
    }

    [Fact]
    public void A_byte_order_mark_and_a_shebang_line_are_accepted_and_line_numbers_kept()
    {
        var p = Path.Combine(m_root, "scripts", "marked.lua");
        File.WriteAllBytes(p, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("#!/usr/bin/env corvel lua\nlocal x = 'é'\nerror(x)")]);
        var e = Assert.Throws<LuaException>(() => Lua.DoFile("marked"));
        Assert.EndsWith("marked.lua:3: é", e.Message);
    }

    [Fact]
    public void Names_cannot_reach_outside_a_search_path()
    {
        Assert.Throws<LuaException>(() => Lua.DoFile("../secret"));
        // This rooted name points at a file that does exist once .lua is added, so a failure here
        // cannot come from a missing file.
        Assert.Throws<LuaException>(() => Lua.DoFile(Path.Combine(m_root, "secret")));
    }

    [Fact]
    public void Providers_serve_scripts_and_come_first_in_pack_mode()
    {
        Lua.Loader.AddProvider(new MemoryScripts(new() { ["game/util.lua"] = "return { from = 'pack' }", ["only/pack.lua"] = "return 'p'" }));
        Assert.Equal(new object?[] { "p" }, Lua.DoFile("only/pack"));
        // Only the loose util.lua has twice, so its presence tells which source served the module.
        Assert.Equal("loose", Lua.DoString("return require('game.util').twice and 'loose' or 'pack'")[0]);
        Lua.Loader.beZip = true;
        // Without clearing the cached module, require would return the loose table again and the
        // switched order would not show.
        Lua.DoString("package.loaded['game.util'] = nil");
        Assert.Equal("pack", Lua.DoString("return require('game.util').from")[0]);
        Assert.Contains("no file 'x.lua' in the memory pack", Lua.Loader.NotFoundMessage("x"));
    }

    public override void Dispose()
    {
        base.Dispose();
        // A file that is still held must not turn a passing test into a failure, so an IOException
        // is ignored here.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }
}
