using System.Net;

namespace Corvel.Tests.Net;

/// <summary>
/// The game server with a map: moves go one open cell at a time, not past a wall's corner, not faster
/// than walking; a refused mover hears why and where it stands, and the others hear nothing.
/// </summary>
[Collection(nameof(DemoGameServerMapTests))]
public sealed class DemoGameServerMapTests : IDisposable
{
    // 64 x 64 open cells with a short wall east of the start (32, 32): cells (33, 28) to (33, 32).
    private readonly string m_map = Path.Combine(Path.GetTempPath(), $"corvel-server-map-{Guid.NewGuid():N}.map");
    private readonly DemoServerProcess m_server;
    private readonly IPEndPoint m_end;

    public DemoGameServerMapTests()
    {
        var content = MapContent.Open(64, 64);
        for (int y = 28; y <= 32; y++) content.Flags[content.Index(33, y)] = 1;
        File.WriteAllBytes(m_map, MapFileWriter.Write3D(content));
        m_server = new DemoServerProcess("--map", m_map);
        m_end = m_server.EndPoint;
    }

    public void Dispose()
    {
        m_server.Dispose();
        File.Delete(m_map);
    }

    private RawDemoClient LoggedIn(string name)
    {
        var c = new RawDemoClient(m_end);
        c.Login(name);
        Assert.Equal(DemoProtocol.LoginOk, c.Expect(DemoProtocol.Login).ReadShort());
        return c;
    }

    private static (short, short) Position(ByteBuffer move)
    {
        move.ReadInt();
        return (move.ReadShort(), move.ReadShort());
    }

    [Theory]
    [InlineData(34, 32, "one cell per step")]
    [InlineData(33, 32, "that cell is blocked")]
    [InlineData(33, 31, "that cell is blocked")]
    [InlineData(33, 33, "no cutting past a wall")]
    public void A_refused_step_is_answered_with_the_reason_and_the_real_position(short x, short y, string reason)
    {
        using var ann = LoggedIn("ann");
        using var bob = LoggedIn("bob");
        ann.Expect(DemoProtocol.PlayerEnter);
        ann.Send(DemoProtocol.Move, b => { b.WriteShort(x); b.WriteShort(y); });
        var error = ann.Expect(DemoProtocol.Error);
        Assert.Equal((DemoProtocol.Move, reason), (error.ReadShort(), error.ReadString()));
        Assert.Equal(((short)32, (short)32), Position(ann.Expect(DemoProtocol.Move)));

        // bob heard nothing of it: the next move he hears is ann's allowed step.
        ann.Send(DemoProtocol.Move, b => { b.WriteShort(31); b.WriteShort(31); });
        Assert.Equal(((short)31, (short)31), Position(bob.Expect(DemoProtocol.Move)));
    }

    [Fact]
    public void A_walk_along_open_cells_is_taken_step_by_step()
    {
        using var ann = LoggedIn("ann");
        // Around the wall's south end: down, east twice below the wall, then north beside it.
        foreach (var (x, y) in new (short, short)[] { (32, 33), (33, 33), (34, 33), (34, 32), (34, 31) })
        {
            ann.Send(DemoProtocol.Move, b => { b.WriteShort(x); b.WriteShort(y); });
            Assert.Equal((x, y), Position(ann.Expect(DemoProtocol.Move)));
        }
    }

    [Fact]
    public void Steps_sent_faster_than_walking_are_refused()
    {
        using var ann = LoggedIn("ann");
        // Forty steps at once, back and forth between two open cells: far more than a walk allows.
        for (int i = 0; i < 40; i++)
        {
            short x = (short)(i % 2 == 0 ? 31 : 32);
            ann.Send(DemoProtocol.Move, b => { b.WriteShort(x); b.WriteShort(32); });
        }
        string? reason = null;
        for (int i = 0; i < 80 && reason == null; i++)
        {
            var (command, body) = ann.Receive();
            if (command == DemoProtocol.Error) { body.ReadShort(); reason = body.ReadString(); }
        }
        Assert.Equal("walking too fast", reason);
    }
}
