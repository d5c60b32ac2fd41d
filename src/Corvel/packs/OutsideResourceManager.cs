/*
 * Serves loose files through LoadAsset, which answers from the cache, joins a load already running
 * for the same local path, reads the disk or queues a download. A finished download reaches
 * OnDownloaded, which only notes the path; Step collects those paths each frame and starts
 * OnLoadAsset, which reads, decodes and caches the file before the waiting callers are answered.
 * The dictionaries are keyed by the path from LocalPathOf and are not locked, so they must stay on
 * the main thread. Uses counted by LoadAsset are given back through DestoryAsset.
 */
using System.Collections;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Loads loose files outside the bundles: pictures as sprites or tiles, raw bytes, and bundle files whose
/// local path is handed back. In update mode a missing or outdated file is first fetched by the background
/// downloader. Pictures and bytes are cached by local path with a use count until destroyed. Every request
/// is answered: with the object, or with nothing when the file cannot be had.
/// </summary>
[LuaExport]
public partial class OutsideResourceManager : Manager
{
    /// <summary>A loaded file: the engine object (sprite or texture), its name, or its bytes.</summary>
    public sealed class LoadObjectInfo
    {
        /// <summary>
        /// Null for a BYTE entry, which fills bytes instead; LoadAsset tells the two kinds of entry
        /// apart by this.
        /// </summary>
        public EngineObject? sp;
        public string res_name = "";
        public byte[]? bytes;
    }

    /// <summary>One caller waiting for a file.</summary>
    public sealed class LoadAssetRequest
    {
        /// <summary>
        /// Holds the local path despite its name: LoadAsset fills it with the dictionary key, not
        /// with the relative path it was given.
        /// </summary>
        public string asset_path = "";
        public LuaFunction? luaFunc;
        public Action<object?>? sharpFunc;
        public Action<string?>? abFunc;
    }

    /// <summary>
    /// True while Step is starting loads; OnDownloaded then uses the delayed list. Read and written
    /// under m_lock.
    /// </summary>
    public bool is_in_update;
    [LuaHide] public readonly List<string> loaded_file_paths = [];
    [LuaHide] public readonly List<string> delay_loaded_file_paths = [];
    [LuaHide] public readonly List<string> failed_file_paths = [];
    [LuaHide] public readonly Dictionary<string, LoadObjectInfo> m_CacheLoadedAssets = new(StringComparer.Ordinal);
    /// <summary>
    /// A key here means a load or download of that path is under way, so a further request joins
    /// its list and starts nothing.
    /// </summary>
    [LuaHide] public readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    /// <summary>
    /// Kind given by the first request of a path, kept because a download completion carries only
    /// the path. Removed when the path is answered.
    /// </summary>
    [LuaHide] public readonly Dictionary<string, OutSideFileType> m_OutSideFileType = new(StringComparer.Ordinal);
    [LuaHide] public readonly Dictionary<string, int> m_ResUseCount = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the three path lists and is_in_update, the state that OnDownloaded shares with Step.
    /// </summary>
    private readonly object m_lock = new();

    private static PackContext Context => PackContext.Current;

    // ---- requests ----

    [LuaHide]
    public void LoadTexture(string asset_path, Action<object?>? sharpFunc, OutSideFileType fileType) =>
        LoadAsset(asset_path, null, sharpFunc, null, fileType, (uint)AssetsLoadLevel.HIGHT);

    public void LoadAudioClip(string asset_path, Action<object?>? sharpFunc, OutSideFileType fileType) =>
        LoadAsset(asset_path, null, sharpFunc, null, fileType, (uint)AssetsLoadLevel.HIGHT);

    public void LoadAssetsBundle(string asset_path, Action<string?>? abFunc, OutSideFileType fileType, uint level) =>
        LoadAsset(asset_path, null, null, abFunc, fileType, level);

