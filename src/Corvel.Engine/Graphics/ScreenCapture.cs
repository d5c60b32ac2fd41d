namespace Corvel.Engine;

/// <summary>
/// Screenshots of the last presented frame of the current engine's backend. A relative file name is
/// placed under <see cref="Application.persistentDataPath"/> and may not climb out of it; an absolute
/// path is used as given. Folders are created as needed.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Saves the frame as PNG; returns the full path written, or null (with a logged warning) when it failed.</summary>
    public static string? CaptureScreenshot(string filename)
    {
        var backend = Engine.Current.Backend;
        if (backend == null) { EngineLog.Warning("Screenshot skipped: no backend is presenting frames."); return null; }
        string path;
        try { path = Resolve(filename); }
        catch (ArgumentException ex) { EngineLog.Warning($"Screenshot refused: {ex.Message}"); return null; }
        try
        {
            backend.SaveScreenshot(path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            EngineLog.Warning($"Screenshot '{path}' could not be written: {ex.Message}");
            return null;
        }
    }

    /// <summary>The last frame as a new texture, or null when no backend presents frames.</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        var backend = Engine.Current.Backend;
        if (backend == null) return null;
        var pixels = backend.ReadPixels(out var w, out var h);
        var t = new Texture2D(w, h) { name = "screenshot" };
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>The full path a screenshot name stands for; throws <see cref="ArgumentException"/> when a relative name escapes the data folder.</summary>
    public static string Resolve(string filename)
    {
        if (string.IsNullOrWhiteSpace(filename)) throw new ArgumentException("the file name is empty");
        if (Path.IsPathRooted(filename)) return Path.GetFullPath(filename);
        var root = Path.GetFullPath(Application.persistentDataPath);
        var full = Path.GetFullPath(Path.Combine(root, filename));
        var prefix = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"'{filename}' leaves the data folder");
        return full;
    }
}
