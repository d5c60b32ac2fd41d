/*
 * Tests how log lines travel from C# and from worker threads into Lua callbacks. Lines logged at
 * any moment are queued, and a callback hears them only when the sandbox steps a frame, so tests
 * log first, call Frames and then read Lua globals through Eval. Log lines are delivered in bulk
 * per frame, Lua errors one per frame. The switches and the EngineLog event are static, so a test
 * that changes them affects shared state.
 */
using Corvel.Engine;

namespace Corvel.Tests.Sdk;

public class LogManagerTests
{
    [Fact]
    public void LuaErrorsReachTheLuaCallbackOnePerFrameInOrder()
    {
        using var s = new LogSandbox();
        s.Run("seen = {} LogManager.RegisterLuaCallback(function(msg, kind, t) seen[#seen + 1] = msg .. '|' .. kind .. '|' .. t end)");
        for (int i = 1; i <= 5; i++) LogManager.LuaLogError("e" + i);
        // Five errors are waiting, yet one frame delivers only e1. Four more frames bring the
        // rest, and the three after that show that nothing is delivered twice.
        s.Frames(1);
        Assert.Equal("e1|LuaLogError|0", s.Eval("table.concat(seen, ',')"));
        s.Frames(4);
        Assert.Equal("e1|LuaLogError|0,e2|LuaLogError|0,e3|LuaLogError|0,e4|LuaLogError|0,e5|LuaLogError|0", s.Eval("table.concat(seen, ',')"));
        s.Frames(3);
        Assert.Equal(5.0, s.Eval("#seen"));
    }

    [Fact]
    public void ThrowLuaExceptionOnTheDesktopGoesToTheLuaCallbackAndTheLog()
    {
        using var s = new LogSandbox();
        s.Run("seen = {} LogManager.RegisterLuaCallback(function(msg) seen[#seen + 1] = msg end)"
            + " LogManager.RegisterLogCallback(function(msg, t) if t == 0 then seen[#seen + 1] = 'log:' .. msg end end)");
        Util.ThrowLuaException("boom from C#");
        // One call feeds both routes: the Lua callback gets the bare message, and the log callback
        // gets it with type 0, the number errors carry.
        s.Frames(2);
        Assert.Equal("boom from C#,log:boom from C#", s.Eval("table.concat(seen, ',')"));
    }

    [Fact]
    public void WithLoggingOffNothingReachesTheLogCallbackButLuaErrorsStillDo()
    {
        using var s = new LogSandbox();
        s.Run("lines = {} errs = {} LogManager.RegisterLogCallback(function(msg) lines[#lines + 1] = msg end)"
            + " LogManager.RegisterLuaCallback(function(msg) errs[#errs + 1] = msg end)");
        // EnableLog also drives EngineLog.Enabled. Lua errors take their own route and are
        // delivered regardless of the switch.
        LogManager.EnableLog = false;
        Assert.False(EngineLog.Enabled);
        LogManager.Log("a"); LogManager.LogWarning("b"); LogManager.LogError("c");
        LogManager.LuaLogError("lua failed");
        s.Frames(2);
        Assert.Equal(0.0, s.Eval("#lines"));
        Assert.Equal("lua failed", s.Eval("errs[1]"));
        LogManager.EnableLog = true;
        Assert.True(EngineLog.Enabled);
    }

    [Fact]
    public void InReviewModeLogIsSilentWhileWarningsAndErrorsPass()
    {
        using var s = new LogSandbox();
        s.Run("lines = {} LogManager.RegisterLogCallback(function(msg, t) lines[#lines + 1] = msg .. t end)");
        AppConst.IOSAlphaState = true;
        LogManager.Log("info"); LogManager.LogWarning("warn"); LogManager.LogError("err");
        s.Frames(1);
        // The digit is the type handed to the callback: 2 for a warning and 0 for an error.
        Assert.Equal("warn2,err0", s.Eval("table.concat(lines, ',')"));
    }

    /// <summary>
    /// The type numbers don't follow severity: 0 lets only errors through, 2 adds warnings and 3
    /// adds info lines.
    /// </summary>
    [ExpectsEngineErrors]
    [Theory]
    [InlineData(0, LogLevel.Error, false, false, true)]
    [InlineData(2, LogLevel.Warning, false, true, true)]
    [InlineData(3, LogLevel.Info, true, true, true)]
    public void TheFilterDropsEngineLinesBelowItsType(int type, LogLevel expected, bool info, bool warning, bool error)
    {
        using var s = new LogSandbox();
        var heard = new List<LogLevel>();
        void OnLine(LogLevel l, string _) => heard.Add(l);
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on hearing lines from later tests.
        EngineLog.Message += OnLine;
        try
        {
            LogManager.SetFilterLogType(type);
            Assert.Equal(expected, EngineLog.MinimumLevel);
            EngineLog.Info("i"); EngineLog.Warning("w"); EngineLog.Error("e");
        }
        finally { EngineLog.Message -= OnLine; }
        Assert.Equal(info, heard.Contains(LogLevel.Info));
        Assert.Equal(warning, heard.Contains(LogLevel.Warning));
        Assert.Equal(error, heard.Contains(LogLevel.Error));
    }

