namespace Corvel;

/// <summary>
/// Writes a file so that no reader ever sees it half-written: the bytes go to a temporary name in
/// the same directory and the temporary file is moved over the target. A killed process never
/// leaves a partial file under the final name.
/// </summary>
public static class AtomicFile
{
    public const string TempSuffix = ".corveltmp";

    /// <param name="durable">Also wait for the disk before the move (for files that cannot be fetched again).</param>
    public static void Write(string path, ReadOnlySpan<byte> content, bool durable = false)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        var temp = path + "." + Environment.ProcessId + "." + Environment.CurrentManagedThreadId + TempSuffix;
        try
        {
            // Unbuffered: the bytes are whole already, and a write buffer per file is garbage the size of a file.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: durable);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Moves an already written temporary file into place.</summary>
    public static void Commit(string temp, string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>A fresh temporary name next to <paramref name="path"/>.</summary>
    public static string TempNameFor(string path) =>
        path + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + TempSuffix;

    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
