/*
 * Prepares the data folder at launch by combining what is on disk, what the package holds and what
 * the CDN offers. EnsureClientResources works out what is missing, and the full preparation lays
 * down package files before the CDN refreshes that may replace them. Sub-steps are yielded as
 * enumerators and report through captured locals, so whoever steps this must run each one to its
 * end before resuming. The done marker carries the outcome over to the next launch, and
 * s_critical_qvlds passes the chosen script packs to the refresh methods.
 */
using System.Collections;
using Corvel.Engine;

namespace Corvel;

public static partial class ApkResourceBootstrap
{
    /// <summary>
    /// The bootstrap, a task stepped once per frame; the start task waits for its end. It chooses one
    /// of three paths: the hot refresh (everything in place: conditional CDN requests only), the
    /// CDN-only refresh (only the done marker missing) or the full preparation out of the package.
    /// In development mode it does nothing.
    /// </summary>
    public static IEnumerator EnsureClientResources()
    {
        if (BootstrapContext.Current.DebugMode)
        {
            ResetSplash();
            yield break;
        }
        ForgetResolvedSettings();
        var dataPath = ResolveDataPath();
        if (string.IsNullOrEmpty(dataPath))
        {
            EngineLog.Warning(LogPrefix + "dataPath empty, skip");
            ResetSplash();
            yield break;
        }
        foreach (var marker in RetiredMarkers) TryDeleteMarker(dataPath, marker);
        // Has to stay ahead of every copy and download: files are picked by suffix alone, so a
        // temporary still being written would be deleted too.
        RemoveStaleTemporaries(dataPath);
        DownloadProgress = -1f;
        Status = "正在检查本地资源…";
        ShowSplash = true;

        var profile = BootstrapProfile.Current;
        // Only list-based profiles need the package to work out what is missing, so the others
        // open it later, and only for the full preparation. The finally below closes it on every
        // exit, yield break included.
        var package = profile.FromPackageLists ? OpenPackageQuietly() : null;
        try
        {
            var needs = BootstrapNeeds.Compute(dataPath, profile, package);
            // Must precede the next line, because CriticalFilesPresent reads this field; the later
            // script pack refreshes use it as well.
            if (profile.CriticalFromPackageList) s_critical_qvlds = needs.ListedLdata;
            var needForceCdn = !(File.Exists(Path.Combine(dataPath, DoneMarker)) && CriticalFilesPresent(dataPath));

            if (!needs.Patchs && !needs.Ldata && !needs.Rdata && File.Exists(Path.Combine(dataPath, DoneMarker)))
            {
                ShowSplash = true;
                EngineLog.Info(LogPrefix + "play_v10 hot-refresh CDN index+critical");
                yield return HotRefresh(dataPath);
                EngineLog.Info(LogPrefix + "play_v10 hot-refresh done");
                ResetSplash();
                yield break;
            }

            EngineLog.Info(LogPrefix + "play_v10 needPatchs=" + Flag(needs.Patchs) + " needLdata=" + Flag(needs.Ldata)
                           + " needRdata=" + Flag(needs.Rdata) + " needForceCdn=" + Flag(needForceCdn));

            // With all three needs false, the branch above has already taken every launch that has
            // a marker, so here the marker is missing and needForceCdn is true.
            if (needForceCdn && !needs.Patchs && !needs.Ldata && !needs.Rdata)
            {
                yield return ForceCdnPhoneArt(dataPath);
                yield return ForceCdnKilnresIndex(dataPath);
                yield return ForceCdnCriticalQvlds(dataPath);
                // Refresh discards the result of each file, so the marker is written even if
                // downloads failed; the next launch can then take the hot refresh, which requests
                // the files again.
                WriteDoneMarker(dataPath);
                ResetSplash();
                EngineLog.Info(LogPrefix + "play_v10 force-cdn-only done");
                yield break;
            }

            // Reuses the manager opened for the needs, or opens one now. It is stored back in
            // package below so that the finally disposes of it in both cases.
            var assetManager = package ?? GetAssetManager();
            if (assetManager == null)
            {
                EngineLog.Error(LogPrefix + "AssetManager unavailable");
                ResetSplash();
                yield break;
            }
            package = assetManager;

            if (needs.Patchs) yield return PreparePatchs(assetManager, dataPath, profile);
            yield return CopyStreamingAssets(assetManager, dataPath);
            CopyPhoneConfig(assetManager, dataPath);
            // Runs after CopyPhoneConfig, which creates D/phone, and before the CDN refresh, so
            // the packaged pictures are in place if that refresh fails.
            if (profile.FromPackageLists) CopyPackagedPhoneArt(assetManager, dataPath);
            yield return ForceCdnPhoneArt(dataPath);
            // The picture refresh may leave the progress at 1, and the package copies below report
            // only through Status, so the value goes back to the one set at the start.
            DownloadProgress = -1f;

            if (needs.Ldata)
            {
                Status = "首次启动，正在准备脚本资源…";
                var ldata = Path.Combine(dataPath, "ldata");
                var got = 0;
                yield return ExtractBundlesByListAsync(LdataListAsset, ApkZipLdataPrefix, ldata, ".qvld", false, "脚本", c => got = c);
                // List-based profiles expect every listed pack, the others a fixed minimum. With
                // 40 listed and 38 in place, the asset manager pass runs.
                var enough = profile.FromPackageLists ? needs.ListedLdata.Count : profile.MinLdataFiles;
                if (got < enough)
                {
                    var extra = 0;
                    yield return CopyAssetListYielding(assetManager, LdataListAsset, ApkResRoot + "/ldata", ldata, ".qvld", false, c => extra = c);
                    // Counted afresh from the folder, because extra includes packs kept from the
                    // first pass: adding 40 to the earlier 38 would count most of them twice.
                    got = CountBundleFiles(dataPath, "ldata", ".qvld");
                    EngineLog.Info(LogPrefix + "ldata asset-manager fallback extra=" + extra);
                }
                EngineLog.Info(LogPrefix + "ldata from APK count=" + got);
            }
            if (needs.Rdata)
            {
                Status = "首次启动，正在准备界面资源…";
                var got = 0;
                yield return ExtractBundlesByListAsync(RdataListAsset, ApkZipRdataPrefix, Path.Combine(dataPath, "rdata"), ".qvrd", true, "界面", c => got = c);
                EngineLog.Info(LogPrefix + "rdata from APK count=" + got);
            }

            // Written before the last refresh, so a launch interrupted during those downloads does
            // not lose the marker for the package work already done.
            WriteDoneMarker(dataPath);
            yield return ForceCdnCriticalQvlds(dataPath);
            ResetSplash();
            EngineLog.Info(LogPrefix + "play_v10 done (androidbundle=边玩边下)");
            yield return null;
        }
        finally
        {
            package?.Dispose();
        }
    }

