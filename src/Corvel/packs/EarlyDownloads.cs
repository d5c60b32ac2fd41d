using System.Diagnostics;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Chained starts: file downloads begun on the head files' transfer threads, before the update has
/// listed anything, for files the update is bound to list: the newest-listed files of out-of-date
/// packs whose local copy is missing (a missing file is listed whatever its row says). They are taken
/// from the end of the list the update will make, in the order it would start them, and never more
/// at once than the download limit. Each body is written beside its target under a temporary name and
/// digested on the way; nothing is put in place, recorded or logged until the update, having listed
/// its downloads as always, starts that very entry and takes the running or finished transfer instead
/// of sending a request. Transfers the update does not list are cancelled and their temporary files
/// removed. A failed transfer starts no further early ones.
/// </summary>
public sealed class EarlyDownloads
{
    /// <summary>A configured pack as the plan sees it, in configuration order.</summary>
    public sealed record Pack(string Name, bool Skipped, bool Compressed, IReadOnlyList<string> Ignore);

    /// <summary>What the plan needs of the update, read on the main thread when the version list is asked for.</summary>
    public sealed record Settings(string DataPath, string HttpPath, IReadOnlyList<Pack> Packs, int Limit, int TimeoutSeconds, long FileLimit, int HeadListLimit);

    /// <summary>The update's side of a taken transfer: how to place the file, where its outcome goes.</summary>
    public sealed record Taker(Func<string, string?, DbFileInfo?> StoreStaged, Action<bool, DbFileInfo?> Done, Action<bool> TransferEnded, bool Legacy);

    private readonly Settings m_settings;
    private readonly object m_lock = new();
    private readonly Dictionary<string, string> m_head_digests = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> m_heads = new(StringComparer.Ordinal);
    private readonly List<EarlyDownload> m_queue = [];
    private readonly Dictionary<string, EarlyDownload> m_by_path = new(StringComparer.Ordinal);
    private int m_heads_waiting;
    private int m_next;
    private int m_running;
    private bool m_closed;
    private bool m_planned;
    private List<(IReadOnlyList<string> Ignore, DbFileInfo Entry)>? m_candidates;
    private int m_cursor;
    private long m_first_start;

    public EarlyDownloads(Settings settings) => m_settings = settings;

    /// <summary>When the first early transfer was sent (<see cref="Stopwatch.GetTimestamp"/>); 0 before.</summary>
    public long FirstStartTimestamp => Interlocked.Read(ref m_first_start);

    /// <summary>The plan is made and every planned transfer has ended or will not start.</summary>
    public bool Settled
    {
        get
        {
            lock (m_lock) return (m_planned || m_closed) && m_running == 0 && (m_closed || m_next == m_queue.Count && (m_candidates == null || m_cursor >= m_candidates.Count));
        }
    }

    /// <summary>Files begun early so far, in the order they started.</summary>
    public IReadOnlyList<string> Planned { get { lock (m_lock) return m_queue.Select(e => e.FilePath).ToList(); } }

    /// <summary>Names the head files about to be asked for, with the digests the version list gives; before any is sent.</summary>
    public void Expect(IEnumerable<(string Pack, string Md5)> heads)
    {
        lock (m_lock)
        {
            foreach (var (pack, md5) in heads)
                if (m_head_digests.TryAdd(pack, md5)) m_heads_waiting++;
            // No head to wait for: nothing is planned.
            if (m_heads_waiting == 0) m_planned = true;
        }
    }

    /// <summary>A head file's bytes arrived (its transfer thread); kept when they match the version list's digest.</summary>
    public void HeadArrived(string pack, byte[] bytes)
    {
        if (!m_head_digests.TryGetValue(pack, out var md5) || Md5Helper.Md5Buffer(bytes) != md5) return;
        lock (m_lock) m_heads[pack] = bytes;
    }

    /// <summary>A head file's transfer ended (its transfer thread): once the last is in, the plan is made and the first transfers start.</summary>
    public void HeadEnded(string pack)
    {
        lock (m_lock)
        {
            if (!m_head_digests.ContainsKey(pack) || --m_heads_waiting != 0 || m_closed) return;
        }
        try { MakePlan(); }
        catch (Exception ex) { EngineLog.Exception(ex, "planning early downloads"); }
        finally { lock (m_lock) m_planned = true; }
        StartMore();
    }

