/*
 * Fills the data folder from the installed package, one asset at a time or a whole list of packs.
 * The two list coroutines make the same decision for each name: confine it to the destination
 * folder, keep a good file already there, otherwise write the pack. One reads the package file it
 * opens and closes itself, the other goes through the caller's asset manager. Neither can return a
 * value, so the result arrives through the done callback, which is also called with 0 on the early
 * exits. I/O trouble is mostly logged and shows up as a lower count.
 */
using System.Collections;
using Corvel.Engine;

namespace Corvel;

public static partial class ApkResourceBootstrap
{
    /// <summary>Copies a packaged asset to <paramref name="destPath"/> unless that file exists.</summary>
    public static void CopySingleAssetIfMissing(PackageAssetManager? assetManager, string assetPath, string destPath)
    {
        try
        {
            if (File.Exists(destPath)) return;
            var bytes = ReadAssetBytes(assetManager, assetPath);
            // Nothing is written for a missing or empty asset, so the target still does not exist
            // and CopyPhoneConfig can tell that it has to try its second location.
            if (bytes == null || bytes.Length == 0) return;
            AtomicFile.Write(destPath, bytes);
            EngineLog.Info(LogPrefix + "copied " + assetPath + " -> " + destPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning(LogPrefix + "single copy fail " + assetPath + ": " + ex.Message);
        }
    }

    /// <summary>Puts the packaged configuration into D/phone unless a real one (over 500 bytes) is there.</summary>
    public static void CopyPhoneConfig(PackageAssetManager? assetManager, string dataPath)
    {
        var dir = Path.Combine(dataPath, "phone");
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(LogPrefix + "write fail " + dir + ": " + ex.Message);
            return;
        }
        var target = Path.Combine(dir, "config.cfg");
        if (FileSize(target) > 500) return;
        CopySingleAssetIfMissing(assetManager, "phone/config.cfg", target);
        if (!File.Exists(target)) CopySingleAssetIfMissing(assetManager, ApkResRoot + "/StreamingAssets/phone/config.cfg", target);
    }

    /// <summary>
    /// Copies the packs a list names out of the package file into <paramref name="destDir"/>, handing the
    /// frame loop a turn every <see cref="ExtractYieldEvery"/> entries; <paramref name="done"/> gets the count in place.
    /// </summary>
    public static IEnumerator ExtractBundlesByListAsync(string listAssetPath, string zipPrefix, string destDir, string ext, bool writeAlias, string label, Action<int> done)
    {
        // The folder failure is already logged by TryCreateFolder; done(0) still has to be called
        // so that the waiting caller learns the result.
        if (!TryCreateFolder(destDir)) { done(0); yield break; }
        var apkPath = GetPackageCodePath();
        if (string.IsNullOrEmpty(apkPath) || !File.Exists(apkPath))
        {
            EngineLog.Warning(LogPrefix + "apk path missing: " + apkPath);
            done(0);
            yield break;
        }
        var names = ReadApkFileList(apkPath, PackageAssetManager.AssetsPrefix + listAssetPath, ext);
        // In this log line -1 means that no list could be read, while 0 means a list without
        // usable names.
        EngineLog.Info(LogPrefix + "zip list " + listAssetPath + " names=" + (names?.Count ?? -1));
        if (names == null || names.Count == 0)
        {
            EngineLog.Warning(LogPrefix + "list empty, skip zip walk: " + listAssetPath);
            done(0);
            yield break;
        }
        PackageAssetManager archive;
        // Opening has its own try because C# forbids yield return inside a try that has a catch;
        // the loop below yields, so it can only be guarded by a finally.
        try { archive = PackageAssetManager.Open(apkPath); }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineLog.Warning(LogPrefix + "open ZipFile fail: " + ex.Message);
            done(0);
            yield break;
        }

