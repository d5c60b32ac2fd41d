using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Corvel.TestSupport;

namespace Corvel.Player.Tests;

/// <summary>
/// The demo game end to end, in the real window driven by synthetic X input: tap to start, type a name,
/// enter the town, click a cell. The player walks there one cell at a time along a path through open
/// cells; the game server (checking moves against the same map) takes every step; a second, headless
/// client sees the player arrive.
/// </summary>
public sealed class TownEndToEndTests : IDisposable
{
    private readonly DemoProcesses m_run = new("corvel-town-");
    private string m_root => m_run.Root;

    public void Dispose() => m_run.Dispose();

    private (Process, ConcurrentQueue<string>) Start(ProcessStartInfo psi) => m_run.Start(psi);
    private static string? Find(ConcurrentQueue<string> lines, string text) => DemoProcesses.Find(lines, text);
    private static string WaitFor(ConcurrentQueue<string> lines, string text, string what, int seconds = 60) =>
        DemoProcesses.WaitFor(lines, text, what, seconds);
    private static ProcessStartInfo ToolRun(params string[] args) => DemoProcesses.ToolRun(args);


    /// <summary>Sends input until the player prints <paramref name="expected"/>.</summary>
    private static void Until(ConcurrentQueue<string> lines, string expected, Action send)
    {
        for (int attempt = 0; attempt < 10 && Find(lines, expected) == null; attempt++)
        {
            send();
            var until = DateTime.UtcNow.AddSeconds(1.5);
            while (DateTime.UtcNow < until && Find(lines, expected) == null) Thread.Sleep(50);
        }
        WaitFor(lines, expected, "the player", 1);
    }

    private static (int, int) Cell(string line, string pattern)
    {
        var m = Regex.Match(line, pattern);
        Assert.True(m.Success, $"'{line}' does not match {pattern}");
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [SyntheticInputFact]
    public void Log_in_and_walk_to_a_clicked_cell_seen_by_the_server_and_another_player()
    {
        var app = m_run.TownApp();
        var mapFile = Path.Combine(app, "StreamingAssets", "maps", "town.map");

        var (_, server) = Start(ToolRun("game-server", "--port", "0", "--map", mapFile, "--log-moves"));
        var address = WaitFor(server, "game-server listening on ", "the game server").Split(' ')[^1];

        var watcherPsi = HeadlessPlayer.StartInfo(app, Path.Combine(m_root, "watcher"), m_root, 0);
        watcherPsi.Environment["CORVEL_GAME_SERVER"] = address;
        watcherPsi.Environment["CORVEL_PLAYER_NAME"] = "watcher";
        var (_, watcher) = Start(watcherPsi);
        WaitFor(watcher, "[Network] login ok", "the watching client");

        var psi = HeadlessPlayer.StartInfo(app, Path.Combine(m_root, "data"), m_root, 100000, "--width", "1280", "--height", "720");
        psi.ArgumentList.Remove("--headless");
        psi.ArgumentList.Remove("--unpaced");
        psi.Environment["CORVEL_GAME_ADDRESS"] = address;
        var (player, output) = Start(psi);
        WaitFor(output, "GameModule.Main: login screen shown", "the player");
        var window = Xdotool.WindowOf(player.Id);

        // Tap to start (the prompt sits at 77% of the window's height), then a name and Enter.
        Until(output, "LoginUi: start", () => Xdotool.Run("mousemove", "--window", window, "640", "553", "mousedown", "1", "sleep", "0.2", "mouseup", "1"));
        Xdotool.Run("type", "--window", window, "--delay", "60", "aria");
        Until(output, "Town: entered as aria", () => Xdotool.Run("keydown", "--window", window, "Return", "sleep", "0.2", "keyup", "--window", window, "Return"));
        var start = Cell(WaitFor(output, "Town: entered as aria", "the player"), @"at (\d+),(\d+)");
        WaitFor(server, "logged in as aria", "the game server");

        // A click up and to the right of the player, who stands in the middle of the screen.
        Thread.Sleep(500);
        Until(output, "Town: clicked cell", () => Xdotool.Run("mousemove", "--window", window, "900", "200", "mousedown", "1", "sleep", "0.2", "mouseup", "1"));
        var target = Cell(WaitFor(output, "Town: clicked cell", "the player"), @"cell (\d+),(\d+)");
        Assert.NotEqual(start, target);
        WaitFor(output, $"Town: stepped to {target.Item1},{target.Item2}", "the player", 30);

        var map = new Map();
        map.LoadData(File.ReadAllBytes(mapFile));
        var steps = output.Where(l => l.StartsWith("Town: stepped to ", StringComparison.Ordinal))
            .Select(l => Cell(l, @"to (\d+),(\d+)")).ToList();
        var at = start;
        foreach (var step in steps)
        {
            Assert.True(Math.Abs(step.Item1 - at.Item1) <= 1 && Math.Abs(step.Item2 - at.Item2) <= 1, $"{at} to {step} is not one step");
            Assert.False(map.IsBlock(new Vector2(step.Item1 + 0.5f, step.Item2 + 0.5f)), $"{step} is blocked");
            at = step;
        }
        Assert.Equal(target, at);

        // The server took each step, in order, and refused none; the other client saw the player arrive.
        WaitFor(server, $"aria moved to {target.Item1},{target.Item2}", "the game server", 10);
        var taken = server.Where(l => l.StartsWith("aria moved to ", StringComparison.Ordinal)).Select(l => Cell(l, @"to (\d+),(\d+)")).ToList();
        Assert.Equal(steps, taken);
        Assert.Null(Find(server, "refused"));
        WaitFor(watcher, $"[Bot] saw aria at {target.Item1},{target.Item2}", "the watching client", 10);
    }
}