    /// <summary>The packaged pack files into D/patchs; with fixed thresholds, a short packaged set is fetched from the CDN.</summary>
    private static IEnumerator PreparePatchs(PackageAssetManager assetManager, string dataPath, BootstrapProfile profile)
    {
        var dir = Path.Combine(dataPath, ApkPatchRoot);
        if (!TryCreateFolder(dir)) yield break;
        var main = Path.Combine(dir, "kilnbundle_main.qvdb");
        if (profile.FromPackageLists)
        {
            // Only what is missing: files already here may be newer than the package's.
            foreach (var name in BootstrapNeeds.PackagedPatchNames(assetManager))
            {
                var target = Path.Combine(dir, name);
                // Any non-empty file stays; an empty one counts as missing and is written again.
                if (FileSize(target) > 0) continue;
                var bytes = ReadAssetBytes(assetManager, ApkPatchRoot + "/" + name);
                if (bytes is { Length: > 0 }) TryWriteAllBytes(target, bytes);
            }
        }
        else
        {
            var packaged = ReadAssetBytes(assetManager, ApkPatchRoot + "/kilnbundle_main.qvdb");
            // The main database stands for the whole set: if the packaged one is too small, none
            // of the packaged files is copied at this point. If it is large enough, all are
            // written, even over files already present.
            if (packaged != null && packaged.Length >= profile.MinKilnBundleMainBytes)
            {
                foreach (var name in PatchFiles)
                {
                    var bytes = ReadAssetBytes(assetManager, ApkPatchRoot + "/" + name);
                    if (bytes is { Length: > 0 }) TryWriteAllBytes(Path.Combine(dir, name), bytes);
                }
            }
            // Checks the file on disk, not the packaged bytes, so it also catches a failed write,
            // and a large enough file from an earlier run avoids the downloads.
            if (FileSize(main) < profile.MinKilnBundleMainBytes)
            {
                var baseUrl = ResolveCdnBaseUrl();
                foreach (var name in PatchFiles)
                {
                    var target = Path.Combine(dir, name);
                    var ok = false;
                    yield return DownloadFile(baseUrl + CdnPatchDir + name + "?v=" + Ticks(), target, r => ok = r, 0, 1);
                    if (ok) continue;
                    // This file could not be fetched, so its packaged copy is used after all, even
                    // though the packaged set was judged too small.
                    var bytes = ReadAssetBytes(assetManager, ApkPatchRoot + "/" + name);
                    if (bytes is { Length: > 0 }) TryWriteAllBytes(target, bytes);
                }
            }
        }
        // Comes last in both branches, so that the CDN's index files replace the packaged ones
        // just written and not the other way round.
        yield return ForceCdnKilnresIndex(dataPath);
        EngineLog.Info(LogPrefix + "patch ready kilnbundle_main=" + FileSize(main));
    }

