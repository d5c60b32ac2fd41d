using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Fetches one address into memory (or straight into a file) and reports it to a completion
/// callback. Transfers run on the HTTP client's threads, or one at a time on a worker thread in
/// the thread mode; every completion is handed to the main thread through a locked queue and
/// delivered by <see cref="Update"/>, which the per-frame step of the resource store calls.
/// </summary>
public sealed class ResRequest
{
    private static ResRequest? s_instance;
    private static readonly object s_create_lock = new();

    public static ResRequest Instance
    {
        get
        {
            if (s_instance != null) return s_instance;
            lock (s_create_lock) return s_instance ??= new ResRequest();
        }
    }

    /// <summary>Queue of the thread mode, guarded by itself.</summary>
    public static readonly Queue<DownloadData> m_request_list = new();

    public Thread? m_thread;
    private volatile bool m_download_state_flag;
    public bool m_download_state => m_download_state_flag;

    private readonly Queue<(MemoryLoadCallbackFunc Callback, bool Success, byte[]? Data)> m_done = new();
    private int m_running;
    /// <summary>Set when a finished request is queued, cleared when the queue is emptied: the per-frame step looks at it without the lock.</summary>
    private volatile bool m_has_done;

    private void Done((MemoryLoadCallbackFunc Callback, bool Success, byte[]? Data) finished)
    {
        lock (m_done)
        {
            m_done.Enqueue(finished);
            m_has_done = true;
        }
    }

    private ResRequest()
    {
        if (s_instance != null) throw new InvalidOperationException("try to create ResRequest twice!");
    }

    /// <summary>Transfers started and not yet delivered.</summary>
    public int Pending => Volatile.Read(ref m_running);

    public void RequestMemoryAsync(MemoryQuest quest, MemoryLoadCallbackFunc callback) => RequestMemoryAsync(quest, callback, null, null);

    /// <summary>
    /// A memory request whose transfer thread also hears, once its outcome is queued for the main
    /// thread, whether the transfer succeeded (<paramref name="transferEnded"/> must not block).
    /// </summary>
    public void RequestMemoryAsync(MemoryQuest quest, MemoryLoadCallbackFunc callback, Action<bool>? transferEnded) =>
        RequestMemoryAsync(quest, callback, null, transferEnded);

    /// <summary>
    /// A memory request whose transfer thread first runs <paramref name="onWorker"/> with the bytes of a
    /// successful answer, before the callback is queued for the main thread, and after it is queued
    /// hears whether the transfer succeeded (<paramref name="afterWorker"/>). Neither may block.
    /// </summary>
    public void RequestMemoryAsync(MemoryQuest quest, MemoryLoadCallbackFunc callback, Action<byte[]>? onWorker, Action<bool>? afterWorker)
    {
        var context = PackContext.Current;
        Interlocked.Increment(ref m_running);
        if (context.UseUpdatOriModeReal && context.UseUpdatOriThreadMode)
        {
            EnsureWorker();
            lock (m_request_list) m_request_list.Enqueue(new DownloadData { memory_quest = quest, callback = callback, on_worker = onWorker, after_worker = afterWorker });
            return;
        }
        if (context.OpenDownloadLog) EngineLog.Info(string.Format("update file, url:{0},", quest.RelativePath));
        var handle = new TransferHandle(quest.RelativePath);
        var fileKind = context.UseUpdatOriModeReal;
        var legacy = !fileKind && !context.UseUpdateNewMode;
        if (legacy) quest.Www = handle; else quest.request = handle;
        var savePath = fileKind ? SavePath(quest, context) : null;
        var limit = Limit(quest, context, fileKind);
        // Started here rather than queued to the thread pool: the request goes out now, and the thread
        // pool is only reached when the answer comes (a queued start waited milliseconds on a busy machine).
        _ = RunAsync(quest, handle, savePath, limit, legacy, callback, onWorker, afterWorker, null);
    }

