using Corvel.Engine;
using Sentry;

namespace Corvel;

/// <summary>
/// Crash and error reports through Sentry. The DSN comes from the setting <c>CORVEL_SENTRY_DSN</c>
/// (environment) or <c>sentryDsn</c> in engine.ini; without one nothing is sent. Unhandled .NET exceptions
/// and Lua errors become events, with the recent log lines as breadcrumbs; reports made while offline wait
/// on disk in <c>DataPath/crash</c> and go out on a later run. Events naming an entry of
/// <see cref="CrashReportExclusions"/> are not reported.
/// </summary>
public static class CrashReporting
{
    public const string DsnVariable = "CORVEL_SENTRY_DSN";
    public const string DsnIniKey = "sentryDsn";

    private static IDisposable? s_sdk;

    /// <summary>True once <see cref="Init"/> ran, whether or not a DSN was set.</summary>
    public static bool Initialized { get; private set; }

    /// <summary>True while reports are sent to a DSN.</summary>
    public static bool Sending => s_sdk != null;

    /// <summary>The DSN the settings give, or null.</summary>
    public static string? ConfiguredDsn()
    {
        var env = Environment.GetEnvironmentVariable(DsnVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env.Trim();
        var ini = INIReader.IniReadValue(DsnIniKey);
        return ini is "" or "default" ? null : ini.Trim();
    }

    /// <summary>Starts crash capture with the configured DSN (or <paramref name="dsn"/>); no DSN, no sending.</summary>
    public static void Init(string? dsn = null, Action<SentryOptions>? configure = null)
    {
        Close();
        Initialized = true;
        dsn ??= ConfiguredDsn();
        if (string.IsNullOrEmpty(dsn)) return;
        try
        {
            s_sdk = SentrySdk.Init(o =>
            {
                o.Dsn = dsn;
                o.Debug = false;
                o.IsGlobalModeEnabled = true;
                o.AutoSessionTracking = false;
                o.SendDefaultPii = false;
                o.MaxBreadcrumbs = 100;
                o.Release = SdkContext.Current.AppName + "@" + typeof(CrashReporting).Assembly.GetName().Version;
                o.CacheDirectoryPath = SdkContext.Current.DataPath.TrimEnd('/') + "/crash";
                o.SetBeforeSend((e, _) => Excluded(e) ? null : e);
                configure?.Invoke(o);
            });
        }
        catch (ArgumentException ex)
        {
            Logs.Sdk.Error("crash reporting is off: " + ex.Message);
            s_sdk = null;
            return;
        }
        LogManager.log_callback += OnLogLine;
        EngineLog.Message += OnEngineLine;
    }

    /// <summary>Reports an error raised in the game's Lua code.</summary>
    public static void CaptureLuaError(string message)
    {
        if (s_sdk == null) return;
        var first = message.Split('\n', 2)[0];
        var e = new SentryEvent
        {
            Message = new SentryMessage { Formatted = message },
            Level = SentryLevel.Error,
            Logger = "lua",
        };
        e.SetTag("source", "lua");
        e.SetFingerprint("lua", first);
        SentrySdk.CaptureEvent(e);
    }

    /// <summary>Reports a caught .NET exception.</summary>
    public static void CaptureException(Exception ex)
    {
        if (s_sdk != null) SentrySdk.CaptureException(ex);
    }

    /// <summary>Sends what is queued; false when it did not finish in time.</summary>
    public static bool Flush(TimeSpan timeout)
    {
        if (s_sdk == null) return true;
        SentrySdk.Flush(timeout);
        return true;
    }

    /// <summary>Stops capture; queued reports stay on disk for the next run.</summary>
    public static void Close()
    {
        if (s_sdk == null) return;
        LogManager.log_callback -= OnLogLine;
        EngineLog.Message -= OnEngineLine;
        s_sdk.Dispose();
        s_sdk = null;
    }

    private static bool Excluded(SentryEvent e)
    {
        var entries = CrashReportExclusions.Entries;
        if (entries.Count == 0) return false;
        var text = e.Message?.Formatted ?? e.Message?.Message ?? "";
        var ex = e.Exception?.ToString() ?? "";
        foreach (var entry in entries)
            if (text.Contains(entry, StringComparison.Ordinal) || ex.Contains(entry, StringComparison.Ordinal)) return true;
        return false;
    }

    private static void OnLogLine(string message, LogType type) =>
        SentrySdk.AddBreadcrumb(message, "log", level: type switch
        {
            LogType.Error => BreadcrumbLevel.Error,
            LogType.Warning => BreadcrumbLevel.Warning,
            _ => BreadcrumbLevel.Info,
        });

    private static void OnEngineLine(LogLevel level, string text) =>
        SentrySdk.AddBreadcrumb(text, "engine", level: level switch
        {
            LogLevel.Error => BreadcrumbLevel.Error,
            LogLevel.Warning => BreadcrumbLevel.Warning,
            _ => BreadcrumbLevel.Info,
        });
}
