namespace Corvel.Lua.Tests;

public sealed class LuaScriptRunnerTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("corvel-lua-run").FullName;

    private (int Code, string Out, string Err) Run(string script, params string[] args)
    {
        var path = Path.Combine(m_dir, "main.lua");
        File.WriteAllText(path, script);
        File.WriteAllText(Path.Combine(m_dir, "helper.lua"), "return { name = 'helper' }");
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try { return (LuaScriptRunner.Run(path, args, false), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    [Fact]
    public void Runs_a_script_with_arg_modules_and_sibling_requires()
    {
        var (code, output, _) = Run("print(#arg, arg[1], ..., require('helper').name, require('cjson').encode({1}))", "first", "second");
        Assert.Equal(0, code);
        Assert.Equal("2\tfirst\tfirst\thelper\t[1]\n", output.Replace("\r", ""));
    }

    [Fact]
    public void Pumps_coroutines_that_still_wait_when_the_script_returns()
    {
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

    public void Dispose() => Directory.Delete(m_dir, true);
}