    /// <summary>
    /// A request whose body is written, as it arrives, to a temporary file beside
    /// <paramref name="target"/> and digested on the way; on the transfer thread <paramref name="store"/>
    /// then gets the whole temporary file and its digest text, checks it and moves it into place,
    /// returning the row to record (none when it did not take the file, which is then removed).
    /// <paramref name="done"/> hears (transfer succeeded, stored row) on the main thread.
    /// </summary>
    public void RequestStreamedAsync(MemoryQuest quest, string target, Func<string, string?, DbFileInfo?> store, Action<bool, DbFileInfo?> done, Action<bool>? transferEnded = null)
    {
        var context = PackContext.Current;
        Interlocked.Increment(ref m_running);
        if (context.OpenDownloadLog) EngineLog.Info(string.Format("update file, url:{0},", quest.RelativePath));
        var handle = new TransferHandle(quest.RelativePath);
        var legacy = !context.UseUpdateNewMode;
        if (legacy) quest.Www = handle; else quest.request = handle;
        quest.digest = true;
        DbFileInfo? row = null;
        _ = RunAsync(quest, handle, target, Limit(quest, context, true), legacy, (success, _) => done(success, row), null, transferEnded,
            (staged, digest) => (row = store(staged, digest)) != null);
    }

    /// <summary>The ceiling of a body of unknown length: the quest's own, else the context's for the kind.</summary>
    private static long Limit(MemoryQuest quest, PackContext context, bool fileKind) =>
        quest.max_bytes > 0 ? quest.max_bytes : fileKind ? context.FileDownloadLimit : context.MemoryRequestLimit;

    private async Task RunAsync(MemoryQuest quest, TransferHandle handle, string? savePath, long limit, bool legacy, MemoryLoadCallbackFunc callback, Action<byte[]>? onWorker, Action<bool>? afterWorker,
        Func<string, string?, bool>? commit)
    {
        byte[]? data;
        try
        {
            data = await HttpTransfer.RunAsync(handle, TimeSpan.FromSeconds(quest.timeout), savePath, quest.expected_length, limit, quest.digest, commit).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            handle.Finish(ex.Message, 0, true, false);
            data = null;
        }
        Complete(quest, handle, data, savePath != null, legacy, callback, onWorker, afterWorker);
    }

    private void Complete(MemoryQuest quest, TransferHandle handle, byte[]? data, bool fileKind, bool legacy, MemoryLoadCallbackFunc callback, Action<byte[]>? onWorker, Action<bool>? afterWorker)
    {
        // An empty body is "no data", unless an empty file is what the caller expects.
        var success = handle.Error == null && (fileKind || data is { Length: > 0 } || (data != null && quest.expected_length == 0));
        if (success && onWorker != null)
        {
            try { onWorker(data ?? []); }
            catch (Exception ex) { EngineLog.Exception(ex, "storing " + quest.RelativePath); }
        }
        if (!success) LogFailure(quest.RelativePath, handle, legacy);
        Done((callback, success, success && !fileKind ? data : null));
        TransferEnded(afterWorker, success, quest);
    }

    /// <summary>The error line of a failed request, in the form of its kind.</summary>
    internal static void LogFailure(string url, TransferHandle handle, bool legacy)
    {
        if (legacy)
            EngineLog.Error(string.Format("res request error occurr, res url:{0}, error:{1}", url, handle.Error ?? "no data"));
        else
            EngineLog.Error(string.Format("res request error occurr, res url:{0}, error:{1}, responseCode:{2}, downloadProgress:{3},isNetworkError:{4}, isHttpError:{5}",
                url, handle.Error ?? "no data", handle.StatusCode, handle.Progress, handle.IsNetworkError, handle.IsHttpError));
    }

    /// <summary>Hands the outcome of a transfer made elsewhere (an early download) to the main thread like any other; safe on any thread.</summary>
    internal void Deliver(MemoryLoadCallbackFunc callback, bool success)
    {
        Interlocked.Increment(ref m_running);
        Done((callback, success, null));
    }

    private static void TransferEnded(Action<bool>? afterWorker, bool success, MemoryQuest quest)
    {
        if (afterWorker == null) return;
        try { afterWorker(success); }
        catch (Exception ex) { EngineLog.Exception(ex, "after " + quest.RelativePath); }
    }

    private static string SavePath(MemoryQuest quest, PackContext context)
    {
        var path = quest.save_path ?? throw new InvalidOperationException("a file download needs a save path");
        return string.IsNullOrEmpty(context.UseAssetBundlePre) ? path : context.StoredName(path);
    }

