/*
 * Saves sub-tables of the Lua global Cookies to .cfg files and restores them by running those
 * files. Init has to come first, since it supplies the Lua state that saving walks and the two
 * guard functions that loading calls. A save follows the dotted name down from Cookies, lets
 * CookieChunk write the Lua text, encodes it and swaps the finished file into place. A load picks
 * the decoding from the last byte of the file, then runs the chunk in the guard's environment.
 * Both directions build the file path the same way, so equal names and ext_path reach the same
 * file.
 */
using System.Text;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Persistent Lua settings ("cookies"): sub-tables of the global <c>Cookies</c> saved as Lua chunks
/// (Base64 text ending in "#") under the data directory and loaded back by running them.
/// </summary>
[LuaExport]
public class CookiesManager : Manager
{
    private const string FileExtension = ".cfg";
    private const string DefaultTable = "common";

    internal LuaState? m_lua_state;
    private LuaFunction? m_make_empty;
    private LuaFunction? m_run;
    /// <summary>
    /// Joined to the file name by plain concatenation, so it needs its trailing slash: "cookies/"
    /// and "common" give cookies/common.cfg, while "cookies" would give cookiescommon.cfg.
    /// </summary>
    private string m_cookie_path = "cookies/";

    /// <summary>Creates the guarded global table Cookies.</summary>
    public bool Init()
    {
        m_lua_state = NetContext.Current.LuaState();
        if (m_lua_state == null)
        {
            Logs.Net.Error("CookiesManager.Init: there is no Lua state yet");
            return false;
        }
        // A repeated Init releases the old function handles first. Install then assigns a new
        // empty Cookies table, so settings not yet saved are gone from Lua.
        m_make_empty?.Dispose();
        m_run?.Dispose();
        (m_make_empty, m_run) = CookieGuard.Install(m_lua_state);
        return true;
    }

    public void Dispose() { }

    public void SetCookiePath(string path) => m_cookie_path = path ?? "";

    public string GetCookiePath() => m_cookie_path;

    /// <summary>Runs the cookie file of <paramref name="table_name"/>; without one, Cookies[table_name] becomes an empty table.</summary>
    public bool LoadCookie(string table_name, string? ext_path = null)
    {
        // False means that no bytes could be read. A file that is damaged or fails in Lua still
        // counts as read, so the table is not emptied then.
        if (!ReadCookie(table_name, ext_path, textOnly: false)) SetEmpty(table_name);
        return true;
    }

    /// <summary>The same as <see cref="LoadCookie"/>, reading the file as text.</summary>
    public bool LoadFileToLua(string table_name, string? ext_path = null)
    {
        if (!ReadCookie(table_name, ext_path, textOnly: true)) SetEmpty(table_name);
        return true;
    }

    /// <summary>Saves the table at the dotted <paramref name="table_list"/> under Cookies into the file <paramref name="file_name"/>.</summary>
    public bool WriteCookie(string file_name, string? table_list, string? ext_path = null)
    {
        var state = State;
        // "a.b" becomes the steps Cookies["a"] and then ["b"]; a null or empty list saves
        // Cookies["common"].
        var names = string.IsNullOrEmpty(table_list) ? new[] { DefaultTable } : table_list.Split('.');
        var output = new ByteBuffer();
        try
        {
            output.WriteText(CookieChunk.Root);
            var path = "Cookies";
            var current = state.GetTable("Cookies");
            if (current == null)
            {
                CookieGuard.Warn("Need Table Here!");
                return false;
            }
            foreach (var name in names)
            {
                // The string key wins. For "5", Cookies["5"] is tried first, and only when that is
                // nil does Cookies[5] get looked up and written with a number key.
                var next = current[name];
                if (next == null && double.TryParse(name, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var number))
                {
                    // a number key (WriteCookieAll names files after it): keep it a number in the file
                    next = current[number];
                    path = CookieChunk.ExtendByKey(path, number);
                }
                else
                {
                    path = CookieChunk.ExtendByName(path, name);
                }
                // Each level gets its "or {}" line before anything below it, because indexing a
                // missing parent would stop the chunk when it is loaded.
                output.WriteText(CookieChunk.TableLineFor(path));
                // The parent handle is released once its child has been fetched, so a single table
                // handle is held at a time and the early return below leaks none.
                current.Dispose();
                if (next is not LuaTable table)
                {
                    (next as IDisposable)?.Dispose();
                    CookieGuard.Warn("Need Table Here!");
                    return false;
                }
                current = table;
            }
            bool ok;
            // The ancestor list starts empty for each save. A cycle makes this false, and the
            // method returns before the disk is touched.
            try { ok = CookieChunk.WriteEntries(output, current, path, new List<LuaTable>()); }
            finally { current.Dispose(); }
            if (!ok) return false;

            var file = FilePath(file_name, ext_path);
            if (file == null) return false;
            // "#" is not in the Base64 alphabet, so as the last byte it tells ReadCookie that the
            // rest must be decoded.
            var text = Convert.ToBase64String(output.WrittenSpan) + "#";
            return SaveAtomically(file, Encoding.UTF8.GetBytes(text));
        }
        finally
        {
            output.Close();
        }
    }

