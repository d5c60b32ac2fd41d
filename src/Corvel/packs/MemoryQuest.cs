namespace Corvel;

/// <summary>One memory request.</summary>
public sealed class MemoryQuest
{
    /// <summary>Full address to fetch.</summary>
    public string RelativePath = "";
    /// <summary>Legacy fetch in progress, when that kind is used.</summary>
    public TransferHandle? Www;
    /// <summary>Newer web request in progress, when that kind is used.</summary>
    public TransferHandle? request;
    /// <summary>Time-out in seconds.</summary>
    public int timeout = 5;
    /// <summary>Target file of the file-writing kind.</summary>
    public string? save_path;
    /// <summary>Exact body length the caller knows (from a head list), or -1: any other length fails.</summary>
    public long expected_length = -1;
    /// <summary>Ceiling of a body of unknown length, bytes; 0 takes the pack context's ceiling for the kind.</summary>
    public long max_bytes;
    /// <summary>Digest the body as it arrives (its text lands in the handle's <see cref="TransferHandle.Digest"/>).</summary>
    internal bool digest;
}

/// <summary>A queued memory request of the thread mode.</summary>
public sealed class DownloadData
{
    public MemoryQuest memory_quest = new();
    public MemoryLoadCallbackFunc? callback;
    /// <summary>Work run on the worker with the bytes of a successful transfer, before the callback is queued.</summary>
    internal Action<byte[]>? on_worker;
    /// <summary>Told on the worker whether the transfer succeeded, after the callback is queued.</summary>
    internal Action<bool>? after_worker;
}