    private readonly List<(MemoryLoadCallbackFunc Callback, bool Success, byte[]? Data)> m_delivering = [];
    private bool m_delivering_busy;

    /// <summary>Main-thread step: delivers every finished request to its callback.</summary>
    public void Update()
    {
        // An unlocked look first: most frames have nothing to deliver, and a frame loop that spins
        // must not hold up the transfer threads that queue their results.
        if (!m_has_done) return;
        // A callback that steps this again gets a list of its own.
        var shared = !m_delivering_busy;
        var batch = shared ? m_delivering : [];
        // One short hold of the queue per frame: the transfer threads enqueue into it.
        lock (m_done)
        {
            while (m_done.Count > 0) batch.Add(m_done.Dequeue());
            m_has_done = false;
            if (batch.Count == 0) return;
        }
        if (shared) m_delivering_busy = true;
        try
        {
            foreach (var next in batch)
            {
                Interlocked.Decrement(ref m_running);
                try { next.Callback(next.Success, next.Data); }
                catch (Exception ex) { EngineLog.Exception(ex, "memory request callback"); }
            }
        }
        finally
        {
            batch.Clear();
            if (shared) m_delivering_busy = false;
        }
    }

    /// <summary>
    /// A request whose bytes are verified and stored on the transfer thread by
    /// <paramref name="store"/>; <paramref name="done"/> hears (transfer succeeded, stored row) on the
    /// main thread. In the file-writing kind the staged file is read back, stored and removed.
    /// </summary>
    public void RequestStoredAsync(MemoryQuest quest, Func<byte[], string?, DbFileInfo?> store, Action<bool, DbFileInfo?> done, Action<bool>? transferEnded = null)
    {
        DbFileInfo? row = null;
        var context = PackContext.Current;
        var staged = quest.save_path == null ? null
            : string.IsNullOrEmpty(context.UseAssetBundlePre) ? quest.save_path : context.StoredName(quest.save_path);
        // Bytes held in memory are digested as they arrive; a staged file is read back and digested whole.
        quest.digest = staged == null;
        RequestMemoryAsync(quest, (success, _) => done(success, row), bytes =>
        {
            if (staged != null)
            {
                if (!Pathtool.GetDataToFile(staged, out var file) || file == null) return;
                AtomicFile.TryDelete(staged);
                bytes = file;
            }
            row = store(bytes, staged == null ? (quest.request ?? quest.Www)?.Digest : null);
        }, transferEnded);
    }

    private void EnsureWorker()
    {
        if (m_thread != null) return;
        lock (s_create_lock)
        {
            if (m_thread != null) return;
            m_thread = new Thread(OnThreadUpdate) { IsBackground = true, Name = "corvel-resrequest", Priority = ThreadPriority.BelowNormal };
            m_thread.Start();
        }
    }

    /// <summary>Worker of the thread mode: one file transfer at a time.</summary>
    private void OnThreadUpdate()
    {
        while (true)
        {
            DownloadData? next = null;
            try
            {
                if (!m_download_state_flag)
                {
                    lock (m_request_list)
                        if (m_request_list.Count > 0) next = m_request_list.Dequeue();
                }
                if (next == null)
                {
                    Thread.Sleep(1);
                    continue;
                }
                m_download_state_flag = true;
                var quest = next.memory_quest;
                var context = PackContext.Current;
                EngineLog.Info(string.Format("update file, url:{0},", quest.RelativePath));
                var handle = new TransferHandle(quest.RelativePath);
                quest.request = handle;
                var savePath = SavePath(quest, context);
                var data = HttpTransfer.RunAsync(handle, TimeSpan.FromSeconds(quest.timeout), savePath, quest.expected_length, Limit(quest, context, true)).GetAwaiter().GetResult();
                Complete(quest, handle, data, true, false, next.callback ?? ((_, _) => { }), next.on_worker, next.after_worker);
            }
            catch (Exception ex)
            {
                EngineLog.Error(ex.Message);
                if (next != null)
                {
                    Done((next.callback ?? ((_, _) => { }), false, null));
                    TransferEnded(next.after_worker, false, next.memory_quest);
                }
            }
            finally
            {
                m_download_state_flag = false;
            }
        }
    }
}
