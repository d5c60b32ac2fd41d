namespace Corvel;

/// <summary>Progress of a file transfer.</summary>
public sealed class DownloadProgressChangedEventArgs(long bytesReceived, long totalBytesToReceive) : EventArgs
{
    public long BytesReceived { get; } = bytesReceived;
    public long TotalBytesToReceive { get; } = totalBytesToReceive;
}

/// <summary>End of a file transfer: an error, a cancel, or neither.</summary>
public sealed class AsyncCompletedEventArgs(Exception? error, bool cancelled) : EventArgs
{
    public Exception? Error { get; } = error;
    public bool Cancelled { get; } = cancelled;
}

/// <summary>
/// A file-downloading web client whose <see cref="Timeout"/> (milliseconds) bounds every request it
/// makes. Files are written to a temporary name and moved into place when whole. Events are raised
/// on the transfer's thread.
/// </summary>
public sealed class WebClientExtend : IDisposable
{
    private TransferHandle? m_current;

    public WebClientExtend(int timeout) => Timeout = timeout;

    public int Timeout { get; set; }

    /// <summary>Exact length the next file must have, or -1 when not known.</summary>
    public long ExpectedLength { get; set; } = -1;

    /// <summary>Ceiling of a file of unknown length, bytes.</summary>
    public long MaxBytes { get; set; } = PackContext.Current.FileDownloadLimit;

    public bool IsBusy => m_current is { IsDone: false };

    public event EventHandler<DownloadProgressChangedEventArgs>? DownloadProgressChanged;
    public event EventHandler<AsyncCompletedEventArgs>? DownloadFileCompleted;

    public void DownloadFileAsync(string address, string fileName)
    {
        if (IsBusy) throw new InvalidOperationException("the web client is busy");
        var handle = new TransferHandle(address);
        m_current = handle;
        var expected = ExpectedLength;
        var ceiling = MaxBytes;
        _ = Task.Run(async () =>
        {
            var watch = Task.Run(async () =>
            {
                while (!handle.IsDone)
                {
                    await Task.Delay(50).ConfigureAwait(false);
                    if (handle.Received > 0)
                        DownloadProgressChanged?.Invoke(this, new DownloadProgressChangedEventArgs(handle.Received, handle.Total));
                }
            });
            await HttpTransfer.RunAsync(handle, TimeSpan.FromMilliseconds(Timeout), fileName, expected, ceiling).ConfigureAwait(false);
            await watch.ConfigureAwait(false);
            if (handle.Received > 0) DownloadProgressChanged?.Invoke(this, new DownloadProgressChangedEventArgs(handle.Received, handle.Total));
            var cancelled = handle.Token.IsCancellationRequested;
            var error = handle.Error == null || cancelled ? null : new IOException(handle.Error);
            DownloadFileCompleted?.Invoke(this, new AsyncCompletedEventArgs(error, cancelled));
        });
    }

    public void CancelAsync() => m_current?.Cancel();

    public void Dispose() => CancelAsync();
}
