using System.Net.Sockets;
using System.Text;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The one TCP connection to the game server. Frames outbound message bodies, cuts the inbound
/// stream into frames and reports everything as numbered events in the network event queue.
/// Two transports: completion mode (default; asynchronous connect, read and write, most work done
/// in <see cref="Update"/>) and thread mode (<see cref="mUseThread"/>; one receive and one send thread).
/// </summary>
[LuaExport]
public sealed partial class SocketClient
{
    internal const int MAX_READ = 8192;
    private const int TimeoutMs = 1000;

    internal TcpClient? client;
    [LuaHide] public NetworkStream? networkStream;
    internal InboundFrameReader readStream = new();
    internal readonly byte[] byteBuffer = new byte[MAX_READ];
    internal bool m_is_ipv6;

    /// <summary>Completion-mode write method: 1 asynchronous with completion event, 2 synchronous, 3 asynchronous awaited.</summary>
    public uint writeFunc = 2;
    /// <summary>An asynchronous write (method 1) is in flight.</summary>
    public volatile bool senting;
    /// <summary>A read completion is being processed.</summary>
    public volatile bool reading;
    internal readonly List<ByteBuffer> buffer_list = new();
    internal readonly List<IAsyncResult> receive_list = new();
    /// <summary>Batch mode: queued messages leave together in one write.</summary>
    public bool multipltFmtMode;
    /// <summary>Seconds that must pass after a batch before the next one.</summary>
    public float multiplt_fmt_time = 0.1f;
    /// <summary>Game-clock time of the last batch.</summary>
    public float last_sent_time = Time.time;
    /// <summary>When sending queued messages singly, send the whole queue in one update.</summary>
    public bool cache_fmt_all_sent;
    /// <summary>Allow outbound messages to be queued instead of written at once.</summary>
    public bool use_sent_cache_state = true;
    /// <summary>Defer read completions to the per-frame update.</summary>
    public bool use_read_cache_state = true;
    /// <summary>Use the thread transport instead of the completion transport.</summary>
    public bool mUseThread;
    /// <summary>The client regards itself as connected; also keeps the worker threads running.</summary>
    public volatile bool mConnectState;

    private readonly Action<ByteBuffer> m_post_frame;

    /// <summary>Where <see cref="SendConnect"/> connects; the context's game server unless a host overrides it.</summary>
    [LuaHide]
    public Func<(string host, int port)> Endpoint { get; set; } = () => NetContext.Current.GameServer;

    /// <summary>Receiver of every event this client posts; the network manager's queue by default.</summary>
    [LuaHide]
    public Action<int, ByteBuffer?> PostEvent { get; set; } = NetworkManager.AddEvent;

    public SocketClient()
    {
        m_post_frame = payload => PostEvent(NetworkEventId.Message, payload);
    }

    /// <summary>Largest inbound frame (total length, header included) accepted before the connection is closed with an error.</summary>
    public long maxFrameLength
    {
        get => readStream.MaxFrameLength;
        set => readStream.MaxFrameLength = value;
    }

    /// <summary>Starts with a fresh, empty accumulation buffer.</summary>
    public void OnRegister()
    {
        long max = readStream.MaxFrameLength;
        readStream = new InboundFrameReader { MaxFrameLength = max };
    }

    /// <summary>Starts connecting in the selected mode and returns at once.</summary>
    public void SendConnect()
    {
        if (mUseThread) SendConnectThread();
        else SendConnectCompletion();
    }

    /// <summary>Hands over one message body; the client closes the buffer once its bytes are taken.</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        long length = buffer.GetLength();
        if (length > OutboundFrame.MaxPayload)
        {
            buffer.Close();
            OutboundFrame.CheckPayload(length);
        }
        if (mUseThread) SendMessageThread(buffer);
        else SendMessageCompletion(buffer);
    }

    /// <summary>True when no read completion is being processed and no asynchronous write is in flight.</summary>
    public bool CanOperate() => !reading && !senting;

    /// <summary>Selects the IPv6 address family for the next connect.</summary>
    public void SetIpv6State(bool state) => m_is_ipv6 = state;

    /// <summary>Always false; kept for scripts that ask.</summary>
    public bool isSupportIpv6() => false;

    /// <summary>Closes the connection of the selected mode; a later <see cref="SendConnect"/> starts clean.</summary>
    public void OnClose()
    {
        if (mUseThread) Close();
        else CloseCompletion();
        readStream.Reset();
    }

    /// <summary>Marks the connection lost and posts 102 (error) or 103 (closed by the peer) with the reason.</summary>
    internal void OnDisconnected(DisType type, string text)
    {
        mConnectState = false;
        int id = type == DisType.Exception ? NetworkEventId.Exception : NetworkEventId.Disconnect;
        PostEvent(id, new ByteBuffer(Encoding.UTF8.GetBytes(text)));
    }

    private AddressFamily Family => m_is_ipv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
}
