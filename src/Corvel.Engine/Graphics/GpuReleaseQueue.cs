using System.Collections.Concurrent;

namespace Corvel.Engine;

/// <summary>GPU objects whose owners are gone; the window backend frees them at the start of its next frame.</summary>
internal static class GpuReleaseQueue
{
    private static readonly ConcurrentQueue<IDisposable> s_pending = new();

    public static void Enqueue(IDisposable handle) => s_pending.Enqueue(handle);

    public static void Drain()
    {
        while (s_pending.TryDequeue(out var h))
        {
            try { h.Dispose(); }
            catch (Exception ex) { EngineLog.Exception(ex, "Releasing a GPU object"); }
        }
    }
}
