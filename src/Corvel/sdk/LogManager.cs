using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The gate for the framework's log lines and the queue by which errors meant for the game reach the
/// Lua error callback, one per frame. Lines may be logged on any thread: native sinks
/// (<see cref="log_callback"/>, such as the log file) hear them at once; the Lua log callback and the
/// Lua error callback are only ever called on the main thread, from <see cref="Update"/>.
/// </summary>
[LuaExport]
public partial class LogManager : Manager
{
    /// <summary>How many lines may wait for the Lua log callback; later lines are dropped and counted.</summary>
    public const int LuaLogQueueCapacity = 4096;

    /// <summary>Native sinks of framework log lines; called on the logging thread, so they must be thread-safe.</summary>
    [LuaHide] public static Action<string, LogType>? log_callback;

    private static bool _EnableLog;
    private static LuaFunction? lua_callback;
    private static LuaFunction? s_lua_log_callback;
    private static readonly Queue<string> m_normal_list = new();
    private static readonly LogCallbackQueue s_lua_lines = new(LuaLogQueueCapacity);
    private static readonly Queue<string> s_warn_stacks = new();

    /// <summary>Framework logging on or off; also switches the engine's own log.</summary>
    public static bool EnableLog
    {
        get => _EnableLog;
        set
        {
            _EnableLog = value;
            EngineLog.Enabled = value;
        }
    }

    /// <summary>Lines the Lua log callback never heard because its queue was full.</summary>
    public static long DroppedLuaLogLines => s_lua_lines.Dropped;

    /// <summary>Lua errors waiting for the next frames.</summary>
    public static int PendingLuaErrors { get { lock (m_normal_list) return m_normal_list.Count; } }

    protected override void Awake()
    {
        if (GetComponent<LogManagerFrame>() == null) gameObject.AddComponent<LogManagerFrame>();
    }

    public static void Log(string message)
    {
        if (!_EnableLog || SdkContext.Current.IOSAlphaState) return;
        Dispatch(message, LogType.Log);
    }

    public static void LogWarning(string message)
    {
        if (!_EnableLog) return;
        Dispatch(message, LogType.Warning);
    }

    public static void LogError(string message)
    {
        if (!_EnableLog) return;
        Dispatch(message, LogType.Error);
    }

    /// <summary>The engine log drops lines less severe than <paramref name="type"/> (Error 0, Warning 2, Log 3).</summary>
    public static void SetFilterLogType(int type) =>
        EngineLog.MinimumLevel = type switch
        {
            <= (int)LogType.Error => LogLevel.Error,
            (int)LogType.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        };

    /// <summary>Queues an error for the Lua error callback; callable from any thread.</summary>
    public static void LuaLogError(string message)
    {
        lock (m_normal_list) m_normal_list.Enqueue(message ?? "");
    }

    /// <summary>Queues a call stack for the Lua function Network.CatchWarnLog; callable from any thread.</summary>
    [LuaHide]
    public static void QueueWarnStack(string stack)
    {
        lock (s_warn_stacks)
        {
            if (s_warn_stacks.Count < 64) s_warn_stacks.Enqueue(stack);
        }
    }

    /// <summary>
    /// The per-frame step on the main thread: the lines waiting for the Lua log callback, the stacks
    /// waiting for Network.CatchWarnLog, then at most one queued Lua error.
    /// </summary>
    public static new void Update()
    {
        var callback = s_lua_log_callback;
        int waiting = s_lua_lines.Count;
        if (callback != null && waiting > 0)
        {
            // Only what waited when the frame began: lines the callback logs itself wait for the next frame.
            s_lua_lines.Drain(line => CallReported(callback, line.message, (int)line.type), waiting);
        }
        DeliverWarnStacks();

        string message;
        lock (m_normal_list)
        {
            if (m_normal_list.Count == 0) return;
            message = m_normal_list.Dequeue();
        }
        LogError(message);
        CrashReporting.CaptureLuaError(message);
        var lua = lua_callback;
        if (lua != null) CallReported(lua, message, "LuaLogError", (int)LogType.Error);
    }

    /// <summary>Forgets every callback, queue and switch; for hosts that restart in one process.</summary>
    [LuaHide]
    public static void Reset()
    {
        RegisterLogCallback(null);
        RegisterLuaCallback(null);
        lock (m_normal_list) m_normal_list.Clear();
        lock (s_warn_stacks) s_warn_stacks.Clear();
        s_lua_lines.Clear();
        _EnableLog = false;
        EngineLog.Enabled = true;
        EngineLog.MinimumLevel = LogLevel.Info;
    }

    private static void Dispatch(string message, LogType type)
    {
        message ??= "";
        log_callback?.Invoke(message, type);
        if (s_lua_log_callback != null) s_lua_lines.TryEnqueue(new LogInfo(message, type));
    }

    private static void DeliverWarnStacks()
    {
        while (true)
        {
            string stack;
            lock (s_warn_stacks)
            {
                if (s_warn_stacks.Count == 0) return;
                stack = s_warn_stacks.Dequeue();
            }
            try { Util.CallMethod("Network", "CatchWarnLog", stack); }
            catch (LuaException ex) { EngineLog.Warning("Network.CatchWarnLog failed: " + ex.Message); }
        }
    }

    private static void CallReported(LuaFunction func, params object?[] args)
    {
        try { func.Call(args); }
        catch (LuaException ex) { EngineLog.Warning("log callback failed: " + ex.Message); }
        catch (ObjectDisposedException) { }
    }
}
