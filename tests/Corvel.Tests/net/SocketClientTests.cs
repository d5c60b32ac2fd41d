/*
 * Drives a SocketClient against a loopback peer, both with its worker threads and stepped only
 * through Update. NewClient routes events through PostEvent into m_events, and NextEvent steps the
 * client until one can be taken. Most tests begin with Connect, which consumes the Connected
 * event, so the next event belongs to the behaviour under test. The engine is created before the
 * client, and the client is closed before its peer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Corvel;
using Corvel.Engine;

namespace Corvel.Tests.Net;

public class SocketClientTests : IDisposable
{
    private readonly LoopbackPeer m_peer = new();
    /// <summary>
    /// A concurrent queue is needed because events can be posted off the test thread: the write
    /// completion in the write method 1 test arrives while that thread only sleeps.
    /// </summary>
    private readonly ConcurrentQueue<(int id, ByteBuffer? buffer)> m_events = new();
    private readonly SocketClient m_client;

    public SocketClientTests()
    {
        Corvel.Engine.Engine.Create();
        m_client = NewClient(m_peer.Port, "127.0.0.1");
    }

    private SocketClient NewClient(int port, string host)
    {
        var c = new SocketClient
        {
            Endpoint = () => (host, port),
            PostEvent = (id, b) => m_events.Enqueue((id, b)),
        };
        c.OnRegister();
        return c;
    }

    public void Dispose()
    {
        m_client.OnClose();
        m_peer.Dispose();
    }

    /// <summary>Steps the client until an event arrives and returns it.</summary>
    private (int id, ByteBuffer? buffer) NextEvent(SocketClient? client = null)
    {
        // The deadline turns a missing event into a TimeoutException instead of a hang.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < deadline)
        {
            // The queue is checked before stepping, so two events posted by one Update are
            // returned by two calls in order. Clients made by NewClient share this queue.
            if (m_events.TryDequeue(out var e)) return e;
            (client ?? m_client).Update();
            Thread.Sleep(1);
        }
        throw new TimeoutException("no network event");
    }

    private static string Text(ByteBuffer? b) => Encoding.UTF8.GetString(b!.ReadBytesRaw());

    private static ByteBuffer Body(params byte[] bytes)
    {
        var b = new ByteBuffer();
        foreach (var x in bytes) b.WriteByte(x);
        return b;
    }

    private void Connect(SocketClient? client = null)
    {
        (client ?? m_client).SendConnect();
        // SendConnect only starts the connection; the peer has to accept it before the Connected
        // event is awaited.
        m_peer.Accept();
        var (id, buffer) = NextEvent(client);
        Assert.Equal(NetworkEventId.Connected, id);
        Assert.True(buffer!.IsWriteMode);
        Assert.Equal(0, buffer.GetLength());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Connects_sends_and_receives_frames_in_both_modes(bool threadMode)
    {
        m_client.mUseThread = threadMode;
        Connect();
        var body = Body(1, 2, 3);
        m_client.SendMessage(body);
        if (!threadMode) Assert.True(body.IsClosed); // written synchronously with the defaults
        Assert.Equal("010203", Convert.ToHexString(m_peer.ReadFrame()));

        // Both frames go out in one send, so the client has to split the stream itself and post
        // one 104 event per frame.
        m_peer.Send(LoopbackPeer.ServerFrame(0x41).Concat(LoopbackPeer.ServerFrame(0x42, 0x43)).ToArray());
        var first = NextEvent();
        var second = NextEvent();
        Assert.Equal((104, "41"), (first.id, Convert.ToHexString(first.buffer!.ReadBytesRaw())));
        Assert.Equal((104, "4243"), (second.id, Convert.ToHexString(second.buffer!.ReadBytesRaw())));
    }

    [Theory]
    [InlineData(false, 103, "bytesRead < 1")]
    [InlineData(true, 102, "Thread Received BytesRead < 1")]
    public void Server_close_is_reported_with_its_reason(bool threadMode, int expectedId, string reason)
    {
        m_client.mUseThread = threadMode;
        Connect();
        m_peer.CloseClient();
        var (id, buffer) = NextEvent();
        Assert.Equal(expectedId, id);
        Assert.Equal(reason, Text(buffer));
        Assert.False(m_client.mConnectState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reconnect_after_close_starts_with_a_clean_stream(bool threadMode)
    {
        m_client.mUseThread = threadMode;
        Connect();
        // The prefix announces 50 but only two bytes follow. If they survived the close, the next
        // connection's first frame would be read as their continuation.
        m_peer.Send(new byte[] { 0, 0, 0, 50, 9, 9 }); // half a frame
        Thread.Sleep(50);
        m_client.Update();
        // The threads are captured before OnClose, because mRecvThread is null afterwards and
        // could no longer be checked. Without worker threads the entries may be null, which counts
        // as not alive.
        var workers = new[] { m_client.mRecvThread, m_client.mSendThread };
        m_client.OnClose();
        Assert.All(workers, t => Assert.False(t?.IsAlive ?? false)); // stopped and joined
        Assert.True(m_client.CanOperate());
        Assert.Empty(m_client.buffer_list);
        Assert.Empty(m_client.receive_list);
        if (threadMode) Assert.Null(m_client.mRecvThread);

        Connect();
        m_peer.Send(LoopbackPeer.ServerFrame(7));
        var (id, buffer) = NextEvent();
        Assert.Equal((104, "07"), (id, Convert.ToHexString(buffer!.ReadBytesRaw())));
        m_client.SendMessage(Body(8));
        Assert.Equal("08", Convert.ToHexString(m_peer.ReadFrame()));
        // No stray event, such as a late close report from the first connection, may follow the
        // second one.
        Assert.True(m_events.IsEmpty);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Connects_over_ipv6_loopback(bool threadMode)
    {
        using var peer6 = new LoopbackPeer(IPAddress.IPv6Loopback);
        var client = NewClient(peer6.Port, "::1");
        client.mUseThread = threadMode;
        client.SetIpv6State(true);
        // The flag still reads false after SetIpv6State(true), yet the connect to ::1 below must
        // succeed.
        Assert.False(client.isSupportIpv6());
        client.SendConnect();
        peer6.Accept();
        Assert.Equal(NetworkEventId.Connected, NextEvent(client).id);
        client.SendMessage(Body(6));
        Assert.Equal("06", Convert.ToHexString(peer6.ReadFrame()));
        client.OnClose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failed_connect_reports_an_error_event(bool threadMode)
    {
        // The port is read first, then the peer is disposed, so nothing listens there and the
        // connect fails.
        int closedPort = m_peer.Port;
        m_peer.Dispose();
        var client = NewClient(closedPort, "127.0.0.1");
        client.mUseThread = threadMode;
        client.SendConnect();
        var (id, buffer) = NextEvent(client);
        Assert.Equal(102, id);
        Assert.StartsWith("Connect Error:", Text(buffer));
        Assert.False(client.mConnectState);
    }

    [Theory]
    [InlineData(false, 3u, "OnRead--->>>")]
    [InlineData(false, 1u << 30, "OnRead--->>>")]
    [InlineData(true, 0u, "Thread Received Error:")]
    [InlineData(true, 1u << 30, "Thread Received Error:")]
    public void Impossible_inbound_length_closes_with_an_error(bool threadMode, uint declared, string prefix)
    {
        m_client.mUseThread = threadMode;
        Connect();
        var bad = new byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bad, declared);
        // A good frame precedes the impossible length in the same send, so its 104 event must
        // still arrive before the 102 error closes the connection.
        m_peer.Send(LoopbackPeer.ServerFrame(1).Concat(bad).ToArray());
        Assert.Equal(104, NextEvent().id);
        var (id, buffer) = NextEvent();
        Assert.Equal(102, id);
        Assert.StartsWith(prefix + "frame length", Text(buffer));
        Assert.False(m_client.mConnectState);
        Assert.True(m_peer.SeesClose());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Oversize_body_is_refused_before_the_wire(bool threadMode)
    {
        m_client.mUseThread = threadMode;
        Connect();
        var big = new ByteBuffer();
        // One byte over the limit is enough. The refused buffer is closed even though SendMessage
        // throws, and the small message afterwards shows that the connection survived.
        big.WriteRaw(new byte[OutboundFrame.MaxPayload + 1]);
        Assert.Throws<ArgumentException>(() => m_client.SendMessage(big));
        Assert.True(big.IsClosed);
        m_client.SendMessage(Body(5));
        Assert.Equal("05", Convert.ToHexString(m_peer.ReadFrame()));
    }

    [Theory]
    [InlineData(2u, false)]
    [InlineData(1u, true)]
    public void Send_while_not_connected_closes_the_buffer(uint writeFunc, bool expect105)
    {
        m_client.writeFunc = writeFunc;
        var body = Body(1);
        m_client.SendMessage(body);
        Assert.True(body.IsClosed);
        m_client.Update();
        // Write method 1 reports the failed send with a 105 event, while method 2 posts nothing;
        // the buffer is closed either way.
        Assert.Equal(expect105, m_events.TryDequeue(out var e) && e.id == 105);
    }

    [Fact]
    public void Write_method_1_queues_then_holds_the_queue_until_the_write_completes()
    {
        m_client.writeFunc = 1;
        Connect();
        var first = Body(1);
        m_client.SendMessage(first);
        m_client.SendMessage(Body(2));
        // With write method 1, SendMessage only queues. The first Update takes one buffer, and the
        // second stays queued until the 105 completion.
        Assert.False(first.IsClosed);
        Assert.Equal(2, m_client.buffer_list.Count);
        m_client.Update();
        Assert.True(first.IsClosed);
        Assert.Single(m_client.buffer_list);
        Assert.Equal("01", Convert.ToHexString(m_peer.ReadFrame()));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Update is deliberately not called here: it could start the second write and set senting
        // again before the assertion below.
        while (!m_events.TryDequeue(out var e) || e.id != 105)
        {
            Assert.True(DateTime.UtcNow < deadline, "no write completion");
            Thread.Sleep(1);
        }
        Assert.False(m_client.senting);
        m_client.Update();
        Assert.Equal("02", Convert.ToHexString(m_peer.ReadFrame()));
    }

    [Fact]
    public void Batch_mode_sends_the_queue_together_then_singly_within_the_interval()
    {
        var engine = Corvel.Engine.Engine.Current;
        m_client.multipltFmtMode = true;
        Connect();
        for (byte i = 1; i <= 3; i++) m_client.SendMessage(Body(i));
        Assert.Equal(3, m_client.buffer_list.Count);
        // A step of 0.2 passes the batch interval, so one Update empties the whole queue. The
        // later step of 0.05 stays inside it, so only body 4 goes out and body 5 waits.
        engine.Step(0.2f);
        m_client.Update();
        Assert.Empty(m_client.buffer_list);
        // Three frames of five bytes each: 0005 equals the whole frame's size, then come 03E8 and
        // the one-byte body.
        var all = m_peer.ReadExactly(15);
        Assert.Equal("000503E801000503E802000503E803", Convert.ToHexString(all));

        m_client.SendMessage(Body(4));
        m_client.SendMessage(Body(5));
        engine.Step(0.05f);
        m_client.Update();
        Assert.Single(m_client.buffer_list);
        Assert.Equal("04", Convert.ToHexString(m_peer.ReadFrame()));
    }
}
