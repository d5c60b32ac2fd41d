namespace Corvel;

/// <summary>One line waiting for the log file.</summary>
public readonly record struct LogInfo(string message, LogType type);
