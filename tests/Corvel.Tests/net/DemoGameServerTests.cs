/*
 * Tests the demo server's protocol over real sockets: log-in, voice, chat, moves, heartbeats,
 * leaving, and the refusal of bad input. The constructor starts a server process without options;
 * a test that needs options calls Start again, which replaces that process and its address.
 * Clients must therefore be created after the last Start. Bodies are read field by field, so the
 * order of the Read calls is the frame's layout.
 */
using System.Net;

namespace Corvel.Tests.Net;

[Collection(nameof(DemoGameServerTests))]
public class DemoGameServerTests : IDisposable
{
    private DemoServerProcess m_server = null!;
    private IPEndPoint m_end = null!;

    public DemoGameServerTests() => Start();

    /// <summary>
    /// Disposes the running server first; on the call from the constructor there is none yet. The
    /// address is read anew because clients take it from m_end when they connect.
    /// </summary>
    private void Start(params string[] args)
    {
        m_server?.Dispose();
        m_server = new DemoServerProcess(args);
        m_end = m_server.EndPoint;
    }

    public void Dispose() => m_server.Dispose();

    /// <summary>
    /// Also consumes the log-in answer up to its code, so a failed log-in stops the test here and
    /// not at some later frame. The caller disposes the client.
    /// </summary>
    private RawDemoClient LoggedIn(string name, short map = 0)
    {
        var c = new RawDemoClient(m_end);
        c.Login(name, map: map);
        Assert.Equal(DemoProtocol.LoginOk, c.Expect(DemoProtocol.Login).ReadShort());
        return c;
    }

    [Fact]
    public void Login_answers_with_id_and_position_and_announces_players_on_the_map()
    {
        using var ann = new RawDemoClient(m_end);
        ann.Login("ann", map: 3);
        var answer = ann.Expect(DemoProtocol.Login);
        Assert.Equal(DemoProtocol.LoginOk, answer.ReadShort());
        // Kept to prove below that bob is told of the same player id that ann received.
        int annId = answer.ReadInt();
        Assert.Equal((short)3, answer.ReadShort());
        Assert.Equal((32, 32), (answer.ReadShort(), answer.ReadShort()));
        Assert.Equal("welcome", answer.ReadString());

        using var bob = LoggedIn("bob", map: 3);
        // The announcement runs both ways: the newcomer hears of those already on the map, and
        // they hear of the newcomer.
        var seen = bob.Expect(DemoProtocol.PlayerEnter);
        Assert.Equal((annId, "ann"), (seen.ReadInt(), seen.ReadString()));
        var entered = ann.Expect(DemoProtocol.PlayerEnter);
        entered.ReadInt();
        Assert.Equal("bob", entered.ReadString());
    }

    [Fact]
    public void Voice_pieces_reach_the_other_players_on_the_map_and_bad_pieces_are_refused()
    {
        using var ann = LoggedIn("ann");
        using var bob = LoggedIn("bob");
        using var cid = LoggedIn("cid", map: 1);
        // 61440 bytes is the largest piece accepted; 61441 is refused below. The cast wraps at
        // 256, giving a repeating pattern that shows up lost or shifted bytes.
        var piece = Enumerable.Range(0, 61440).Select(i => (byte)i).ToArray();
        ann.Send(DemoProtocol.Voice, b => { b.WriteInt(7); b.WriteShort(1); b.WriteShort(2); b.WriteBytes(piece); });
        var heard = bob.Expect(DemoProtocol.Voice);
        heard.ReadInt();
        Assert.Equal((7, (short)1, (short)2), (heard.ReadInt(), heard.ReadShort(), heard.ReadShort()));
        Assert.Equal(piece, heard.ReadBytes());

        // One broken rule per case: 17 pieces are too many, index 2 does not exist when the count
        // is 2, a piece may not be empty, and 61441 bytes is one too many.
        foreach (var (index, count, size) in new[] { (0, 17, 10), (2, 2, 10), (0, 1, 0), (0, 1, 61441) })
        {
            ann.Send(DemoProtocol.Voice, b => { b.WriteInt(8); b.WriteShort((short)index); b.WriteShort((short)count); b.WriteBytes(new byte[size]); });
            Assert.Equal(DemoProtocol.Voice, ann.Expect(DemoProtocol.Error).ReadShort());
        }
        // cid, on another map, heard nothing: its next frame is the answer to its own heartbeat
        cid.Send(DemoProtocol.Heartbeat, b => b.WriteInt(1));
        // Receive takes the very next frame of whatever kind, so a stray voice frame would fail
        // here; Expect would not do, since it passes over other kinds.
        Assert.Equal(DemoProtocol.Heartbeat, cid.Receive().Item1);
    }

