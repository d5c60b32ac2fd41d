using System.Collections;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// One resource pack: its head list (what the CDN publishes), its pack database (what is
/// installed) and its files under the data directory. Main thread only.
/// </summary>
public sealed class SqliteFilePack
{
    public string m_real_db_file;
    public string m_remote_version_file;
    public string m_http_path;
    public List<string> m_ignore_str = [];
    public string m_pack_name;
    public bool m_zip_state;
    public string m_zip_dir = "";
    public string m_zip_ext = "";
    public bool m_game_no_update;
    public Dictionary<string, DbFileInfo> m_remote_version = new(StringComparer.Ordinal);
    public Sqlite3tool? m_main_sqlite;
    public PackResult m_result = PackResult.None;
    /// <summary>Why the pack failed, for the one line the start-up logs.</summary>
    public string? m_failure;
    private bool m_db_unreadable;

    private readonly PackContext m_context;

    /// <summary>Full digest the version list gives for this pack's head file; a fetched head file must match it.</summary>
    public string? ExpectedHeadDigest { get; set; }

    public SqliteFilePack(string http_path, string real_db_file, string remote_version_file, string pack_name)
    {
        m_http_path = http_path;
        m_real_db_file = real_db_file;
        m_remote_version_file = remote_version_file;
        m_pack_name = pack_name;
        m_context = PackContext.Current;
    }

    public PackResult Result => m_result;

    public void SetExtInfo(bool zip_state, string zip_dir, string zip_ext)
    {
        m_zip_state = zip_state;
        m_zip_dir = zip_dir;
        m_zip_ext = zip_ext;
    }

    public void SetGameNoUpdateState(bool state) => m_game_no_update = state;

    public void AddIgnoreStr(string value) => m_ignore_str.Add(value);

    public string GetPackName() => m_pack_name;

    /// <summary>The data-directory path of a head entry; refuses a path that would leave it.</summary>
    public string LocalPath(string headPath) => LocalPathOf(m_context.DataPath, m_ignore_str, headPath);

    /// <summary>The path under <paramref name="dataPath"/> of a head entry, every ignore string removed; refuses a path that would leave it.</summary>
    public static string LocalPathOf(string dataPath, IReadOnlyList<string> ignores, string headPath)
    {
        var stripped = headPath;
        foreach (var ignore in ignores)
            if (ignore.Length > 0) stripped = stripped.Replace(ignore, "");
        return ConfinedPath.Join(dataPath, stripped);
    }

    /// <summary>The CDN address of a head entry: without a zip folder the path loses its first character (its "/").</summary>
    public static string DownloadAddress(string http_path, string zip_dir, string zip_ext, string headPath, int version)
    {
        var path = zip_dir.Length == 0 ? (headPath.Length > 0 ? headPath[1..] : "") : headPath;
        return http_path + zip_dir + path + zip_ext + "?v=" + version;
    }

    /// <summary>The CDN address of the head file, with the platform's patch folder.</summary>
    public string HeadAddress() => HeadAddress(m_http_path, m_remote_version_file, m_context.Platform);

    /// <summary>The CDN address of a head file under <paramref name="http_path"/>, with the platform's patch folder.</summary>
    public static string HeadAddress(string http_path, string remote_version_file, PackPlatform platform)
    {
        var address = http_path + remote_version_file;
        return platform switch
        {
            PackPlatform.Ios => address.Replace("patchs", "patchsIos"),
            PackPlatform.Android => address.Replace("patchs", "patchsAndroid"),
            _ => address,
        };
    }

    /// <summary>The head file asked for early (see <see cref="HeadPrefetch"/>): the first attempt of the fetch takes its answer.</summary>
    public HeadPrefetch? Prefetched { get; set; }

