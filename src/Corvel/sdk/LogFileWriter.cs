using Corvel.Engine;
using System.Collections.Concurrent;
using System.Text;

namespace Corvel;

/// <summary>
/// Appends log lines to one file from a background thread. The file stays open for the writer's life;
/// the previous run's file is kept beside it as "NAME.1" (one generation). At most
/// <see cref="Capacity"/> lines wait: a line past that bound is dropped and counted, never blocking the
/// thread that logged, and the file says how many were lost once the writer catches up. The writer
/// flushes whenever its queue runs empty.
/// </summary>
public sealed class LogFileWriter : IDisposable
{
    private readonly ConcurrentQueue<Entry> m_queue = new();
    private readonly SemaphoreSlim m_wake = new(0);
    private readonly Thread m_thread;
    private int m_count;
    private int m_sleeping;
    private volatile bool m_closing;
    private int m_disposed;
    private bool m_dirty;
    private readonly StreamWriter? m_file;
    private long m_dropped;
    private long m_reported_dropped;
    private long m_write_failures;

    private readonly record struct Entry(string? Text, ManualResetEventSlim? Marker);

    public LogFileWriter(string path, int capacity = 8192) : this(path, capacity, null) { }

    /// <summary><paramref name="open"/> makes the file's stream (after rotation); by default an appending file stream.</summary>
    internal LogFileWriter(string path, int capacity, Func<string, Stream>? open)
    {
        Path = path;
        Capacity = capacity;
        m_file = Open(path, open);
        m_thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
        m_thread.Start();
    }

    public string Path { get; }
    public int Capacity { get; }

    /// <summary>Lines refused because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref m_dropped);

    /// <summary>Lines that could not be written to the file.</summary>
    public long WriteFailures => Interlocked.Read(ref m_write_failures);

    /// <summary>False when the file could not be opened; lines are then counted as failures.</summary>
    public bool IsOpen => m_file != null;

    /// <summary>Queues one line; false (and counted) when the queue is full or the writer is closed.</summary>
    public bool Enqueue(string line)
    {
        if (m_closing || Interlocked.Increment(ref m_count) > Capacity)
        {
            if (!m_closing) Interlocked.Decrement(ref m_count);
            Interlocked.Increment(ref m_dropped);
            return false;
        }
        m_queue.Enqueue(new Entry(line, null));
        Wake();
        return true;
    }

    /// <summary>Waits until every line queued before this call is in the file.</summary>
    public bool Flush(TimeSpan timeout)
    {
        if (m_closing) return false;
        using var done = new ManualResetEventSlim();
        m_queue.Enqueue(new Entry(null, done));
        Wake();
        return done.Wait(timeout);
    }

    /// <summary>The file name of the previous run's log.</summary>
    public static string PreviousPath(string path) => path + ".1";

    private static StreamWriter? Open(string path, Func<string, Stream>? open)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(path)) File.Move(path, PreviousPath(path), overwrite: true);
            var stream = open?.Invoke(path) ?? new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            return new StreamWriter(stream, new UTF8Encoding(false), 64 * 1024) { AutoFlush = false };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Fallback?.WriteLine($"log file {path} cannot be opened: {ex.Message}");
            return null;
        }
    }

    // The writer sleeps only when the queue is empty; a producer wakes it only when it sleeps, so a
    // flood costs no signalling per line.
    private void Wake()
    {
        if (Volatile.Read(ref m_sleeping) == 1 && Interlocked.Exchange(ref m_sleeping, 0) == 1) m_wake.Release();
    }

    private void Run()
    {
        while (true)
        {
            while (m_queue.TryDequeue(out var entry))
            {
                if (entry.Text != null)
                {
                    Interlocked.Decrement(ref m_count);
                    Write(entry.Text);
                }
                else
                {
                    ReportDrops();
                    FlushFile();
                    entry.Marker!.Set();
                }
            }
            ReportDrops();
            FlushFile();
            if (m_closing && m_queue.IsEmpty) return;
            Volatile.Write(ref m_sleeping, 1);
            if ((!m_queue.IsEmpty || m_closing) && Interlocked.Exchange(ref m_sleeping, 0) == 1) continue;
            m_wake.Wait();
        }
    }

    private void ReportDrops()
    {
        var dropped = Interlocked.Read(ref m_dropped);
        if (dropped == m_reported_dropped) return;
        Write($"[log] {dropped - m_reported_dropped} lines dropped: the log queue was full");
        m_reported_dropped = dropped;
    }

    private void Write(string text)
    {
        if (m_file == null) { Interlocked.Increment(ref m_write_failures); return; }
        try
        {
            m_dirty = true;
            m_file.Write(text);
            m_file.Write('\n');
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            // Not through the engine log: that would queue the failure back into this file.
            if (Interlocked.Increment(ref m_write_failures) == 1)
                EngineLog.Fallback?.WriteLine("write game log error :" + ex.Message);
        }
    }

    private void FlushFile()
    {
        if (!m_dirty) return;
        m_dirty = false;
        try { m_file?.Flush(); }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            if (Interlocked.Increment(ref m_write_failures) == 1)
                EngineLog.Fallback?.WriteLine("write game log error :" + ex.Message);
        }
    }

    /// <summary>Writes what is queued, then closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0) return;
        m_closing = true;
        if (Interlocked.Exchange(ref m_sleeping, 0) == 1) m_wake.Release();
        m_thread.Join();
        m_file?.Dispose();
        m_wake.Dispose();
    }
}