    [Fact]
    public void LinesFromEightThreadsReachTheLuaCallbackOnTheMainThreadInEachThreadsOrder()
    {
        using var s = new LogSandbox();
        // The callback checks each thread's lines arrive in order; a call from another thread would crash the process.
        s.Run("last = {} count = 0 bad = 0 LogManager.RegisterLogCallback(function(msg) "
            + "local t, n = msg:match('^t(%d+):(%d+)$') t, n = tonumber(t), tonumber(n) "
            + "if n ~= (last[t] or 0) + 1 then bad = bad + 1 end last[t] = n count = count + 1 end)");
        const int threads = 8, perThread = 500;  // 4000 lines: below the queue's bound
        // The barrier holds the threads until all eight have started, so that their calls to Log
        // overlap.
        using var go = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            go.SignalAndWait();
            for (int n = 1; n <= perThread; n++) LogManager.Log($"t{t}:{n}");
        })).ToList();
        // Frames are stepped while the workers still log, so the queue is filled and drained at
        // the same time. The single frame after the loop collects lines queued after the last
        // drain.
        workers.ForEach(w => w.Start());
        while (workers.Any(w => w.IsAlive)) s.Frames(1);
        s.Frames(1);
        Assert.Equal((double)(threads * perThread), s.Eval("count"));
        Assert.Equal(0.0, s.Eval("bad"));
        Assert.Equal(0, LogManager.DroppedLuaLogLines);
    }

    /// <summary>
    /// No frame runs while the lines are logged, so the queue only fills. At exactly the capacity
    /// nothing is lost; 1000 beyond it, 1000 are dropped and counted, and one frame delivers all
    /// that were kept.
    /// </summary>
    [Theory]
    [InlineData(LogManager.LuaLogQueueCapacity, 0)]
    [InlineData(LogManager.LuaLogQueueCapacity + 1000, 1000)]
    public void AFloodLosesNothingBelowTheBoundAndCountsWhatItDropsAbove(int lines, int dropped)
    {
        using var s = new LogSandbox();
        s.Run("count = 0 LogManager.RegisterLogCallback(function() count = count + 1 end)");
        for (int i = 0; i < lines; i++) LogManager.Log("line " + i);
        s.Frames(1);
        Assert.Equal((double)(lines - dropped), s.Eval("count"));
        Assert.Equal(dropped, LogManager.DroppedLuaLogLines);
    }

    [Fact]
    public void LinesTheCallbackLogsItselfWaitForTheNextFrame()
    {
        using var s = new LogSandbox();
        // A frame delivers only what was queued when it began. Without that rule, a callback that
        // logs on every line would never let the frame end.
        s.Run("count = 0 LogManager.RegisterLogCallback(function(msg) count = count + 1 if msg == 'first' then LogManager.Log('second') end end)");
        LogManager.Log("first");
        s.Frames(1);
        Assert.Equal(1.0, s.Eval("count"));
        s.Frames(1);
        Assert.Equal(2.0, s.Eval("count"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void AnOutOfRangeLineFromAWorkerThreadReachesCatchWarnLogOnTheMainThread()
    {
        using var s = new LogSandbox();
        var handler = new GameObject("Main").AddComponent<LogHandler>();
        s.Run("stacks = {} Network = { CatchWarnLog = function(st) stacks[#stacks + 1] = st end }");
        var worker = new Thread(() => EngineLog.Error("System.ArgumentOutOfRangeException: index was out of range"));
        worker.Start();
        worker.Join();
        // The worker has finished, yet Lua has heard nothing: the call into Lua waits for the main
        // thread's next frame.
        Assert.Equal(0.0, s.Eval("#stacks"));
        s.Frames(1);
        Assert.Equal(1.0, s.Eval("#stacks"));
        Assert.Contains("LogHandler", (string)s.Eval("stacks[1]")!);
        EngineObject.Destroy(handler.gameObject);
    }

    /// <summary>
    /// The parts are joined without padding: 2024, 1, 5, 9, 3 and 7 give 202415937.
    /// </summary>
    [Fact]
    public void TheCurrentTimeIsWrittenWithoutLeadingZerosOrSeparators() =>
        Assert.Equal("202415937", ScreenShotManager.CurTime(new DateTime(2024, 1, 5, 9, 3, 7)));
}