    /// <summary>
    /// The candidates, newest-listed first: packs from the last, files from the last. A pack the update
    /// does not check adds nothing; a pack whose head is not fetched, unreadable or compressed ends
    /// them. Each is looked at on disk only when its turn to start comes (<see cref="StartMore"/>).
    /// </summary>
    private void MakePlan()
    {
        var candidates = new List<(IReadOnlyList<string> Ignore, DbFileInfo Entry)>();
        for (var p = m_settings.Packs.Count - 1; p >= 0; p--)
        {
            var pack = m_settings.Packs[p];
            if (pack.Skipped) continue;
            byte[]? head;
            lock (m_lock) m_heads.TryGetValue(pack.Name, out head);
            if (head == null) break;
            var map = new Dictionary<string, DbFileInfo>(StringComparer.Ordinal);
            try
            {
                if (!HeadFile.Read(head, map, m_settings.HeadListLimit, refuseShort: true)) continue;
            }
            // A head the pack would refuse plans nothing: the pack fails to open and the update lists nothing.
            catch (Exception) { break; }
            if (map.Count == 0) continue;
            if (pack.Compressed) break;
            var entries = map.Values.ToList();
            for (var i = entries.Count - 1; i >= 0; i--) candidates.Add((pack.Ignore, entries[i]));
        }
        lock (m_lock) m_candidates = candidates;
    }

    /// <summary>
    /// The next candidate as an early download (under the lock), or none once one is not certain to be
    /// listed: its path is refused, named twice, or its file is present on disk. That ends the plan.
    /// </summary>
    private EarlyDownload? NextCandidate()
    {
        if (m_candidates == null || m_cursor >= m_candidates.Count) return null;
        var (ignore, entry) = m_candidates[m_cursor++];
        string local;
        try { local = SqliteFilePack.LocalPathOf(m_settings.DataPath, ignore, entry.file_name); }
        catch (UnsafePathException) { local = ""; }
        if (local.Length == 0 || m_by_path.ContainsKey(local) || File.Exists(local))
        {
            m_cursor = m_candidates.Count;
            return null;
        }
        var early = new EarlyDownload(this, SqliteFilePack.DownloadAddress(m_settings.HttpPath, "", "", entry.file_name, entry.version), local, entry.data_len);
        m_queue.Add(early);
        m_by_path[local] = early;
        return early;
    }

    private void StartMore()
    {
        while (true)
        {
            EarlyDownload? next;
            lock (m_lock)
            {
                if (m_closed || m_running >= m_settings.Limit) return;
                next = m_next < m_queue.Count ? m_queue[m_next] : NextCandidate();
                if (next == null) return;
                m_next++;
                next.Started = true;
                m_running++;
            }
            Interlocked.CompareExchange(ref m_first_start, Stopwatch.GetTimestamp(), 0);
            _ = next.RunAsync(m_settings.TimeoutSeconds, m_settings.FileLimit);
        }
    }

    /// <summary>
    /// The update's list is made (main thread): no more early starts; every entry listed as an early
    /// transfer was planned (same file, address and length) gets it to take, the rest are cancelled.
    /// </summary>
    public void Match(List<UpdateInfo> listed)
    {
        var taken = new HashSet<EarlyDownload>();
        lock (m_lock)
        {
            m_closed = true;
            foreach (var info in listed)
            {
                if (!m_by_path.TryGetValue(info.file_path, out var early) || !early.Started || early.Cancelled) continue;
                if (early.Url != info.http_str || early.Length != info.expected_length || info.stream_target != early.FilePath || info.store_staged == null) continue;
                info.early = early;
                taken.Add(early);
            }
        }
        CancelAll(e => !taken.Contains(e));
    }

    /// <summary>Cancels every early transfer the update has not taken and removes its temporary file.</summary>
    public void Cancel() => CancelAll(_ => true);

    private void CancelAll(Func<EarlyDownload, bool> which)
    {
        var removed = new List<string>();
        var handles = new List<TransferHandle>();
        lock (m_lock)
        {
            m_closed = true;
            for (var i = 0; i < m_next; i++)
            {
                var e = m_queue[i];
                if (e.Taker != null || e.Cancelled || !which(e)) continue;
                e.Cancelled = true;
                if (e.Staged != null) removed.Add(e.Staged);
                e.Staged = null;
                handles.Add(e.Handle);
            }
        }
        foreach (var handle in handles) handle.Cancel();
        foreach (var staged in removed) AtomicFile.TryDelete(staged);
    }

