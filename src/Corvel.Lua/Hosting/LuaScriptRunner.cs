using Corvel.Engine;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>What <see cref="LuaScriptRunner"/> runs after the script's main chunk.</summary>
public sealed class LuaRunOptions
{
    /// <summary>Open <c>sproto.core</c> and <c>protobuf.c</c> too.</summary>
    public bool LegacyCodecs { get; init; }

    /// <summary>Run this many frames of the frame pump after the script returns (0: no limit by frames).</summary>
    public int Frames { get; init; }

    /// <summary>Run frames for this many seconds of real time after the script returns (0: no limit by time).</summary>
    public double Seconds { get; init; }

    /// <summary>Where Lua's <c>print</c> goes.</summary>
    public TextWriter Output { get; init; } = TextWriter.Null;

    /// <summary>Where errors, tracebacks and the error count go.</summary>
    public TextWriter Errors { get; init; } = TextWriter.Null;

    /// <summary>Frames or seconds were asked for: the pump runs to those limits instead of until the waits end.</summary>
    public bool RunsFrames => Frames > 0 || Seconds > 0;
}

/// <summary>
/// Runs a Lua script headless in a full framework state (native modules and every exported class), with
/// <c>arg</c> set as the standalone interpreter sets it and the script's folder on the search path.
/// After the main chunk, the frame pump runs: for the frames or seconds asked for, at the target frame rate
/// in real time (so timers, coroutine waits and the network behave as in the game), or, without either,
/// until no coroutine waits any more. Returns 0; or 1 when the script raised (the error and traceback go
/// to <see cref="LuaRunOptions.Errors"/>) or any Lua error happened while frames ran.
/// </summary>
public static class LuaScriptRunner
{
    public static int Run(string file, string[] args, LuaRunOptions options)
    {
        bool legacyCodecs = options.LegacyCodecs;
        var (output, errorsOut) = (options.Output, options.Errors);
        var path = Path.GetFullPath(file);
        if (!File.Exists(path))
        {
            errorsOut.WriteLine($"corvel lua: cannot open {file}: No such file or directory");
            return 1;
        }
        var engine = Corvel.Engine.Engine.Create();
        using var lua = new LuaState(new LuaStateOptions { OpenLegacyCodecs = legacyCodecs });
        lua.Print = output.WriteLine;
        lua.ErrorReported += m => errorsOut.WriteLine(m);
        int errors = 0;
        lua.ErrorRaised += _ => errors++;
        lua.BindAll();
        lua.Loader.AddSearchPath(Path.GetDirectoryName(path)!);
        lua.Loader.AddSearchPath(Environment.CurrentDirectory);
        new GameObject("LuaLooper").AddComponent<LuaLooper>().luaState = lua;
        try
        {
            using (var argTable = (LuaTable)lua.DoString("return {}")[0]!)
            {
                argTable[0] = file;
                for (int i = 0; i < args.Length; i++) argTable[i + 1] = args[i];
                lua["arg"] = argTable;
            }
        }
        catch (LuaException e)
        {
            errorsOut.WriteLine("lua: " + e.Message);
            return 1;
        }
        try
        {
            var bytes = LuaSource.Prepare(File.ReadAllBytes(path));
            using (var main = lua.Load(bytes, "@" + LuaFileLoader.RealPath(path))) main.Call(args.Cast<object?>().ToArray());
            if (options.RunsFrames) RunFrames(engine, options);
            else
            {
                var last = DateTime.UtcNow;
                while (lua.PendingWaits > 0 && !engine.QuitRequested)
                {
                    Thread.Sleep(10);
                    var now = DateTime.UtcNow;
                    engine.Step((float)(now - last).TotalSeconds);
                    last = now;
                }
            }
            output.Flush();
            if (errors > 0) errorsOut.WriteLine($"lua: {errors} Lua error{(errors == 1 ? "" : "s")} while the script ran");
            return errors > 0 ? 1 : 0;
        }
        catch (LuaException e)
        {
            output.Flush();
            errorsOut.WriteLine("lua: " + e.Message);
            if (e.LuaTraceback.Length > 0) errorsOut.WriteLine(e.LuaTraceback);
            if (e.InnerException != null) errorsOut.WriteLine(e.InnerException);
            return 1;
        }
    }

    /// <summary>Steps the engine at its target frame rate in real time until the frame or time limit.</summary>
    private static void RunFrames(Corvel.Engine.Engine engine, LuaRunOptions options)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!engine.QuitRequested)
        {
            if (options.Frames > 0 && frames >= options.Frames) break;
            double now = clock.Elapsed.TotalSeconds;
            if (options.Seconds > 0 && now >= options.Seconds) break;
            engine.Step((float)(now - last));
            last = now;
            frames++;
            int rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            double next = last + 1.0 / rate;
            if (options.Seconds > 0) next = Math.Min(next, options.Seconds);
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }
}
