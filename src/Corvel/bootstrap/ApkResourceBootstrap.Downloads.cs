using System.Collections;
using System.Security.Cryptography;
using Corvel.Engine;

namespace Corvel;

public static partial class ApkResourceBootstrap
{
    /// <summary>One file of a refresh batch: the CDN address (with or without "?v="), the local file and an optional MD5 it must have.</summary>
    public sealed record DownloadItem(string Url, string DestPath, string? ExpectedMd5 = null)
    {
        public string Name => Path.GetFileName(DestPath);
    }

    /// <summary>Base64 of the SHA-256 digest of the file; errors (a missing file included) propagate.</summary>
    public static string DownloadHash(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 65536, FileOptions.SequentialScan);
        return Convert.ToBase64String(SHA256.HashData(stream));
    }

    /// <summary>The file's cache record when it still describes the file and the address; otherwise null.</summary>
    public static DownloadCache? ReadDownloadCache(string url, string path)
    {
        var record = ReadDownloadCache(url, path, out var warning);
        if (warning != null) EngineLog.Warning(warning);
        return record;
    }

    /// <summary>The same check off the main thread: a warning line is handed back instead of logged.</summary>
    internal static DownloadCache? ReadDownloadCache(string url, string path, out string? warning)
    {
        warning = null;
        try
        {
            var record = ReadRecord(path);
            if (record == null || record.url != url) return null;
            return record;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException)
        {
            warning = LogPrefix + "cache check: " + ex.Message;
            return null;
        }
    }

    /// <summary>Whether the file carries a record of a CDN download that still matches its bytes.</summary>
    internal static bool HasCurrentDownloadRecord(string path)
    {
        try { return ReadRecord(path) != null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or ArgumentException) { return false; }
    }

    private static DownloadCache? ReadRecord(string path)
    {
        var recordPath = path + DownloadCache.Suffix;
        if (!File.Exists(path) || !File.Exists(recordPath)) return null;
        var record = DownloadCache.Parse(File.ReadAllBytes(recordPath));
        if (record.etag.Length == 0 && record.modified.Length == 0) return null;
        if (record.hash == DownloadHash(path)) return record;
        // A pack database is written by the update manager after its download (rows of installed
        // files): its record keeps naming the CDN copy it started from.
        return path.EndsWith(".qvdb", StringComparison.OrdinalIgnoreCase) ? record : null;
    }

    /// <summary>The address without its "?v=" query.</summary>
    public static string CutVersionQuery(string url)
    {
        var at = url.IndexOf("?v=", StringComparison.Ordinal);
        return at >= 0 ? url[..at] : url;
    }

    /// <summary>The current UTC time as 100-nanosecond ticks, the "?v=" value of bootstrap requests.</summary>
    public static string Ticks() => DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static IEnumerator DownloadFile(string url, string destPath, Action<bool> done, int fileIndex, int fileCount) =>
        DownloadFile(url, destPath, FileDownloadTimeoutSec, done, fileIndex, fileCount);

    /// <summary>
    /// Brings one file in step with the CDN: a conditional request when a valid record exists, a full
    /// download otherwise. <paramref name="done"/> gets true when the file holds the current content.
    /// </summary>
    public static IEnumerator DownloadFile(string url, string destPath, int timeoutSec, Action<bool> done, int fileIndex, int fileCount)
    {
        var batch = DownloadBatch([new DownloadItem(url, destPath)], timeoutSec, "", "", (_, ok) => done(ok), fileIndex, fileCount);
        while (batch.MoveNext()) yield return batch.Current;
    }

    /// <summary>
    /// Downloads a batch, at most <see cref="ParallelDownloads"/> at once, within one overall deadline
    /// (<see cref="BatchDeadlineSec"/>); what is still in flight then is given up and reported failed.
    /// The progress is (finished + partial) over the batch and never decreases.
    /// </summary>
    public static IEnumerator DownloadBatch(IReadOnlyList<DownloadItem> items, int timeoutSec, string statusPrefix, string logPrefix,
        Action<DownloadItem, bool> done, int offset = 0, int batchSize = 0) =>
        DownloadBatch(items, timeoutSec, statusPrefix, logPrefix, done, offset, batchSize, null);

    private static IEnumerator DownloadBatch(IReadOnlyList<DownloadItem> items, int timeoutSec, string statusPrefix, string logPrefix,
        Action<DownloadItem, bool> done, int offset, int batchSize, EarlyFetches? early)
    {
        var n = batchSize > 0 ? batchSize : items.Count;
        if (items.Count == 0) yield break;
        DownloadProgress = offset / (float)n;
        using var abort = new CancellationTokenSource();
        var started = DateTime.UtcNow;
        var pending = new Queue<DownloadItem>(items);
        var running = new List<(DownloadItem item, CdnFetch fetch)>();
        var finished = 0;
        var deadline = TimeSpan.FromSeconds(Math.Max(1, BatchDeadlineSec));
        try
        {
            while (pending.Count > 0 || running.Count > 0)
            {
                var left = deadline - (DateTime.UtcNow - started);
                while (pending.Count > 0 && running.Count < ParallelDownloads)
                {
                    var item = pending.Dequeue();
                    if (left <= TimeSpan.Zero)
                    {
                        EngineLog.Warning(LogPrefix + "download fail " + CutVersionQuery(item.Url) + " err=batch deadline passed");
                        Report(item, false);
                        continue;
                    }
                    var adopted = early?.Adopt(item, abort.Token);
                    if (adopted != null)
                    {
                        running.Add((item, adopted));
                        continue;
                    }
                    var url = CutVersionQuery(item.Url);
                    var fetch = new CdnFetch
                    {
                        Url = url,
                        DestPath = item.DestPath,
                        TimeoutSec = (int)Math.Ceiling(Math.Min(timeoutSec, left.TotalSeconds)),
                        ExpectedMd5 = item.ExpectedMd5,
                    };
                    fetch.Start(abort.Token);
                    running.Add((item, fetch));
                }
                if (statusPrefix.Length > 0) Status = statusPrefix + Math.Min(finished + 1, n) + "/" + n;
                for (int i = running.Count - 1; i >= 0; i--)
                {
                    var (item, fetch) = running[i];
                    if (!fetch.Completed) continue;
                    running.RemoveAt(i);
                    fetch.FlushLogs();
                    Report(item, fetch.Result);
                }
                var partial = running.Sum(r => r.fetch.Progress);
                DownloadProgress = Math.Max(DownloadProgress, Math.Min(1f, (offset + finished + partial) / n));
                if (running.Count == 0 && pending.Count == 0) break;
                if (DateTime.UtcNow - started > deadline + TimeSpan.FromSeconds(5)) abort.Cancel();
                yield return null;
            }
        }
        finally
        {
            abort.Cancel();
        }
        DownloadProgress = Math.Max(DownloadProgress, Math.Min(1f, (offset + finished) / (float)n));

        void Report(DownloadItem item, bool ok)
        {
            finished++;
            if (logPrefix.Length > 0) EngineLog.Info(logPrefix + item.Name + " ok=" + (ok ? "True" : "False") + " size=" + FileSize(item.DestPath));
            done(item, ok);
        }
    }

    /// <summary>Refreshes the login pictures and the configuration in D/phone.</summary>
    public static IEnumerator ForceCdnPhoneArt(string dataPath) =>
        Refresh(dataPath, "phone", "phone/", PhoneArtFiles, "正在检查登录资源 ", LogPrefix + "force CDN phone/");

    /// <summary>
    /// The three refreshes of a launch with everything in place, as <see cref="ForceCdnPhoneArt"/>,
    /// <see cref="ForceCdnKilnresIndex"/> and <see cref="ForceCdnCriticalQvlds"/> one after the other,
    /// with the version list and the script packs requested while the login pictures are: each file is
    /// stored, checked and logged as in the plain order, and the head still waits for the version list's digest.
    /// </summary>
    public static IEnumerator HotRefresh(string dataPath)
    {
        using var early = new EarlyFetches();
        early.Start(RefreshItems(dataPath, ApkPatchRoot, CdnPatchDir, KilnresIndexFiles.Take(1).ToArray(), null, quiet: true), FileDownloadTimeoutSec);
        early.Start(RefreshItems(dataPath, "ldata", LdataCdnPrefix, s_critical_qvlds ?? CriticalQvlds, null, quiet: true), FileDownloadTimeoutSec);
        yield return Refresh(dataPath, "phone", "phone/", PhoneArtFiles, "正在检查登录资源 ", LogPrefix + "force CDN phone/");
        yield return ForceCdnKilnresIndex(dataPath, early);
        yield return Refresh(dataPath, "ldata", LdataCdnPrefix, s_critical_qvlds ?? CriticalQvlds, "正在检查游戏更新 ", LogPrefix + "force CDN qvld ", early: early);
    }

    /// <summary>Refreshes the version list and the raw-asset pack index in D/patchs; the head must match the version list.</summary>
    public static IEnumerator ForceCdnKilnresIndex(string dataPath) => ForceCdnKilnresIndex(dataPath, null);

    private static IEnumerator ForceCdnKilnresIndex(string dataPath, EarlyFetches? early)
    {
        var list = KilnresIndexFiles.Take(1).ToArray();
        var rest = KilnresIndexFiles.Skip(1).ToArray();
        var first = Refresh(dataPath, ApkPatchRoot, CdnPatchDir, list, "正在检查更新索引 ", LogPrefix + "force CDN patch ", 0, KilnresIndexFiles.Length, early: early);
        while (first.MoveNext()) yield return first.Current;
        var digests = PackVersionDigests(Path.Combine(dataPath, ApkPatchRoot, "pack_version.xml"));
        var second = Refresh(dataPath, ApkPatchRoot, CdnPatchDir, rest, "正在检查更新索引 ", LogPrefix + "force CDN patch ", 1, KilnresIndexFiles.Length,
            name => name == "kilnres_head.dwelk" && digests.TryGetValue("kilnres", out var md5) ? md5 : null, early);
        while (second.MoveNext()) yield return second.Current;
    }

    /// <summary>Refreshes the critical script packs in D/ldata.</summary>
    public static IEnumerator ForceCdnCriticalQvlds(string dataPath) =>
        Refresh(dataPath, "ldata", LdataCdnPrefix, s_critical_qvlds ?? CriticalQvlds, "正在检查游戏更新 ", LogPrefix + "force CDN qvld ");

    /// <summary>The script packs refreshed by <see cref="ForceCdnCriticalQvlds"/> when a profile takes them from the package.</summary>
    private static IReadOnlyList<string>? s_critical_qvlds;

    private static IEnumerator Refresh(string dataPath, string folder, string cdnFolder, IReadOnlyList<string> names, string statusPrefix, string logPrefix,
        int offset = 0, int batchSize = 0, Func<string, string?>? expected = null, EarlyFetches? early = null)
    {
        var dir = Path.Combine(dataPath, folder);
        if (!TryCreateFolder(dir)) yield break;
        var baseUrl = ResolveCdnBaseUrl();
        if (baseUrl.Length == 0) yield break; // no CDN address: nothing to refresh (logged once)
        var items = RefreshItems(dataPath, folder, cdnFolder, names, expected);
        var batch = DownloadBatch(items, FileDownloadTimeoutSec, statusPrefix, logPrefix, (_, _) => { }, offset, batchSize, early);
        while (batch.MoveNext()) yield return batch.Current;
    }

    /// <summary>
    /// The items of one refresh batch: names that leave their folder are left out (logged, unless
    /// <paramref name="quiet"/>: the batch itself logs them later); none without a CDN address.
    /// </summary>
    private static List<DownloadItem> RefreshItems(string dataPath, string folder, string cdnFolder, IReadOnlyList<string> names, Func<string, string?>? expected,
        bool quiet = false)
    {
        var items = new List<DownloadItem>();
        var baseUrl = ResolveCdnBaseUrl();
        if (baseUrl.Length == 0) return items;
        var dir = Path.Combine(dataPath, folder);
        var ticks = Ticks();
        foreach (var name in names)
        {
            var target = quiet ? QuietConfinedTarget(dir, name) : ConfinedTarget(dir, name);
            if (target != null) items.Add(new DownloadItem(baseUrl + cdnFolder + name + "?v=" + ticks, target, expected?.Invoke(name)));
        }
        return items;

        static string? QuietConfinedTarget(string dir, string name)
        {
            if (!PackageList.IsSafe(name)) return null;
            try { return ConfinedPath.Join(dir.TrimEnd('/', '\\') + "/", name); }
            catch (UnsafePathException) { return null; }
        }
    }

    /// <summary>Puts the StreamingAssets blob in D: from the CDN first, else from the package.</summary>
    public static IEnumerator CopyStreamingAssets(PackageAssetManager? assetManager, string dataPath)
    {
        var target = Path.Combine(dataPath, "StreamingAssets");
        if (FileSize(target) > 119_359) yield break;
        var ok = false;
        var download = ResolveCdnBaseUrl().Length == 0 ? (IEnumerator)Enumerable.Empty<object>().GetEnumerator() : DownloadFile(ResolveCdnBaseUrl() + StreamingAssetsAsset + "?v=" + Ticks(), target, FileDownloadTimeoutSec, r => ok = r, 0, 1);
        while (download.MoveNext()) yield return download.Current;
        if (ok && FileSize(target) > 500)
        {
            EngineLog.Info(LogPrefix + "StreamingAssets from CDN bytes=" + FileSize(target));
            yield break;
        }
        var bytes = ReadAssetBytes(assetManager, StreamingAssetsAsset);
        if (bytes != null && bytes.Length > 500 && TryWriteAllBytes(target, bytes))
        {
            EngineLog.Info(LogPrefix + "StreamingAssets from APK bytes=" + bytes.Length);
            yield break;
        }
        var apk = GetPackageCodePath();
        if (!string.IsNullOrEmpty(apk) && File.Exists(apk))
        {
            bytes = ReadApkZipEntryBytes(apk, PackageAssetManager.AssetsPrefix + StreamingAssetsAsset);
            if (bytes != null && bytes.Length > 500 && TryWriteAllBytes(target, bytes))
            {
                EngineLog.Info(LogPrefix + "StreamingAssets from APK zip bytes=" + bytes.Length);
                yield break;
            }
        }
        EngineLog.Warning(LogPrefix + "StreamingAssets still missing after CDN/APK attempts");
    }
}