    /// <summary>
    /// The update starts an entry that has an early transfer (under its own lock): the transfer is now
    /// its. None when it was cancelled (the update sends a request of its own); otherwise whether it
    /// has ended already (<see cref="Finish"/> then delivers it).
    /// </summary>
    public bool? Take(EarlyDownload early, Taker taker)
    {
        lock (m_lock)
        {
            if (early.Cancelled) return null;
            early.Taker = taker;
            return early.Ended;
        }
    }

    /// <summary>Delivers a taken transfer that had ended before it was taken, on the taker's thread.</summary>
    public void Finish(EarlyDownload early)
    {
        string? staged;
        lock (m_lock)
        {
            staged = early.Staged;
            early.Staged = null;
        }
        Deliver(early, early.Taker!, staged);
    }

    /// <summary>The body is whole on the transfer thread: placed when taken already, else kept under its temporary name.</summary>
    internal bool Commit(EarlyDownload early, string staged, string? digest)
    {
        Taker? taker;
        lock (m_lock)
        {
            if (early.Cancelled) return false;
            taker = early.Taker;
            if (taker == null)
            {
                early.Staged = staged;
                early.Digest = digest;
                AtomicFile.Hold(staged);
                return true;
            }
        }
        early.Row = taker.StoreStaged(staged, digest);
        return early.Row != null;
    }

    /// <summary>A transfer ended on its thread: delivered when taken, else kept for the taker; a success starts the next early one.</summary>
    internal void Ended(EarlyDownload early, bool success)
    {
        Taker? taker;
        string? staged = null;
        bool cancelled;
        lock (m_lock)
        {
            m_running--;
            early.Ended = true;
            early.Success = success;
            taker = early.Taker;
            cancelled = early.Cancelled;
            if (taker != null || cancelled)
            {
                staged = early.Staged;
                early.Staged = null;
            }
            if (!success) m_closed = true;
        }
        if (cancelled)
        {
            if (staged != null) AtomicFile.TryDelete(staged);
            return;
        }
        if (taker != null)
        {
            Deliver(early, taker, staged);
            try { taker.TransferEnded(success); }
            catch (Exception ex) { EngineLog.Exception(ex, "after " + early.Url); }
            return;
        }
        if (success) StartMore();
    }

    /// <summary>Places a kept body, logs a failure as a request of the update would, and hands the outcome to the main thread.</summary>
    private static void Deliver(EarlyDownload early, Taker taker, string? staged)
    {
        if (staged != null)
        {
            early.Row = taker.StoreStaged(staged, early.Digest);
            if (early.Row == null) AtomicFile.TryDelete(staged);
            else AtomicFile.Release(staged);
        }
        if (!early.Success) ResRequest.LogFailure(early.Url, early.Handle, taker.Legacy);
        var row = early.Row;
        ResRequest.Instance.Deliver((success, _) => taker.Done(success, row), early.Success);
    }
}

/// <summary>One early transfer of <see cref="EarlyDownloads"/>; its state is guarded by the plan's lock.</summary>
public sealed class EarlyDownload
{
    private readonly EarlyDownloads m_plan;

    internal EarlyDownload(EarlyDownloads plan, string url, string filePath, long length)
    {
        m_plan = plan;
        Url = url;
        FilePath = filePath;
        Length = length;
        Handle = new TransferHandle(url);
    }

    public string Url { get; }
    /// <summary>The local path, which is also where the file is placed.</summary>
    public string FilePath { get; }
    public long Length { get; }
    public TransferHandle Handle { get; }

    internal bool Started;
    internal bool Ended;
    internal bool Success;
    internal bool Cancelled;
    internal string? Staged;
    internal string? Digest;
    internal DbFileInfo? Row;
    internal EarlyDownloads.Taker? Taker;

    internal async Task RunAsync(int timeoutSeconds, long fileLimit)
    {
        try
        {
            await HttpTransfer.RunAsync(Handle, TimeSpan.FromSeconds(timeoutSeconds), FilePath, Length, fileLimit, digest: true,
                (staged, digest) => m_plan.Commit(this, staged, digest)).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            Handle.Finish(ex.Message, 0, true, false);
        }
        m_plan.Ended(this, Handle.Error == null);
    }
}
