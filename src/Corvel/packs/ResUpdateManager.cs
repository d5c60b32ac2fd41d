using System.Collections;
using System.Globalization;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Brings the local resource packs up to the versions the CDN publishes: version list, pack
/// preparation, reconciliation, consent, bounded parallel downloads with retries and digest checks,
/// progress, size and speed. Main thread only: download completions are delivered by the per-frame
/// step through <see cref="ResRequest.Update"/>.
/// </summary>
public sealed partial class ResUpdateManager
{
    public static ResUpdateManager? Instance { get; private set; }

    public string m_http_path;
    public UpdateState m_cur_state = UpdateState.None;
    public int m_loaded_count;
    public int m_max_count = 8;
    public int m_res_count;
    public string? m_kiln_assets_path;
    public string? m_kiln_bundle_path;
    public bool m_version_file_check_state;
    public float m_all_update_size;
    public float m_cur_update_size;
    public float m_last_download_time;
    public float m_lase_update_size;
    public float m_download_speed;
    public float m_download_process;
    public bool m_stop_update_state;
    public string m_scripts_version = "";
    public Dictionary<string, bool> m_version_file_update = new(StringComparer.Ordinal);
    public List<UpdateInfo> m_update_infos = [];
    public Dictionary<string, UpdateInfo> m_loadind_map = new(StringComparer.Ordinal);
    public List<SqliteFilePack> m_pack_list = [];
    public List<string> m_pack_name = [];
    public string[] pack_names = [];

    private readonly PackContext m_context;
    private readonly Dictionary<string, string> m_version_file_md5 = new(StringComparer.Ordinal);
    private bool m_speed_started;

    /// <summary>Suffix of the staging file a file-writing download lands in before it is verified.</summary>
    public const string StagingSuffix = ".download";

    public ResUpdateManager()
    {
        m_context = PackContext.Current;
        Instance = this;
        m_http_path = m_context.CdnUrl;
        pack_names = m_context.Get(ConfigKeys.PackName);
        m_pack_name = [.. pack_names];
        m_max_count = DownloadLimit(m_context);
        EngineLog.Info("MAX UPDATE COUNT:" + m_max_count);
    }