    /// <summary>The login pictures of the package, for a client that cannot reach the CDN on its first launch.</summary>
    private static void CopyPackagedPhoneArt(PackageAssetManager assetManager, string dataPath)
    {
        foreach (var name in PhoneArtFiles)
        {
            // Names the package lacks are passed over. The others are copied only where D/phone
            // has no such file, so a picture fetched earlier is not overwritten.
            if (assetManager.Entry(PackageAssetManager.AssetsPrefix + "phone/" + name) == null) continue;
            CopySingleAssetIfMissing(assetManager, "phone/" + name, Path.Combine(dataPath, "phone", name));
        }
    }

    private static bool CriticalFilesPresent(string dataPath)
    {
        if (!File.Exists(Path.Combine(dataPath, "phone", "login.jpg")) || !File.Exists(Path.Combine(dataPath, "phone", "login_logo.png"))) return false;
        // The two fixed names apply only while no profile has set the list. If the list is empty,
        // All returns true and the two pictures alone decide.
        IEnumerable<string> packs = s_critical_qvlds ?? ["bHVhX3V0aWxz.qvld", "bHVhX2dhbWVfY29tbW9u.qvld"];
        return packs.All(name => File.Exists(Path.Combine(dataPath, "ldata", name)));
    }

    /// <summary>
    /// EnsureClientResources tests only that the marker exists and does not read the time in it. A
    /// failed write is not fatal: without a marker, the next launch refreshes from the CDN again.
    /// </summary>
    private static void WriteDoneMarker(string dataPath)
    {
        var path = Path.Combine(dataPath, DoneMarker);
        try
        {
            AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", System.Globalization.CultureInfo.InvariantCulture)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(LogPrefix + "marker write fail: " + ex.Message);
        }
    }

    /// <summary>
    /// Null is a normal result here: the needs are then computed without a package.
    /// </summary>
    private static PackageAssetManager? OpenPackageQuietly()
    {
        var path = GetPackageCodePath();
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            EngineLog.Info(LogPrefix + "no package at " + path + ": the CDN alone fills the data folder");
            return null;
        }
        return GetAssetManager();
    }

    /// <summary>
    /// Temporary files in the folders the bootstrap fills belong to an earlier run that was killed
    /// mid-write (nothing of this run has written yet): they are removed.
    /// </summary>
    private static void RemoveStaleTemporaries(string dataPath)
    {
        var removed = 0;
        foreach (var folder in new[] { "", ApkPatchRoot, "ldata", "rdata", "phone" })
        {
            // One try per folder, so an unreadable folder does not keep the others from being
            // cleaned.
            try
            {
                var dir = Path.Combine(dataPath, folder);
                if (!Directory.Exists(dir)) continue;
                // ToList takes the names before anything is deleted, so the deletions do not
                // disturb the enumeration. Subfolders are not searched.
                foreach (var file in Directory.EnumerateFiles(dir).ToList())
                {
                    if (!file.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal) && !file.EndsWith(CdnFetch.TempSuffix, StringComparison.Ordinal)) continue;
                    AtomicFile.TryDelete(file);
                    removed++;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0) EngineLog.Info(LogPrefix + "removed " + removed + " temporary file(s) of an interrupted run");
    }

    private static string Flag(bool value) => value ? "True" : "False";
}
