using System.Diagnostics;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Writes every engine log line and every framework log line to <c>DataPath/log/out_put.txt</c> through a
/// <see cref="LogFileWriter"/> (the previous run's file is kept as <c>out_put.txt.1</c>). Lines mentioning
/// an ArgumentOutOfRangeException also hand the logging thread's call stack to the Lua function
/// Network.CatchWarnLog, on the main thread.
/// </summary>
public sealed class LogHandler : Component
{
    public const string FileName = "out_put.txt";

    // Engine lines went to the host's fallback writer (standard error) before the file existed; warnings
    // and errors still do, unless the player's own console log (CORVEL_LOG=1) prints every line already.
    private static readonly bool s_echo_errors = Environment.GetEnvironmentVariable("CORVEL_LOG") != "1";
    private static LogHandler? s_current;
    private LogFileWriter? m_writer;

    public string output_path { get; private set; } = "";

    /// <summary>The writer of the running handler, if any.</summary>
    public LogFileWriter? Writer => m_writer;

    /// <summary>The handler writing the log file, if any; a new handler takes over from the previous one.</summary>
    public static LogHandler? Current => s_current;

    protected override void Awake()
    {
        s_current?.Detach();
        s_current = this;
        output_path = SdkContext.Current.DataPath.TrimEnd('/') + "/log/" + FileName;
        m_writer = new LogFileWriter(output_path);
        LogManager.log_callback += AddMessage;
        EngineLog.Written += OnEngineLog;
    }

    /// <summary>Queues one line for the file; callable from any thread.</summary>
    public void AddMessage(string message, LogType type)
    {
        m_writer?.Enqueue(Stamp(type) + message);
        if (message.Contains("ArgumentOutOfRangeException", StringComparison.Ordinal))
            LogManager.QueueWarnStack(new StackTrace(1, true).ToString());
    }

    private void OnEngineLog(LogLevel level, string category, string text)
    {
        if (category.Length > 0) text = "[" + category + "] " + text;
        if (s_echo_errors && level != LogLevel.Info) EngineLog.Fallback?.WriteLine($"[{level}] {text}");
        AddMessage(text, level switch { LogLevel.Error => LogType.Error, LogLevel.Warning => LogType.Warning, _ => LogType.Log });
    }

    private static string Stamp(LogType type) =>
        DateTime.Now.ToString("HH:mm:ss.fff") + type switch { LogType.Error => " E ", LogType.Warning => " W ", _ => " I " };

    protected override void OnDestroy() => Detach();

    /// <summary>Closes the running handler's file after writing what is queued.</summary>
    public static void StopCurrent() => s_current?.Detach();

    private void Detach()
    {
        if (s_current == this) s_current = null;
        LogManager.log_callback -= AddMessage;
        EngineLog.Written -= OnEngineLog;
        m_writer?.Dispose();
        m_writer = null;
    }
}
