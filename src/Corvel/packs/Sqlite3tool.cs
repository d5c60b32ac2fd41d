using System.Text;
using Corvel.Engine;
using Microsoft.Data.Sqlite;

namespace Corvel;

/// <summary>Pack database and head-file input and output.</summary>
public sealed class Sqlite3tool : IDisposable
{
    public SqliteConnection? m_sqlite_db;

    /// <summary>Logs every executed statement.</summary>
    public bool m_debug_mode;

    public bool IsOpen => m_sqlite_db != null;

    /// <summary>SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE.</summary>
    private const int NoCheckpointOnClose = 1006;

    /// <summary>
    /// Opens the pack database, creating it with its tables when the file does not exist yet.
    /// False when a database is already open.
    /// </summary>
    public bool OpenOrCreateDb(string db_path)
    {
        if (m_sqlite_db != null) return false;
        var exists = File.Exists(db_path);
        if (!exists)
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(db_path));
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
        }
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = db_path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
        }
        catch (SqliteException ex)
        {
            connection.Dispose();
            throw new InvalidOperationException("Error with opening database " + db_path + " !", ex);
        }
        m_sqlite_db = connection;
        // The database runs with a write-ahead log for its whole life: a commit costs no disk flush,
        // a killed process loses no committed row, and a power cut can lose the last rows but does
        // not corrupt the file. A new or packaged file is switched from its rollback journal once,
        // and its schema created, before `synchronous` rises from OFF to NORMAL: the switch is a
        // rollback-journal write of the first page, which would otherwise wait for the disk (on a
        // busy file system, for everything written before it). A file already in WAL mode skips it.
        Pragma(connection, "PRAGMA synchronous = OFF; PRAGMA journal_mode = WAL;");
        // Closing leaves the log for the next open to read instead of copying it back into the file
        // and flushing; the log still folds back by itself every thousand pages while rows are written.
        SQLitePCL.raw.sqlite3_db_config(connection.Handle!, NoCheckpointOnClose, 1, out _);
        if (!exists || !HasTable("file_info")) CreateDependTable(connection);
        Pragma(connection, "PRAGMA synchronous = NORMAL;");
        return true;
    }

    private static void Pragma(SqliteConnection connection, string text)
    {
        using var pragma = connection.CreateCommand();
        pragma.CommandText = text;
        pragma.ExecuteNonQuery();
    }

    /// <summary>
    /// Creates the file_info table, its unique hash index and own_version in one transaction, so a process
    /// killed half-way leaves either the whole schema or none (and the next open creates it).
    /// </summary>
    public void CreateDependTable(SqliteConnection db)
    {
        using var transaction = db.BeginTransaction();
        using var command = db.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = PackSchema.CreateScript;
        var result = command.ExecuteNonQuery();
        transaction.Commit();
        Trace(PackSchema.CreateScript, result);
    }

    private bool HasTable(string name)
    {
        using var command = m_sqlite_db!.CreateCommand();
        command.CommandText = "select count(*) from sqlite_master where type = 'table' and name = $n";
        command.Parameters.AddWithValue("$n", name);
        return Convert.ToInt64(command.ExecuteScalar()) > 0;
    }

    /// <summary>
    /// Closes the database. It stays in WAL mode and its log stays beside it: the next open reads
    /// the log, so closing neither switches the journal back nor waits for the disk.
    /// </summary>
    public void CloseDb()
    {
        if (m_sqlite_db == null) return;
        m_sqlite_db.Dispose();
        m_sqlite_db = null;
    }

    /// <summary>
    /// Folds the log back into the file and puts the file into rollback-journal mode, so that it is
    /// whole on its own (for files that are shipped or copied, not for the client's own databases).
    /// </summary>
    public void SealForCopy()
    {
        if (m_sqlite_db == null) return;
        using var pragma = m_sqlite_db.CreateCommand();
        pragma.CommandText = "PRAGMA journal_mode = DELETE";
        pragma.ExecuteNonQuery();
    }

    /// <summary>
    /// Removes the write-ahead log, its index and a rollback journal beside a database file. A
    /// database file put in place of another must never meet the old file's log: SQLite would
    /// replay the old pages into the new file.
    /// </summary>
    public static void RemoveJournals(string db_path)
    {
        AtomicFile.TryDelete(db_path + "-wal");
        AtomicFile.TryDelete(db_path + "-shm");
        AtomicFile.TryDelete(db_path + "-journal");
    }

    public void Dispose() => CloseDb();

    public bool ReplaceFileInfoToDb(DbFileInfo info) => ReplaceFileInfoListToDb([info]);

    /// <summary>
    /// Writes the rows in one transaction through one prepared statement: all or none are recorded.
    /// A row with an existing hash triple replaces the old one.
    /// </summary>
    public bool ReplaceFileInfoListToDb(IReadOnlyList<DbFileInfo> infos)
    {
        if (m_sqlite_db == null) return false;
        try
        {
            using var transaction = m_sqlite_db.BeginTransaction();
            using var command = m_sqlite_db.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = PackSchema.ReplaceRow;
            var p = new SqliteParameter[12];
            string[] names = ["$h0", "$h1", "$h2", "$len", "$ver", "$name", "$md5", "$type", "$zip", "$unzip", "$crypto", "$ctl"];
            for (var i = 0; i < names.Length; i++) p[i] = command.Parameters.Add(names[i], i is 5 or 6 ? SqliteType.Text : SqliteType.Integer);
            command.Prepare();
            foreach (var info in infos)
            {
                p[0].Value = info.hash_info.hash0;
                p[1].Value = info.hash_info.hash1;
                p[2].Value = info.hash_info.hash2;
                p[3].Value = info.data_len;
                p[4].Value = info.version;
                p[5].Value = info.file_name;
                p[6].Value = info.file_md5;
                p[7].Value = info.data_type;
                p[8].Value = info.zip_flag;
                p[9].Value = info.unzip_len;
                p[10].Value = info.crypto_flag;
                p[11].Value = info.ctl_flag;
                command.ExecuteNonQuery();
            }
            transaction.Commit();
            Trace(PackSchema.ReplaceRow, 0);
            return true;
        }
        catch (SqliteException ex)
        {
            EngineLog.Error(string.Format("excute sql:{0}, result:{1}", PackSchema.ReplaceRow, ex.SqliteErrorCode));
            return false;
        }
    }

    public bool QueryFileVersionByHashInfo(string file_path, out int file_version)
    {
        file_version = 0;
        if (m_sqlite_db == null) return false;
        var hash = DataEncrypt.GetPathHashInfo(file_path);
        using var command = HashCommand(PackSchema.SelectVersion, hash);
        using var reader = command.ExecuteReader();
        if (!reader.Read()) return false;
        file_version = reader.GetInt32(0);
        return true;
    }

    public bool DeleteFileInfo(PathHashInfo hash)
    {
        if (m_sqlite_db == null) return false;
        using var command = HashCommand(PackSchema.DeleteRow, hash);
        var result = command.ExecuteNonQuery();
        Trace(PackSchema.DeleteRow, result);
        return true;
    }

    /// <summary>Deletes the rows of the given hash triples in one transaction.</summary>
    public bool DeleteFileInfoList(IEnumerable<PathHashInfo> hashes)
    {
        if (m_sqlite_db == null) return false;
        using var transaction = m_sqlite_db.BeginTransaction();
        foreach (var hash in hashes)
        {
            using var command = HashCommand(PackSchema.DeleteRow, hash);
            command.Transaction = transaction;
            Trace(PackSchema.DeleteRow, command.ExecuteNonQuery());
        }
        transaction.Commit();
        return true;
    }

    /// <summary>All rows of file_info.</summary>
    public List<DbFileInfo> CacheFileList()
    {
        var rows = new List<DbFileInfo>();
        if (m_sqlite_db == null) return rows;
        using var command = m_sqlite_db.CreateCommand();
        command.CommandText = PackSchema.SelectAll;
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new DbFileInfo
            {
                hash_info = new PathHashInfo(reader.GetInt32(0), reader.GetInt32(1), reader.GetInt32(2)),
                version = reader.GetInt32(3),
                file_name = reader.IsDBNull(4) ? "" : reader.GetString(4),
                file_md5 = reader.IsDBNull(5) ? "" : reader.GetString(5),
                data_type = reader.IsDBNull(6) ? 0 : reader.GetInt32(6),
                data_len = reader.IsDBNull(7) ? 0 : reader.GetInt32(7),
                zip_flag = reader.IsDBNull(8) ? 0 : reader.GetInt32(8),
                unzip_len = reader.IsDBNull(9) ? 0 : reader.GetInt32(9),
                crypto_flag = reader.IsDBNull(10) ? 0 : reader.GetInt32(10),
                ctl_flag = reader.IsDBNull(11) ? 0 : reader.GetInt32(11),
            });
        }
        return rows;
    }

    private SqliteCommand HashCommand(string sql, PathHashInfo hash)
    {
        var command = m_sqlite_db!.CreateCommand();
        command.CommandText = sql;
        command.Parameters.AddWithValue("$h0", hash.hash0);
        command.Parameters.AddWithValue("$h1", hash.hash1);
        command.Parameters.AddWithValue("$h2", hash.hash2);
        return command;
    }

    private void Trace(string sql, int result)
    {
        if (m_debug_mode) EngineLog.Info(string.Format("excute sql {0}, result {1}", sql, result));
    }

    /// <summary>Reads a head file into <paramref name="map"/>; a missing file raises <see cref="FileNotFoundException"/>.</summary>
    public static bool OpenDwelk(string file_name, ref Dictionary<string, DbFileInfo> map, int limit = HeadFile.DefaultLimit)
    {
        if (!File.Exists(file_name)) throw new FileNotFoundException("head file not found: " + file_name, file_name);
        return HeadFile.Read(File.ReadAllBytes(file_name), map, limit);
    }

    /// <summary>
    /// The next zero-terminated UTF-8 name of a names block; the position moves past the zero byte.
    /// With no zero byte left the name is empty and the position moves to the end.
    /// </summary>
    public static string ParseFilePath(ReadOnlySpan<byte> block, ref int position)
    {
        if (position >= block.Length) return "";
        var rest = block[position..];
        var zero = rest.IndexOf((byte)0);
        if (zero < 0)
        {
            position = block.Length;
            return "";
        }
        position += zero + 1;
        return Encoding.UTF8.GetString(rest[..zero]);
    }

    /// <summary>Inflates a head file's body (see <see cref="ZlibInflate.Chunked"/>).</summary>
    public static byte[] DecompNetBuffer(byte[] data, int data_len, int unzip_len, out int out_len) =>
        ZlibInflate.Chunked(data, data_len, unzip_len, out out_len);
}
