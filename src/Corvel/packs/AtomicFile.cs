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
        Hold(temp);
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
        finally
        {
            Release(temp);
        }
    }

    /// <summary>Moves an already written temporary file into place.</summary>
    public static void Commit(string temp, string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        try { File.Move(temp, path, overwrite: true); }
        finally { Release(temp); }
    }

    /// <summary>"." + this process's id + ".": the part every temporary name of the process shares.</summary>
    private static readonly string s_process_infix = "." + Environment.ProcessId + ".";

    /// <summary>A fresh temporary name next to <paramref name="path"/>.</summary>
    /// <remarks>The name counts as in use until it is committed, deleted or released: sweeps pass it by.</remarks>
    public static string TempNameFor(string path)
    {
        var temp = string.Concat(path, s_process_infix, Random.Shared.NextInt64(1L << 32).ToString("x8", System.Globalization.CultureInfo.InvariantCulture), TempSuffix);
        Hold(temp);
        return temp;
    }

    public static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        finally { Release(path); }
    }

    /// <summary>Ends the use of a temporary name whose file was moved away by its writer.</summary>
    public static void Release(string temp)
    {
        // The full name is made outside the lock: every transfer thread takes it twice per file.
        var full = Path.GetFullPath(temp);
        lock (s_in_use)
        {
            if (s_in_use.TryGetValue(full, out var holds) && holds > 1) s_in_use[full] = holds - 1;
            else s_in_use.Remove(full);
        }
    }

    /// <summary>
    /// Deletes the temporary files in <paramref name="directory"/> itself (not below it) that no writer
    /// of this process is using: leftovers of a run killed mid-write, never read again. Returns how many went.
    /// </summary>
    public static int RemoveStale(string directory)
    {
        var removed = 0;
        try
        {
            if (!Directory.Exists(directory)) return 0;
            foreach (var file in Directory.EnumerateFiles(directory, "*" + TempSuffix).ToList())
            {
                if (!file.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
                var full = Path.GetFullPath(file);
                lock (s_in_use) if (s_in_use.ContainsKey(full)) continue;
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>Full paths of the temporary files this process is writing or keeping now, with how many holds each has.</summary>
    private static readonly Dictionary<string, int> s_in_use = new(StringComparer.Ordinal);

    /// <summary>Holds a temporary name once more (a written file kept for later): it stays in use until released as often as held.</summary>
    internal static void Hold(string temp)
    {
        var full = Path.GetFullPath(temp);
        lock (s_in_use) s_in_use[full] = s_in_use.GetValueOrDefault(full) + 1;
    }
}
