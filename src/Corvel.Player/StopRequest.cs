using Corvel.Engine;

namespace Corvel.Player;

/// <summary>
/// Ctrl+C or a polite kill, heard from the start of the run: one that comes before the frame loop
/// exists is kept, and the loop then stops before its first frame, so the player still ends cleanly.
/// Safe from any thread (signal handlers run on their own).
/// </summary>
internal sealed class StopRequest
{
    private readonly object m_lock = new();
    private FrameLoop? m_loop;
    private bool m_requested;

    public void Request()
    {
        lock (m_lock)
        {
            m_requested = true;
            m_loop?.Stop();
        }
    }

    public void Attach(FrameLoop loop)
    {
        lock (m_lock)
        {
            m_loop = loop;
            if (m_requested) loop.Stop();
        }
    }
}
