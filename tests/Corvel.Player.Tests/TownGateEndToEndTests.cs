using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Corvel.TestSupport;

namespace Corvel.Player.Tests;

/// <summary>
/// The town's gate against the real game server: a headless player walks toward the gate; the server's
/// console closes it on the way. The player hears it, finds no other way out of the walls and stops
/// short of the gate, so the server never has to refuse a step; once the gate opens again the same
/// walk goes through.
/// </summary>
public sealed class TownGateEndToEndTests : IDisposable
{
    private readonly DemoProcesses m_run = new("corvel-gate-");

    public void Dispose() => m_run.Dispose();

    private static string WaitFor(ConcurrentQueue<string> lines, string text, string what, int seconds = 90) =>
        DemoProcesses.WaitFor(lines, text, what, seconds);

    private (Process, ConcurrentQueue<string>) Player(string app, string address, string name, string walk)
    {
        var psi = HeadlessPlayer.StartInfo(app, Path.Combine(m_run.Root, name), m_run.Root, 0);
        psi.Environment["CORVEL_GAME_ADDRESS"] = address;
        psi.Environment["CORVEL_DEMO_AUTOPLAY"] = "1";
        psi.Environment["CORVEL_PLAYER_NAME"] = name;
        psi.Environment["CORVEL_DEMO_WALK"] = walk;
        return m_run.Start(psi);
    }

    private static List<int> StepsX(ConcurrentQueue<string> server, string name) =>
        server.Where(l => l.StartsWith(name + " moved to ", StringComparison.Ordinal))
            .Select(l => int.Parse(Regex.Match(l, @"to (\d+),").Groups[1].Value)).ToList();

    [Fact]
    public void A_gate_closing_on_the_way_stops_the_walk_short_of_it_and_an_open_gate_lets_the_walk_through()
    {
        var app = m_run.TownApp();
        var serverRun = DemoProcesses.ToolRun("game-server", "--port", "0", "--map", Path.Combine(app, "StreamingAssets", "maps", "town.map"), "--log-moves");
        serverRun.RedirectStandardInput = true;
        var (server, log) = m_run.Start(serverRun);
        var address = WaitFor(log, "game-server listening on ", "the game server").Split(' ')[^1];

        // Through the east gate (column 61) to the ring road outside the walls; the first steps go east along row 32.
        var (_, first) = Player(app, address, "ann", "62,31");
        WaitFor(first, "Town: gate 1 open", "the player");
        WaitFor(first, "Town: stepped to 45,32", "the player");
        server.StandardInput.WriteLine("gate close");
        server.StandardInput.Flush();
        WaitFor(log, "area 1 closed", "the game server");
        WaitFor(first, "Town: gate 1 closed", "the player");
        var stop = WaitFor(first, "Town: the gate closed on the way; stopping at ", "the player");
        int stoppedAt = int.Parse(Regex.Match(stop, @"at (\d+),").Groups[1].Value);
        Assert.InRange(stoppedAt, 45, 60);
        // Every step the server saw was one it took, and none entered the gate.
        WaitFor(log, $"ann moved to {stoppedAt},", "the game server");
        Assert.DoesNotContain(log, l => l.Contains("refused", StringComparison.Ordinal));
        Assert.All(StepsX(log, "ann"), x => Assert.True(x < 61, $"ann stepped to column {x}"));

        server.StandardInput.WriteLine("gate open");
        server.StandardInput.Flush();
        WaitFor(first, "Town: gate 1 open", "the player");
        var (_, second) = Player(app, address, "bea", "62,31");
        WaitFor(second, "Town: stepped to 62,31", "the second player");
        WaitFor(log, "bea moved to 62,31", "the game server");
        Assert.Contains(61, StepsX(log, "bea"));
        Assert.DoesNotContain(log, l => l.Contains("refused", StringComparison.Ordinal));
    }
}
