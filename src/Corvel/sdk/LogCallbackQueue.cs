using System.Collections.Concurrent;

namespace Corvel;

/// <summary>
/// Lines logged on any thread, held for delivery on the main thread. Up to <see cref="Capacity"/>
/// lines wait; a line past that bound is dropped and counted, never blocking the thread that logged.
/// </summary>
public sealed class LogCallbackQueue
{
    private readonly ConcurrentQueue<LogInfo> m_lines = new();
    private int m_count;
    private long m_dropped;

    public LogCallbackQueue(int capacity) => Capacity = capacity > 0 ? capacity : throw new ArgumentOutOfRangeException(nameof(capacity));

    public int Capacity { get; }

    /// <summary>Lines refused because the queue was full, since it was made.</summary>
    public long Dropped => Interlocked.Read(ref m_dropped);

    public int Count => Volatile.Read(ref m_count);

    /// <summary>Queues the line; false (and counted) when the queue is full.</summary>
    public bool TryEnqueue(LogInfo line)
    {
        if (Interlocked.Increment(ref m_count) > Capacity)
        {
            Interlocked.Decrement(ref m_count);
            Interlocked.Increment(ref m_dropped);
            return false;
        }
        m_lines.Enqueue(line);
        return true;
    }

    /// <summary>Takes at most <paramref name="max"/> lines in arrival order.</summary>
    public int Drain(Action<LogInfo> deliver, int max)
    {
        int n = 0;
        while (n < max && m_lines.TryDequeue(out var line))
        {
            Interlocked.Decrement(ref m_count);
            n++;
            deliver(line);
        }
        return n;
    }

    public void Clear()
    {
        while (m_lines.TryDequeue(out _)) Interlocked.Decrement(ref m_count);
    }
}
