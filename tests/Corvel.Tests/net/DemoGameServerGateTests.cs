/*
 * Runs the game server in its own process on a generated map and works its gate by typing console
 * lines, while socket clients check what players hear and where they may step. One theory instead
 * creates the server inside the test and calls GateControl directly, to see its reply to each
 * line. Every test gets a fresh server with the gate open. Frames arrive in order, so a gate frame
 * left unread would be taken for a later one.
 */
using System.Net;

namespace Corvel.Tests.Net;

/// <summary>
/// The game server's gate: an area of the map that the console closes and opens. Every player hears
/// its state on log-in and each change; a closed gate refuses steps into its cells like a wall.
/// </summary>
[Collection(nameof(DemoGameServerGateTests))]
public sealed class DemoGameServerGateTests : IDisposable
{
    // 64 x 64 open cells; a wall across column 34 except the gate, area 7, at (34, 32) and (34, 33).
    private readonly string m_map = Path.Combine(Path.GetTempPath(), $"corvel-server-gate-{Guid.NewGuid():N}.map");
    private readonly DemoServerProcess m_server;

    public DemoGameServerGateTests()
    {
        var content = MapContent.Open(64, 64);
        // With rows 32 and 33 left open, the gate is the only way from column 33 to column 35.
        for (int y = 0; y < 64; y++) if (y is not (32 or 33)) content.Flags[content.Index(34, y)] = 1;
        var gate = new MapAreaContent(7, 0);
        gate.Cells.Add((34, 32));
        gate.Cells.Add((34, 33));
        content.Areas.Add(gate);
        File.WriteAllBytes(m_map, MapFileWriter.Write3D(content));
        // The map must be on disk before the server starts, and its area number has to match the
        // --gate-area argument.
        m_server = new DemoServerProcess("--map", m_map, "--gate-area", "7");
    }

    public void Dispose()
    {
        m_server.Dispose();
        File.Delete(m_map);
    }

    private RawDemoClient LoggedIn(string name)
    {
        var c = new RawDemoClient(m_server.EndPoint);
        c.Login(name);
        Assert.Equal(DemoProtocol.LoginOk, c.Expect(DemoProtocol.Login).ReadShort());
        return c;
    }

    /// <summary>
    /// Waits for the next gate frame; a type of 0 means open and 1 closed.
    /// </summary>
    private static (int area, short type) Gate(RawDemoClient c)
    {
        var b = c.Expect(DemoProtocol.Gate);
        return (b.ReadInt(), b.ReadShort());
    }

    /// <summary>
    /// Returns where the server says the player stands after the request. A refusal is an error
    /// frame followed by a move frame with the unchanged position: from (33, 32), a step to (34,
    /// 32) through the closed gate gives (33, 32) again.
    /// </summary>
    private static (short, short) Step(RawDemoClient c, short x, short y)
    {
        c.Send(DemoProtocol.Move, b => { b.WriteShort(x); b.WriteShort(y); });
        var (command, body) = c.Receive();
        while (command is not (DemoProtocol.Move or DemoProtocol.Error)) (command, body) = c.Receive();
        if (command == DemoProtocol.Error)
        {
            body.ReadShort();
            Assert.Equal("that cell is blocked", body.ReadString());
            body = c.Expect(DemoProtocol.Move);
        }
        body.ReadInt();
        return (body.ReadShort(), body.ReadShort());
    }

    [Fact]
    public void A_closed_gate_refuses_the_step_into_it_and_an_open_one_lets_it_through()
    {
        using var ann = LoggedIn("ann");
        Assert.Equal((7, (short)0), Gate(ann));
        Assert.Equal(((short)33, (short)32), Step(ann, 33, 32));

        m_server.Type("gate close");
        // Also synchronises the test: once this frame has arrived, the server has carried out the
        // typed command and the next step meets the closed gate.
        Assert.Equal((7, (short)1), Gate(ann));
        using var bob = LoggedIn("bob"); // a later log-in hears the gate as it is now
        Assert.Equal((7, (short)1), Gate(bob));
        Assert.Equal(((short)33, (short)32), Step(ann, 34, 32));
        Assert.Equal(((short)33, (short)32), Step(ann, 34, 33));

        m_server.Type("gate");  // switches it: open again
        Assert.Equal((7, (short)0), Gate(ann));
        Assert.Equal((7, (short)0), Gate(bob));
        Assert.Equal(((short)34, (short)32), Step(ann, 34, 32));
        Assert.Equal(((short)35, (short)32), Step(ann, 35, 32));
    }

    [Fact]
    public void A_player_standing_in_the_gate_when_it_closes_may_step_out_but_not_back()
    {
        using var ann = LoggedIn("ann");
        // Reads the state sent at log-in, so that the Gate call after closing gets the new frame
        // and not this one.
        Gate(ann);
        Step(ann, 33, 32);
        Step(ann, 34, 32);
        m_server.Type("gate close");
        Assert.Equal((7, (short)1), Gate(ann));
        // Only the cell being entered counts, so a closed gate does not trap a player who stands
        // in it.
        Assert.Equal(((short)35, (short)32), Step(ann, 35, 32));
        Assert.Equal(((short)35, (short)32), Step(ann, 34, 32));
    }

    /// <summary>
    /// Case and outer spaces are ignored, and a bare "gate" flips the state. An unknown line is
    /// answered with the valid commands and changes nothing, and an empty one gets an empty answer.
    /// </summary>
    [Theory]
    [InlineData(7u, "gate close", "gate closed", true)]
    [InlineData(7u, "  GATE Open ", "gate open", false)]
    [InlineData(7u, "gate", "gate closed", true)]
    [InlineData(7u, "gate shut", "unknown command 'gate shut' (gate, gate open, gate close)", false)]
    [InlineData(7u, "open the gate", "unknown command 'open the gate' (gate, gate open, gate close)", false)]
    [InlineData(7u, "", "", false)]
    [InlineData(9u, "gate close", "the map has no area 9 to serve as the gate", false)]
    public async Task Console_lines_switch_the_gate_area_or_say_why_not(uint area, string line, string said, bool closedAfter)
    {
        await using var server = new Corvel.Tools.GameServer.DemoGameServer(new Corvel.Tools.GameServer.DemoServerOptions
        {
            Moves = Corvel.Tools.GameServer.MoveRules.Load(m_map),
        });
        var gate = new Corvel.Tools.GameServer.GateControl(server, area, _ => { });
        Assert.Equal(said, gate.Command(line));
        // Looks at area 7 even where the control was given area 9, to show that a failed command
        // closes nothing else.
        Assert.Equal(closedAfter, server.IsAreaClosed(7));
    }
}
