using System.Diagnostics;
using System.Globalization;

namespace Corvel.Engine;

/// <summary>
/// With <c>CORVEL_FRAME_STATS=SECONDS</c> in the environment, the frame loop logs every that many seconds what
/// the frames in between cost: frames, the main thread's processor time and managed allocation per frame, the
/// process's allocation and the collections of each generation. For profiling an idle client; off by default.
/// </summary>
internal sealed class FrameStats
{
    private readonly double m_interval;
    private double m_next, m_last;
    private int m_frames;
    private long m_threadBytes, m_totalBytes;
    private TimeSpan m_cpu;
    private readonly int[] m_collections = new int[3];

    private FrameStats(double interval) => m_interval = interval;

    public static FrameStats? FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable("CORVEL_FRAME_STATS");
        if (string.IsNullOrEmpty(text) || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0)) return null;
        return new FrameStats(s);
    }

    public void Frame(double now)
    {
        m_frames++;
        if (now < m_next) return;
        long thread = GC.GetAllocatedBytesForCurrentThread(), total = GC.GetTotalAllocatedBytes();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double span = now - m_last;
        if (m_next > 0 && span > 0)
        {
            EngineLog.Info(string.Create(CultureInfo.InvariantCulture,
                $"frame stats: {m_frames} frames in {span:0.0} s, process CPU {100 * (cpu - m_cpu).TotalSeconds / span:0.00} % of a core, " +
                $"main thread {(double)(thread - m_threadBytes) / m_frames:0.0} B/frame, process {(total - m_totalBytes) / span / 1024:0.0} KiB/s, " +
                $"collections {GC.CollectionCount(0) - m_collections[0]}/{GC.CollectionCount(1) - m_collections[1]}/{GC.CollectionCount(2) - m_collections[2]}"));
        }
        m_threadBytes = thread;
        m_totalBytes = total;
        m_cpu = cpu;
        for (int g = 0; g < 3; g++) m_collections[g] = GC.CollectionCount(g);
        m_frames = 0;
        m_last = now;
        m_next = now + m_interval;
    }
}
