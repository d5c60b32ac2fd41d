using System.Collections;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The on-demand side of the resource manager: bundles the packs publish in a newer version than the
/// local file are downloaded before they load, checked against the version list's digest, kept in
/// memory (and written later in cache mode), recorded as installed, and remembered in the download history.
/// </summary>
public partial class ResourceManager
{
    public uint m_max_download_count = 4;
    public uint m_cur_download_count;
    public uint m_download_timeout = 20;
    public float m_timeout_progress = 0.2f;
    public bool m_start_res_download_outtime_check = true;
    public bool m_use_new_doanlod_mode;
    public bool m_open_cache_download_mode = true;
    [LuaHide] public readonly List<string> m_has_check_need_update_list = [];
    [LuaHide] public readonly Dictionary<string, AssetBundle> m_download_www = new(StringComparer.Ordinal);
    [LuaHide] public readonly Dictionary<string, byte[]> m_download_byte = new(StringComparer.Ordinal);
    [LuaHide] public DownloadHistory m_download_history = DownloadHistory.Current;
    public float m_last_save_download_history_time;
    public int m_last_save_download_history_count;
    private bool m_history_read;
    private readonly Dictionary<string, DownloadAttempt> m_running_downloads = new(StringComparer.Ordinal);

    /// <summary>Seconds between history saves.</summary>
    public const float HistorySaveInterval = 30f;

    // ---- does a bundle need a download ----

    /// <summary>Whether the bundle (logical name) must be downloaded before it loads.</summary>
    public bool CheckUpdateState(string abName, bool need_md5_check)
    {
        if (Context.IgnoreGameUpdateState || m_has_use_res_set.Contains(abName)) return false;
        if (m_has_check_need_update_list.Contains(abName)) return true;
        var stored = Util.GetAssetsBundlePath(abName);
        var published = stored == null ? null : FindPublished(stored);
        if (published == null || !published.Value.Pack.FileNeedUpdate(published.Value.Full, need_md5_check))
        {
            if (need_md5_check) AddUsed(abName);
            return false;
        }
        m_has_check_need_update_list.Add(abName);
        return true;
    }

    private sealed record DownloadTarget(string Name, string Real, string Full, string Address, string LocalPath, string Digest, long Length, SqliteFilePack Pack);

    /// <summary>
    /// The pack that publishes a stored bundle name and the name's path in it: under the platform's
    /// bundle prefix, or at the data folder's own path ("/rdata/…") where the platform has no prefix.
    /// </summary>
    [LuaHide]
    public static bool IsPublishedBundle(string name) => Util.GetAssetsBundlePath(name) is { } real && FindPublished(real) != null;

    private static (SqliteFilePack Pack, string Full)? FindPublished(string real)
    {
        var updater = ResUpdateManager.Instance;
        if (updater == null) return null;
        var prefixed = updater.GetKilnBundlePath(real);
        foreach (var full in new[] { prefixed, "/" + real })
            foreach (var pack in updater.m_pack_list)
                if (pack.ExistFile(full)) return (pack, full);
        return null;
    }

    private DownloadTarget? TargetOf(string name)
    {
        var real = Util.GetAssetsBundlePath(name);
        if (real == null || FindPublished(real) is not { } published) return null;
        var (pack, full) = published;
        var address = Context.CdnUrl.TrimEnd('/') + "/" + full.TrimStart('/') + "?v=" + pack.GetFileVersion(full);
        var local = ConfinedPath.Join(Context.DataPath, real);
        if (!string.IsNullOrEmpty(Context.UseAssetBundlePre)) local = Context.StoredName(local);
        var entry = pack.m_remote_version[full];
        // A compressed pack publishes the file's own length, not the length of what the CDN sends.
        long length = pack.m_zip_state || entry.data_len <= 0 ? -1 : entry.data_len;
        return new DownloadTarget(name, real, full, address, local, entry.file_md5, length, pack);
    }

    // ---- downloading ----

    /// <summary>Downloads one bundle with the request time-out and one retry when the network is up.</summary>
    public IEnumerator RequestDownloadAssets(string assets_name) => Download(assets_name, retry: true, stallWatch: false);

    /// <summary>Downloads one bundle without retry; with the stall watch on, a transfer stuck below the progress mark is abandoned.</summary>
    public IEnumerator DownloadAssets(string assets_name) => Download(assets_name, retry: false, stallWatch: m_start_res_download_outtime_check);

