namespace Corvel.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. Lines go to every subscriber of <see cref="Message"/>; with none, to standard error.
/// Higher layers (the framework's log manager) subscribe to route lines to their files and to Lua.
/// </summary>
public static class EngineLog
{
    public static event Action<LogLevel, string>? Message;

    /// <summary>When false every line is dropped, subscribers and standard error alike.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Lines below this level are dropped.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context == null ? ex.ToString() : $"{context}: {ex}");

    private static void Write(LogLevel level, string text)
    {
        if (!Enabled || level < MinimumLevel) return;
        var handlers = Message;
        if (handlers != null) { handlers(level, text); return; }
        if (level != LogLevel.Info) Console.Error.WriteLine($"[{level}] {text}");
    }
}
