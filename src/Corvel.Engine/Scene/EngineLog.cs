namespace Corvel.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. Lines go to every subscriber of <see cref="Message"/>; with none, warnings and
/// errors go to <see cref="Fallback"/> (the host sets it; a library never writes to the console).
/// Higher layers (the framework's log manager) subscribe to route lines to their files and to Lua.
/// A subsystem logs through its own <see cref="LogCategory"/>, whose level can be set on its own
/// (<see cref="SetLevels"/>); <see cref="Written"/> tells the category of every line, <see cref="Message"/>
/// only its text, as it was written.
/// </summary>
public static class EngineLog
{
    private static readonly Dictionary<string, LogCategory> s_categories = new(StringComparer.Ordinal);

    public static event Action<LogLevel, string>? Message;

    /// <summary>Every line with the name of its category ("" for lines written without one).</summary>
    public static event Action<LogLevel, string, string>? Written;

    /// <summary>Where lines go while nobody subscribes; null drops them.</summary>
    public static TextWriter? Fallback { get; set; }

    /// <summary>When false every line is dropped, subscribers and fallback alike.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Lines below this level are dropped, whatever their category.</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context == null ? ex.ToString() : $"{context}: {ex}");

    /// <summary>The category of that name, made on first use.</summary>
    public static LogCategory Category(string name)
    {
        lock (s_categories)
        {
            if (!s_categories.TryGetValue(name, out var category)) s_categories[name] = category = new LogCategory(name);
            return category;
        }
    }

    /// <summary>
    /// Sets category levels from text such as "net=Warning,packs=Error" (level names as in
    /// <see cref="LogLevel"/>, any case). Returns the entries that did not read, for the host to report.
    /// </summary>
    public static IReadOnlyList<string> SetLevels(string? spec)
    {
        var refused = new List<string>();
        if (string.IsNullOrWhiteSpace(spec)) return refused;
        foreach (var entry in spec.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = entry.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse<LogLevel>(entry[(eq + 1)..].Trim(), true, out var level) || !Enum.IsDefined(level))
            {
                refused.Add(entry);
                continue;
            }
            Category(entry[..eq].Trim()).MinimumLevel = level;
        }
        return refused;
    }

    /// <summary>Every category back to logging all levels.</summary>
    public static void ResetLevels()
    {
        lock (s_categories)
            foreach (var category in s_categories.Values) category.MinimumLevel = LogLevel.Info;
    }

    private static void Write(LogLevel level, string text) => Write(level, "", text);

    internal static void Write(LogLevel level, string category, string text)
    {
        if (!Enabled || level < MinimumLevel) return;
        var handlers = Message;
        var written = Written;
        handlers?.Invoke(level, text);
        written?.Invoke(level, category, text);
        if (handlers == null && written == null && level != LogLevel.Info)
            Fallback?.WriteLine(category.Length == 0 ? $"[{level}] {text}" : $"[{level}] [{category}] {text}");
    }
}
