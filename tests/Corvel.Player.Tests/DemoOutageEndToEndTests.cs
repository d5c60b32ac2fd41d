using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Corvel.TestSupport;

namespace Corvel.Player.Tests;

/// <summary>
/// The demo in a real window when its servers are down: at start-up an unreachable CDN leaves the
/// network error window up, its button retries (again failing while the CDN is away) and Enter goes on
/// once it is back; in the town a lost game server shows the reconnect message, whose button and Enter
/// log in again once the server is back on its port.
/// </summary>
public sealed class DemoOutageEndToEndTests : IDisposable
{
    private readonly DemoProcesses m_run = new("corvel-outage-");

    public void Dispose() => m_run.Dispose();

    private static string WaitFor(ConcurrentQueue<string> lines, string text, string what, int seconds = 90) =>
        DemoProcesses.WaitFor(lines, text, what, seconds);

    private static int Count(ConcurrentQueue<string> lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));


    private static string Window(Process player) => Xdotool.WindowOf(player.Id);

    /// <summary>Sends input until the player prints <paramref name="expected"/> (a key may land before the screen listens).</summary>
    private static void Until(ConcurrentQueue<string> lines, string expected, Action send)
    {
        for (int attempt = 0; attempt < 10 && DemoProcesses.Find(lines, expected) == null; attempt++)
        {
            send();
            var until = DateTime.UtcNow.AddSeconds(1.5);
            while (DateTime.UtcNow < until && DemoProcesses.Find(lines, expected) == null) Thread.Sleep(50);
        }
        WaitFor(lines, expected, "the player", 1);
    }

    private static void Click(string window, int x, int y) =>
        Xdotool.Run("mousemove", "--window", window, x.ToString(), y.ToString(), "mousedown", "1", "sleep", "0.2", "mouseup", "1");

    private static void Enter(string window) => Xdotool.Run("keydown", "--window", window, "Return", "sleep", "0.2", "keyup", "--window", window, "Return");

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private ProcessStartInfo WindowedPlayer(string app, params string[] extra)
    {
        var psi = HeadlessPlayer.StartInfo(app, Path.Combine(m_run.Root, "data"), m_run.Root, 0, new[] { "--width", "1280", "--height", "720" }.Concat(extra).ToArray());
        psi.ArgumentList.Remove("--headless");
        return psi;
    }

    [SyntheticInputFact]
    public void An_unreachable_CDN_shows_the_network_error_window_whose_retry_goes_on_once_the_CDN_is_back()
    {
        // The demo content names a CDN on a free port where nothing listens yet.
        int port = FreePort();
        var demo = Path.Combine(m_run.Root, "demo");
        var tool = DemoProcesses.ToolRun().ArgumentList[0];
        var build = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = DemoApp.RepoRoot() };
        foreach (var a in new[] { "scripts/build-demo", "--cdn-url", $"http://127.0.0.1:{port}" }) build.ArgumentList.Add(a);
        build.Environment["CORVEL_TOOL"] = Path.Combine(Path.GetDirectoryName(tool)!, "corvel");
        build.Environment["DEMO_OUT"] = demo;
        build.Environment.Remove("LD_PRELOAD");
        using (var b = Process.Start(build)!)
        {
            var errors = b.StandardError.ReadToEndAsync();
            b.StandardOutput.ReadToEnd();
            Assert.True(b.WaitForExit(120_000) && b.ExitCode == 0, "scripts/build-demo failed: " + errors.Result);
        }
        var app = Path.Combine(demo, "package");
        File.WriteAllText(Path.Combine(app, "engine.ini"), "[AppConstConfig]\nreleaseMode=1\ncustomDataPath=demo\n");

        var (player, output) = m_run.Start(WindowedPlayer(app));
        WaitFor(output, "TRY_LOAD_CONFIG window: ", "the player");
        var window = Window(player);
        // The window's one button (centred, 458 px down at 720 p) retries; the CDN is still away, so the window comes back.
        int shown = Count(output, "TRY_LOAD_CONFIG window: ");
        for (int i = 0; i < 10 && Count(output, "TRY_LOAD_CONFIG window: ") == shown; i++)
        {
            Click(window, 640, 458);
            var until = DateTime.UtcNow.AddSeconds(1.5);
            while (DateTime.UtcNow < until && Count(output, "TRY_LOAD_CONFIG window: ") == shown) Thread.Sleep(50);
        }
        Assert.Equal(shown + 1, Count(output, "TRY_LOAD_CONFIG window: "));
        Assert.Null(DemoProcesses.Find(output, "GameModule.Main: login screen shown"));

        var (_, cdn) = m_run.Start(DemoProcesses.ToolRun("serve", Path.Combine(demo, "packs", "cdn"), "--port", port.ToString()));
        WaitFor(cdn, "serving http", "the CDN");
        Until(output, "GameModule.Main: login screen shown", () => Enter(window));
    }

    [SyntheticInputFact]
    public void A_lost_game_server_in_the_town_shows_the_reconnect_message_and_reconnecting_works_once_it_is_back()
    {
        var app = m_run.TownApp();
        var (server, log) = m_run.Start(DemoProcesses.ToolRun("game-server", "--port", "0"));
        var address = WaitFor(log, "game-server listening on ", "the game server").Split(' ')[^1];
        var port = address.Split(':')[^1];

        var psi = WindowedPlayer(app);
        psi.Environment["CORVEL_GAME_ADDRESS"] = address;
        psi.Environment["CORVEL_DEMO_AUTOPLAY"] = "1";
        psi.Environment["CORVEL_PLAYER_NAME"] = "rowan";
        var (player, output) = m_run.Start(psi);
        WaitFor(output, "Town: entered as rowan", "the player");
        var window = Window(player);

        server.Kill(true);
        WaitFor(output, "Town: lost the game server", "the player");
        // The Reconnect button (centred, 409 px down at 720 p) tries at once; with no server the message comes back.
        Until(output, "Town: reconnecting", () => Click(window, 640, 409));
        for (int i = 0; i < 200 && Count(output, "Town: lost the game server") < 2; i++) Thread.Sleep(50);
        Assert.Equal(2, Count(output, "Town: lost the game server"));
        Assert.Null(DemoProcesses.Find(output, "Town: reconnected"));

        var (_, again) = m_run.Start(DemoProcesses.ToolRun("game-server", "--port", port));
        WaitFor(again, "game-server listening on ", "the restarted game server");
        Until(output, "Town: reconnected as rowan", () => Enter(window));
        WaitFor(again, "logged in as rowan", "the restarted game server");
    }
}
