using System.Diagnostics;
using System.Text;
using Corvel.Engine;
using Corvel.TestSupport;

namespace Corvel.Player.Tests;

/// <summary>
/// Drives the real player window with synthetic X input (xdotool): a click on the login screen's start prompt,
/// or a key, reaches the demo's Lua handler.
/// </summary>
public sealed class LoginInputEndToEndTests : IDisposable
{
    private const string LuaJit = "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2";
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "corvel-login-input-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    public static TheoryData<string, string[], string> Inputs => new()
    {
        // The prompt is centred at 77% of the 1280 x 720 window's height. The button is held a moment, as a
        // hand would: the window layer reads the button's state once per frame.
        { "click", new[] { "mousemove", "--window", "{w}", "640", "553", "mousedown", "1", "sleep", "0.2", "mouseup", "1" }, "LoginUi: start (click at 640,167)" },
        { "key", new[] { "keydown", "--window", "{w}", "space", "sleep", "0.2", "keyup", "--window", "{w}", "space" }, "LoginUi: start (key)" },
    };

    [SyntheticInputTheory]
    [MemberData(nameof(Inputs))]
    public void Synthetic_input_on_the_start_prompt_reaches_the_lua_handler(string what, string[] xdotool, string expected)
    {
        var app = Path.Combine(m_root, "app");
        DemoApp.CopyInto(app);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(PlayerHost).Assembly.Location);
        foreach (var a in new[] { "--frames", "100000", "--width", "1280", "--height", "720", "--app", app, "--data-dir", Path.Combine(m_root, "data") })
            psi.ArgumentList.Add(a);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LD_PRELOAD")) && File.Exists(LuaJit)) psi.Environment["LD_PRELOAD"] = LuaJit;
        psi.Environment["MESA_SHADER_CACHE_DIR"] = Path.Combine(m_root, "mesa");
        psi.Environment["CORVEL_LOG"] = "1";
        var output = new StringBuilder();
        using var player = Process.Start(psi)!;
        player.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        player.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        try
        {
            Assert.True(WaitFor(output, "GameModule.Main: login screen shown", player), Text(output));
            var window = Xdotool.WindowOf(player.Id);
            // Give the window a few frames on screen, then send the input again until the handler answers.
            for (int attempt = 0; attempt < 10 && !Text(output).Contains(expected); attempt++)
            {
                Thread.Sleep(300);
                Xdotool.Run(xdotool.Select(a => a.Replace("{w}", window)).ToArray());
                WaitFor(output, expected, player, 1000);
            }
            Assert.True(Text(output).Contains(expected), $"{what}: {Text(output)}");
            // The window was made on its own thread while the client started, then handed to the loop's.
            Assert.Contains("player: raylib window ready (1280x720)", Text(output));
        }
        finally
        {
            if (!player.HasExited) player.Kill(true);
            player.WaitForExit(10_000);
        }
    }

    private static string Text(StringBuilder sb) { lock (sb) return sb.ToString(); }

    private static bool WaitFor(StringBuilder output, string text, Process p, int ms = 60_000)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            if (Text(output).Contains(text)) return true;
            Thread.Sleep(50);
        }
        return Text(output).Contains(text);
    }

}

/// <summary>A table of cases that needs a display and xdotool; skipped with the reason otherwise.</summary>
public sealed class SyntheticInputTheoryAttribute : TheoryAttribute
{
    public SyntheticInputTheoryAttribute()
    {
        if (!DisplayProbe.HasDisplay(out var reason)) Skip = reason;
        else if (!File.Exists("/usr/bin/xdotool")) Skip = "xdotool is not installed (scripts/setup installs it)";
    }
}
