namespace Corvel;

/// <summary>
/// The shared view of one running HTTP transfer: written by the transfer thread, read by the main
/// thread for progress. <see cref="IsDone"/> is published last, after the outcome fields.
/// </summary>
public sealed class TransferHandle
{
    private long m_received;
    private long m_total = -1;
    private volatile bool m_done;
    private readonly CancellationTokenSource m_cancel = new();

    public string Url { get; }

    public TransferHandle(string url) => Url = url;

    public long Received => Interlocked.Read(ref m_received);
    /// <summary>Announced body length, -1 when unknown.</summary>
    public long Total => Interlocked.Read(ref m_total);
    public bool IsDone => m_done;
    public string? Error { get; private set; }
    public int StatusCode { get; private set; }
    public bool IsNetworkError { get; private set; }
    public bool IsHttpError { get; private set; }
    /// <summary>The answer was whole but not of the length the caller expected: wrong content rather than a broken transfer.</summary>
    public bool LengthMismatch { get; private set; }
    /// <summary>The MD5 digest text of the whole body, when the transfer was asked to digest it and succeeded.</summary>
    public string? Digest { get; internal set; }

    /// <summary>Fraction received, 0 when the length is unknown.</summary>
    public float Progress
    {
        get
        {
            if (m_done && Error == null) return 1f;
            var total = Total;
            return total > 0 ? (float)Math.Min(1.0, (double)Received / total) : 0f;
        }
    }

    public CancellationToken Token => m_cancel.Token;

    public void Cancel()
    {
        try { m_cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal void SetTotal(long total) => Interlocked.Exchange(ref m_total, total);
    internal void AddReceived(int count) => Interlocked.Add(ref m_received, count);

    internal void Finish(string? error, int status, bool networkError, bool httpError, bool lengthMismatch = false)
    {
        Error = error;
        LengthMismatch = lengthMismatch;
        StatusCode = status;
        IsNetworkError = networkError;
        IsHttpError = httpError;
        m_done = true;
    }
}
