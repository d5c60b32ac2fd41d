namespace Corvel;

/// <summary>One pending update download.</summary>
public sealed class UpdateInfo
{
    /// <summary>Full address including the "?v=" query.</summary>
    public string http_str = "";
    /// <summary>Local target path.</summary>
    public string file_path = "";
    /// <summary>Legacy fetch handle (unused by this client: one HTTP client serves every kind).</summary>
    public TransferHandle? www;
    /// <summary>The running request.</summary>
    public TransferHandle? request;
    public ResourceLoadCallbackFunc? func;
    /// <summary>
    /// The file half of <see cref="func"/>, safe on a transfer thread: verifies the bytes (given with
    /// their digest text when the transfer computed it as they arrived) and puts the file in place,
    /// returning the row to record (none when the check failed). The row is recorded on the main
    /// thread by <see cref="record"/>.
    /// </summary>
    public Func<byte[], string?, DbFileInfo?>? store;
    /// <summary>
    /// Where the body may be written as it arrives (beside it, under a temporary name), for files stored
    /// as received; none when the bytes must be changed first (compressed packs).
    /// </summary>
    public string? stream_target;
    /// <summary>
    /// The file half for a body already written beside <see cref="stream_target"/>: given the temporary
    /// file and its digest text, checks it and moves it into place, returning the row to record (none
    /// when the check failed; the temporary file is then removed). Safe on a transfer thread.
    /// </summary>
    public Func<string, string?, DbFileInfo?>? store_staged;
    /// <summary>Queues the row of a stored file for recording on the main thread.</summary>
    public Action<DbFileInfo>? record;
    /// <summary>Estimated size in KB.</summary>
    public int file_size;
    /// <summary>A retry with a fresh query has been made after a digest mismatch.</summary>
    public bool random_state;
    /// <summary>The next attempt is a retry.</summary>
    public bool download_again;
    /// <summary>The last attempt's transfer failed (as opposed to a digest mismatch): the retry waits for the update's retry round.</summary>
    public bool failed_transfer;
    /// <summary>Exact length of the body, from the head list; -1 when not known (compressed packs).</summary>
    public long expected_length = -1;
    /// <summary>Ceiling of a body of unknown length, bytes; 0 for the default.</summary>
    public long max_bytes;
    /// <summary>A transfer of this file begun before the list was made, taken instead of a request when the entry starts (chained starts).</summary>
    public EarlyDownload? early;
}