    private IEnumerator Download(string name, bool retry, bool stallWatch)
    {
        var target = TargetOf(name);
        if (target == null)
        {
            Context.LuaLogError(string.Format("res {0} error occurr, url:{1}, error:{2}", "download", name, "not a published bundle"));
            yield break;
        }
        m_cur_download_count++;
        // The counter goes down however the task ends: done, failed, stopped or thrown out of.
        try
        {
            Context.BundleDownloadStarting(target.Real);
            if (Context.OpenDownloadLog) Logs.Loading.Info(string.Format("assetbundle start download, res path:{0},", target.Address));
            var start = Time.realtimeSinceStartup;
            var attempt = new DownloadAttempt(target.Address, m_download_timeout, target.Length, Context.FileDownloadLimit);
            m_running_downloads[name] = attempt;
            yield return attempt.Run(stallWatch, m_download_timeout, m_timeout_progress);
            var first = Time.realtimeSinceStartup - start;
            if (Context.OpenDownloadLog) Logs.Loading.Info(string.Format("res download last time {0},{1},cost time:{2:N3}", target.Address, name, first));
            string? kind = attempt.TimedOut ? "timeout" : attempt.Bytes == null ? "download" : null;
            if (kind == "download" && retry && Context.NetworkReachable())
            {
                var firstError = attempt.Error;
                start = Time.realtimeSinceStartup;
                attempt = new DownloadAttempt(target.Address, m_download_timeout, target.Length, Context.FileDownloadLimit);
                m_running_downloads[name] = attempt;
                yield return attempt.Run(false, m_download_timeout, m_timeout_progress);
                Context.LuaLogError(string.Format("res download again {0},{1},{2},first cost time:{3:N3},again cost time:{4:N3}",
                    target.Address, firstError, name, first, Time.realtimeSinceStartup - start));
                kind = attempt.Bytes == null ? "download" : null;
            }
            var error = attempt.Error ?? "";
            AssetBundle? bundle = null;
            if (kind == null)
            {
                var bytes = attempt.Bytes!;
                if (!DigestMatches(bytes, target.Digest))
                {
                    kind = "md5";
                    error = "digest " + Md5Helper.Md5Buffer(bytes) + " is not " + target.Digest;
                }
                else
                {
                    bundle = OpenDownloaded(name, bytes, out error);
                    if (bundle == null) kind = "download";
                    else if (m_open_cache_download_mode) m_download_byte.TryAdd(name, bytes);
                    else kind = StoreBundle(target, bytes);
                }
            }
            if (kind == null && bundle != null)
            {
                m_download_www.TryAdd(name, bundle);
                AddDownloadHistory(target.Real);
            }
            else
            {
                bundle?.Unload(true);
                Context.LuaLogError(string.Format("res {0} error occurr, url:{1}, error:{2}", kind, target.Address, error));
            }
        }
        finally
        {
            m_cur_download_count--;
            m_running_downloads.Remove(name);
        }
    }

    /// <summary>The fraction received of a bundle's running on-demand download; -1 when none runs.</summary>
    public float GetDownloadProgress(string abName) =>
        m_running_downloads.TryGetValue(LogicalName(abName), out var attempt) ? attempt.Progress : -1f;

    private static bool DigestMatches(byte[] bytes, string digest) =>
        string.Equals(Md5Helper.ShortDigest(Md5Helper.Md5Buffer(bytes)), Md5Helper.ShortDigest(digest), StringComparison.OrdinalIgnoreCase);

