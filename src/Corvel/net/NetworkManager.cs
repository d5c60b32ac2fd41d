using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The game-server connection as Lua sees it: owns the socket client and the process-wide event
/// queue, hands every queued event to Lua once per frame on the main thread through the facade
/// message "DispatchMessage", and offers the separator-joined format codec.
/// </summary>
[LuaExport]
public class NetworkManager : Manager
{
    public const string DispatchMessage = "DispatchMessage";

    private static readonly object m_lockObject = new();
    private static readonly SequenceMsg mEvents = new();
    private static int s_queued;

    private SocketClient? m_socket;
    internal NetworkInfo? m_curr_read_buff;

    /// <summary>The connection; created on first use.</summary>
    public SocketClient socket
    {
        get => m_socket ??= new SocketClient();
        set => m_socket = value;
    }

    /// <summary>The live manager (the one registered at start-up), for scripts that have no other way to it.</summary>
    public static NetworkManager? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
        socket.OnRegister();
    }

    /// <summary>Queues one event for the next per-frame step; any thread may call it.</summary>
    public static void AddEvent(int id, ByteBuffer? data)
    {
        var info = new NetworkInfo(id, data);
        lock (m_lockObject)
        {
            mEvents.Add(info);
            s_queued++;
        }
    }

    /// <summary>The oldest queued event, or none.</summary>
    internal static NetworkInfo? PopEvent()
    {
        lock (m_lockObject)
        {
            var info = mEvents.Pop();
            if (info != null) s_queued--;
            return info;
        }
    }

    private static int QueuedCount
    {
        get { lock (m_lockObject) return s_queued; }
    }

    /// <summary>
    /// Most events one frame delivers. The queue is drained until empty, events posted while others are
    /// handled included; only a handler that keeps posting without end meets this bound, and the rest of
    /// the queue then waits for the next frame instead of the frame never ending.
    /// </summary>
    internal const int MaxEventsPerFrame = 100_000;

    protected override void Update()
    {
        int delivered = 0;
        while (delivered < MaxEventsPerFrame && (m_curr_read_buff = PopEvent()) != null)
        {
            facade.SendMessageCommand(DispatchMessage, m_curr_read_buff);
            delivered++;
        }
        if (delivered == MaxEventsPerFrame && QueuedCount > 0)
            Logs.Net.Warning($"network events keep arriving while handled: {QueuedCount} left for the next frame after {MaxEventsPerFrame}");
        m_curr_read_buff = null;
        socket.Update();
    }

    public void SendConnect() => socket.SendConnect();

    public void SetIpv6State(bool state) => socket.SetIpv6State(state);

    /// <summary>Hands the body to the socket client, which owns it from now on.</summary>
    public void SendMessage(ByteBuffer buffer) => socket.SendMessage(buffer);

    public void Close() => socket.OnClose();

    public void Unload() => Close();

    /// <summary>Starts again with a fresh accumulation buffer.</summary>
    public void OnInit() => socket.OnRegister();

    /// <summary>Calls the Lua function "Network." + <paramref name="func"/>; none when Lua is absent.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => NetContext.Current.CallLua("Network." + func, args);

    public string ReadFmt(ByteBuffer? buffer, string format) => FormatCodec.Read(buffer, format);

    public void WriteFmt(ByteBuffer? buffer, string? format, string? data) => FormatCodec.Write(buffer, format, data);

    /// <summary>Sends the command number followed by the formatted fields.</summary>
    public void SendAllFmtToGame(short cmd, string format, string data)
    {
        var buffer = new ByteBuffer();
        buffer.WriteShort(cmd);
        try
        {
            FormatCodec.Write(buffer, format, data);
        }
        catch
        {
            buffer.Close();
            throw;
        }
        SendMessage(buffer);
    }

    protected override void OnDestroy()
    {
        Close();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }
}
