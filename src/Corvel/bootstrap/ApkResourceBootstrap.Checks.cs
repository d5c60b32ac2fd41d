using Corvel.Engine;

namespace Corvel;

public static partial class ApkResourceBootstrap
{
    public const string QvldSample = "bHVhX2dhbWVfc2NlbmU=.qvld";
    public const string QvldSmallSample = "bHVh.qvld";
    public const string QvrdSample = "dWljb21wb25lbnQ=.qvrd";

    /// <summary>The file's length; 0 when it does not exist or cannot be examined.</summary>
    public static long FileSize(string path)
    {
        try { return File.Exists(path) ? new FileInfo(path).Length : 0; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return 0; }
    }

    /// <summary>Whether the bytes begin with the asset-bundle signature.</summary>
    public static bool HasKilnFsSignature(byte[]? bytes) => bytes != null && BundleFormat.HasSignature(bytes);

    /// <summary>The file exists, holds at least <paramref name="minBytes"/> bytes and begins with the bundle signature.</summary>
    public static bool FileLooksReady(string path, long minBytes)
    {
        try
        {
            if (!File.Exists(path)) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length < minBytes) return false;
            var head = new byte[8];
            if (stream.ReadAtLeast(head, 8, throwOnEndOfStream: false) != 8) return false;
            return HasKilnFsSignature(head);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Files directly in D/subDir whose name ends with <paramref name="ext"/> (any case); 0 without the folder.</summary>
    public static int CountBundleFiles(string dataPath, string subDir, string ext)
    {
        try
        {
            var dir = Path.Combine(dataPath, subDir);
            if (!Directory.Exists(dir)) return 0;
            return Directory.EnumerateFiles(dir).Count(f => f.EndsWith(ext, StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
    }

    public static bool IsValidQvldSample(string dataPath) =>
        FileLooksReady(Path.Combine(dataPath, "ldata", QvldSample), MinRdataSampleBytes)
        && FileLooksReady(Path.Combine(dataPath, "ldata", QvldSmallSample), 7);

    public static bool IsValidRdataSample(string dataPath) =>
        FileLooksReady(Path.Combine(dataPath, "rdata", QvrdSample), MinRdataSampleBytes);

    /// <summary>True unless the version list and a large enough "kilnbundle_main.qvdb" are in D/patchs.</summary>
    public static bool NeedsPatchBootstrap(string dataPath, long minBytes = MinKilnBundleMainBytes)
    {
        var dir = Path.Combine(dataPath, ApkPatchRoot);
        var main = Path.Combine(dir, "kilnbundle_main.qvdb");
        if (File.Exists(Path.Combine(dir, "pack_version.xml")) && File.Exists(main)) return FileSize(main) < minBytes;
        return true;
    }

    /// <summary>
    /// <see cref="Util.DataPath"/>, or the bootstrap's own folder below the persistent data directory;
    /// null when there is neither.
    /// </summary>
    public static string? ResolveDataPath()
    {
        try
        {
            var path = Util.DataPath;
            if (!string.IsNullOrEmpty(path)) return path;
        }
        catch (Exception ex)
        {
            EngineLog.Warning(LogPrefix + "Util.DataPath unavailable: " + ex.Message);
        }
        var persistent = AppPlatform.PersistentDataPath;
        if (string.IsNullOrEmpty(persistent)) return null;
        var fallback = Path.Combine(persistent, "corvel");
        if (!fallback.EndsWith('/') && !fallback.EndsWith('\\')) fallback += "/";
        try { Directory.CreateDirectory(fallback); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(LogPrefix + "write fail " + fallback + ": " + ex.Message);
        }
        return fallback;
    }

    /// <summary>Deletes D/name when it exists; errors are ignored.</summary>
    public static void TryDeleteMarker(string dataPath, string name)
    {
        try
        {
            var path = Path.Combine(dataPath, name);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>Writes the bytes through a temporary file and a rename; false (and a warning) on error.</summary>
    public static bool TryWriteAllBytes(string path, byte[] bytes)
    {
        try
        {
            RemoveDatabaseSidecars(path);
            AtomicFile.Write(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning(LogPrefix + "write fail " + path + ": " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// A replaced SQLite file must not meet the journal of the file it replaces: the "-wal" and "-shm"
    /// files beside a pack database are removed before a new one is put in place.
    /// </summary>
    internal static void RemoveDatabaseSidecars(string path)
    {
        if (!path.EndsWith(".qvdb", StringComparison.OrdinalIgnoreCase)) return;
        Sqlite3tool.RemoveJournals(path);
    }

    /// <summary>Copies a ".qvrd" pack to its plain name (the Base64 stem decoded) in the same folder.</summary>
    public static void WritePlainAlias(string bundlePath)
    {
        try
        {
            var name = Path.GetFileName(bundlePath);
            if (!name.EndsWith(".qvrd", StringComparison.OrdinalIgnoreCase)) return;
            var stem = name[..^5];
            if (stem.Length == 0) return;
            var plain = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(stem)) + ".qvrd";
            if (plain == name) return;
            var dir = Path.GetDirectoryName(bundlePath) ?? ".";
            var target = ConfinedPath.Join(dir + "/", plain);
            if (target.Replace('\\', '/').Contains('/', StringComparison.Ordinal)
                && Path.GetDirectoryName(Path.GetFullPath(target)) != Path.GetFullPath(dir))
                throw new UnsafePathException(plain, "the plain name leaves the pack's folder");
            var temp = AtomicFile.TempNameFor(target);
            try
            {
                File.Copy(bundlePath, temp, overwrite: true);
                AtomicFile.Commit(temp, target);
            }
            catch
            {
                AtomicFile.TryDelete(temp);
                throw;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning(LogPrefix + "plain alias skip " + bundlePath + ": " + ex.Message);
        }
    }
}