    private AssetBundle? OpenDownloaded(string name, byte[] bytes, out string error)
    {
        error = "";
        try
        {
            var bundle = AssetBundle.LoadFromMemory(bytes);
            if (bundle == null) error = "the bundle " + name + " is already loaded";
            return bundle;
        }
        catch (BundleFormatException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    /// <summary>Writes a downloaded bundle in place (atomically), then records it installed; the error kind, or none.</summary>
    private string? StoreBundle(DownloadTarget target, byte[] bytes)
    {
        try { AtomicFile.Write(target.LocalPath, bytes, durable: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "save";
        }
        if (Context.OpenNoneImportResVersionSave && !target.Pack.RepalceInfoFromRemote(target.Full, Md5Helper.Md5Buffer(bytes)))
            return "md5";
        return null;
    }

    // ---- cache mode ----

    public int GetDownloadCacheFileCount() => m_download_byte.Count;

    /// <summary>Writes the first downloaded bundle still waiting in memory.</summary>
    public void WriteCacheFile()
    {
        if (m_download_byte.Count == 0) return;
        var (name, bytes) = m_download_byte.First();
        var target = TargetOf(name);
        var kind = target == null ? "save" : StoreBundle(target, bytes);
        if (kind == null)
        {
            if (Context.OpenDownloadLog) Logs.Loading.Info("WriteCacheFile Succeed " + name);
        }
        else
        {
            Context.LuaLogError(string.Format("res {0} error occurr, url:{1}, error:{2}", kind, target?.Real ?? name, "cache write error"));
            if (Context.OpenDownloadLog) Logs.Loading.Info("WriteCacheFile Error " + name + " " + kind);
        }
        m_download_byte.Remove(name);
        if (!m_LoadedAssetBundles.ContainsKey(name) && m_download_www.TryGetValue(name, out var held)) held.Unload(true);
        m_download_www.Remove(name);
    }

    public void WriteDownloadCacheFile() => StartCoroutine(WriteSingleDownloadCacheFile());

    public IEnumerator WriteSingleDownloadCacheFile()
    {
        if (m_download_byte.Count > 0) WriteCacheFile();
        yield break;
    }

    public void WriteAllDownloadCacheFile()
    {
        try
        {
            for (int n = m_download_byte.Count; n > 0 && m_download_byte.Count > 0; n--) WriteCacheFile();
        }
        catch (Exception ex)
        {
            Context.LuaLogError("WriteAllDownloadCacheFile:" + (string.IsNullOrEmpty(ex.Message) ? "no error" : ex.Message));
        }
    }

    public void SetCacheDownloadMode(bool state) => m_open_cache_download_mode = state;
    public void SetNewDownloadMode(bool state) => m_use_new_doanlod_mode = state;
    public void SetDownloadFileTimeout(uint timeout) => m_download_timeout = timeout;
    public void SetDownloadMaxCount(uint count) => m_max_download_count = count;

    // ---- download history ----

    private static string HistoryFile => Context.DataPath + DownloadHistory.FileName;

    public void AddDownloadHistory(string file_path) => m_download_history.Add(file_path);

    public bool ExistDownloadHistory(string file_path) => m_download_history.Exist(file_path);

    /// <summary>Reads the history file once per start; later calls change nothing.</summary>
    public void ReadDownloadHistory()
    {
        if (m_history_read) return;
        m_history_read = true;
        m_download_history.Read(HistoryFile);
        m_last_save_download_history_count = m_download_history.Count;
    }

    /// <summary>Saves the history when it grew and 30 seconds passed since the last save.</summary>
    public void SaveDownloadHistory()
    {
        var count = m_download_history.Count;
        if (count == 0 || count == m_last_save_download_history_count) return;
        var now = Time.unscaledTime;
        if (now - m_last_save_download_history_time < HistorySaveInterval) return;
        m_last_save_download_history_time = now;
        m_last_save_download_history_count = count;
        try { m_download_history.Save(HistoryFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Context.LuaLogError("SaveDownloadHistory:" + ex.Message);
            m_last_save_download_history_count = -1;
        }
    }

    /// <summary>
    /// At shut-down nothing fetched is lost: bundles still waiting in memory are written and the history
    /// is saved if it changed since its last save, whatever the 30-second pace.
    /// </summary>
    private void FlushDownloads()
    {
        if (m_download_byte.Count > 0) WriteAllDownloadCacheFile();
        var count = m_download_history.Count;
        if (count == 0 || count == m_last_save_download_history_count) return;
        m_last_save_download_history_count = count;
        try { m_download_history.Save(HistoryFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Logs.Loading.Warning("SaveDownloadHistory:" + ex.Message); }
    }

    protected override void OnApplicationQuit() => FlushDownloads();

    protected override void OnDestroy() => FlushDownloads();

    // ---- packaged files ----

    /// <summary>Copies a file of the package into the data directory, then calls func(app_path, success).</summary>
    public void CopyFileFormApp(string app_path, string local_path, LuaFunction? func) => StartCoroutine(CopyFromApp(app_path, local_path, func));

    private IEnumerator CopyFromApp(string app_path, string local_path, LuaFunction? func)
    {
        bool ok = false;
        try
        {
            var target = ConfinedPath.Join(Context.DataPath, local_path);
            var source = ConfinedPath.Join(Context.ContentPath, app_path);
            if (File.Exists(source))
            {
                AtomicFile.Write(target, File.ReadAllBytes(source));
                ok = true;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or UnsafePathException)
        {
            Logs.Loading.Warning("CopyFileFormApp " + app_path + ": " + ex.Message);
        }
        yield return null;
        LoaderCallbacks.LuaOnce(func, app_path, ok);
    }
}