    [Fact]
    public void Chat_reaches_every_player_and_moves_reach_the_map()
    {
        using var ann = LoggedIn("ann");
        using var bob = LoggedIn("bob");
        bob.Send(DemoProtocol.Chat, b => b.WriteString("hello ann"));
        // The sender is in the loop as well, because chat is echoed to its author.
        foreach (var c in new[] { ann, bob })
        {
            var line = c.Expect(DemoProtocol.Chat);
            line.ReadInt();
            Assert.Equal(("bob", "hello ann"), (line.ReadString(), line.ReadString()));
        }
        // Without a map the server accepts this jump from the start at (32, 32) to (5, 6).
        ann.Send(DemoProtocol.Move, b => { b.WriteShort(5); b.WriteShort(6); });
        var move = bob.Expect(DemoProtocol.Move);
        move.ReadInt();
        Assert.Equal((5, 6), (move.ReadShort(), move.ReadShort()));
    }

    [Fact]
    public void Heartbeat_echoes_its_number_with_the_server_time()
    {
        using var ann = LoggedIn("ann");
        ann.Send(DemoProtocol.Heartbeat, b => b.WriteInt(42));
        var beat = ann.Expect(DemoProtocol.Heartbeat);
        Assert.Equal(42, beat.ReadInt());
        // The time is in Unix milliseconds; a minute either way leaves room for a slow run.
        Assert.InRange(beat.ReadLong(), DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeMilliseconds());
    }

    [Fact]
    public void Leaving_is_announced_to_the_map()
    {
        using var ann = LoggedIn("ann");
        // Has no using, because closing this connection partway through is the event under test.
        var bob = LoggedIn("bob");
        int bobId = ann.Expect(DemoProtocol.PlayerEnter).ReadInt();
        bob.Dispose();
        Assert.Equal(bobId, ann.Expect(DemoProtocol.PlayerLeave).ReadInt());
    }

    /// <summary>
    /// ann is already logged in, so "ann" and "ANN" both collide: names are compared without regard
    /// to case. The name bob is free, which leaves map 500 as the only reason to refuse the last
    /// case.
    /// </summary>
    [Theory]
    [InlineData("", "", (short)0, DemoProtocol.LoginBadName)]
    [InlineData("a-name-that-is-much-too-long-for-the-game", "", (short)0, DemoProtocol.LoginBadName)]
    [InlineData("ann", "", (short)0, DemoProtocol.LoginNameInUse)]
    [InlineData("ANN", "", (short)0, DemoProtocol.LoginNameInUse)]
    [InlineData("bob", "", (short)500, DemoProtocol.LoginBadMap)]
    public void Bad_logins_are_refused_with_their_code(string name, string password, short map, short code)
    {
        using var ann = LoggedIn("ann");
        using var c = new RawDemoClient(m_end);
        c.Login(name, password, map);
        Assert.Equal(code, c.Expect(DemoProtocol.Login).ReadShort());
    }

    [Fact]
    public void Password_is_checked_when_one_is_set()
    {
        Start("--password", "s3cret");
        using var c = new RawDemoClient(m_end);
        c.Login("ann", "guess");
        Assert.Equal(DemoProtocol.LoginWrongPassword, c.Expect(DemoProtocol.Login).ReadShort());
        // Sent on the same connection, so a refused log-in must leave it open for another try.
        c.Login("ann", "s3cret");
        Assert.Equal(DemoProtocol.LoginOk, c.Expect(DemoProtocol.Login).ReadShort());
    }

    [Theory]
    [InlineData(DemoProtocol.Chat)]
    [InlineData(DemoProtocol.Move)]
    public void Requests_before_login_and_bad_moves_get_an_error(short command)
    {
        using var c = new RawDemoClient(m_end);
        c.Send(command, b => { b.WriteShort(1); b.WriteShort(1); });
        var error = c.Expect(DemoProtocol.Error);
        Assert.Equal((command, "log in first"), (error.ReadShort(), error.ReadString()));
        // The refused request did not end the connection either. The log-in answer is left unread,
        // and the Expect below skips it to reach the error for the cell outside the grid.
        c.Login("ann");
        c.Send(DemoProtocol.Move, b => { b.WriteShort(-1); b.WriteShort(900); });
        Assert.Equal(DemoProtocol.Move, c.Expect(DemoProtocol.Error).ReadShort());
    }

    [Fact]
    public void Broken_frame_marker_closes_only_that_connection()
    {
        using var ann = LoggedIn("ann");
        using var bad = new RawDemoClient(m_end);
        // SendRaw bypasses the framing that Send applies, which is the only way to put a wrong
        // marker on the wire.
        bad.SendRaw(new byte[] { 0, 6, 0, 1, 0, 2 });
        Assert.True(bad.SeesClose());
        // An answered heartbeat proves that the server and the other connection outlived the bad
        // one.
        ann.Send(DemoProtocol.Heartbeat, b => b.WriteInt(1));
        Assert.Equal(1, ann.Expect(DemoProtocol.Heartbeat).ReadInt());
    }

    [Fact]
    public void Silent_connections_are_closed_after_the_idle_time()
    {
        // The short timeout replaces the default so the test ends quickly; the client sends
        // nothing at all, not even a log-in.
        Start("--idle-timeout", "0.2");
        using var c = new RawDemoClient(m_end);
        Assert.True(c.SeesClose());
    }
}
