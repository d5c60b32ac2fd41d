namespace Corvel;

/// <summary>
/// Checks, before start-up writes anything, that the data directory can be created and written: a
/// read-only one would otherwise fail deep inside the first state that saves a file.
/// </summary>
public static class DataFolderCheck
{
    private const string ProbeName = ".corvel-write-check";

    /// <summary>
    /// Null when <paramref name="folder"/> exists (or was created) and takes a file; else a short
    /// line to show, with the system's own <paramref name="reason"/> for the log.
    /// </summary>
    public static string? Problem(string folder, out string reason)
    {
        reason = "";
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ProbeName);
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return $"Cannot write the data folder {folder.TrimEnd('/')}";
        }
    }
}