        var profile = BootstrapProfile.Current;
        int copied = 0, total = names.Count;
        try
        {
            for (int i = 0; i < total; i++)
            {
                var name = names[i];
                var target = ConfinedTarget(destDir, name);
                if (target != null)
                {
                    // A kept pack counts as well, so the total means packs in place, not packs
                    // written: with 10 names, 7 kept, 2 extracted and 1 absent, done gets 9.
                    if (KeepExisting(target, EntrySize(archive, zipPrefix + name), profile))
                    {
                        copied++;
                        if (writeAlias) WritePlainAlias(target);
                    }
                    else if (TryExtractZipEntry(archive, zipPrefix + name, target, writeAlias))
                    {
                        copied++;
                    }
                    else if (archive.Entry(zipPrefix + name) == null)
                    {
                        // Reached only after a failed extraction, to tell a name the package does
                        // not hold from an entry that is there but could not be extracted.
                        EngineLog.Warning(LogPrefix + "listed but not in the package: " + zipPrefix + name);
                    }
                }
                // The last entry always takes a turn, so the status ends at total/total. If
                // ExtractYieldEvery were 8, a list of 20 would yield after 8, 16 and 20. Names
                // rejected by ConfinedTarget count towards these turns too.
                if ((i + 1) % ExtractYieldEvery == 0 || i + 1 == total)
                {
                    if (label.Length > 0) Status = "正在准备" + label + "资源 " + (i + 1) + "/" + total;
                    yield return null;
                }
            }
        }
        finally
        {
            archive.Dispose();
        }
        EngineLog.Info(LogPrefix + "list zip extract " + listAssetPath + " -> " + copied + "/" + total);
        done(copied);
    }

    /// <summary>The same copy through the asset manager, for packs the package-file walk missed.</summary>
    public static IEnumerator CopyAssetListYielding(PackageAssetManager? assetManager, string listAssetPath, string assetDir, string destDir, string ext, bool writeAlias, Action<int> done)
    {
        if (!TryCreateFolder(destDir)) { done(0); yield break; }
        var bytes = ReadAssetBytes(assetManager, listAssetPath);
        if (bytes == null || bytes.Length < PackageList.MinBytes)
        {
            EngineLog.Warning(LogPrefix + "asset list missing: " + listAssetPath);
            done(0);
            yield break;
        }
        var profile = BootstrapProfile.Current;
        int copied = 0, scanned = 0;
        foreach (var line in ParseList(bytes, listAssetPath, ext)!)
        {
            var target = ConfinedTarget(destDir, line);
            if (target != null)
            {
                var assetPath = assetDir + "/" + line;
                // Entry sizes are looked up by the full path inside the package, hence
                // AssetsPrefix; ReadAssetBytes below takes the same path without it.
                if (KeepExisting(target, EntrySize(assetManager, PackageAssetManager.AssetsPrefix + assetPath), profile))
                {
                    copied++;
                    if (writeAlias) WritePlainAlias(target);
                }
                else
                {
                    var pack = ReadAssetBytes(assetManager, assetPath);
                    // A pack is written only if it has at least 8 bytes and the signature.
                    // Anything else leaves the target as it was and is not counted.
                    if (pack != null && pack.Length > 7 && HasKilnFsSignature(pack) && TryWriteAllBytes(target, pack))
                    {
                        copied++;
                        if (writeAlias) WritePlainAlias(target);
                    }
                }
            }
            // Every name is counted here, copied or not, so that a long run of kept packs, whose
            // checks also read files, still hands back frames.
            scanned++;
            if (scanned % ExtractYieldEvery == 0) yield return null;
        }
        EngineLog.Info(LogPrefix + "asset list copy " + listAssetPath + " -> " + copied);
        done(copied);
    }

    /// <summary>
    /// Whether a pack already in place stays. Fixed thresholds keep any file with the signature; package
    /// lists keep it only at its entry's size (a truncated copy is replaced) or when a CDN refresh put it there.
    /// </summary>
    internal static bool KeepExisting(string target, long entrySize, BootstrapProfile profile)
    {
        if (!profile.FromPackageLists) return FileLooksReady(target, 7);
        if (!FileLooksReady(target, 8)) return false;
        // The size comparison comes first because it is cheap, while the record check hashes the
        // whole file. For an entry of 4096 bytes, a 3000-byte file is replaced unless a download
        // record vouches for it; that exception stops the package from overwriting a newer CDN
        // copy of another size.
        return FileSize(target) == entrySize || HasCurrentDownloadRecord(target);
    }

    /// <summary>
    /// An existing folder counts as success, since CreateDirectory accepts it. False means the
    /// warning is already logged and the caller only has to stop.
    /// </summary>
    private static bool TryCreateFolder(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineLog.Warning(LogPrefix + "write fail " + dir + ": " + ex.Message);
            return false;
        }
    }
}