    /// <summary>Opens the database; then reads the local head file, or fetches it first when <paramref name="update_version"/> is set.</summary>
    public void InitSqlite(bool update_version)
    {
        var address = HeadAddress();
        var localHead = m_context.DataPath + m_remote_version_file;
        var dbPath = m_context.DataPath + m_real_db_file;
        m_main_sqlite = new Sqlite3tool();
        EngineLog.Info("OpenOrCreateDb " + dbPath);
        bool opened;
        string? why = null;
        m_db_unreadable = false;
        try { opened = m_main_sqlite.OpenOrCreateDb(dbPath); }
        catch (Exception ex) when (ex is InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Error(ex.Message);
            opened = false;
            var sqlite = ex as Microsoft.Data.Sqlite.SqliteException ?? ex.InnerException as Microsoft.Data.Sqlite.SqliteException;
            why = sqlite?.Message ?? ex.Message;
            m_db_unreadable = sqlite?.SqliteErrorCode is SqliteNotADatabase or SqliteCorrupt;
        }
        if (!opened)
        {
            m_main_sqlite.CloseDb();
            m_main_sqlite = null;
            EngineLog.Error("OpenOrCreateDb error");
            Fail("the pack database " + m_real_db_file + " cannot be opened" + (why != null ? ": " + why : ""));
            return;
        }
        EngineLog.Info("OpenOrCreateDb succeed");
        if (!update_version)
        {
            LoadHead(localHead);
            return;
        }
        RequestHead(address, localHead, ResUpdateManager.MetadataAttempts);
    }

    private void RequestHead(string address, string localHead, int attemptsLeft)
    {
        var prefetched = Prefetched;
        Prefetched = null;
        var url = prefetched?.Url ?? address + "?v=" + m_context.GetTimeStamp();
        MemoryLoadCallbackFunc answered = (success, data) =>
        {
            var digestOk = success && data != null
                && (string.IsNullOrEmpty(ExpectedHeadDigest) || Md5Helper.Md5Buffer(data) == ExpectedHeadDigest);
            if (success && !digestOk) EngineLog.Error(string.Format("head file digest mismatch {0}", url));
            if (!digestOk || data == null)
            {
                if (attemptsLeft > 1)
                {
                    RequestHead(address, localHead, attemptsLeft - 1);
                    return;
                }
                EngineLog.Info("PackResult.Faild");
                Fail("the head file " + m_remote_version_file + (success ? " does not match the version list" : " could not be fetched"));
                EngineLog.Error(string.Format("init sqlite error {0}", localHead));
                return;
            }
            EngineLog.Info("PackResult.Success");
            try
            {
                AtomicFile.Write(localHead, data);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left waiting with no end otherwise: a head file that cannot be stored fails the pack.
                EngineLog.Error("Can't create local resource" + localHead);
                Fail("the head file " + m_remote_version_file + " cannot be written: " + ex.Message);
                return;
            }
            LoadHead(localHead);
        };
        if (prefetched != null)
        {
            prefetched.Take(answered);
            return;
        }
        EngineLog.Info("download file:" + url);
        ResRequest.Instance.RequestMemoryAsync(new MemoryQuest { RelativePath = url, timeout = Math.Max(5, m_context.UpdateFileTimeout * 4) }, answered);
    }

    private void LoadHead(string localHead)
    {
        try
        {
            m_remote_version.Clear();
            Sqlite3tool.OpenDwelk(localHead, ref m_remote_version, m_context.HeadListLimit);
            EngineLog.Info("OpenDwelk " + localHead);
            RemoveStaleTemporaries();
            m_result = PackResult.Success;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or IndexOutOfRangeException)
        {
            EngineLog.Error($"OpenDwelk {localHead} failed: {ex.Message}");
            Fail("the head file " + m_remote_version_file + " cannot be read: " + ex.Message);
        }
    }

