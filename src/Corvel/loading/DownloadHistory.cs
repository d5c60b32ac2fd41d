using System.Text;

namespace Corvel;

/// <summary>
/// The set of files already fetched on demand in this installation, keyed by file name without folder
/// and extension (everything from the last dot on, a query included, is the extension). Read by the
/// download worker and written by the main thread, so every access takes the lock. The file is the
/// keys joined by ":" and is replaced atomically.
/// </summary>
public sealed class DownloadHistory
{
    public const string FileName = "downloadhistory.temp";

    private static DownloadHistory? s_current;
    private readonly HashSet<string> m_keys = new(StringComparer.Ordinal);
    private readonly object m_lock = new();

    /// <summary>The client's history, shared by the resource manager and the download worker.</summary>
    public static DownloadHistory Current
    {
        get => s_current ??= new DownloadHistory();
        set => s_current = value;
    }

    /// <summary>The key of a path: its file name without directory and without extension.</summary>
    public static string KeyOf(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']);
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        var dot = file.LastIndexOf('.');
        return dot >= 0 ? file[..dot] : file;
    }

    public int Count { get { lock (m_lock) return m_keys.Count; } }

    public bool Add(string path)
    {
        var key = KeyOf(path);
        lock (m_lock) return m_keys.Add(key);
    }

    public bool Exist(string path)
    {
        var key = KeyOf(path);
        lock (m_lock) return m_keys.Count > 0 && m_keys.Contains(key);
    }

    /// <summary>Adds the keys of a history file; reading it again adds nothing new. A missing file reads as empty.</summary>
    public void Read(string file)
    {
        string text;
        try
        {
            if (!File.Exists(file)) return;
            text = File.ReadAllText(file, Encoding.UTF8);
        }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        lock (m_lock)
            foreach (var piece in text.Split(':'))
                if (piece.Length > 0) m_keys.Add(piece);
    }

    /// <summary>The file's text: the keys in order, each followed by ":" but the last.</summary>
    public string ToText()
    {
        lock (m_lock) return string.Join(":", m_keys.Order(StringComparer.Ordinal));
    }

    /// <summary>Replaces the file with the current keys (a crash leaves the old file or the new one, never half of one).</summary>
    public void Save(string file) => AtomicFile.Write(file, Encoding.UTF8.GetBytes(ToText()), durable: true);

    public void Clear() { lock (m_lock) m_keys.Clear(); }
}
