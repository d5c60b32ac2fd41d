/*
 * Opens one SQLite database at a time and looks up single values by id. Both open methods log the
 * failures they expect and return false, and they set the connection field only as their last
 * step. A parser whose opening failed therefore stays usable and answers null to every query,
 * which lets DBParserManager return it regardless. DeleteMe closes the database, after which the
 * same parser can open another.
 */
using System.Runtime.InteropServices;
using Corvel.Engine;
using Corvel.Lua;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Corvel;

/// <summary>One SQLite database opened for Lua, from a file or from bytes in memory, answering values of its lua_config table.</summary>
[LuaExport]
public class DBParser
{
    [LuaHide] public SqliteConnection? m_sqlite_db;

    public bool InitDBFile(string path)
    {
        try
        {
            // Caught below: a second open is logged and returns false, and the database already
            // open stays in place.
            if (m_sqlite_db != null) throw new InvalidOperationException("Error database already open!");
            if (!File.Exists(path)) throw new FileNotFoundException("Error with opening database " + path + " !", path);
            // ReadWrite does not create a missing file, and without pooling Dispose really closes
            // the file.
            var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
            connection.Open();
            m_sqlite_db = connection;
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException or IOException)
        {
            EngineLog.Error(string.Format("Create sqlitedb from file failed!, error is {0}", ex.Message));
            return false;
        }
    }

    /// <summary>Opens a database whose pages are a copy of <paramref name="bytes"/>, held in memory under the name "stream_db".</summary>
    public bool OpenDbFromMemory(byte[] bytes)
    {
        try
        {
            if (m_sqlite_db != null) throw new InvalidOperationException("Error database already open!");
            var connection = new SqliteConnection("Data Source=stream_db;Mode=Memory;Cache=Private;Pooling=False");
            connection.Open();
            // SQLite returns a null pointer for a request of 0 bytes, which would look like
            // exhausted memory, so empty input asks for 1. The block must come from SQLite's own
            // allocator because SQLite later resizes and frees it.
            var buffer = raw.sqlite3_malloc64(bytes.Length == 0 ? 1 : bytes.Length);
            if (buffer == IntPtr.Zero)
            {
                connection.Dispose();
                throw new InvalidOperationException("Error with opening database with stream stream_db!");
            }
            Marshal.Copy(bytes, 0, buffer, bytes.Length);
            // From this call on SQLite owns the buffer, even when the call fails, so the error
            // branch must not free it.
            var rc = raw.sqlite3_deserialize(connection.Handle, "main", buffer, bytes.Length, bytes.Length,
                raw.SQLITE_DESERIALIZE_FREEONCLOSE | raw.SQLITE_DESERIALIZE_RESIZEABLE);
            if (rc != raw.SQLITE_OK)
            {
                connection.Dispose();
                throw new InvalidOperationException("Error with opening database with stream stream_db!");
            }
            // Deserializing does not check the content; this first read makes bytes that are no
            // database fail here and not in a later query.
            using (var probe = connection.CreateCommand())
            {
                probe.CommandText = "select count(*) from sqlite_master";
                probe.ExecuteScalar();
            }
            m_sqlite_db = connection;
            return true;
        }
        catch (Exception ex) when (ex is SqliteException or InvalidOperationException)
        {
            EngineLog.Error(string.Format("Create sqlitedb from memory failed!, error is {0}", ex.Message));
            return false;
        }
    }

    public string? GetConfigItem(int id) => Query(id);

    /// <summary>
    /// Binds text where the int overload binds an integer; the affinity of the id column decides
    /// whether "7" and 7 find the same row.
    /// </summary>
    public string? GetConfigItem(string id)
    {
        EngineLog.Info("type_id=" + id);
        return Query(id);
    }

    /// <summary>
    /// A missing row and a NULL val both give null, and only the first row counts. SQLite errors,
    /// such as a missing table, reach the caller.
    /// </summary>
    private string? Query(object id)
    {
        if (m_sqlite_db == null) return null;
        using var command = m_sqlite_db.CreateCommand();
        command.CommandText = "select val from lua_config where id = $id";
        command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        if (!reader.Read() || reader.IsDBNull(0)) return null;
        return reader.GetString(0);
    }

    public void DeleteMe()
    {
        m_sqlite_db?.Dispose();
        m_sqlite_db = null;
    }
}
