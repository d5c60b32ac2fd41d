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
    /// <summary>Estimated size in KB.</summary>
    public int file_size;
    /// <summary>A retry with a fresh query has been made after a digest mismatch.</summary>
    public bool random_state;
    /// <summary>The next attempt is a retry.</summary>
    public bool download_again;
}
