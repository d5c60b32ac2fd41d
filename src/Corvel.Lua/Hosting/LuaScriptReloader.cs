using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Corvel.Engine;

namespace Corvel.Lua;

/// <summary>
/// Reloads loose script files into a running state (development). Once installed, every loose file the
/// state runs (<c>require</c>, <see cref="LuaState.DoFile"/>) is remembered; a changed file is loaded
/// again in place: its module tables stay the same tables, their functions become the new file's, values
/// the game changed keep their running values, references to replaced functions are moved to the new
/// ones, and the module's <c>OnReload</c> is called. A file that does not compile or raises while it runs
/// changes nothing; its error goes to <see cref="LuaState.ErrorRaised"/>.
/// <para>
/// <see cref="Watch"/> starts file watchers on script folders; the frame pump calls
/// <see cref="ProcessChanges"/> every frame, on the state's thread, which reloads the files that changed.
/// </para>
/// </summary>
public sealed class LuaScriptReloader : IDisposable
{
    /// <summary>A file's last change must be this old before it is read (editors write in several steps).</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(30);

    private readonly LuaState m_state;
    private readonly LuaTable m_api;
    private readonly List<FileSystemWatcher> m_watchers = new();
    private readonly ConcurrentDictionary<string, long> m_changed = new();
    private readonly Dictionary<string, string> m_lastDigest = new();

    public LuaScriptReloader(LuaState state)
    {
        m_state = state;
        var results = state.DoBuffer(LuaState.ReadResource("reload.lua"), "=corvel.reload");
        m_api = (LuaTable)results[0]!;
        state.FileRunner = (LuaFunction)m_api["run"]!;
    }

    /// <summary>Called after each reload, successful or not.</summary>
    public event Action<LuaReloadResult>? Reloaded;

    /// <summary>The script files loaded so far, in the order they first ran (real full paths).</summary>
    public IReadOnlyList<string> TrackedFiles
    {
        get
        {
            using var f = (LuaFunction)m_api["files"]!;
            using var list = (LuaTable)f.Call()[0]!;
            return list.ToArray().Select(p => (string)p!).ToList();
        }
    }

    /// <summary>Watches the folders (and their subfolders) for changed ".lua" files; missing folders are skipped.</summary>
    public void Watch(IEnumerable<string> roots)
    {
        foreach (var root in roots)
        {
            if (!Directory.Exists(root) || m_watchers.Any(w => w.Path == root)) continue;
            var w = new FileSystemWatcher(root, "*.lua")
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            w.Changed += (_, e) => Note(e.FullPath);
            w.Created += (_, e) => Note(e.FullPath);
            w.Renamed += (_, e) => Note(e.FullPath);
            w.Error += (_, e) => EngineLog.Warning("Lua script watcher: " + e.GetException().Message);
            try { w.EnableRaisingEvents = true; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // for example the system's limit of file watchers: the game runs on, F5 still reloads
                EngineLog.Warning($"Lua scripts in {root} are not watched: {ex.Message}");
                w.Dispose();
                continue;
            }
            m_watchers.Add(w);
        }
    }

    /// <summary>The folders being watched.</summary>
    public IEnumerable<string> WatchedFolders => m_watchers.Select(w => w.Path);

    private void Note(string path) => m_changed[path] = Stopwatch.GetTimestamp();

    /// <summary>
    /// Reloads the watched files that changed and have settled; files never loaded are ignored (they load
    /// when first required). Call on the state's thread; returns how many files were reloaded.
    /// </summary>
    public int ProcessChanges()
    {
        if (m_changed.IsEmpty || m_state.IsDisposed) return 0;
        long now = Stopwatch.GetTimestamp();
        int n = 0;
        foreach (var (path, at) in m_changed)
        {
            if (Stopwatch.GetElapsedTime(at, now) < Settle) continue;
            if (!m_changed.TryRemove(new KeyValuePair<string, long>(path, at))) continue;
            if (!File.Exists(path)) continue;
            var real = LuaFileLoader.RealPath(Path.GetFullPath(path));
            if (!IsTracked(real)) continue;
            var result = Reload(real, skipUnchanged: true);
            if (result != null) n++;
        }
        return n;
    }

    /// <summary>Reloads every loaded script file, in the order they first ran.</summary>
    public IReadOnlyList<LuaReloadResult> ReloadAll()
    {
        var results = new List<LuaReloadResult>();
        foreach (var path in TrackedFiles)
            if (File.Exists(path) && Reload(path, skipUnchanged: false) is { } r) results.Add(r);
        return results;
    }

    /// <summary>Whether the file (a real full path) was loaded into the state.</summary>
    public bool IsTracked(string path)
    {
        using var f = (LuaFunction)m_api["tracked"]!;
        return f.Call(path) is [true, ..];
    }

    /// <summary>Loads the file again now; see the class remarks.</summary>
    public LuaReloadResult Reload(string path) => Reload(LuaFileLoader.RealPath(Path.GetFullPath(path)), skipUnchanged: false)!;

    private LuaReloadResult? Reload(string path, bool skipUnchanged)
    {
        byte[] bytes;
        try { bytes = LuaSource.Prepare(File.ReadAllBytes(path)); }
        catch (IOException ex)
        {
            // still being written: try again on a later frame
            m_changed.TryAdd(path, Stopwatch.GetTimestamp());
            EngineLog.Warning($"Lua reload: cannot read {path} yet: {ex.Message}");
            return null;
        }
        var digest = Convert.ToHexString(SHA256.HashData(bytes));
        if (skipUnchanged && m_lastDigest.TryGetValue(path, out var last) && last == digest) return null;
        m_lastDigest[path] = digest;

        var clock = Stopwatch.StartNew();
        object?[] r;
        using (var reload = (LuaFunction)m_api["reload"]!) r = reload.Call(path, bytes);
        clock.Stop();
        bool applied = r is [true, ..];
        LuaException? error = r.Length > 1 && r[1] is string message
            ? new LuaException(message, r.Length > 2 ? r[2] as string : null)
            : null;
        var result = new LuaReloadResult(path, applied, error, clock.Elapsed, File.GetLastWriteTimeUtc(path));
        if (error != null)
        {
            EngineLog.Error($"[Lua] reloading {path} failed{(applied ? " in OnReload" : "; the old code keeps running")}: {error.Message}");
            m_state.RaiseError(error);
        }
        else EngineLog.Info($"Lua reload: {path} ({clock.Elapsed.TotalMilliseconds:0.0} ms)");
        Reloaded?.Invoke(result);
        return result;
    }

    public void Dispose()
    {
        foreach (var w in m_watchers) w.Dispose();
        m_watchers.Clear();
        if (!m_state.IsDisposed)
        {
            m_state.FileRunner?.Dispose();
            m_state.FileRunner = null;
            m_api.Dispose();
        }
    }
}

/// <summary>
/// One reload: the file, whether the new code took effect, the error (a syntax or run-time error when it did
/// not; an error of <c>OnReload</c> when it did), how long loading took and when the file was last written.
/// </summary>
public sealed record LuaReloadResult(string Path, bool Applied, LuaException? Error, TimeSpan Took, DateTime WrittenUtc);
