/*
 * Tests the log writer's contract: a fresh file per run with one previous run kept, order per
 * thread, a bounded queue that counts what it refuses, and failures that are counted instead of
 * thrown. Each test writes under its own temp folder, which Dispose removes. Flush or Dispose must
 * come before a test reads the output, because Enqueue only hands a line to the writer's queue.
 */
namespace Corvel.Tests.Sdk;

[Collection(nameof(LogFileWriterTests))]
public sealed class LogFileWriterTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "corvel-log-" + Guid.NewGuid().ToString("N"));
    private string LogPath => Path.Combine(m_dir, "log", "out_put.txt");

    public void Dispose()
    {
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void EachRunStartsANewFileAndKeepsThePreviousRunsAsDotOne()
    {
        foreach (var run in new[] { "first", "second", "third" })
        {
            using var w = new LogFileWriter(LogPath);
            w.Enqueue(run + " run");
            // Flush returns true once the queue has been worked off within the limit, so the line
            // is on its way to disk before the next run rotates the file.
            Assert.True(w.Flush(TimeSpan.FromSeconds(10)));
        }
        Assert.Equal(["third run"], File.ReadAllLines(LogPath));
        Assert.Equal(["second run"], File.ReadAllLines(LogFileWriter.PreviousPath(LogPath)));
        // Only two files remain: starting the third run moved "second" over the kept copy of
        // "first".
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(LogPath)!).Length);
    }

    [Fact]
    public void LinesFromManyThreadsAllArriveInEachThreadsOrder()
    {
        const int threads = 4, perThread = 2000;
        // The capacity equals the 8000 lines sent, so no Enqueue can be refused however slowly the
        // writer runs. Leaving the block disposes the writer, which finishes the file before it is
        // read.
        using (var w = new LogFileWriter(LogPath, capacity: threads * perThread))
        {
            Parallel.For(0, threads, t => { for (int n = 0; n < perThread; n++) Assert.True(w.Enqueue($"{t} {n}")); });
        }
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(threads * perThread, lines.Length);
        // GroupBy keeps the order of the file within each group, so comparing with 0 to 1999
        // checks order as well as completeness.
        foreach (var group in lines.Select(l => l.Split(' ')).GroupBy(p => p[0]))
            Assert.Equal(Enumerable.Range(0, perThread), group.Select(p => int.Parse(p[1])));
    }

    [Fact]
    public void AFloodPastTheBoundIsCountedAndTheFileSaysHowManyLinesWereLost()
    {
        using var gate = new GateStream();
        const int capacity = 50;
        var w = new LogFileWriter(LogPath, capacity, _ => gate);
        Assert.True(w.Enqueue("line 0"));
        Assert.True(gate.Entered.Wait(TimeSpan.FromSeconds(10)));  // the writer holds line 0 and waits on the disk
        int accepted = 1;
        for (int i = 1; i <= capacity + 30; i++) if (w.Enqueue("line " + i)) accepted++;
        Assert.Equal(capacity + 1, accepted);
        Assert.Equal(30, w.Dropped);
        // The gate has to open before Dispose, or the writer would still be blocked while Dispose
        // waits for it to drain the queue.
        gate.Open.Set();
        w.Dispose();
        var lines = System.Text.Encoding.UTF8.GetString(gate.Written.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Enumerable.Range(0, capacity + 1).Select(i => "line " + i), lines.Where(l => l.StartsWith("line ")));
        Assert.Contains("[log] 30 lines dropped: the log queue was full", lines);
    }

    [Theory]
    [InlineData("file-as-folder")]
    [InlineData("nul-in-name")]
    public void AFileThatCannotBeOpenedCountsItsLinesAsFailures(string fault)
    {
        Directory.CreateDirectory(m_dir);
        // A plain file takes the name that LogPath needs as a folder, so the log file cannot be
        // created beneath it.
        File.WriteAllText(Path.Combine(m_dir, "log"), "a file where the log folder should be");
        using var w = new LogFileWriter(fault == "nul-in-name" ? Path.Combine(m_dir, "bad\0name") : LogPath);
        Assert.False(w.IsOpen);
        w.Enqueue("lost");
        // Flush succeeds even though nothing can be written: it tells that the queue is empty,
        // while WriteFailures tells that the line was lost.
        Assert.True(w.Flush(TimeSpan.FromSeconds(10)));
        Assert.True(w.WriteFailures >= 1);
    }

    /// <summary>A stream whose first write or flush waits until <see cref="Open"/> is set.</summary>
    private sealed class GateStream : Stream
    {
        public ManualResetEventSlim Entered { get; } = new();
        public ManualResetEventSlim Open { get; } = new();
        public MemoryStream Written { get; } = new();

        /// <summary>
        /// Entered is set first so the test can tell that the writer is blocked. Open stays set
        /// once opened, so later writes and flushes pass straight through.
        /// </summary>
        private void Wait() { Entered.Set(); Open.Wait(); }
        public override void Write(byte[] buffer, int offset, int count) { Wait(); Written.Write(buffer, offset, count); }
        public override void Flush() => Wait();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written.Length;
        public override long Position { get => Written.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
