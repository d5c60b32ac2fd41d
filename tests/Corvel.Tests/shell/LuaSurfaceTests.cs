/*
 * Runs Lua chunks against a state with all bindings registered and checks what scripts can reach
 * and what stays hidden. The constructor binds the exports once per test case, since xUnit creates
 * a new instance for each, and Dispose releases the state. Most tests go through Eval; the
 * download test also puts C# objects into Lua globals and drives a real manager against a local
 * server. The annotation stubs are checked as text, so that editor hints and runtime access agree.
 */
using Corvel.Engine;
using Corvel.Lua;
using Corvel.Tests.Packs;
using Corvel.Tools;

namespace Corvel.Tests.Shell;

/// <summary>The framework's Lua surface: names the game's scripts call, and engine internals they must not see.</summary>
public sealed class LuaSurfaceTests : IDisposable
{
    private readonly Corvel.Engine.Engine m_engine = Corvel.Engine.Engine.Create();
    private readonly LuaState m_lua = new();

    public LuaSurfaceTests() => m_lua.BindAll();

    public void Dispose() => m_lua.Dispose();

    /// <summary>
    /// Only the first returned value is kept. Lua numbers arrive as double, so the expected values
    /// are written 2.0 and not 2.
    /// </summary>
    private object? Eval(string chunk) => m_lua.DoString(chunk)[0];

    /// <summary>
    /// Each chunk writes through one call and reads back through the transform. The rotation case
    /// adds 0.5 before math.floor, so 89.9999 or 90.0001 both come out as 90.
    /// </summary>
    [Theory]
    [InlineData("local go = GameObject.New('a') go.transform.position = Vector3.New(1, 2, 3) return go.transform.position.y", 2.0)]
    [InlineData("local go = GameObject.New('a') go.transform.localScale = Vector3.one * 2 return go.transform.localScale.z", 2.0)]
    [InlineData("local go = GameObject.New('a') go.transform.rotation = Quaternion.Euler(0, 90, 0) return math.floor(go.transform.eulerAngles.y + 0.5)", 90.0)]
    [InlineData("local go = GameObject.New('a') go.transform:Translate(Vector3.New(0, 0, 5)) return go.transform.position.z", 5.0)]
    [InlineData("local go = GameObject.New('a') Util.SetPosition(go, 4, 5, 6) return go.transform.position.x", 4.0)]
    public void Transforms_take_and_give_Lua_vectors(string chunk, object expected) =>
        Assert.Equal(expected, Eval(chunk));

    [Fact]
    public void Util_Random_with_fractions_picks_the_floating_point_range()
    {
        // lo and hi start outside the range, at 10 and -10, so the first draw replaces both. Whole
        // arguments pick the integer form, whose upper bound is excluded: Util.Random(3, 4) can
        // only give 3.
        var r = m_lua.DoString("""
            local lo, hi, fractions = 10, -10, 0
            for i = 1, 50 do
              local v = Util.Random(0.5, 1.5)
              lo, hi = math.min(lo, v), math.max(hi, v)
              if v ~= math.floor(v) then fractions = fractions + 1 end
            end
            local whole = Util.Random(3, 4)
            return lo, hi, fractions, whole
            """);
        Assert.InRange((double)r[0]!, 0.5, 1.5);
        Assert.InRange((double)r[1]!, 0.5, 1.5);
        // A draw of exactly 1.0 has no fraction, so the check asks for more than 40 of 50 and not
        // for all of them. An integer range would give none.
        Assert.True((double)r[2]! > 40, $"{r[2]} of 50 results had a fraction");
        Assert.Equal(3.0, r[3]);
    }

    /// <summary>
    /// Reading a hidden member yields nil, which arrives as null, and raises no Lua error.
    /// </summary>
    [Theory]
    [InlineData("return GameObject.New('a').IsDestroyed")]
    [InlineData("return GameObject.New('a').IsDead")]
    [InlineData("return GameObject.New('a').Components")]
    [InlineData("return GameObject.New('a').transform.IsDead")]
    public void Engine_internals_do_not_reach_Lua(string chunk) => Assert.Null(Eval(chunk));

    [Fact]
    public void Annotation_stubs_leave_the_engine_internals_out()
    {
        // The stubs of all exports are joined into one text, so a hidden name is caught whichever
        // type would leak it.
        var stubs = string.Join("\n", LuaExports.All.SelectMany(r => r.Stubs).Select(s => s.Text));
        Assert.Contains("---@field transform Transform", stubs);
        Assert.DoesNotContain("IsDestroyed", stubs);
        Assert.DoesNotContain("IsDead", stubs);
        Assert.DoesNotContain("---@field Components", stubs);
        Assert.Contains("---@field position Vector3", stubs);
    }

    [Fact]
    public async Task The_download_manager_is_driven_from_Lua_by_its_listed_names()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["cdn"]);
        for (var i = 0; i < 3; i++) File.WriteAllBytes(dir[$"cdn/f{i}.qvrd"], new byte[100 + i]);
        await using var server = new CdnServer(dir["cdn"], 0).Start();
        var context = new PackContext { CdnUrl = server.BaseUrl };
        // The current context is shared by the whole process; it is kept here and restored in the
        // finally block so that later tests do not use this server.
        var previous = PackContext.Current;
        PackContext.Current = context;
        try
        {
            var manager = new GameObject("downloads").AddComponent<DownLoadResManager>();
            m_lua["dl"] = manager;
            m_lua["cdn"] = server.BaseUrl;
            m_lua["data"] = dir["data/"];
            // The chunk calls dl:Update() itself because no engine frame runs while Lua holds the
            // thread. The give_up limit makes a stalled download fail the assertion below instead
            // of looping forever.
            var r = m_lua.DoString("""
                local heard = 0
                dl:SetDownloadFileFunc(function(ok, kb) if ok then heard = heard + 1 end end)
                for i = 0, 2 do
                  local info = DownloadInfo.New()
                  info.server_asset_path = cdn .. "f" .. i .. ".qvrd?v=1"
                  info.local_asset_path = data .. "f" .. i .. ".qvrd"
                  dl:AddEvent(info)
                end
                local clock = os.clock
                local give_up = clock() + 30
                while heard < 3 and clock() < give_up do dl:Update() end
                local listed = dl:GetVersionFileListCount()
                dl:AutoWriteAsyncVersionFile(2)
                return heard, listed, dl:GetVersionFileListCount(), dl.Step
                """);
            // Three downloads were heard and three entries listed; writing 2 leaves 3 - 2 = 1. The
            // last value is nil because Step is not exposed to Lua.
            Assert.Equal(new object?[] { 3.0, 3.0, 1.0, null }, r);
            // One engine frame writes the entry that was left over.
            m_engine.Step(0.016f);
            Assert.Equal(0, manager.GetVersionFileListCount());
            // The history key is the path together with its query, so the same file under another
            // ?v= value is a different entry.
            Assert.True(context.ExistDownloadHistory("/f2.qvrd?v=1"));
            // Asking for far more entries than the list holds, here none, must not throw.
            manager.AutoWriteVersionFile(9999);
        }
        finally { PackContext.Current = previous; }
    }
}
