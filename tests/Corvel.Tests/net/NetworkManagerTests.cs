/*
 * Follows network events from the queue to the script call, and formatted sends out to a loopback
 * peer. AddEvent fills a static queue, Engine.Step delivers from it, and the delivery ends in the
 * context's Call, which the constructor points at m_calls. The queue, the facade and NetContext
 * are shared across the process, so they are cleaned up around each test.
 */
using Corvel;
using Corvel.Engine;

namespace Corvel.Tests.Net;

public class NetworkManagerTests : IDisposable
{
    private readonly Corvel.Engine.Engine m_engine;
    private readonly NetworkManager m_manager;
    private readonly List<(string func, object?[] args)> m_calls = new();
    private readonly StagedNetContext m_context = new();

    public NetworkManagerTests()
    {
        m_engine = Corvel.Engine.Engine.Create();
        AppFacade.Reset();
        // Events left in the static queue by another test would otherwise be delivered in this
        // one.
        while (NetworkManager.PopEvent() != null) { }
        AppFacade.Instance.RegisterCommand(NetworkManager.DispatchMessage, typeof(SocketCommand));
        m_manager = AppFacade.Instance.AddManager<NetworkManager>("NetworkManager");
        m_context.Call = (func, args) => { m_calls.Add((func, args)); return null; };
        NetContext.Current = m_context;
    }

    public void Dispose()
    {
        NetContext.Reset();
        // The manager is closed before the queue is emptied, so that events posted up to then are
        // removed too.
        m_manager.Close();
        while (NetworkManager.PopEvent() != null) { }
        AppFacade.Reset();
    }

    [Fact]
    public void Queued_events_reach_Network_OnSocket_in_order_in_one_frame()
    {
        var payload = new ByteBuffer(new byte[] { 1 });
        NetworkManager.AddEvent(101, null);
        var producer = new Thread(() => { for (int i = 0; i < 300; i++) NetworkManager.AddEvent(1000 + i, null); });
        producer.Start();
        // Waiting for the thread fixes the order, 101, then 1000 to 1299, then 104, although the
        // middle part is posted from another thread.
        producer.Join();
        NetworkManager.AddEvent(104, payload);
        m_engine.Step(0.016f);

        Assert.All(m_calls, c => Assert.Equal("Network.OnSocket", c.func));
        var ids = m_calls.Select(c => (int)c.args[0]!).ToList();
        Assert.Equal(new[] { 101 }.Concat(Enumerable.Range(1000, 300)).Append(104), ids);
        Assert.Same(payload, m_calls[^1].args[1]);
        Assert.Null(m_manager.m_curr_read_buff);

        m_calls.Clear();
        m_engine.Step(0.016f);
        Assert.Empty(m_calls);
    }

    [Fact]
    public void Events_posted_while_dispatching_are_delivered_in_the_same_frame()
    {
        m_context.Call = (func, args) =>
        {
            m_calls.Add((func, args));
            int id = (int)args[0]!;
            // 1 posts 2 while 10 is already queued, so 2 goes behind 10; 2 then posts 3, which
            // gives 1, 10, 2, 3.
            if (id is 1 or 2) NetworkManager.AddEvent(id + 1, null); // a handler that posts a follow-up
            return null;
        };
        NetworkManager.AddEvent(1, null);
        NetworkManager.AddEvent(10, null);
        m_engine.Step(0.016f);
        Assert.Equal(new[] { 1, 10, 2, 3 }, m_calls.Select(c => (int)c.args[0]!));
    }

    [Fact]
    public void A_handler_that_never_stops_posting_cannot_hold_the_frame_for_ever()
    {
        int delivered = 0;
        m_context.Call = (func, args) =>
        {
            delivered++;
            // Each delivery posts the next event, so the queue never runs empty and only
            // MaxEventsPerFrame ends the step. The event left over starts the next frame.
            NetworkManager.AddEvent(7, null);
            return null;
        };
        NetworkManager.AddEvent(7, null);
        m_engine.Step(0.016f);
        Assert.Equal(NetworkManager.MaxEventsPerFrame, delivered);
        m_engine.Step(0.016f);
        Assert.Equal(2 * NetworkManager.MaxEventsPerFrame, delivered);
    }

    [Fact]
    public void CallMethod_prefixes_the_Network_table_and_is_none_without_Lua()
    {
        m_manager.CallMethod("Login", "ann");
        Assert.Equal("Network.Login", m_calls.Single().func);
        // Without a Call delegate the method returns null instead of throwing.
        m_context.Call = null;
        Assert.Null(m_manager.CallMethod("Login"));
    }

    [Fact]
    public void Formatted_send_puts_the_command_before_the_fields_and_events_arrive_through_the_frame_step()
    {
        using var peer = new LoopbackPeer();
        // The peer's port is known only at run time, so the socket gets its address from this
        // delegate.
        m_manager.socket.Endpoint = () => ("127.0.0.1", peer.Port);
        m_manager.SendConnect();
        peer.Accept();
        for (int i = 0; i < 200 && m_calls.Count == 0; i++) { m_engine.Step(0.016f); Thread.Sleep(5); }
        Assert.Equal(101, m_calls.Single().args[0]);

        m_manager.SendAllFmtToGame(300, "I", "1");
        // 300 is 012C in two bytes, followed by the value 1 as a four-byte I; ReadFrame has
        // already taken off the header.
        Assert.Equal("012C00000001", Convert.ToHexString(peer.ReadFrame()));

        peer.Send(LoopbackPeer.ServerFrame(0xFF, 0xFE, 0x07));
        // Removes the recorded 101, so that the loop below waits for the message. Clearing after
        // the send loses nothing, since calls are recorded during Step.
        m_calls.Clear();
        for (int i = 0; i < 200 && m_calls.Count == 0; i++) { m_engine.Step(0.016f); Thread.Sleep(5); }
        var (_, args) = m_calls.Single();
        Assert.Equal(104, args[0]);
        Assert.Equal("-2" + FormatCodec.SPLIT_CHAT + "7", m_manager.ReadFmt((ByteBuffer)args[1]!, "Hc"));
    }

    [Fact]
    public void A_failed_formatted_send_sends_nothing()
    {
        using var peer = new LoopbackPeer();
        m_manager.socket.Endpoint = () => ("127.0.0.1", peer.Port);
        m_manager.SendConnect();
        peer.Accept();
        for (int i = 0; i < 200 && m_calls.Count == 0; i++) { m_engine.Step(0.016f); Thread.Sleep(5); }
        Assert.ThrowsAny<Exception>(() => m_manager.SendAllFmtToGame(1, "cc", "7"));
        m_manager.SendAllFmtToGame(2, "c", "8");
        // The failed send had a valid first item, but none of it went out: the first frame the
        // peer reads is command 2 with the field 8.
        Assert.Equal("000208", Convert.ToHexString(peer.ReadFrame()));
    }
}