    /// <summary>
    /// Before the update writes into them: deletes the temporary files a killed earlier download left
    /// in the folders that hold this pack's files (those folders only, not below them; never a file
    /// a writer of this process is using). They are never read, so they would only pile up.
    /// </summary>
    private void RemoveStaleTemporaries()
    {
        var folders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in m_remote_version.Values)
        {
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(LocalPath(entry.file_name)));
                if (!string.IsNullOrEmpty(folder)) folders.Add(folder);
            }
            catch (UnsafePathException) { }
        }
        var removed = 0;
        foreach (var folder in folders) removed += AtomicFile.RemoveStale(folder);
        if (removed > 0) EngineLog.Info("pack " + m_pack_name + ": removed " + removed + " temporary file(s) of an interrupted download");
    }

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private void Fail(string reason)
    {
        m_failure = reason;
        m_result = PackResult.Faild;
    }

    /// <summary>
    /// After a failed open: a database SQLite cannot read is moved aside (".broken") with its head file
    /// removed, so that preparing the pack again starts from the packaged copy or from empty, and the
    /// reconciliation fetches what the pack lacks.
    /// </summary>
    public void SetAsideUnreadableDatabase()
    {
        if (!m_db_unreadable) return;
        m_db_unreadable = false;
        var db = m_context.DataPath + m_real_db_file;
        try
        {
            File.Move(db, db + ".broken", overwrite: true);
            foreach (var side in new[] { db + "-wal", db + "-shm", m_context.DataPath + m_remote_version_file })
                if (File.Exists(side)) File.Delete(side);
            EngineLog.Error("pack database " + db + " cannot be read: set aside as " + db + ".broken");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("pack database " + db + " cannot be set aside: " + ex.Message);
        }
    }

    /// <summary>Reloads the full head list into the map.</summary>
    public void OpenGameVersion()
    {
        m_remote_version.Clear();
        Sqlite3tool.OpenDwelk(m_context.DataPath + m_remote_version_file, ref m_remote_version, m_context.HeadListLimit);
    }

    public void CloseGameDataBase()
    {
        FlushRows();
        m_main_sqlite?.CloseDb();
        m_main_sqlite = null;
    }

    /// <summary>
    /// Reconciles the head list with the database and the files on disk: current files leave the
    /// map, rows no longer published are deleted, and every file still in the map is listed for
    /// download. Returns the KB to download.
    /// </summary>
    public float CheckUpdateList(List<UpdateInfo> update_infos)
    {
        if (m_main_sqlite is not { IsOpen: true } || m_context.IgnoreUpdateState) return 0;
        var rows = m_main_sqlite.CacheFileList();
        var stale = new List<DbFileInfo>();
        foreach (var row in rows)
        {
            if (!m_remote_version.TryGetValue(row.file_name, out var entry))
            {
                stale.Add(row);
                continue;
            }
            var local = LocalPath(entry.file_name);
            var current = entry.version == row.version
                && (m_zip_state ? File.Exists(local) : Md5FileCheck.Matches(local, entry.file_md5, false));
            if (current)
            {
                m_remote_version.Remove(row.file_name);
            }
            else if (m_context.OpenDownloadLog)
            {
                EngineLog.Info(entry.version == row.version
                    ? string.Format("res md5 is not new , need updata::{0},{1},", local, entry.file_md5)
                    : string.Format("res version is not new , need updata::{0},{1},{2},", local, entry.version, row.version));
            }
        }
        DeleteFileInfoList(stale);

        var total = 0f;
        foreach (var entry in m_remote_version.Values)
        {
            var local = LocalPath(entry.file_name);
            var info = new UpdateInfo
            {
                http_str = DownloadAddress(m_http_path, m_zip_dir, m_zip_ext, entry.file_name, entry.version),
                file_path = local,
                file_size = (m_zip_state ? entry.data_len / 10 : entry.data_len) / 1024,
                // A compressed file's head length is its inflated one: the transfer is bounded by the
                // largest stream that length can deflate to, the inflation by the length itself.
                expected_length = m_zip_state ? -1 : entry.data_len,
                max_bytes = m_zip_state ? ZlibInflate.DeflateBound(entry.data_len) : 0,
            };
            var captured = entry;
            info.func = data => StoreDownload(captured, local, data);
            info.store = (data, digest) => StoreFile(captured, local, data, digest);
            if (!m_zip_state)
            {
                var target = StoredTarget(local);
                info.stream_target = target;
                info.store_staged = (staged, digest) => StoreStagedFile(captured, target, staged, digest);
            }
            info.record = QueueRow;
            update_infos.Add(info);
            total += info.file_size;
        }
        return total;
    }

    /// <summary>Deletes the rows (by hash triple); their files stay on disk.</summary>
    public void DeleteFileInfoList(List<DbFileInfo> rows)
    {
        if (rows.Count == 0 || m_main_sqlite == null) return;
        m_main_sqlite.DeleteFileInfoList(rows.Select(r => r.hash_info));
    }

    /// <summary>
    /// Verifies downloaded bytes against the entry's short digest, moves the file into place and
    /// then records its row. Bytes that fail the check are never put in place.
    /// </summary>
    public bool StoreDownload(DbFileInfo entry, string local, byte[] data)
    {
        var row = StoreFile(entry, local, data);
        if (row == null) return false;
        entry.file_md5 = row.file_md5;
        return m_main_sqlite?.ReplaceFileInfoToDb(row) ?? false;
    }

    /// <summary>
    /// The file half of storing a download, safe on any thread (it touches neither the map nor the
    /// database): checks the digest, inflates a compressed pack's bytes, writes the file under a
    /// temporary name and moves it into place. Returns the row to record, or none.
    /// <paramref name="digestOfData"/> is the MD5 text of <paramref name="data"/> when already known.
    /// </summary>
    public DbFileInfo? StoreFile(DbFileInfo entry, string local, byte[] data, string? digestOfData = null)
    {
        var target = StoredTarget(local);
        var digest = digestOfData ?? Md5Helper.Md5Buffer(data);
        if (!string.Equals(digest[..Md5Helper.ShortLength], Md5Helper.ShortDigest(entry.file_md5), StringComparison.Ordinal))
            return null;
        byte[] content;
        if (m_zip_state)
        {
            try { content = ZlibInflate.Exact(data, entry.data_len); }
            catch (InvalidDataException ex)
            {
                EngineLog.Error("inflating " + entry.file_name + ": " + ex.Message);
                return null;
            }
        }
        else content = data;
        return Place(entry, target, digest, content, staged: null);
    }

    /// <summary>
    /// Puts a checked file at <paramref name="target"/>: <paramref name="content"/> written under a
    /// temporary name and moved, or the <paramref name="staged"/> file moved; an empty folder in its
    /// way is removed first. Returns the row to record with <paramref name="digest"/>, or none when
    /// the file cannot be placed.
    /// </summary>
    private static DbFileInfo? Place(DbFileInfo entry, string target, string digest, byte[]? content, string? staged)
    {
        try
        {
            if (!Path.HasExtension(target) && Directory.Exists(target)) Directory.Delete(target);
            if (staged != null) File.Move(staged, target, overwrite: true);
            else AtomicFile.Write(target, content!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("Can't create local resource" + target);
            return null;
        }
        var row = entry.Clone();
        row.file_md5 = digest;
        return row;
    }

    private string StoredTarget(string local) => string.IsNullOrEmpty(m_context.UseAssetBundlePre) ? local : m_context.StoredName(local);

    /// <summary>
    /// Stores a download already written whole to <paramref name="staged"/> (beside its target) with
    /// the digest text of its bytes: when the digest matches the entry's, the file is moved into place
    /// and the row to record is returned; otherwise none, and nothing at the target changes. Safe on
    /// any thread, like <see cref="StoreFile"/>.
    /// </summary>
    public DbFileInfo? StoreStagedFile(DbFileInfo entry, string target, string staged, string? digest)
    {
        if (digest == null || !string.Equals(digest[..Md5Helper.ShortLength], Md5Helper.ShortDigest(entry.file_md5), StringComparison.Ordinal))
            return null;
        return Place(entry, target, digest, content: null, staged);
    }

    private readonly List<DbFileInfo> m_pending_rows = [];

    /// <summary>Queues the row of a file already in place; <see cref="FlushRows"/> records the queue.</summary>
    public void QueueRow(DbFileInfo row)
    {
        m_pending_rows.Add(row);
        if (m_remote_version.TryGetValue(row.file_name, out var entry)) entry.file_md5 = row.file_md5;
    }

    public int PendingRows => m_pending_rows.Count;

    /// <summary>Records every queued row in one transaction; false when that failed (the rows stay queued).</summary>
    public bool FlushRows()
    {
        if (m_pending_rows.Count == 0) return true;
        if (m_main_sqlite?.ReplaceFileInfoListToDb(m_pending_rows) != true) return false;
        m_pending_rows.Clear();
        return true;
    }

    /// <summary>Stores a file that arrived straight on disk (file-writing download kind): verified like downloaded bytes.</summary>
    public bool StoreDownloadedFile(DbFileInfo entry, string local) =>
        Pathtool.GetDataToFile(string.IsNullOrEmpty(m_context.UseAssetBundlePre) ? local : m_context.StoredName(local), out var data)
        && data != null && StoreDownload(entry, local, data);

    /// <summary>
    /// Records a head entry as installed (files that arrived by other paths). With a digest given it
    /// must match the head's; without one, the file on disk must match the head's digest: a file that
    /// does not is never recorded, so the pack still knows it needs fetching.
    /// </summary>
    public bool RepalceInfoFromRemote(string file_info, string? file_md5)
    {
        if (!m_remote_version.TryGetValue(file_info, out var entry)) return false;
        if (!string.IsNullOrEmpty(file_md5)
            ? !string.Equals(Md5Helper.ShortDigest(entry.file_md5), Md5Helper.ShortDigest(file_md5), StringComparison.Ordinal)
            : !OnDiskMatches(entry))
            return false;
        var row = entry.Clone();
        row.file_md5 = Md5Helper.ShortDigest(entry.file_md5);
        return m_main_sqlite?.ReplaceFileInfoToDb(row) ?? false;
    }

    /// <summary>Records the listed head entries whose files on disk match the head's digest, in one transaction.</summary>
    public bool RepalceInfoListFromRemote(List<string> paths)
    {
        var rows = new List<DbFileInfo>();
        foreach (var path in paths)
        {
            if (!m_remote_version.TryGetValue(path, out var entry) || !OnDiskMatches(entry)) continue;
            var row = entry.Clone();
            row.file_md5 = Md5Helper.ShortDigest(entry.file_md5);
            rows.Add(row);
        }
        if (rows.Count == 0) return false;
        return m_main_sqlite?.ReplaceFileInfoListToDb(rows) ?? false;
    }

    private bool OnDiskMatches(DbFileInfo entry)
    {
        var local = LocalPath(entry.file_name);
        var stored = string.IsNullOrEmpty(m_context.UseAssetBundlePre) ? local : m_context.StoredName(local);
        return m_zip_state ? File.Exists(stored) : Md5FileCheck.Matches(stored, entry.file_md5, false);
    }

    public bool ExistFile(string file_name) => m_remote_version.ContainsKey(file_name);

    /// <summary>The exact length a download of the file has, or -1 when not known (not listed, or a compressed pack).</summary>
    public long TransferLength(string file_name) =>
        !m_zip_state && m_remote_version.TryGetValue(file_name, out var entry) ? entry.data_len : -1;

    public int GetFileVersion(string file_name) => m_remote_version.TryGetValue(file_name, out var entry) ? entry.version : 0;

    /// <summary>Whether a file needs fetching before it is loaded.</summary>
    public bool FileNeedUpdate(string file_name, bool need_md5_check)
    {
        if (m_game_no_update || !m_remote_version.TryGetValue(file_name, out var entry)) return false;
        var local = LocalPath(file_name);
        bool result;
        if (need_md5_check)
        {
            result = !Md5FileCheck.Matches(local, entry.file_md5, false);
        }
        else
        {
            var stored = string.IsNullOrEmpty(m_context.UseAssetBundlePre) ? local : m_context.StoredName(local);
            if (!File.Exists(stored)) result = true;
            else result = m_main_sqlite != null && m_main_sqlite.QueryFileVersionByHashInfo(file_name, out var version) && version != entry.version;
        }
        if (m_context.OpenDownloadLog) EngineLog.Info(file_name + " check update " + (need_md5_check ? "True" : "False"));
        return result;
    }

    /// <summary>
    /// Resumable task: reports the files of the map not in the download history to
    /// <paramref name="func"/> as (KB, count, names), checking <paramref name="frame_check_count"/> + 1 entries per frame.
    /// </summary>
    public IEnumerator GetUpdateFileList(Action<uint, int, string[]?> func, int frame_check_count)
    {
        if (m_context.IgnoreGameUpdateState)
        {
            func(0, 0, null);
            yield break;
        }
        uint size = 0;
        var names = new List<string>();
        var index = 0;
        foreach (var entry in m_remote_version.Values.ToList())
        {
            if (!m_context.ExistDownloadHistory(entry.file_name))
            {
                size += (uint)(entry.data_len / 1024);
                names.Add(entry.file_name);
            }
            index++;
            if (index > frame_check_count)
            {
                index = 0;
                yield return new WaitForEndOfFrame();
            }
        }
        func(size, names.Count, names.ToArray());
    }
}
