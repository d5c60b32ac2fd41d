using System.Runtime.InteropServices;
using Corvel.Engine;

namespace Corvel.Player;

/// <summary>Sets up the platform from the options, opens the window (or runs headless) and runs the scene.</summary>
public static class PlayerHost
{
    public static int Run(string[] args)
    {
        PlayerOptions options;
        try { options = PlayerOptions.Parse(args); }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"corvel-player: {ex.Message}\n{PlayerOptions.Usage}");
            return 2;
        }
        if (options.Help) { Console.WriteLine(PlayerOptions.Usage); return 0; }

        if (options.AppDir != null) Application.dataPath = options.AppDir;
        if (options.DataDir != null)
        {
            Directory.CreateDirectory(options.DataDir);
            Application.persistentDataPath = options.DataDir;
        }
        if (!options.Sample) ClientStartup.ApplyFolders(options);

        IRenderBackend backend;
        if (options.Headless) backend = new HeadlessBackend(options.Width, options.Height);
        else
        {
            if (!DisplayProbe.HasDisplay(out var reason))
            {
                Console.Error.WriteLine($"corvel-player: {reason}");
                return 3;
            }
            try { backend = new RaylibBackend(options.Width, options.Height, Application.productName); }
            catch (InvalidOperationException ex)
            {
                Console.Error.WriteLine($"corvel-player: {ex.Message}");
                return 3;
            }
        }

        using (backend)
        {
            var engine = Corvel.Engine.Engine.Create();
            // A bounded headless run steps simulated time as fast as it can; an open-ended one keeps real
            // time at the target rate instead of spinning a core.
            var loop = new FrameLoop(engine, backend) { MaxFrames = options.Frames, RealTime = backend.HasWindow || options.Frames == 0 };
            // Ctrl+C and a polite kill end the loop between frames, so components hear OnApplicationQuit
            // and can save what they hold before the process exits.
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; loop.Stop(); });
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; loop.Stop(); });
            int status = 0;
            if (options.Screenshot is { } shot)
            {
                int at = options.Frames > 0 ? options.Frames : 1;
                loop.FrameDone += n =>
                {
                    if (n != at) return;
                    try
                    {
                        backend.SaveScreenshot(shot);
                        Console.WriteLine($"corvel-player: screenshot {shot}");
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
                    {
                        Console.Error.WriteLine($"corvel-player: cannot save the screenshot '{shot}': {ex.Message}");
                        status = 1;
                    }
                };
            }
            if (options.Sample) SampleScene.Build();
            else ClientStartup.Build();
            int frames = loop.Run();
            Console.WriteLine($"corvel-player: {frames} frames on {backend.Name} ({backend.Width}x{backend.Height})");
            return status;
        }
    }
}
