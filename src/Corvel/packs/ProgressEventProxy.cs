namespace Corvel;

/// <summary>Forwards a web client's progress and completion together with the download they belong to.</summary>
public sealed class ProgressEventProxy
{
    public DownloadInfo? downloadInfo;
    public Action<DownloadInfo?, DownloadProgressChangedEventArgs>? progressMethod;
    public Action<DownloadInfo?, AsyncCompletedEventArgs>? completeMethod;

    public void OnProgrssChanged(object? sender, DownloadProgressChangedEventArgs e) => progressMethod?.Invoke(downloadInfo, e);

    public void DownloadFileCompleted(object? sender, AsyncCompletedEventArgs e) => completeMethod?.Invoke(downloadInfo, e);
}

/// <summary>Forwards a completion to a memory-request callback.</summary>
public sealed class ProgressEventProxyUpdate
{
    public MemoryLoadCallbackFunc? callback;
    public Action<MemoryLoadCallbackFunc?, AsyncCompletedEventArgs>? completeMethod;

    public void DownloadFileCompleted(object? sender, AsyncCompletedEventArgs e) => completeMethod?.Invoke(callback, e);
}
