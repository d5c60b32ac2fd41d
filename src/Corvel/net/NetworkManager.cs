namespace Corvel;

/// <summary>
/// The game-server connection as Lua sees it: owns the socket client and the process-wide event
/// queue, and hands every queued event to Lua once per frame on the main thread.
/// </summary>
public class NetworkManager
{
    private static readonly object m_lockObject = new();
    private static readonly SequenceMsg mEvents = new();

    /// <summary>Queues one event for the next per-frame step; any thread may call it.</summary>
    public static void AddEvent(int id, ByteBuffer? data)
    {
        var info = new NetworkInfo(id, data);
        lock (m_lockObject) mEvents.Add(info);
    }

    /// <summary>The oldest queued event, or none.</summary>
    internal static NetworkInfo? PopEvent()
    {
        lock (m_lockObject) return mEvents.Pop();
    }
}
