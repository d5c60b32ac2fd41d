/*
 * Exercises CookiesManager with a real Lua state and real files in a temporary folder made for
 * each test. The constructor makes the folder, installs a staged NetContext, subscribes to the
 * guard's log and calls Fresh for a Lua state with its manager; Dispose undoes all of it. A
 * typical test assigns to Cookies from Lua, writes a file, clears the value or replaces the whole
 * state, loads the file and reads the result back through Eval. NetContext.Current and
 * CookieGuard.Logged are static, so a test that failed to release them would leak into the next
 * one.
 */
using System.Text;
using Corvel;
using Corvel.Lua;

namespace Corvel.Tests.Net;

public class CookiesManagerTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "corvel-cookies-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> m_log = new();
    private readonly StagedNetContext m_context = new();
    private LuaState m_lua;
    private CookiesManager m_cookies;

    public CookiesManagerTests()
    {
        Directory.CreateDirectory(m_root);
        m_context.Root = m_root;
        NetContext.Current = m_context;
        // Subscribed before Fresh, so a refusal logged while the manager starts up would also land
        // in m_log and fail the tests that expect it empty.
        CookieGuard.Logged += m_log.Add;
        (m_lua, m_cookies) = Fresh();
    }

    /// <summary>
    /// Builds an empty Lua state with a manager of its own and points the context at that state. A
    /// test that calls it again to imitate a restart must dispose the former state first, because
    /// Dispose only reaches the pair held in the fields at the end.
    /// </summary>
    private (LuaState, CookiesManager) Fresh()
    {
        var lua = new LuaState();
        m_context.State = () => lua;
        var cookies = new Corvel.Engine.GameObject("cookies").AddComponent<CookiesManager>();
        Assert.True(cookies.Init());
        return (lua, cookies);
    }

    public void Dispose()
    {
        // This removes the handler added in the constructor although the expression makes a new
        // delegate: delegates are equal when target and method are.
        CookieGuard.Logged -= m_log.Add;
        NetContext.Reset();
        m_lua.Dispose();
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// Takes the first result only. Lua numbers arrive as double, hence 50.0 and 1.0 in the
    /// assertions, and nil arrives as null.
    /// </summary>
    private object? Eval(string expr) => m_lua.DoString("return " + expr)[0];

    private const string Refused = "This Type Cannot Add to Cookies!Need[Table, Number, String]!";

    /// <summary>
    /// The cycle message covers two cases: a table that contains itself, and too many tables in one
    /// value. Fifty-one inner tables are refused with it, while the next test stores fifty. The
    /// last case shows that a table already inside Cookies is guarded too, not just the top level.
    /// </summary>
    [Theory]
    [InlineData("Cookies.x = function() end", Refused)]
    [InlineData("Cookies.x = coroutine.create(function() end)", Refused)]
    [InlineData("Cookies[true] = 1", "Need Number or String Here!")]
    [InlineData("Cookies[0/0 + 0] = nil; Cookies.x = { [{}] = 1 }", "Need Number or String Here!")]
    [InlineData("Cookies.x = { a = { b = print } }", "Table Contains Unsupported Value! Expected [Number, String, Table].")]
    [InlineData("local t = {} t.self = t Cookies.x = t", "Table Has Cycle!")]
    [InlineData("local t = {} for i = 1, 51 do t[i] = {} end Cookies.x = t", "Table Has Cycle!")]
    [InlineData("Cookies.ok = {} Cookies.ok.f = print", Refused)]
    public void Unstorable_values_are_refused_and_logged(string lua, string logLine)
    {
        m_lua.DoString(lua);
        Assert.Contains(logLine, m_log);
        Assert.Null(Eval("Cookies.x"));
        // The "and" keeps this from indexing nil in the cases that never create Cookies.ok; where
        // it exists, the result is the refused field f.
        Assert.Null(Eval("Cookies.ok and Cookies.ok.f"));
    }

    [Fact]
    public void Storable_values_get_in_and_fifty_tables_are_allowed()
    {
        // Fifty inner tables are the most that pass. The boolean is stored as well, although the
        // refusal text names only tables, numbers and strings.
        m_lua.DoString("local t = {} for i = 1, 50 do t[i] = {} end Cookies.x = t Cookies.n = 1.5 Cookies.s = 'a' Cookies.b = false");
        Assert.Empty(m_log);
        Assert.Equal(50.0, Eval("#Cookies.x"));
        Assert.Equal(1.5, Eval("Cookies.n"));
        // Compares with false and not with null, since a refused assignment would read back as
        // nil.
        Assert.Equal(false, Eval("Cookies.b"));
    }

    [Fact]
    public void Saved_file_is_base64_of_the_chunk_and_ends_with_a_hash()
    {
        m_lua.DoString("Cookies.common = { lv = 3 }");
        // An empty table list saves Cookies.common, as the expected chunk below shows.
        Assert.True(m_cookies.WriteCookie("a", ""));
        var text = File.ReadAllText(Path.Combine(m_root, "cookies", "a.cfg"));
        Assert.EndsWith("#", text);
        // The closing # is not a base64 character and has to be cut off, or the decoder would
        // throw.
        var chunk = Encoding.UTF8.GetString(Convert.FromBase64String(text[..^1]));
        // Each level is created with "or {}" before its keys are set, so running the chunk adds to
        // a table that already exists and does not replace it.
        Assert.Equal("Cookies = Cookies or {}\nCookies[\"common\"] = Cookies[\"common\"] or {}\nCookies[\"common\"][\"lv\"] = 3\n", chunk);
    }

    [Fact]
    public void Nested_tables_with_every_key_kind_round_trip()
    {
        // The raw C# literal leaves the backslashes for Lua to read. The name joins '\1' to '2
        // end' because a control character followed by a digit is the hard case: escaped
        // carelessly as \12 it would come back as a single character.
        m_lua.DoString("""
            Cookies.game = {
              name = 'quote " new\nline \\ back\0nul\1' .. '2 end', uni = '你好 ✓',
              [1] = 'one', [2.5] = 'half', [-7] = true, [1e20] = 'big',
              nums = { 0.5, 3, -0, 123456789012345, 1/3 },
              deep = { a = { b = { c = { d = 'x' } } } },
              off = false,
            }
            """);
        Assert.True(m_cookies.WriteCookie("game", "game"));
        var expected = Dump("game");
        // Dumping to text before this point allows the comparison, since the tables die with their
        // state. The new state knows nothing of Cookies.game, so the second dump can only come
        // from the file.
        m_lua.Dispose();
        (m_lua, m_cookies) = Fresh();

        Assert.True(m_cookies.LoadCookie("game"));
        Assert.Equal(expected, Dump("game"));
        Assert.Equal("quote \" new\nline \\ back\0nul\u00012 end", Eval("Cookies.game.name"));
        Assert.Equal("x", Eval("Cookies.game.deep.a.b.c.d"));
        Assert.Equal(0.333333333333333, (double)Eval("Cookies.game.nums[5]")!, 15);
        Assert.Empty(m_log);
    }

    /// <summary>
    /// Turns a table into one comparable string: { a = 1 } gives "string:a=number:1". Keys are
    /// sorted through tostring because pairs has no fixed order and Lua cannot compare a number
    /// with a string; the type prefixes keep 1 and '1' apart.
    /// </summary>
    private string Dump(string name) => (string)m_lua.DoString($$"""
        local function dump(t)
          local keys = {}
          for k in pairs(t) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local out = {}
          for _, k in ipairs(keys) do
            local v = t[k]
            out[#out + 1] = type(k) .. ':' .. tostring(k) .. '=' .. (type(v) == 'table' and ('{' .. dump(v) .. '}') or (type(v) .. ':' .. tostring(v)))
          end
          return table.concat(out, ',')
        end
        return dump(Cookies["{{name}}"])
        """)[0]!;

    [Fact]
    public void Dotted_table_list_saves_the_inner_table_and_a_missing_one_saves_nothing()
    {
        m_lua.DoString("Cookies.a = { b = { c = 1 } }");
        Assert.True(m_cookies.WriteCookie("ab", "a.b"));
        Assert.False(m_cookies.WriteCookie("none", "a.zz"));
        Assert.False(File.Exists(Path.Combine(m_root, "cookies", "none.cfg")));
        m_lua.DoString("Cookies.a = nil");
        // rawset writes without metamethods. With a gone, the loaded chunk has to recreate the
        // outer table a as well as the saved a.b.
        m_lua.DoString("rawset(Cookies, 'a', nil)");
        m_cookies.LoadCookie("ab");
        Assert.Equal(1.0, Eval("Cookies.a.b.c"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Plain_lua_file_runs_and_a_missing_file_gives_an_empty_table(bool asText)
    {
        Directory.CreateDirectory(Path.Combine(m_root, "cookies"));
        File.WriteAllText(Path.Combine(m_root, "cookies", "hand.cfg"), "Cookies.hand = { v = 'written by hand' }\n");
        Func<string, string?, bool> load = asText ? m_cookies.LoadFileToLua : m_cookies.LoadCookie;
        Assert.True(load("hand", null));
        Assert.Equal("written by hand", Eval("Cookies.hand.v"));
        // A missing file counts as success and leaves an empty table under the cookie's name, so
        // scripts can index it at once.
        Assert.True(load("missing", null));
        Assert.Equal("table", Eval("type(Cookies.missing)"));
        Assert.Null(Eval("next(Cookies.missing)"));
        m_lua.DoString("Cookies.missing.f = print");
        Assert.Contains(Refused, m_log); // the empty table is guarded too
    }

    [ExpectsEngineErrors]
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cookie_files_run_with_nothing_but_Cookies_in_reach(bool encoded)
    {
        var canary = Path.Combine(m_root, "canary.txt");
        File.WriteAllText(canary, "still here");
        // The chunk reports on its own surroundings: each field is true if that global is nil
        // inside the file. The last line then indexes os, which is nil there, so it raises an
        // error after the earlier assignments have taken effect.
        var chunk = "Cookies.seen = { os = os == nil, io = io == nil, require = require == nil, dofile = dofile == nil,\n" +
                    "  load = loadstring == nil, g = _G == nil, meta = setmetatable == nil, raw = rawset == nil }\n" +
                    "Cookies.seen.f = function() end\n" +
                    $"os.remove('{canary.Replace("\\", "/")}')\n";
        // The same chunk is run in both accepted forms, encoded with a closing # and as plain Lua.
        var text = encoded ? Convert.ToBase64String(Encoding.UTF8.GetBytes(chunk)) + "#" : chunk;
        Directory.CreateDirectory(Path.Combine(m_root, "cookies"));
        File.WriteAllText(Path.Combine(m_root, "cookies", "evil.cfg"), text);

        Assert.True(m_cookies.LoadCookie("evil"));
        Assert.True(File.Exists(canary));
        foreach (var name in new[] { "os", "io", "require", "dofile", "load", "g", "meta", "raw" })
            Assert.Equal(true, Eval($"Cookies.seen.{name}"));
        Assert.Null(Eval("Cookies.seen.f")); // assignments still pass the storability check
        Assert.Equal("table", Eval("type(os)")); // the game's own globals are untouched
    }

    [ExpectsEngineErrors]
    [Fact]
    public void Failed_write_leaves_the_old_file_whole()
    {
        m_lua.DoString("Cookies.common = { v = 'old' }");
        Assert.True(m_cookies.WriteCookie("c", null));
        var file = Path.Combine(m_root, "cookies", "c.cfg");
        var before = File.ReadAllBytes(file);

        // A save goes through file + ".tmp" first, so a directory of that name makes it fail
        // before the real file is touched.
        Directory.CreateDirectory(file + ".tmp"); // the next write cannot create its temporary file
        m_lua.DoString("Cookies.common.v = 'new'");
        Assert.False(m_cookies.WriteCookie("c", null));
        Assert.Equal(before, File.ReadAllBytes(file));

        // Memory holds 'new' after the failed save; clearing it makes sure that 'old' is read from
        // disk.
        m_lua.DoString("Cookies.common = nil rawset(Cookies, 'common', nil)");
        m_cookies.LoadCookie("c");
        Assert.Equal("old", Eval("Cookies.common.v"));

        // A half-written temporary file left by a crash neither disturbs loading nor the next save.
        Directory.Delete(file + ".tmp");
        File.WriteAllText(file + ".tmp", "Q29va2llcy");
        m_cookies.LoadCookie("c");
        Assert.Equal("old", Eval("Cookies.common.v"));
        m_lua.DoString("Cookies.common.v = 'newer'");
        Assert.True(m_cookies.WriteCookie("c", null));
        Assert.False(File.Exists(file + ".tmp"));
        m_lua.DoString("rawset(Cookies, 'common', nil)");
        m_cookies.LoadCookie("c");
        Assert.Equal("newer", Eval("Cookies.common.v"));
    }

    [ExpectsEngineErrors]
    [Theory]
    [InlineData("../../", "escape")]
    [InlineData("/tmp/", "abs")]
    [InlineData("", "../../escape")]
    public void Cookie_paths_stay_inside_the_data_directory(string extPath, string name)
    {
        // Gives the cookie a table to save, so that in the first two cases a false result is not
        // for want of data.
        m_lua.DoString($"Cookies['{name}'] = {{ v = 1 }}");
        Assert.False(m_cookies.WriteCookie(name, name, extPath));
        // Loading returns true as it does for a missing file, so the result alone does not tell
        // whether anything was read.
        Assert.True(m_cookies.LoadCookie(name, extPath));
        Assert.Empty(Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(name) + ".cfg"));
    }

    [Fact]
    public void WriteCookieAll_saves_each_top_level_table_and_the_cookie_path_moves_files()
    {
        m_cookies.SetCookiePath("save/");
        Assert.Equal("save/", m_cookies.GetCookiePath());
        m_lua.DoString("Cookies.a = { x = 1 } Cookies.b = { y = 2 } Cookies[3] = { z = 3 }");
        m_cookies.WriteCookieAll();
        Assert.Equal(new[] { "3.cfg", "a.cfg", "b.cfg" },
            Directory.GetFiles(Path.Combine(m_root, "save")).Select(Path.GetFileName).Order().ToArray());
        // A path passed to the call wins over the one set by SetCookiePath, for that call only.
        Assert.True(m_cookies.WriteCookie("b2", "b", "other/"));
        Assert.True(File.Exists(Path.Combine(m_root, "other", "b2.cfg")));
    }

    [Fact]
    public void Lua_saves_and_loads_through_the_manager()
    {
        m_lua.BindAll();
        m_lua["cm"] = m_cookies;
        // hp is changed to 1 and the table removed before loading, so the 7 read afterwards must
        // come from the file.
        m_lua.DoString("Cookies.common = { hp = 7 } assert(cm:WriteCookie('lua', '')) Cookies.common.hp = 1 rawset(Cookies, 'common', nil) cm:LoadCookie('lua')");
        Assert.Equal(7.0, Eval("Cookies.common.hp"));
        Assert.Equal("cookies/", Eval("cm:GetCookiePath()"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void Damaged_file_is_reported_and_loading_still_succeeds()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "cookies"));
        // Two kinds of damage: this text has the closing # but does not decode, and bad2 is plain
        // text that does not parse as Lua. Both loads return true, so callers learn of the damage
        // only from the reported error.
        File.WriteAllText(Path.Combine(m_root, "cookies", "bad.cfg"), "not base64 at all!#");
        Assert.True(m_cookies.LoadCookie("bad"));
        File.WriteAllText(Path.Combine(m_root, "cookies", "bad2.cfg"), "Cookies.x = = 1");
        Assert.True(m_cookies.LoadCookie("bad2"));
    }
}
