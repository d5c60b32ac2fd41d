/*
 * Each file passes through a cycle of idle, transferring and waiting for delivery, held in
 * m_normal_download_state and m_wait_callback. AddEvent fills the queue and starts the worker,
 * which takes a file only while both flags are clear. OnCompleted or FinishAbandoned raises
 * m_wait_callback; Step then calls the listener, keeps the address for recording and clears both
 * flags, so the queue advances only while Step keeps running. Finished addresses go straight to
 * RecordFinished or wait in m_version_file_list until one of the AutoWrite methods drains it.
 */
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Downloads queued files one at a time on a worker thread, watches for a stalled transfer, reports
/// each finished file to a Lua listener on the main thread and records finished bundles as installed
/// in the "kilnbundle" pack, at once or in batches. The transfer state shared by the worker, the
/// transfer threads and the main-thread step is guarded by one lock; the waiting flag is set last.
/// </summary>
[LuaExport]
public partial class DownLoadResManager : Manager
{
    /// <summary>Pending downloads, guarded by itself.</summary>
    [LuaHide] public static readonly Queue<DownloadInfo> m_normal_list = new();

    /// <summary>
    /// Step takes the m_normal_list lock while holding this one, so code that holds m_normal_list
    /// must not then ask for this lock, or the two threads could deadlock.
    /// </summary>
    private readonly object m_state_lock = new();
    private WebClientExtend? m_client;
    private Thread? m_normal_thread;
    /// <summary>
    /// Volatile because the worker reads it without a lock and must still see the write made by
    /// Shutdown.
    /// </summary>
    private volatile bool m_stop_thread;
    /// <summary>
    /// Full addresses, not pack paths, in the order they were delivered; guarded by itself.
    /// </summary>
    private readonly List<string> m_version_file_list = [];
    private readonly ProgressEventProxy m_pro_event_proxy = new();
    private Action<bool, int>? m_lua_func;

    public bool m_normal_download_state;
    public string? m_current_res;
    /// <summary>
    /// In units of 1024 bytes, rounded down; stays 0 while no listener is set.
    /// </summary>
    public int m_cur_download_size;
    public bool m_wait_callback;
    public bool m_cur_download_state;
    /// <summary>
    /// Seconds on the clock of Now; 0 means the stall clock is not running.
    /// </summary>
    public float m_start_download_time;
    public float m_dowmload_timeout = 20;
    public bool m_start_res_download_outtime_check = true;
    public bool m_open_delay_write_version_mode = true;
    public bool m_init_thread;

    private PackContext Context => PackContext.Current;

    private static float Now() => (float)PackContext.Current.RealtimeSeconds();

    public void SetDownloadFileFunc(Action<bool, int>? func) => m_lua_func = func;

