/*
 * Checks the demo server's log text over real loopback sockets. The server runs in-process on a
 * free port and passes each log line to a concurrent queue, because the lines arrive from server
 * work while the test thread polls. The test drives two clients one after the other, and
 * WaitForLines holds it back after each action so that the six lines come in a fixed order.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Corvel;
using Corvel.Tools.GameServer;

namespace Corvel.Tools.Tests.GameServer;

/// <summary>The demo server's log: one line per connection, log-in (or refusal) and disconnect.</summary>
public class GameServerLogTests
{
    private static byte[] Login(string name, string password)
    {
        var body = new ByteBuffer();
        body.WriteShort(Corvel.Tools.GameServer.DemoCommand.Login);
        body.WriteString(name);
        body.WriteString(password);
        body.WriteShort(0);
        return OutboundFrame.Build(body.WrittenSpan);
    }

    private static void WaitForLines(ConcurrentQueue<string> lines, int count)
    {
        // Reaching the deadline does not throw. The method just returns, and the caller's
        // assertions then fail on the missing lines.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (lines.Count < count && DateTime.UtcNow < until) Thread.Sleep(10);
    }

    [Fact]
    public async Task Connections_log_ins_refusals_and_disconnects_are_logged_one_line_each()
    {
        var lines = new ConcurrentQueue<string>();
        await using var server = new DemoGameServer(new DemoServerOptions { Port = 0, Password = "pw", Log = lines.Enqueue, IdleTimeout = TimeSpan.FromSeconds(0.3) });
        var end = server.Start();

        using (var ann = new Socket(SocketType.Stream, ProtocolType.Tcp))
        {
            ann.Connect(end);
            ann.Send(Login("ann", "pw"));
            // Waiting for both the connection and log-in lines before the shutdown keeps the
            // disconnect line third.
            WaitForLines(lines, 2);
            ann.Shutdown(SocketShutdown.Both);
        }
        WaitForLines(lines, 3);
        // Bob never shuts his socket down while waiting, so the sixth line has to come from the
        // 0.3 s idle timeout.
        using (var bob = new Socket(SocketType.Stream, ProtocolType.Tcp))
        {
            bob.Connect(end);
            bob.Send(Login("bob", "wrong"));
            WaitForLines(lines, 6); // refused, then closed once idle
        }

        var log = lines.ToArray();
        Assert.Equal(6, log.Length);
        Assert.Matches(@"^connection 1 from 127\.0\.0\.1:\d+$", log[0]);
        Assert.Equal("connection 1 logged in as ann (player 1, map 0)", log[1]);
        Assert.Matches(@"^connection 1 closed: the client closed the connection \(ann, \d+\.\d s\)$", log[2]);
        Assert.Matches(@"^connection 2 from ", log[3]);
        Assert.Equal("connection 2 log-in refused: wrong password", log[4]);
        Assert.Matches(@"^connection 2 closed: idle for more than 0\.3 s \(\d+\.\d s\)$", log[5]);
    }
}
