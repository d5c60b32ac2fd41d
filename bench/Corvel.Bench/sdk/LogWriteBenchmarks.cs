/*
 * Times 100,000 lines from four threads through three routes, and ends each timed method with a
 * flush, so that the figure covers the writing and not just the queueing. Setup builds one array
 * of texts that all four threads read, and OnFourThreads pushes it through the route under test.
 * Writers are opened and closed in iteration setup and cleanup, outside the timing. The two
 * LogFileWriter routes share m_writer, which has to be open before log_callback can forward lines
 * to it.
 */
using BenchmarkDotNet.Attributes;

namespace Corvel.Bench.Sdk;

/// <summary>
/// 100,000 log lines from 4 threads until they are in the file: the framework's log writer (background
/// thread, bounded queue) and the log manager's path into it, beside a plain StreamWriter shared under a
/// lock. Time per operation is per line.
/// </summary>
[MemoryDiagnoser]
public class LogWriteBenchmarks
{
    private const int Threads = 4;
    private const int Lines = 100_000;
    /// <summary>
    /// 100,000 / 4 = 25,000 lines per thread. Keep the division exact: the time per line is
    /// computed from Lines, not from a count of lines written.
    /// </summary>
    private const int PerThread = Lines / Threads;

    private string m_dir = "";
    private string[] m_text = [];
    private LogFileWriter? m_writer;
    private StreamWriter? m_plain;

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Path.Combine(Path.GetTempPath(), "corvel-logbench-" + Environment.ProcessId);
        Directory.CreateDirectory(m_dir);
        m_text = Enumerable.Range(0, PerThread).Select(i => $"12:00:00.000 I frame {i}: player moved to (31, 17) on map 3").ToArray();
        LogManager.EnableLog = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LogManager.log_callback = null;
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [IterationSetup(Targets = [nameof(LogFileWriterFromFourThreads), nameof(LogManagerLogFromFourThreads)])]
    public void OpenWriter()
    {
        // The capacity equals a whole run, so the queue has room for the lines even if the
        // background thread falls far behind.
        m_writer = new LogFileWriter(Path.Combine(m_dir, "out_put.txt"), capacity: Lines);
        LogManager.log_callback = (message, _) => m_writer.Enqueue(message);
    }

    [IterationCleanup(Targets = [nameof(LogFileWriterFromFourThreads), nameof(LogManagerLogFromFourThreads)])]
    public void CloseWriter()
    {
        LogManager.log_callback = null;
        // The count is read before Dispose but checked after it, so the file is closed even when
        // the iteration is rejected.
        var dropped = m_writer!.Dropped;
        m_writer.Dispose();
        if (dropped != 0) throw new InvalidOperationException($"{dropped} lines dropped: the benchmark must measure writing, not dropping");
    }

    [IterationSetup(Target = nameof(StreamWriterUnderALockFromFourThreads))]
    public void OpenPlain() => m_plain = new StreamWriter(Path.Combine(m_dir, "plain.txt"), append: false);

    [IterationCleanup(Target = nameof(StreamWriterUnderALockFromFourThreads))]
    public void ClosePlain() => m_plain!.Dispose();

    private void OnFourThreads(Action<string> write)
    {
        var threads = new Thread[Threads];
        for (int t = 0; t < Threads; t++)
        {
            threads[t] = new Thread(() => { foreach (var line in m_text) write(line); });
            threads[t].Start();
        }
        // Joining before returning means the caller's flush comes after the last line was handed
        // over. Starting the threads is part of the measured time.
        foreach (var t in threads) t.Join();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public void StreamWriterUnderALockFromFourThreads()
    {
        var w = m_plain!;
        OnFourThreads(line => { lock (w) w.WriteLine(line); });
        w.Flush();
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void LogFileWriterFromFourThreads()
    {
        var w = m_writer!;
        OnFourThreads(line => w.Enqueue(line));
        w.Flush(TimeSpan.FromMinutes(1));
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void LogManagerLogFromFourThreads()
    {
        OnFourThreads(LogManager.Log);
        m_writer!.Flush(TimeSpan.FromMinutes(1));
    }
}