    /// <summary>Queues a download; the first call starts the worker.</summary>
    public void AddEvent(DownloadInfo info)
    {
        lock (m_normal_list) m_normal_list.Enqueue(info);
        if (m_init_thread) return;
        m_init_thread = true;
        // The handlers and the stop flag are set before the thread starts, so the first transfer
        // already finds them in place.
        m_pro_event_proxy.progressMethod = OnProgress;
        m_pro_event_proxy.completeMethod = OnCompleted;
        m_stop_thread = false;
        m_normal_thread = new Thread(OnUpdateNormal) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "corvel-download" };
        m_normal_thread.Start();
    }

    public int GetDownloadListCount() { lock (m_normal_list) return m_normal_list.Count; }

    public int GetVersionFileListCount() { lock (m_version_file_list) return m_version_file_list.Count; }

    private void OnUpdateNormal()
    {
        while (!m_stop_thread)
        {
            // The catch sits inside the loop, so a file that throws is logged and the worker lives
            // on to take the next one.
            try
            {
                DownloadInfo? next = null;
                bool running;
                // Both flags are read under one lock, which is released before the queue lock is
                // taken; this keeps to the lock order Step relies on.
                lock (m_state_lock) running = m_normal_download_state || m_wait_callback;
                if (!running)
                    lock (m_normal_list) if (m_normal_list.Count > 0) next = m_normal_list.Dequeue();
                if (next != null) OnDownloadFile(next);
                else Thread.Sleep(1);
            }
            catch (Exception ex)
            {
                EngineLog.Error(ex.Message);
            }
        }
    }

    /// <summary>Starts one transfer (on the worker thread).</summary>
    public void OnDownloadFile(DownloadInfo info)
    {
        // A file already in the history is not fetched again. FinishAbandoned clears the address,
        // so the listener still hears of it but Step records nothing.
        if (Context.ExistDownloadHistory(info.local_asset_path))
        {
            ReleaseClient();
            FinishAbandoned();
            return;
        }
        try
        {
            WebClientExtend client;
            lock (m_state_lock)
            {
                // The address must be in place before the transfer starts, because OnCompleted
                // ignores a completion whose address differs from m_current_res.
                m_normal_download_state = true;
                m_current_res = info.server_asset_path;
                m_pro_event_proxy.downloadInfo = info;
                // An idle client is reused. The handlers are attached only on creation, so a
                // reused client does not report each event twice.
                if (m_client == null || m_client.IsBusy)
                {
                    m_client?.CancelAsync();
                    m_client = new WebClientExtend(info.outtime);
                    m_client.DownloadProgressChanged += m_pro_event_proxy.OnProgrssChanged;
                    m_client.DownloadFileCompleted += m_pro_event_proxy.DownloadFileCompleted;
                }
                // The local keeps the client usable below even if ReleaseClient empties the field
                // from another thread meanwhile.
                client = m_client;
            }
            client.Timeout = info.outtime;
            // A published file has the length its head list gives; anything else stops at the file ceiling.
            client.ExpectedLength = ResUpdateManager.Instance?.GetFileLength(PackPathOf(info.server_asset_path)) ?? -1;
            client.MaxBytes = Context.FileDownloadLimit;
            var target = string.IsNullOrEmpty(Context.UseAssetBundlePre) ? info.local_asset_path : Context.StoredName(info.local_asset_path);
            client.DownloadFileAsync(info.server_asset_path, target);
        }
        catch (Exception ex)
        {
            // Without FinishAbandoned, m_normal_download_state would stay set after a failed start
            // and the worker would take no further file.
            ReleaseClient();
            FinishAbandoned();
            Context.LuaLogError("auto download res error, file name:" + info.server_asset_path + " error:" + ex.Message + " raw file:" + RawName(info.server_asset_path));
        }
    }

    private void OnProgress(DownloadInfo? info, DownloadProgressChangedEventArgs e)
    {
        if (m_lua_func != null) lock (m_state_lock) m_cur_download_size = (int)(e.BytesReceived / 1024);
    }

    private void OnCompleted(DownloadInfo? info, AsyncCompletedEventArgs e)
    {
        bool outcome;
        lock (m_state_lock)
        {
            // A transfer abandoned by the stall watch or a cancel has been finished already.
            if (info == null || m_current_res != info.server_asset_path || m_wait_callback) return;
            m_start_download_time = 0;
        }
        if (e.Error != null || e.Cancelled)
        {
            ReleaseClient();
            Context.LuaLogError("DownloadFileCompleted download error:" + (e.Error?.Message ?? "cancelled") + " file name:" + RawName(info.server_asset_path) + " url:" + info.server_asset_path);
            outcome = false;
        }
        else outcome = true;
        // Runs outside the lock and for failed transfers too. An exception is only logged, so the
        // flags below are still set and delivery goes ahead.
        try { info.sharpCallback?.Invoke(new NotiData(info)); }
        catch (Exception ex) { EngineLog.Exception(ex, "download callback"); }
        lock (m_state_lock)
        {
            m_cur_download_state = outcome;
            m_wait_callback = true;
        }
    }

    /// <summary>Abandons the running transfer: reported as done, nothing recorded.</summary>
    private void FinishAbandoned()
    {
        // The null address makes Step skip recording and makes a late completion of the abandoned
        // transfer fail the address check in OnCompleted.
        lock (m_state_lock)
        {
            m_normal_download_state = false;
            m_current_res = null;
            m_start_download_time = 0;
            m_cur_download_state = true;
            m_wait_callback = true;
        }
    }

    private void ReleaseClient()
    {
        WebClientExtend? client;
        // Emptying the field under the lock gives each client to one caller only; the cancel
        // itself runs after the lock is released.
        lock (m_state_lock)
        {
            client = m_client;
            m_client = null;
        }
        client?.CancelAsync();
    }

    /// <summary>
    /// Leaves m_normal_list alone, so the worker goes on with the next queued file once Step has
    /// delivered this one.
    /// </summary>
    public void CancelDownload()
    {
        ReleaseClient();
        FinishAbandoned();
    }

    /// <summary>Abandons the running transfer when its address contains <paramref name="res_name"/>.</summary>
    public void CheckDownloadFile(string res_name)
    {
        string? current;
        lock (m_state_lock) current = m_current_res;
        // A case-sensitive substring match; an empty res_name matches whatever is running.
        if (current != null && current.Contains(res_name, StringComparison.Ordinal)) CancelDownload();
    }

    protected override void Update() => Step();

    /// <summary>The main-thread step: stall watch and completion delivery. Runs each frame; Lua may call it too, as Update.</summary>
    [LuaName("Update")]
    public void Step()
    {
        var now = Now();
        if (m_start_res_download_outtime_check)
        {
            bool stalled = false;
            string? address = null;
            lock (m_state_lock)
            {
                // The clock starts at the first step that sees the transfer, not when the worker
                // began it.
                if (m_normal_download_state && !m_wait_callback && m_start_download_time == 0) m_start_download_time = now;
                // The limit itself still passes: with a start at 100 and a time-out of 20, a step
                // at 120 waits and one at 120.5 abandons.
                if (m_start_download_time > 0 && now - m_start_download_time > m_dowmload_timeout
                    && (GetDownloadListCount() > 0 || m_current_res != null))
                {
                    stalled = true;
                    address = m_current_res;
                }
            }
            // Logging and cancelling happen outside the lock. FinishAbandoned raises
            // m_wait_callback, so this same call goes on to deliver the outcome.
            if (stalled)
            {
                Context.LuaLogError("auto download res timeout:" + address + " raw filw:" + RawName(address ?? ""));
                ReleaseClient();
                FinishAbandoned();
            }
        }

        bool outcome;
        int size;
        string? current;
        // Copied so that the listener runs without the lock. m_wait_callback stays set meanwhile,
        // which keeps the worker from starting a file that would overwrite these values.
        lock (m_state_lock)
        {
            if (!m_wait_callback) return;
            outcome = m_cur_download_state;
            size = m_cur_download_size;
            current = m_current_res;
        }
        try { m_lua_func?.Invoke(outcome, size); }
        catch (Exception ex) { EngineLog.Exception(ex, "download listener"); }
        if (outcome && current != null)
        {
            if (m_open_delay_write_version_mode) lock (m_version_file_list) m_version_file_list.Add(current);
            else RecordFinished(current);
        }
        // Clearing both flags together is what releases the worker to take the next file.
        lock (m_state_lock)
        {
            m_wait_callback = false;
            m_cur_download_state = false;
            m_cur_download_size = 0;
            m_current_res = null;
            m_normal_download_state = false;
        }
    }

    /// <summary>The pack path of a finished address: the CDN base replaced by "/", cut at the first "?".</summary>
    public string PackPathOf(string address)
    {
        var cdn = Context.CdnUrl;
        // With a CDN base of "B/", "B/ui/a.ab?v=3" becomes "/ui/a.ab?v=3" here and "/ui/a.ab"
        // after the cut. An empty base is skipped because Replace throws on an empty search
        // string.
        var path = cdn.Length > 0 ? address.Replace(cdn, "/") : address;
        var query = path.IndexOf('?');
        return query >= 0 ? path[..query] : path;
    }

    private bool AddToHistory(string address)
    {
        var path = PackPathOf(address);
        if (Context.ExistDownloadHistory(path)) return false;
        var cdn = Context.CdnUrl;
        Context.AddDownloadHistory(cdn.Length > 0 ? address.Replace(cdn, "/") : address);
        return true;
    }

    private void RecordFinished(string address)
    {
        if (!AddToHistory(address)) return;
        // The switch governs only the pack row; the history entry has been made by now either way.
        if (!Context.OpenNoneImportResVersionSave) return;
        var path = PackPathOf(address);
        // Comparing with true counts a missing ResUpdateManager instance as a failed save.
        if (ResUpdateManager.Instance?.RepalceInfoFromRemote("kilnbundle", path, null) != true)
            Context.LuaLogError("DownloadFileCompleted sqlite save error:" + path);
    }

    /// <summary>Records up to <paramref name="count"/> finished files in one statement; 9999 then shuts the manager down.</summary>
    public void AutoWriteVersionFile(int count)
    {
        List<string> batch;
        lock (m_version_file_list)
        {
            // With 3 files waiting, a count of 10 takes 3, and a count of -1 is raised to 0 below
            // and takes none. Copying and removing under one lock puts each address in one batch
            // only.
            var n = Math.Min(count, m_version_file_list.Count);
            batch = m_version_file_list.GetRange(0, Math.Max(0, n));
            m_version_file_list.RemoveRange(0, Math.Max(0, n));
        }
        if (batch.Count > 0) RecordBatch(batch, "DownloadFileCompleted sqlite save error");
        // Only the exact value counts, and it applies even when nothing was waiting;
        // AutoWriteAsyncVersionFile caps its count just below it.
        if (count == 9999) Shutdown();
    }

    public void AutoWriteAllVersionFile()
    {
        try
        {
            List<string> batch;
            lock (m_version_file_list)
            {
                batch = [.. m_version_file_list];
                m_version_file_list.Clear();
            }
            if (batch.Count > 0) RecordBatch(batch, "DownloadFileCompleted sqlite save error");
        }
        catch (Exception ex)
        {
            Context.LuaLogError("AutoWriteAllVersionFile:" + ex.Message);
        }
    }

    private void RecordBatch(List<string> addresses, string failure)
    {
        var paths = new List<string>();
        foreach (var address in addresses)
            if (AddToHistory(address)) paths.Add(PackPathOf(address));
        // Addresses already in the history were dropped above, so a batch can end up empty and
        // then needs no statement.
        if (paths.Count == 0 || !Context.OpenNoneImportResVersionSave) return;
        if (ResUpdateManager.Instance?.RepalceInfoListFromRemote("kilnbundle", paths) != true) Context.LuaLogError(failure);
    }

    /// <summary>
    /// Serves log messages only: decodes the part before the first "?", and gives back the whole
    /// address when that part is not valid Base64.
    /// </summary>
    private static string RawName(string address)
    {
        try { return Util.GetAssetsBundlePathFromBase64(address.Split('?')[0]); }
        catch (FormatException) { return address; }
    }

    private void Shutdown()
    {
        ReleaseClient();
        // The worker checks this between rounds and then ends. Clearing m_init_thread lets a later
        // AddEvent start a new worker, which finds the files still queued.
        m_stop_thread = true;
        m_normal_thread = null;
        m_init_thread = false;
    }

    protected override void OnDestroy() => Shutdown();
}