    /// <summary>The data-directory path of a relative asset path; none when the path would leave its folder.</summary>
    [LuaHide]
    public static string? LocalPathOf(string asset_path)
    {
        var root = Context.DataPath;
        // Outside update mode a debug build reads from the source tree: map scenes from
        // AppDataPath itself, other files from its sibling. For example "/w/code/kdx/" becomes
        // "/w/code/cdn//", and trimming then leaves a single closing slash.
        if (AppConst.DebugMode && !Context.UpdateMode && Directory.Exists(AppConst.AppDataPath))
            root = (asset_path.Contains("scene/map", StringComparison.Ordinal) ? AppConst.AppDataPath : AppConst.AppDataPath.Replace("code/kdx", "code/cdn/")).TrimEnd('/') + "/";
        try { return ConfinedPath.Join(root, asset_path); }
        catch (UnsafePathException ex)
        {
            EngineLog.Warning("outside resource refused: " + ex.Message);
            return null;
        }
    }

    public void LoadAsset(string asset_path, LuaFunction? LuaFunc, Action<object?>? sharpFunc, Action<string?>? abFunc, OutSideFileType fileType, uint level)
    {
        var local = LocalPathOf(asset_path);
        // A refused path is answered before anything is counted or registered, so there is nothing
        // to undo.
        if (local == null)
        {
            LoaderCallbacks.LuaOnce(LuaFunc);
            LoaderCallbacks.Native(sharpFunc, null, "outside resource callback");
            LoaderCallbacks.Native(abFunc, null, "outside resource callback");
            return;
        }
        // Counts the request before its outcome is known; Answer takes the count back if the load
        // fails.
        m_ResUseCount[local] = m_ResUseCount.GetValueOrDefault(local) + 1;

        if (m_CacheLoadedAssets.TryGetValue(local, out var cached))
        {
            object? value = cached.bytes != null && cached.sp == null ? cached.bytes : cached.sp;
            LoaderCallbacks.Native(sharpFunc, value, "outside resource callback");
            LoaderCallbacks.LuaOnce(LuaFunc, value);
            return;
        }

        var request = new LoadAssetRequest { asset_path = local, luaFunc = LuaFunc, sharpFunc = sharpFunc, abFunc = abFunc };
        // A joining request is answered by the load already running, so its own fileType and level
        // have no effect.
        if (m_LoadRequests.TryGetValue(local, out var list))
        {
            list.Add(request);
            return;
        }
        // Registered before any load starts: OnLoadAsset and Answer find the callers here, and a
        // download may complete on its own thread at once.
        m_LoadRequests[local] = [request];
        m_OutSideFileType[local] = fileType;

        var updater = ResUpdateManager.Instance;
        // BYTE files skip the update check and are only read from disk.
        if (Context.UpdateMode && fileType != OutSideFileType.BYTE && updater != null)
        {
            if (fileType == OutSideFileType.ASSETS_BUNDLE)
            {
                var packPath = updater.GetKilnBundlePath(asset_path);
                QueueDownload(Context.CdnUrl + packPath.TrimStart('/'), local, level, 30000);
                return;
            }
            var published = FindPublished(updater, asset_path);
            // A local copy is used when no pack publishes the file or when the publishing pack
            // does not ask for an update.
            if (File.Exists(local) && (published == null || !published.Value.Pack.FileNeedUpdate(published.Value.Full, true)))
            {
                StartCoroutine(OnLoadAsset(local, fileType));
                return;
            }
            if (published is { } p)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(local)!);
                // The version is looked up by the published name, while the address is built from
                // the plain asset path. A new version thus gets a different address.
                var address = Context.CdnUrl + asset_path + "?v=" + p.Pack.GetFileVersion(p.Full);
                if (Context.OpenDownloadLog) EngineLog.Info(string.Format("out res start download, res path:{0},", address));
                QueueDownload(address, local, level, 10000);
                return;
            }
        }
        else if (File.Exists(local))
        {
            StartCoroutine(OnLoadAsset(local, fileType));
            return;
        }
        // Reached when the file is not on disk and, in update mode, no pack publishes it either.
        // The callbacks run before LoadAsset returns.
        Answer(local, null);
        EngineLog.Warning("not exist file:" + local);
    }

    /// <summary>The pack publishing a loose file: under the raw-asset or bundle prefix, or at its own path where the platform has none.</summary>
    private static (SqliteFilePack Pack, string Full)? FindPublished(ResUpdateManager updater, string asset_path)
    {
        // The name form is the outer loop, so a match under the raw-asset prefix in any pack wins
        // over a bundle-prefix match in an earlier pack.
        foreach (var full in new[] { updater.GetKilnAssetsPath(asset_path), updater.GetKilnBundlePath(asset_path), "/" + asset_path.TrimStart('/') })
            foreach (var pack in updater.m_pack_list)
                if (pack.ExistFile(full)) return (pack, full);
        return null;
    }

    private void QueueDownload(string address, string local, uint level, int timeout)
    {
        // The downloader skips a file of the history without a completion; such a file is used as it is.
        if (Context.ExistDownloadHistory(local))
        {
            if (File.Exists(local)) StartCoroutine(OnLoadAsset(local, m_OutSideFileType.GetValueOrDefault(local, OutSideFileType.None)));
            else Answer(local, null);
            return;
        }
        var downloads = AppFacade.Instance.GetManager<DownLoadResManager>("DownLoadResManager");
        // Without a downloader no completion would ever come, so the waiting requests are ended
        // here.
        if (downloads == null)
        {
            Answer(local, null);
            return;
        }
        downloads.AddEvent(new DownloadInfo
        {
            type = level,
            server_asset_path = address,
            local_asset_path = local,
            outtime = timeout,
            sharpCallback = data => OnDownloaded(local, data),
        });
    }

    /// <summary>Download completion, on the transfer thread: only queued for the per-frame step.</summary>
    private void OnDownloaded(string local, NotiData data)
    {
        lock (m_lock)
        {
            // Success is judged by the file being on disk; data is not consulted.
            if (!File.Exists(local)) failed_file_paths.Add(local);
            else if (is_in_update) delay_loaded_file_paths.Add(local);
            else loaded_file_paths.Add(local);
        }
    }

    protected override void Update() => Step();

    /// <summary>Starts a load for every finished download; a failed one answers its requests with nothing.</summary>
    public void Step()
    {
        string[] ready, failed;
        lock (m_lock)
        {
            // Set in the same lock that empties the lists, so a file finishing from here on goes
            // to the delayed list and is not mixed with the batch just copied.
            is_in_update = true;
            ready = [.. loaded_file_paths];
            loaded_file_paths.Clear();
            failed = [.. failed_file_paths];
            failed_file_paths.Clear();
        }
        foreach (var path in ready) StartCoroutine(OnLoadAsset(path, m_OutSideFileType.GetValueOrDefault(path, OutSideFileType.None)));
        foreach (var path in failed) Answer(path, null);
        lock (m_lock)
        {
            is_in_update = false;
            // Files that landed during the loops above are started in this same step. Failures
            // noted meanwhile wait for the next step, since they have no delayed list.
            ready = [.. delay_loaded_file_paths];
            delay_loaded_file_paths.Clear();
        }
        foreach (var path in ready) StartCoroutine(OnLoadAsset(path, m_OutSideFileType.GetValueOrDefault(path, OutSideFileType.None)));
    }

    /// <summary>Loads a present file of the given kind and answers its requests (bundle files: their path).</summary>
    private IEnumerator OnLoadAsset(string url, OutSideFileType fileType)
    {
        // Bundle files are neither read nor cached here; a later request for the same path goes
        // through LoadAsset's checks again.
        if (fileType == OutSideFileType.ASSETS_BUNDLE)
        {
            if (m_LoadRequests.Remove(url, out var waiting))
                foreach (var r in waiting)
                {
                    LoaderCallbacks.Native(r.abFunc, url, "outside resource callback");
                    LoaderCallbacks.LuaOnce(r.luaFunc, url);
                }
            m_OutSideFileType.Remove(url);
            yield break;
        }
        // None is also what Step passes for a path with no recorded kind; answering keeps its
        // requests from waiting forever.
        if (fileType is OutSideFileType.None or OutSideFileType.OBJ or OutSideFileType.AUDIO_CLIP)
        {
            Answer(url, null);
            yield break;
        }
        // Read on a pool thread and polled once per frame, so a large file does not stall the main
        // thread. A read error shows up as IsFaulted, checked before Result, which would throw it.
        var read = Task.Run(() => File.ReadAllBytes(url));
        while (!read.IsCompleted) yield return null;
        if (read.IsFaulted)
        {
            Answer(url, null);
            yield break;
        }
        var bytes = read.Result;
        if (fileType == OutSideFileType.BYTE)
        {
            // Cached before answering, so a callback that asks for the same path again is served
            // from the cache.
            m_CacheLoadedAssets[url] = new LoadObjectInfo { bytes = bytes, res_name = Path.GetFileName(url) };
            Answer(url, bytes);
            yield break;
        }
        Texture2D texture;
        try { texture = new Texture2D(bytes, Path.GetFileNameWithoutExtension(url)); }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning("outside picture " + url + " is not an image: " + ex.Message);
            Answer(url, null);
            yield break;
        }
        if (texture.width == 0 || texture.height == 0)
        {
            Answer(url, null);
            yield break;
        }
        EngineObject obj;
        // A tile is handed out as the bare texture with point filtering; other pictures are
        // wrapped in a sprite.
        if (fileType == OutSideFileType.TILE)
        {
            texture.filterMode = FilterMode.Point;
            obj = texture;
        }
        else obj = Sprite.Create(texture);
        m_CacheLoadedAssets[url] = new LoadObjectInfo { sp = obj, res_name = Path.GetFileName(url) };
        Answer(url, obj);
    }

    /// <summary>Answers and ends every request of a path; nothing is cached for a nil answer.</summary>
    private void Answer(string local, object? value)
    {
        m_OutSideFileType.Remove(local);
        // The list is taken out before any callback runs, so a callback that requests the path
        // again starts a fresh list instead of changing the one being walked.
        if (!m_LoadRequests.Remove(local, out var list)) return;
        // Failed requests hold no use: with three callers waiting and a count of 3, the count
        // returns to 0.
        if (value == null)
            m_ResUseCount[local] = Math.Max(0, m_ResUseCount.GetValueOrDefault(local) - list.Count);
        foreach (var r in list)
        {
            LoaderCallbacks.Native(r.sharpFunc, value, "outside resource callback");
            if (value is string path) LoaderCallbacks.Native(r.abFunc, path, "outside resource callback");
            else if (r.abFunc != null && value == null) LoaderCallbacks.Native<string?>(r.abFunc, null, "outside resource callback");
            if (value == null) LoaderCallbacks.LuaOnce(r.luaFunc);
            else LoaderCallbacks.LuaOnce(r.luaFunc, value);
        }
        // Checked after the callbacks, because one of them may have asked again: the count is then
        // 1 and the entry must stay for that pending request.
        if (value == null && m_ResUseCount.GetValueOrDefault(local) <= 0) m_ResUseCount.Remove(local);
    }

    /// <summary>Releases uses of a loaded file; at no uses left (or forced) its object is destroyed and the entry ends.</summary>
    public void DestoryAsset(string asset_path, int delete_count, bool force_delete)
    {
        var local = LocalPathOf(asset_path);
        // Only cached files can be released; a call for a path still loading, or for a bundle
        // file, changes nothing.
        if (local == null || !m_CacheLoadedAssets.TryGetValue(local, out var info) || !m_ResUseCount.TryGetValue(local, out var count)) return;
        count -= delete_count;
        m_ResUseCount[local] = count;
        // With a count of 3, releasing 2 leaves 1 and keeps the object; releasing 1 more reaches 0
        // and destroys it. A forced release ignores the remaining uses.
        if (count > 0 && !force_delete) return;
        // A sprite's texture was created for it alone in OnLoadAsset, so both are destroyed, the
        // texture first while the sprite can still name it. Byte entries have no engine object and
        // only lose their dictionary entries.
        if (info.sp is Sprite sprite)
        {
            EngineObject.Destroy(sprite.texture);
            EngineObject.Destroy(sprite);
        }
        else if (info.sp != null) EngineObject.Destroy(info.sp);
        m_ResUseCount.Remove(local);
        m_CacheLoadedAssets.Remove(local);
    }
}
