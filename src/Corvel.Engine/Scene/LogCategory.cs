namespace Corvel.Engine;

/// <summary>
/// The log of one subsystem ("net", "ui", "sdk" …): it drops lines below its own
/// <see cref="MinimumLevel"/> before the engine log's own filter, and its lines reach
/// <see cref="EngineLog.Written"/> with its name (the log file and the console show it).
/// Get one with <see cref="EngineLog.Category"/>.
/// </summary>
public sealed class LogCategory
{
    internal LogCategory(string name) => Name = name;

    public string Name { get; }

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public bool IsEnabled(LogLevel level) => level >= MinimumLevel && EngineLog.Enabled && level >= EngineLog.MinimumLevel;

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context == null ? ex.ToString() : $"{context}: {ex}");

    private void Write(LogLevel level, string text)
    {
        if (level < MinimumLevel) return;
        EngineLog.Write(level, Name, text);
    }
}