    /// <summary>Saves every top-level entry of Cookies with a string or number key into its own file.</summary>
    public void WriteCookieAll(string? ext_path = null)
    {
        using var cookies = State.GetTable("Cookies");
        if (cookies == null) return;
        foreach (var (key, value) in cookies)
        {
            (value as IDisposable)?.Dispose();
            // The value handle is already released, because WriteCookie looks the table up again
            // by this name. Keys of other types, such as booleans, give null and are skipped.
            string? name = key switch
            {
                string s => s,
                double d => CookieChunk.Number(d),
                _ => null,
            };
            (key as IDisposable)?.Dispose();
            if (name == null) continue;
            Logs.Net.Warning("WriteCookieAll :" + name);
            WriteCookie(name, name, ext_path);
        }
    }

    private LuaState State => m_lua_state ?? throw new InvalidOperationException("CookiesManager.Init has not run");

    private void SetEmpty(string table_name)
    {
        m_make_empty?.Call(table_name);
    }

    private bool ReadCookie(string table_name, string? ext_path, bool textOnly)
    {
        var relative = RelativePath(table_name, ext_path);
        Logs.Net.Info("Read Cookie Path :" + relative);
        var file = FilePath(table_name, ext_path);
        byte[] bytes;
        try
        {
            // A refused path and a missing file both end as an empty array, the same result as a
            // read error. The text route decodes and re-encodes, which drops a leading byte order
            // mark.
            if (file == null || (textOnly && !File.Exists(file))) bytes = Array.Empty<byte>();
            else if (textOnly) bytes = Encoding.UTF8.GetBytes(File.ReadAllText(file, Encoding.UTF8));
            else bytes = File.Exists(file) ? File.ReadAllBytes(file) : Array.Empty<byte>();
        }
        catch (IOException) { bytes = Array.Empty<byte>(); }
        catch (UnauthorizedAccessException) { bytes = Array.Empty<byte>(); }
        if (bytes.Length == 0)
        {
            Logs.Net.Warning("Read Cookie Failed! : " + relative);
            return false;
        }

        try
        {
            if (bytes[^1] == (byte)'#')
            {
                var chunk = Convert.FromBase64String(Encoding.UTF8.GetString(bytes, 0, bytes.Length - 1));
                // Lua takes a chunk name starting with "@" as a file name, so its error messages
                // point to the cookie file.
                RunCookie(chunk, "@" + file);
            }
            else
            {
                RunCookie(bytes, "@" + file);
            }
        }
        catch (FormatException e)
        {
            // Damage and Lua errors are logged, not thrown, and the method still returns true.
            // Assignments made before a Lua error remain in Cookies.
            Logs.Net.Error($"cookie file {relative} is damaged: {e.Message}");
        }
        catch (LuaException e)
        {
            Logs.Net.Error($"cookie file {relative} failed to run: {e.Message}");
        }
        return true;
    }

    /// <summary>Runs a cookie file's chunk with only Cookies in its environment.</summary>
    private void RunCookie(byte[] chunk, string chunkName)
    {
        if (m_run == null) throw new InvalidOperationException("CookiesManager.Init has not run");
        m_run.Call(chunk, chunkName);
    }

    /// <summary>
    /// A non-empty ext_path replaces the cookie path instead of being added to it.
    /// </summary>
    private string RelativePath(string name, string? ext_path) =>
        ((string.IsNullOrEmpty(ext_path) ? m_cookie_path : ext_path) + name + FileExtension).Replace('\\', '/');

    /// <summary>The full path of a cookie file, or none (logged) when it would leave the data directory.</summary>
    private string? FilePath(string name, string? ext_path)
    {
        var root = Path.GetFullPath(NetContext.Current.DataRoot);
        var relative = RelativePath(name, ext_path);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        // The separator at the end stops sibling folders from matching: with root /data, the path
        // /data2/x.cfg starts with "/data" but not with "/data/".
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        // GetFullPath has already resolved any "..", so the prefix test sees the real target. A
        // rooted path is refused even when it points inside the root, since Path.Combine would
        // drop the root.
        if (Path.IsPathRooted(relative) || !full.StartsWith(prefix, StringComparison.Ordinal))
        {
            Logs.Net.Error("cookie path leaves the data directory: " + relative);
            return null;
        }
        return full.Replace('\\', '/');
    }

    /// <summary>Writes beside the target and moves over it, so a crash never leaves a half-written file.</summary>
    private static bool SaveAtomically(string file, byte[] bytes)
    {
        // Kept in the target's own folder so that the move is a rename and not a copy between
        // volumes.
        var temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The bytes must reach the disk before the rename; otherwise a power loss could
                // leave the new name on incomplete data.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logs.Net.Error("Can't create local resource" + file + " (" + e.Message + ")");
            // Removing the temporary file is best effort; the save has already failed and been
            // logged.
            try { File.Delete(temp); } catch (Exception) { }
            return false;
        }
    }
}
