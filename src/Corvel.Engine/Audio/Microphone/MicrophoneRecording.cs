using System.Diagnostics;

namespace Corvel.Engine;

/// <summary>
/// One running capture: a thread reads the input and writes into a clip used as a ring buffer (or
/// stops when it is full, when not looping). An input that delivers faster than real time (a file-fed
/// device) is held to its sample rate, so positions move as they would with a real microphone.
/// </summary>
internal sealed class MicrophoneRecording
{
    private readonly IMicrophoneInput m_input;
    private readonly bool m_loop;
    private readonly Thread m_thread;
    private volatile bool m_stop;
    private long m_captured;
    private int m_position;

    public MicrophoneRecording(IMicrophoneInput input, AudioClip clip, bool loop)
    {
        m_input = input;
        Clip = clip;
        m_loop = loop;
        m_thread = new Thread(Run) { IsBackground = true, Name = "microphone" };
        m_thread.Start();
    }

    public AudioClip Clip { get; }

    /// <summary>The sample frame the next capture goes to.</summary>
    public int Position => Volatile.Read(ref m_position);

    /// <summary>Sample frames captured since the start (not wrapped).</summary>
    public long Captured => Interlocked.Read(ref m_captured);

    public bool IsRunning => !m_stop && m_thread.IsAlive;

    public void End()
    {
        m_stop = true;
        if (Thread.CurrentThread != m_thread) m_thread.Join(2000);
        m_input.Dispose();
    }

    private void Run()
    {
        var buffer = new short[Math.Max(160, m_input.Frequency / 50)];
        var clock = Stopwatch.StartNew();
        int length = Clip.samples;
        while (!m_stop)
        {
            int got = m_input.Read(buffer);
            if (got < 0) break;
            if (got == 0) continue;
            HoldToRealTime(clock, got);
            int written = 0;
            while (written < got && !m_stop)
            {
                int pos = m_position;
                int n = Math.Min(got - written, length - pos);
                Clip.WriteCaptured(buffer.AsSpan(written, n), pos);
                written += n;
                pos += n;
                if (pos >= length)
                {
                    if (!m_loop) { Interlocked.Add(ref m_captured, n); Volatile.Write(ref m_position, length); m_stop = true; break; }
                    pos = 0;
                }
                Interlocked.Add(ref m_captured, n);
                Volatile.Write(ref m_position, pos);
            }
        }
        m_stop = true;
    }

    private void HoldToRealTime(Stopwatch clock, int incoming)
    {
        double due = (Captured + incoming) / (double)m_input.Frequency;
        double ahead = due - clock.Elapsed.TotalSeconds;
        if (ahead > 0.002 && !m_stop) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }
}
