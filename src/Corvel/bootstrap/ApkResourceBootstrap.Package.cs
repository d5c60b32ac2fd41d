using System.IO.Compression;
using Corvel.Engine;

namespace Corvel;

public static partial class ApkResourceBootstrap
{
    /// <summary>The installed package opened as the bootstrap's asset manager, or null (logged) when it cannot be opened.</summary>
    public static PackageAssetManager? GetAssetManager()
    {
        var path = GetPackageCodePath();
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            return PackageAssetManager.Open(path);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Error(LogPrefix + "getAssets failed: " + path + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The file path of the installed package: the desktop package in the application folder.</summary>
    public static string? GetPackageCodePath()
    {
        try
        {
            var app = AppPlatform.ApplicationDataPath;
            if (string.IsNullOrEmpty(app)) return null;
            return app.TrimEnd('/', '\\') + "/" + DesktopPackageName;
        }
        catch (Exception ex)
        {
            EngineLog.Warning(LogPrefix + "getPackageCodePath fail: " + ex.Message);
            return null;
        }
    }

    /// <summary>The bytes of a packaged asset (relative to "assets/"), or null with a warning.</summary>
    public static byte[]? ReadAssetBytes(PackageAssetManager? assetManager, string assetPath)
    {
        try
        {
            if (assetManager == null) throw new IOException("no package");
            return assetManager.ReadAsset(assetPath) ?? throw new FileNotFoundException("no such asset");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Warning(LogPrefix + "open asset fail " + assetPath + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The bytes of one entry (full name) of the package file, or null.</summary>
    public static byte[]? ReadApkZipEntryBytes(string apkPath, string entryName)
    {
        try
        {
            using var package = PackageAssetManager.Open(apkPath);
            return package.ReadEntry(entryName);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning(LogPrefix + "ReadApkZipEntryBytes fail " + entryName + ": " + ex.Message);
            return null;
        }
    }

    /// <summary>The counted names of a pack list entry of the package file, or null when it is missing or too short.</summary>
    public static List<string>? ReadApkFileList(string apkPath, string entryName, string ext)
    {
        var bytes = ReadApkZipEntryBytes(apkPath, entryName);
        return ParseList(bytes, entryName, ext);
    }

    /// <summary>A pack list from its bytes; null when missing or shorter than 4 bytes. Refused names are logged.</summary>
    internal static List<string>? ParseList(byte[]? bytes, string listName, string ext)
    {
        if (bytes == null || bytes.Length < PackageList.MinBytes) return null;
        var refused = new List<string>();
        var names = PackageList.Parse(bytes, ext, refused);
        foreach (var name in refused) EngineLog.Warning(LogPrefix + "list name refused " + listName + ": " + name);
        return names;
    }

    /// <summary>
    /// Copies one pack entry of an open package to <paramref name="destPath"/>: streamed to a temporary
    /// file, checked for the bundle signature and the entry's full length, then moved into place.
    /// </summary>
    public static bool TryExtractZipEntry(PackageAssetManager zipFile, string entryName, string destPath, bool writeAlias)
    {
        string? temp = null;
        try
        {
            var entry = zipFile.Entry(entryName);
            if (entry == null || entry.Length < 8) return false;
            using (var stream = entry.Open())
            {
                var head = new byte[8];
                if (stream.ReadAtLeast(head, 8, throwOnEndOfStream: false) != 8 || !HasKilnFsSignature(head)) return false;
                var dir = Path.GetDirectoryName(Path.GetFullPath(destPath));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                temp = AtomicFile.TempNameFor(destPath);
                using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 65536))
                {
                    output.Write(head);
                    stream.CopyTo(output, 65536);
                    if (output.Length != entry.Length) throw new InvalidDataException("entry holds " + output.Length + " of " + entry.Length + " bytes");
                }
            }
            AtomicFile.Commit(temp, destPath);
            temp = null;
            if (writeAlias) WritePlainAlias(destPath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning(LogPrefix + "entry fail " + entryName + ": " + ex.Message);
            return false;
        }
        finally
        {
            if (temp != null) AtomicFile.TryDelete(temp);
        }
    }

    /// <summary>The size of a package entry, or -1 when it is missing.</summary>
    internal static long EntrySize(PackageAssetManager? package, string entryName) => package?.Entry(entryName)?.Length ?? -1;

    /// <summary>A stored name joined to its folder; null (and a warning) when it would leave the folder.</summary>
    internal static string? ConfinedTarget(string destDir, string name)
    {
        try
        {
            if (!PackageList.IsSafe(name)) throw new UnsafePathException(name, "it leaves its folder");
            return ConfinedPath.Join(destDir.TrimEnd('/', '\\') + "/", name);
        }
        catch (UnsafePathException ex)
        {
            EngineLog.Warning(LogPrefix + "refused " + name + ": " + ex.Message);
            return null;
        }
    }
}
