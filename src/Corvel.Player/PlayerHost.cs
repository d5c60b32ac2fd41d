using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvel.Engine;

namespace Corvel.Player;

/// <summary>Sets up the platform from the options, opens the window (or runs headless) and runs the scene.</summary>
public static class PlayerHost
{
    public static int Run(string[] args)
    {
        HostLog.Attach(Console.Out, Console.Error, Environment.GetEnvironmentVariable("CORVEL_LOG_LEVELS"));
        PlayerOptions options;
        try { options = PlayerOptions.Parse(args); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"corvel-player: {ex.Message}\n{PlayerOptions.Usage}");
            return 2;
        }
        if (options.Help) { Console.WriteLine(PlayerOptions.Usage); return 0; }

        // Ctrl+C and a polite kill end the loop between frames, so components hear OnApplicationQuit
        // and can save what they hold before the process exits; one that comes while the player is
        // still starting stops the loop before its first frame.
        var stop = new StopRequest();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; stop.Request(); });
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Request(); });

        string? appDir = options.AppDir;
        if (!options.Sample)
        {
            try { appDir = AppFolder.Resolve(options.AppDir, AppContext.BaseDirectory); }
            catch (FormatException ex)
            {
                Console.Error.WriteLine($"corvel-player: {ex.Message}");
                return 2;
            }
            if (options.AppDir == null) Console.WriteLine($"corvel-player: no --app given; running {appDir}");
        }
        if (appDir != null) Application.dataPath = appDir;
        if (options.DataDir != null)
        {
            try { Directory.CreateDirectory(options.DataDir); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"corvel-player: cannot use {options.DataDir} as the data folder: {ex.Message}");
                return 2;
            }
            Application.persistentDataPath = options.DataDir;
        }
        if (!options.Sample) ClientStartup.ApplyFolders(appDir!, options.DataDir);
        if (!options.Sample) ClientStartup.ApplyLuaDevelopment(options);

        IRenderBackend backend;
        if (options.Headless)
        {
            backend = new HeadlessBackend(options.Width, options.Height);
            if (!options.Audio) AudioDevice.KeepClosed();
        }
        else
        {
            if (!DisplayProbe.HasDisplay(out var reason))
            {
                Console.Error.WriteLine($"corvel-player: {reason}");
                return 3;
            }
            try
            {
                var title = options.Sample ? Application.productName : WindowLook.Title();
                Action<RaylibBackend>? look = options.Sample ? null : WindowLook.Apply;
                if (options.Screenshot == null)
                {
                    // The client starts while its window is made; a screenshot run waits for the window
                    // so that every frame it counts is shown.
                    backend = OpeningWindow.Open(options.Width, options.Height, title, look);
                }
                else
                {
                    var window = new RaylibBackend(options.Width, options.Height, title);
                    look?.Invoke(window);
                    backend = window;
                }
            }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine($"corvel-player: {ex.Message}");
                return 3;
            }
        }

        // What the client's start-up reaches for first is made ready while the window opens (its thread
        // starts first: opening the window is the longest step).
        if (!options.Sample) StartupWarmup.Begin();
        EngineLog.Info($"player: {backend.Name} backend ready ({backend.Width}x{backend.Height})");
        using (backend)
        {
            var engine = Corvel.Engine.Engine.Create();
            // Headless, frames are only looked at through a screenshot: without one nothing is drawn.
            engine.DrawFrames = !options.Headless || options.Screenshot != null;
            // Nor is there a pointer to send the UI events from.
            engine.PointerEvents = !options.Headless;
            // Headless frames keep to the target frame rate like windowed ones, so "--seconds 30" or a
            // screenshot at frame 300 sees what a player would; --unpaced steps simulated time back to back.
            // A screenshot shows the frame it was asked at, so such a run presents every frame.
            var loop = new FrameLoop(engine, backend) { MaxFrames = options.Frames, RealTime = backend.HasWindow || !options.Unpaced, ThinHurriedFrames = options.Screenshot == null };
            stop.Attach(loop);
            int status = 0;
            Main? main = null;
            bool shot = false, reported = false;
            bool bounded = options.Frames > 0 || options.Seconds > 0;
            var clock = new Stopwatch();
            loop.FrameDone += n =>
            {
                bool last = (options.Frames > 0 && n >= options.Frames) || (options.Seconds > 0 && clock.Elapsed.TotalSeconds >= options.Seconds);
                if (n == 1) EngineLog.Info($"corvel-player: first frame on {backend.Name}");
                if (backend is OpeningWindow { Failure: { } unopened })
                {
                    Console.Error.WriteLine($"corvel-player: {unopened}");
                    status = 3;
                    loop.Stop();
                    return;
                }
                if (options.Screenshot is { } file && !shot && (last || !bounded))
                {
                    shot = true;
                    if (!SaveScreenshot(backend, file)) status = 1;
                }
                if (main?.StartupFailure is { } failure && !reported)
                {
                    reported = true;
                    status = 1;
                    Console.Error.WriteLine($"corvel-player: {failure}" + (options.DataDir == null ? " (choose another with --data-dir DIR)" : ""));
                    // The message stays on screen in a window; a headless run without limits has nothing more to show.
                    if (!backend.HasWindow && !bounded) loop.Stop();
                }
                if (last) loop.Stop();
            };
            if (options.Sample) SampleScene.Build();
            else main = ClientStartup.Build();
            clock.Start();
            int frames = loop.Run();
            Console.WriteLine($"corvel-player: {frames} frames on {backend.Name} ({backend.Width}x{backend.Height})");
            return status;
        }
    }

    private static bool SaveScreenshot(IRenderBackend backend, string file)
    {
        try
        {
            backend.SaveScreenshot(file);
            Console.WriteLine($"corvel-player: screenshot {file}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"corvel-player: cannot save the screenshot '{file}': {ex.Message}");
            return false;
        }
    }
}
