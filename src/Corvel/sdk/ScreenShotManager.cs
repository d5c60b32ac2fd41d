using System.Collections;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Captures the screen into PNG files in the data folder for Lua; on desktop players F12 takes one.
/// Files never land outside the data folder, and two captures in one second get distinct names.
/// </summary>
[LuaExport]
public sealed class ScreenShotManager : Component
{
    public const string ObjectName = "ScreenShotManager";

    private static ScreenShotManager? s_instance;
    private static readonly HashSet<string> s_reserved = new(StringComparer.Ordinal);

    /// <summary>The one manager, made on its own persistent object on first use.</summary>
    [LuaHide]
    public static ScreenShotManager Instance
    {
        get
        {
            if (s_instance != null && EngineObject.IsAlive(s_instance)) return s_instance;
            var go = new GameObject(ObjectName);
            EngineObject.DontDestroyOnLoad(go);
            s_instance = go.AddComponent<ScreenShotManager>();
            return s_instance;
        }
    }

    /// <summary>Forgets the manager and the names it reserved; for hosts that restart in one process.</summary>
    [LuaHide]
    public static void Reset()
    {
        if (s_instance != null && EngineObject.IsAlive(s_instance)) EngineObject.Destroy(s_instance.gameObject);
        s_instance = null;
        lock (s_reserved) s_reserved.Clear();
    }

    /// <summary>Desktop players take a screenshot on F12.</summary>
    [LuaHide] public static bool HotKeyEnabled { get; set; } = true;

    /// <summary>
    /// Captures the next finished frame into <paramref name="path"/> (relative to the data folder, or a
    /// full path inside it; by default "Screenshot_" + the local time), then calls <paramref name="callback"/>
    /// once without arguments. A path outside the data folder is refused with an error line.
    /// </summary>
    public static void Screenshot(string? path = null, LuaFunction? callback = null) =>
        Capture(path, callback == null ? null : () => { try { callback.Call(); } finally { callback.Dispose(); } });

    /// <summary>As <see cref="Screenshot"/>; <paramref name="done"/> hears the file written, or null when none was.</summary>
    [LuaHide]
    public static string? Capture(string? path, Action? done, Action<string?>? written = null)
    {
        string full;
        try { full = Reserve(path); }
        catch (ArgumentException ex)
        {
            Logs.Sdk.Error("Screenshot refused: " + ex.Message);
            written?.Invoke(null);
            return null;
        }
        Instance.StartCoroutine(Run(full, done, written));
        return full;
    }

    /// <summary>Asks the phone's media scanner to index the file; other platforms do nothing.</summary>
    public static void ScanFile(string path)
    {
        if (!AppPlatform.IsAndroid) return;
        Logs.Sdk.Info("ScanFile: no media scanner on this host: " + path);
    }

    /// <summary>Local year, month, day, hour, minute and second without leading zeros or separators.</summary>
    public static string GetCurTime() => CurTime(DateTime.Now);

    [LuaHide]
    public static string CurTime(DateTime t) => $"{t.Year}{t.Month}{t.Day}{t.Hour}{t.Minute}{t.Second}";

    protected override void Update()
    {
        if (HotKeyEnabled && AppPlatform.IsDesktopPlayer && Input.GetKeyDown(KeyCode.F12))
        {
            var file = Capture(null, null);
            if (file != null) Logs.Sdk.Info("Screenshot: " + file);
        }
    }

    private static IEnumerator Run(string path, Action? done, Action<string?>? written)
    {
        yield return new WaitForEndOfFrame();
        var backend = Engine.Engine.Current.Backend;
        Task<bool>? save = null;
        if (backend == null) Logs.Sdk.Warning("Screenshot skipped: no backend is presenting frames.");
        else
        {
            var pixels = backend.ReadPixels(out var w, out var h);
            save = Task.Run(() => Save(path, pixels, w, h));
        }
        while (save is { IsCompleted: false }) yield return null;
        lock (s_reserved) s_reserved.Remove(path);
        var ok = save is { IsCompletedSuccessfully: true, Result: true };
        written?.Invoke(ok ? path : null);
        if (done != null)
        {
            try { done(); }
            catch (LuaException ex) { Logs.Sdk.Error("Screenshot callback failed: " + ex.Message); }
        }
    }

    private static bool Save(string path, Color32[] pixels, int w, int h)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            ImageCodec.SavePng(path, pixels, w, h);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Logs.Sdk.Error($"Screenshot '{path}' could not be written: {ex.Message}");
            return false;
        }
    }

    /// <summary>The full file name for a capture, unique among files present and captures still running.</summary>
    internal static string Reserve(string? path)
    {
        var root = Path.GetFullPath(SdkContext.Current.DataPath);
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(string.IsNullOrEmpty(path)
            ? Path.Combine(root, "Screenshot_" + GetCurTime() + ".png")
            : Path.Combine(root, path));
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"'{path}' is outside the data folder");
        lock (s_reserved)
        {
            var stem = full.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? full[..^4] : full;
            var ext = full.Length > stem.Length ? full[stem.Length..] : "";
            var candidate = full;
            for (int n = 2; s_reserved.Contains(candidate) || (string.IsNullOrEmpty(path) && File.Exists(candidate)); n++)
                candidate = stem + "_" + n + ext;
            s_reserved.Add(candidate);
            return candidate;
        }
    }
}
