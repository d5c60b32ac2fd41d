using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// One GET of a bundle into memory, waited on by a resumable task. With the stall watch, the frame
/// durations are added up while the transfer runs; past the time-out with the progress still below
/// the mark, the transfer is cancelled and counts as timed out.
/// </summary>
internal sealed class DownloadAttempt
{
    private readonly TransferHandle m_handle;
    private readonly TimeSpan m_timeout;
    private readonly long m_expected_length;
    private readonly long m_limit;

    /// <param name="expectedLength">The published length of the file (the body must be exactly that long), or -1.</param>
    /// <param name="limit">The largest body accepted when the length is not known.</param>
    public DownloadAttempt(string address, uint timeoutSeconds, long expectedLength, long limit)
    {
        m_handle = new TransferHandle(address);
        m_timeout = TimeSpan.FromSeconds(Math.Max(1, timeoutSeconds));
        m_expected_length = expectedLength;
        m_limit = limit;
    }

    public byte[]? Bytes { get; private set; }
    public string? Error { get; private set; }
    public bool TimedOut { get; private set; }
    public float Progress => m_handle.Progress;

    public IEnumerator Run(bool stallWatch, uint stallSeconds, float progressMark)
    {
        var task = HttpTransfer.RunAsync(m_handle, m_timeout, null, m_expected_length, m_limit);
        float stalled = 0;
        var poll = new WaitForSecondsRealtime(0.05f);
        while (!task.IsCompleted)
        {
            if (stallWatch)
            {
                yield return poll;
                stalled += Time.unscaledDeltaTime;
                if (stalled > stallSeconds && m_handle.Progress < progressMark)
                {
                    m_handle.Cancel();
                    TimedOut = true;
                    Error = "timeout";
                    yield break;
                }
            }
            else yield return null;
        }
        if (task.IsFaulted) Error = task.Exception?.GetBaseException().Message ?? "download failed";
        else
        {
            Bytes = task.Result;
            Error = m_handle.Error;
            if (Bytes == null) Error ??= "download failed";
        }
    }
}