    /// <summary>Simultaneous downloads for the device's memory class, the configured triple and the platform.</summary>
    public static int DownloadLimit(PackContext context)
    {
        var memory = context.SystemMemoryType;
        var limit = memory switch { 2 => 16, 1 => 12, 0 => 8, _ => 0 };
        var configured = context.Get(ConfigKeys.UpdateMaxCount);
        if (configured.Length > 0)
        {
            var parts = configured.Split(',');
            if (parts.Length == 3
                && parts.All(p => int.TryParse(p.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                && memory <= 2)
            {
                var value = int.Parse(parts[memory].Trim(), CultureInfo.InvariantCulture);
                if (value is >= 1 and <= 100) limit = value;
            }
        }
        if (context.Platform == PackPlatform.Ios) limit = (int)(limit * 1.3);
        return limit;
    }

    public bool VersionFileLoad() => m_version_file_check_state;

    public bool IsFinish => m_cur_state == UpdateState.Complate;

    public void SetUpdateState(UpdateState state) => m_cur_state = state;

    public int GetNeedUpdateCount() => m_res_count;

    /// <summary>The pack database and head file names of a pack, relative to the data directory.</summary>
    public string GetVersionFile(string pack_name, bool main) =>
        m_context.Get(ConfigKeys.PatchFileName) + pack_name + (main ? m_context.Get(ConfigKeys.MainQvdb) : m_context.Get(ConfigKeys.HeadDwelk));

    /// <summary>
    /// Resumable task: makes sure every pack's database and head file exist (copying the packaged
    /// ones after a new package or when missing), then creates and opens the packs.
    /// </summary>
    public IEnumerator CheckVersionFile()
    {
        var data = m_context.DataPath;
        var content = m_context.ContentPath;
        EngineLog.Info(string.Format("dataPath:{0}", data));
        EngineLog.Info(string.Format("resPath:{0}", content));
        var changed = false;
        var packChange = m_context.IsPackChange();
        for (var index = 0; index < pack_names.Length; index++)
        {
            var pack = pack_names[index];
            Directory.CreateDirectory(data + m_context.Get(ConfigKeys.PatchFileName));
            var dbName = GetVersionFile(pack, true);
            var headName = GetVersionFile(pack, false);
            var localDb = ConfinedPath.Join(data, dbName);
            var localHead = ConfinedPath.Join(data, headName);
            var packagedDb = m_context.FindCustomString(content + dbName);
            var packagedHead = m_context.FindCustomString(content + headName);
            if (packChange || !File.Exists(localDb) || !File.Exists(localHead))
            {
                m_version_file_update[pack] = true;
                CopyPackaged(packagedDb, localDb, database: true);
                CopyPackaged(packagedHead, localHead, database: false);
            }
            if (m_context.IgnoreUpdateState) m_version_file_update[pack] = false;
            yield return new WaitForEndOfFrame();
            m_context.SendMessage("UpdateProgress", (index + 1) * 100.0 / pack_names.Length);
            if (m_version_file_update.TryGetValue(pack, out var flag) && flag) changed = true;
        }
        if (changed && string.IsNullOrEmpty(m_context.UseAssetBundlePre)) m_context.WriteUpdateState("update");
        EngineLog.Info("init patch succeed");
        // Chained, the head files asked for beside the version list are usually in by now: answers that
        // landed during this frame are delivered first, so that the packs open at once.
        var chained = ChainedStarts();
        if (chained) ResRequest.Instance.Update();
        InitSqlite();
        EngineLog.Info("init sqlite succeed");
        m_context.WriteVersion();
        // Chained, when every pack opened at once nothing is left to wait a frame for: the update takes
        // its first step now (reconciling, the consent check, the first downloads) rather than in the
        // next frame's step.
        if (chained && m_pack_list.All(p => p.Result == PackResult.Success)) StepStates();
    }

    /// <summary>
    /// Copies a packaged file over the local one; a missing packaged file leaves the local one as it
    /// is. A database first loses the log and index of the one it replaces.
    /// </summary>
    private static void CopyPackaged(string packaged, string local, bool database)
    {
        if (!File.Exists(packaged)) return;
        var bytes = File.ReadAllBytes(packaged);
        if (database) Sqlite3tool.RemoveJournals(local);
        AtomicFile.Write(local, bytes);
    }

    /// <summary>Creates the packs with their positional treatment and opens them.</summary>
    public void InitSqlite()
    {
        m_pack_list.Clear();
        for (var i = 0; i < pack_names.Length; i++)
        {
            var name = pack_names[i];
            var pack = new SqliteFilePack(m_http_path, GetVersionFile(name, true), GetVersionFile(name, false), name);
            if (i == 1) pack.SetExtInfo(true, m_context.Get(ConfigKeys.PackZipDir), m_context.Get(ConfigKeys.PackZipExt));
            if (i == 2)
            {
                m_kiln_assets_path = PackIgnore(i);
                if (m_kiln_assets_path != null) pack.AddIgnoreStr(m_kiln_assets_path);
                pack.SetGameNoUpdateState(true);
            }
            if (i == 3)
            {
                m_kiln_bundle_path = PackIgnore(i);
                if (m_kiln_bundle_path != null) pack.AddIgnoreStr(m_kiln_bundle_path);
            }
            m_pack_list.Add(pack);
        }
        m_cur_state = UpdateState.Init_Sqlite;
        m_loaded_count = 0;
        foreach (var pack in m_pack_list)
        {
            // A pack the version list does not name counts as unchanged.
            m_version_file_update.TryGetValue(pack.GetPackName(), out var fetch);
            m_version_file_md5.TryGetValue(pack.GetPackName(), out var md5);
            if (md5 != null) pack.ExpectedHeadDigest = md5;
            var prefetched = TakeHeadPrefetch(pack.GetPackName(), md5);
            if (fetch) pack.Prefetched = prefetched;
            pack.InitSqlite(fetch);
        }
        // An early head file nobody took (the pack is not opened with a fetch) is dropped with its answer.
        m_head_prefetch = null;
    }

    /// <summary>The platform's prefix the pack at <paramref name="index"/> removes from its head paths: raw assets third, bundles fourth.</summary>
    private string? PackIgnore(int index) => index switch
    {
        2 => PlatformPrefix(ConfigKeys.IosResPath, ConfigKeys.KilnResPath, ConfigKeys.AndroidResPath),
        3 => PlatformPrefix(ConfigKeys.IosBundle, ConfigKeys.KilnBundle, ConfigKeys.AndroidBundle),
        _ => null,
    };

    private string? PlatformPrefix(TextKey ios, TextKey windows, TextKey android) => m_context.Platform switch
    {
        PackPlatform.Ios => m_context.Get(ios),
        PackPlatform.Windows => m_context.Get(windows),
        PackPlatform.Android => m_context.Get(android),
        _ => null,
    };

    /// <summary>
    /// Per-frame step; returns the progress (0 to 1 while downloading, 100 when complete). With chained
    /// starts a state that has nothing left to wait for hands on to the next one within the same step
    /// (the packs opened, the list reconciled, no consent needed, the downloads started), so the
    /// update's own states cost no frame each; otherwise every state takes a step of its own.
    /// </summary>
    public float Update()
    {
        ResRequest.Instance.Update();
        FlushRows(force: false);
        return StepStates();
    }

    private float StepStates()
    {
        while (true)
        {
            var before = m_cur_state;
            var progress = Step();
            if (m_cur_state == before || m_cur_state is UpdateState.Complate or UpdateState.Errer || !ChainedStarts())
                return progress;
        }
    }

    private float Step()
    {
        switch (m_cur_state)
        {
            case UpdateState.Init_Sqlite:
                foreach (var pack in m_pack_list)
                {
                    if (pack.Result == PackResult.Faild)
                    {
                        m_cur_state = UpdateState.Errer;
                        m_failure = "pack " + pack.GetPackName() + ": " + (pack.m_failure ?? "failed to open");
                        CancelEarlyDownloads();
                        return 0;
                    }
                    if (pack.Result != PackResult.Success) return 0;
                }
                m_cur_state = UpdateState.Check_List;
                EngineLog.Info("UpdateState.Init_Sqlite finish");
                return 0;
            case UpdateState.Check_List:
                CheckList();
                return 0;
            case UpdateState.Show_Update:
                ShowUpdate();
                return 0;
            case UpdateState.Update_List:
                AskAfterFailedRounds();
                StartDownloads();
                if (m_cur_state != UpdateState.Update_List) return m_cur_state == UpdateState.Complate ? 100 : 0;
                return m_context.NetworkReachable() ? UpdateProcess() : m_download_process;
            case UpdateState.Complate:
                return 100;
            default:
                return 0;
        }
    }

    private void CheckList()
    {
        EngineLog.Info("UpdateState.Check_List");
        m_update_infos.Clear();
        if (m_context.ReadUpdateFinishState())
        {
            EngineLog.Info("no need check res update");
        }
        else
        {
            var skip = m_context.Get(ConfigKeys.CheckListUpdate);
            foreach (var pack in m_pack_list)
            {
                if (skip.Length > 0 && skip.Contains(pack.GetPackName(), StringComparison.Ordinal)) continue;
                EngineLog.Info("start check " + pack.GetPackName());
                m_all_update_size += pack.CheckUpdateList(m_update_infos);
            }
        }
        m_res_count = m_update_infos.Count;
        // Early downloads of listed entries wait to be taken when those start; any other is cancelled.
        m_early?.Match(m_update_infos);
        m_chained = ChainedStarts();
        m_starts_per_frame = StartsPerFrame();
        m_cur_state = UpdateState.Show_Update;
        m_context.UseUpdatOriModeReal = m_context.UseUpdatOriMode;
        if (m_context.UseUpdatOriModeReal)
        {
            m_context.UseUpdateNewMode = false;
            Directory.CreateDirectory(m_context.DataPath + "/client/luaconfig/");
        }
        EngineLog.Info("NeedUpdate FileCount:" + m_res_count + " NeedUpdate FileSize:" + m_all_update_size + " kb");
    }

    private void ShowUpdate()
    {
        if (m_all_update_size > 0 && !m_context.Get(ConfigKeys.IgnoreUpdateWindow) && !m_context.IsWifi())
        {
            var megabytes = (m_all_update_size / 1024).ToString("F2", CultureInfo.InvariantCulture);
            // Nothing fetched ahead of the player's answer is kept.
            CancelEarlyDownloads();
            m_context.SendMessage("UPDATE_ENSURE", m_context.Get(ConfigKeys.UpdateTipsStart) + megabytes + "M" + m_context.Get(ConfigKeys.UpdateTipsEnd));
            return;
        }
        m_cur_state = UpdateState.Update_List;
    }

    /// <summary>
    /// Downloads started per frame: 1, or the configuration value "UpdateStartsPerFrame" (1 to 100).
    /// With one start per frame an update of many small files is bound by the frame rate.
    /// </summary>
    public int StartsPerFrame()
    {
        return m_context.Get(ConfigKeys.UpdateStartsPerFrame);
    }

    /// <summary>
    /// Whether a finished download starts the next pending ones itself, from its completion on the
    /// transfer thread (configuration "UpdateChainedStarts" = "1"). Frames then only top up what the
    /// chain left, up to the limit: an update is no longer bound by the frame rate. Rows are still
    /// recorded and progress reported by the per-frame step. Off by default: one start per frame.
    /// </summary>
    public bool ChainedStarts() => m_context.Get(ConfigKeys.UpdateChainedStarts);

    /// <summary>Guards the pending list, the running map, the retry clock and the transfer count, which chained starts reach from transfer threads.</summary>
    private readonly object m_sync = new();
    private bool m_chained;
    private int m_starts_per_frame = 1;
    private int m_in_flight;

    /// <summary>Transfers started whose transfer has not ended yet (delivered or not).</summary>
    public int TransfersInFlight { get { lock (m_sync) return m_in_flight; } }

    /// <summary>Downloads that count against the limit: started and not yet delivered, or, chained, not yet ended.</summary>
    private int Running => m_chained ? m_in_flight : m_loadind_map.Count;

    /// <summary>Starts downloads, newest pending first, within the limit: one per frame unless configured otherwise, up to the limit when chained.</summary>
    private void StartDownloads()
    {
        // Unlocked looks first: a frame with nothing to start does not hold up the transfer threads.
        if (m_update_infos.Count == 0 || m_stop_update_state || m_wait_for_user) return;
        if (m_chained && Volatile.Read(ref m_in_flight) >= m_max_count) return;
        // Chained, a frame tops the running downloads up to the limit: the chain then keeps them there.
        for (var started = m_chained ? m_max_count : m_starts_per_frame; started > 0;)
        {
            Start? next;
            lock (m_sync) next = TakeNext();
            if (next == null) return;
            Launch(next.Value);
            // An early transfer that had ended well is only delivered: it takes no start (its chain would
            // have started the next itself). One that failed is a start that failed.
            if (!next.Value.EndedWell) started--;
        }
    }

    /// <summary>Cancels the early downloads not yet taken (none are after this).</summary>
    private void CancelEarlyDownloads()
    {
        m_early?.Cancel();
    }

    /// <summary>
    /// A transfer ended, on its transfer thread. Chained, a success starts pending downloads up to the
    /// limit; a failure does not, so that the retry clock has seen it (on the main thread) before
    /// anything else starts. The requests are sent outside the lock.
    /// </summary>
    private void TransferEnded(bool success)
    {
        Start? next;
        lock (m_sync)
        {
            m_in_flight--;
            if (!m_chained || !success || m_cur_state != UpdateState.Update_List) return;
            next = TakeNext();
        }
        while (next != null)
        {
            Launch(next.Value);
            // A failed transfer starts nothing: neither does a chain that took an early one that failed.
            if (next.Value.Ended && !next.Value.EndedWell) return;
            // An unlocked look first: at the limit (the usual case) nothing more may start, and a
            // transfer that ends meanwhile takes its own next one.
            if (Volatile.Read(ref m_in_flight) >= m_max_count) return;
            lock (m_sync) next = TakeNext();
        }
    }

    /// <summary>
    /// A download taken off the pending list, counted as running, not yet sent; or an early transfer
    /// taken instead of a request (<see cref="Ended"/>: it had ended, is not counted, and is delivered at once).
    /// </summary>
    private readonly record struct Start(UpdateInfo Info, MemoryQuest Quest, EarlyDownload? Early = null, bool Ended = false)
    {
        public bool EndedWell => Ended && Early!.Handle.Error == null;
    }

    /// <summary>Takes the next download that may start (under <see cref="m_sync"/>); none when none may.</summary>
    private Start? TakeNext()
    {
        if (m_update_infos.Count == 0 || Running >= m_max_count || m_stop_update_state || m_wait_for_user) return null;
        var index = NextToStart(m_context.RealtimeSeconds());
        if (index < 0) return null;
        var info = m_update_infos[index];
        m_update_infos.RemoveAt(index);
        var timeout = m_context.UpdateFileTimeout * (info.download_again ? 4 : 1);
        var quest = new MemoryQuest { RelativePath = info.http_str, timeout = timeout, expected_length = info.expected_length, max_bytes = info.max_bytes };
        if (m_context.UseUpdatOriModeReal) quest.save_path = info.file_path + StagingSuffix;
        m_loadind_map[info.file_path] = info;
        var early = info.early;
        info.early = null;
        if (early != null && m_early != null && info.store_staged != null)
        {
            // The handle is in the quest before the transfer can end: a failure reads it.
            var legacy = !m_context.UseUpdateNewMode;
            if (legacy) quest.Www = early.Handle; else quest.request = early.Handle;
            var ended = m_early.Take(early, new EarlyDownloads.Taker(info.store_staged, (success, row) => OnStored(info, quest, success, row), TransferEnded, legacy));
            if (ended != null)
            {
                if (ended == false) m_in_flight++;
                return new Start(info, quest, early, ended.Value);
            }
            quest.Www = quest.request = null;
        }
        m_in_flight++;
        return new Start(info, quest);
    }

    /// <summary>Sends a taken download's request; its handle is kept in the entry for the progress.</summary>
    private void Launch(Start start)
    {
        var (info, quest, early, ended) = start;
        if (m_context.OpenDownloadLog) EngineLog.Info(string.Format("res start update, res path:{0},", info.file_path));
        if (early != null)
        {
            // Sent before the list was made; logged now, where its request would have been.
            if (m_context.OpenDownloadLog) EngineLog.Info(string.Format("update file, url:{0},", quest.RelativePath));
            info.request = quest.request;
            info.www = quest.Www;
            if (ended) m_early!.Finish(early);
            return;
        }
        if (info.store_staged != null && info.stream_target != null && info.record != null && !m_context.UseUpdatOriModeReal)
            ResRequest.Instance.RequestStreamedAsync(quest, info.stream_target, info.store_staged, (success, row) => OnStored(info, quest, success, row), TransferEnded);
        else if (info.store != null && info.record != null)
            ResRequest.Instance.RequestStoredAsync(quest, info.store, (success, row) => OnStored(info, quest, success, row), TransferEnded);
        else
            ResRequest.Instance.RequestMemoryAsync(quest, (success, data) => OnDownloaded(info, quest, success, data), TransferEnded);
        info.request = quest.request;
        info.www = quest.Www;
    }

    /// <summary>
    /// The pending entry to start now, or -1: the last one, except while a retry round is open, when
    /// failed entries wait for its end and fresh ones go on (none at all when the CDN looks down).
    /// </summary>
    private int NextToStart(double now)
    {
        var last = m_update_infos.Count - 1;
        if (!m_retry_backoff.Waiting(now)) return last;
        if (m_retry_backoff.HoldAll(now)) return -1;
        return m_update_infos.FindLastIndex(u => !u.failed_transfer);
    }

    /// <summary>A download verified and put in place on its transfer thread; its row is queued for this frame's batch.</summary>
    private void OnStored(UpdateInfo info, MemoryQuest quest, bool success, DbFileInfo? row)
    {
        lock (m_sync) DeliverStored(info, quest, success, row);
    }

    private void DeliverStored(UpdateInfo info, MemoryQuest quest, bool success, DbFileInfo? row)
    {
        m_loadind_map.Remove(info.file_path);
        if (!success)
        {
            TransferFailed(info, quest);
            return;
        }
        m_retry_backoff.Succeeded();
        if (row != null) info.record!(row);
        Finished(info, row != null);
    }

    /// <summary>
    /// A transfer that did not deliver: a whole answer of the wrong length is wrong content and goes the
    /// way of a digest mismatch; anything else is retried once the shared retry round allows.
    /// </summary>
    private void TransferFailed(UpdateInfo info, MemoryQuest quest)
    {
        if ((quest.request ?? quest.Www)?.LengthMismatch == true)
        {
            Finished(info, false);
            return;
        }
        m_retry_backoff.Failed(m_context.RealtimeSeconds());
        info.failed_transfer = true;
        Retry(info);
    }

    private void Retry(UpdateInfo info)
    {
        info.request = info.www = null;
        info.download_again = true;
        m_update_infos.Add(info);
        EngineLog.Info(string.Format("download again {0}", info.file_path));
    }

    private void OnDownloaded(UpdateInfo info, MemoryQuest quest, bool success, byte[]? data)
    {
        lock (m_sync) DeliverBytes(info, quest, success, data);
    }

    private void DeliverBytes(UpdateInfo info, MemoryQuest quest, bool success, byte[]? data)
    {
        m_loadind_map.Remove(info.file_path);
        if (!success)
        {
            TransferFailed(info, quest);
            return;
        }
        m_retry_backoff.Succeeded();
        bool verified;
        if (info.func == null) verified = true;
        else if (quest.save_path != null)
        {
            var staged = string.IsNullOrEmpty(m_context.UseAssetBundlePre) ? quest.save_path : m_context.StoredName(quest.save_path);
            verified = Pathtool.GetDataToFile(staged, out var bytes) && bytes != null && info.func(bytes);
            AtomicFile.TryDelete(staged);
        }
        else verified = data != null && info.func(data);
        Finished(info, verified);
    }

    private void Finished(UpdateInfo info, bool verified)
    {
        info.failed_transfer = false;
        var accept = !verified && !m_context.Get(ConfigKeys.OpenMd5ErrorExitState);
        if (accept)
        {
            // Counted as done so that start-up goes on, but neither put in place nor recorded: the
            // update is not marked finished while this file is missing, so the next start repairs it.
            EngineLog.Error(string.Format("download md5 error {0}", info.file_path) + ": accepted without being installed");
            m_unverified.Add(info.file_path);
        }
        if (verified || accept)
        {
            m_loaded_count++;
            m_cur_update_size += info.file_size;
            m_lase_update_size += info.file_size;
            var now = (float)m_context.RealtimeSeconds();
            if (!m_speed_started)
            {
                m_speed_started = true;
                m_download_speed = 100;
                m_last_download_time = now;
            }
            else if (now - m_last_download_time > 1)
            {
                m_download_speed = m_lase_update_size / (now - m_last_download_time);
                m_last_download_time = now;
                m_lase_update_size = 0;
            }
            return;
        }
        EngineLog.Error(string.Format("download md5 error {0}", info.file_path));
        if (info.random_state)
        {
            m_stop_update_state = true;
            m_context.SendMessage("UPDATE_RES_MD5_ERROR", m_context.Get(ConfigKeys.UpdateFileMd5ErrorMsg));
            return;
        }
        EngineLog.Info(string.Format("md5 check error {0}", info.file_path));
        var query = info.http_str.IndexOf('?');
        info.http_str = (query >= 0 ? info.http_str[..query] : info.http_str) + "?v=" + m_context.GetTimeStamp();
        info.random_state = true;
        info.download_again = true;
        info.request = info.www = null;
        m_update_infos.Add(info);
    }

    /// <summary>Rows queued before they are recorded while downloads are still running.</summary>
    public const int RowBatch = 128;

    /// <summary>Longest time, in seconds, a queued row waits while downloads are still running.</summary>
    public const float RowBatchSeconds = 0.1f;

    private float m_last_flush_time = -1;

    /// <summary>
    /// Records the rows of the files stored so far, in one transaction per pack. While downloads run,
    /// rows are gathered into batches (<see cref="RowBatch"/> rows or <see cref="RowBatchSeconds"/>):
    /// each transaction holds up the frame, and one per finished file would bound the whole update
    /// by the database. A file is always in place before its row; a row not yet recorded when the
    /// process dies only means the file is fetched again.
    /// </summary>
    private void FlushRows(bool force)
    {
        var pending = 0;
        foreach (var pack in m_pack_list) pending += pack.PendingRows;
        if (pending == 0) return;
        var now = (float)m_context.RealtimeSeconds();
        if (m_last_flush_time < 0) m_last_flush_time = now;
        var running = m_cur_state == UpdateState.Update_List && m_loadind_map.Count > 0;
        if (!force && running && pending < RowBatch && now - m_last_flush_time < RowBatchSeconds) return;
        m_last_flush_time = now;
        foreach (var pack in m_pack_list)
            if (pack.PendingRows > 0 && !pack.FlushRows())
                EngineLog.Error("pack " + pack.GetPackName() + ": rows not recorded, retried next frame");
    }

    /// <summary>Progress of the download phase; moves to <see cref="UpdateState.Complate"/> when every file is in.</summary>
    public float UpdateProcess()
    {
        if (m_res_count == 0 || m_res_count == m_loaded_count)
        {
            FlushRows(force: true);
            m_cur_state = UpdateState.Complate;
            return 1;
        }
        // The running downloads are read under the lock that chained starts take on their transfer
        // threads; when one of them holds it, this frame reports the last progress rather than wait.
        if (!Monitor.TryEnter(m_sync)) return m_download_process;
        var partial = 0f;
        try
        {
            foreach (var info in m_loadind_map.Values)
            {
                var handle = info.request ?? info.www;
                if (handle == null) continue;
                if (handle.IsDone) partial += handle.Error == null ? 1 : 0;
                else
                {
                    var p = handle.Progress;
                    partial += p >= 1 ? 0.9f : p;
                }
            }
        }
        finally
        {
            Monitor.Exit(m_sync);
        }
        m_download_process = (m_loaded_count + partial) / m_res_count;
        return m_download_process;
    }

    public string GetCurDownloadFileInfo() =>
        string.Format(CultureInfo.InvariantCulture, "{0} K/{1} K", m_cur_update_size, m_all_update_size);

    public string GetCurDownloadSpeedInfo() => FormatSpeed(m_download_speed);

    public static string FormatSpeed(float speed) => speed > 1024
        ? string.Format(CultureInfo.InvariantCulture, "{0} M/S", (speed / 1024).ToString("F2", CultureInfo.InvariantCulture))
        : string.Format(CultureInfo.InvariantCulture, "{0} K/S", (int)speed);
}
