/*
 * Runs whole Lua scripts through LuaScriptRunner and checks the exit code, the output and the
 * error text. Each test passes script text to Run, which writes it as main.lua beside a small
 * helper module, redirects both streams to string writers and returns all three results. Some
 * scripts finish at once, while others leave handlers or coroutines behind that the runner must
 * pump afterwards. The temporary folder is shared by the runs of one test and deleted in Dispose.
 */
namespace Corvel.Lua.Tests;

public sealed class LuaScriptRunnerTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("corvel-lua-run").FullName;

    private (int Code, string Out, string Err) Run(string script, params string[] args) => Run(script, new LuaRunOptions(), args);

    private (int Code, string Out, string Err) Run(string script, LuaRunOptions options, params string[] args)
    {
        var path = Path.Combine(m_dir, "main.lua");
        // Both files are written again on each call, so one test can run several scripts in turn.
        File.WriteAllText(path, script);
        File.WriteAllText(Path.Combine(m_dir, "helper.lua"), "return { name = 'helper' }");
        var (o, e) = (new StringWriter(), new StringWriter());
        // The options are copied one by one so that the writers can be added. An option not listed
        // here never reaches the runner, so a test for a new one must extend this list.
        var code = LuaScriptRunner.Run(path, args, new LuaRunOptions
        {
            LegacyCodecs = options.LegacyCodecs, Frames = options.Frames, Seconds = options.Seconds, Output = o, Errors = e,
        });
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Runs_a_script_with_arg_modules_and_sibling_requires()
    {
        // The '...' stands in the middle of the argument list, where Lua cuts it to its first
        // value. That is why 'first' is printed twice and 'second' only counts in #arg.
        var (code, output, _) = Run("print(#arg, arg[1], ..., require('helper').name, require('cjson').encode({1}))", "first", "second");
        Assert.Equal(0, code);
        Assert.Equal("2\tfirst\tfirst\thelper\t[1]\n", output.Replace("\r", ""));
    }

    [Fact]
    public void Pumps_coroutines_that_still_wait_when_the_script_returns()
    {
        // Neither Frames nor Seconds is set, so it is the waiting coroutine alone that keeps the
        // runner pumping until 'later' is printed.
        var (code, output, _) = Run("coroutine.start(function() coroutine.step(2) print('later') end) print('now')");
        Assert.Equal(0, code);
        Assert.Equal("now\nlater\n", output.Replace("\r", ""));
    }

    [Fact]
    public void A_raising_script_exits_non_zero_with_the_traceback()
    {
        var (code, _, err) = Run("local function f() error('studio test failed') end\nf()");
        Assert.Equal(1, code);
        Assert.Contains("main.lua:1: studio test failed", err);
        Assert.Contains("stack traceback:", err);
        Assert.Contains("main.lua:2: in main chunk", err);
    }

    /// <summary>
    /// The late handler builds the text after the frame's updates, so it holds that frame's counts.
    /// Handlers the tests add later to the same beat run after it, and report then prints the
    /// current line, such as '5 0 0.1'.
    /// </summary>
    private const string Timers = @"
        frames, ticks, elapsed = 0, 0, 0
        UpdateBeat:Add(function(dt) frames = frames + 1 elapsed = elapsed + dt end)
        coroutine.start(function() while true do coroutine.wait(0.2) ticks = ticks + 1 end end)
        LateUpdateBeat:Add(function() last = string.format('%d %d %.1f', frames, ticks, elapsed) end)
        function report() print(last) end";

    [Fact]
    public void Frames_and_seconds_run_the_pump_with_timers_after_the_script_returns()
    {
        var (code, output, err) = Run(Timers + "\nLateUpdateBeat:Add(function() if frames == 5 then report() end end)", new LuaRunOptions { Frames = 5 });
        Assert.True(code == 0, err);
        // five frames: the handlers ran five times and the last line came from the fifth frame; the 0.2 s
        // timer ticked no more often than the real time those frames took allows
        var five = output.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Split(' ');
        Assert.Equal("5", five[0]);
        // elapsed was printed with one decimal, so half a period is added as leeway: 0.1 s gives
        // floor(0.5 + 0.5) = 1 tick at most, and 0.0 s gives 0.
        Assert.InRange(int.Parse(five[1]), 0, (int)Math.Floor(double.Parse(five[2], System.Globalization.CultureInfo.InvariantCulture) / 0.2 + 0.5));

        (code, output, err) = Run(Timers + "\nLateUpdateBeat:Add(function() if elapsed >= 0.7 and not shown then shown = true report() end end)", new LuaRunOptions { Seconds = 1 });
        Assert.True(code == 0, err);
        var parts = output.Trim().Split(' ');
        // Three waits of 0.2 s fit into the 0.7 s after which the line is printed. The shown flag
        // keeps it to one line, so splitting the whole output is enough.
        Assert.True(int.Parse(parts[1]) >= 3, output);
    }

    /// <summary>
    /// In both cases the script itself returns normally and the error comes from a later frame, so
    /// the exit code must also cover the pumping.
    /// </summary>
    [Theory]
    [InlineData("UpdateBeat:Add(function() error('frame failed') end)", "frame failed")]
    [InlineData("coroutine.start(function() coroutine.step() error('coroutine failed') end)", "coroutine failed")]
    public void A_Lua_error_while_frames_run_makes_the_exit_code_non_zero(string script, string message)
    {
        var (code, _, err) = Run(script, new LuaRunOptions { Frames = 3 });
        Assert.Equal(1, code);
        Assert.Contains(message, err);
        Assert.Contains("main.lua:1:", err);
    }

    public void Dispose() => Directory.Delete(m_dir, true);
}
