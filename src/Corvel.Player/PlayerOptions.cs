using System.Globalization;

namespace Corvel.Player;

/// <summary>The player's command line.</summary>
public sealed class PlayerOptions
{
    /// <summary>Largest window or screen side accepted.</summary>
    public const int MaxSide = 16384;

    public bool Headless { get; private set; }
    /// <summary>Frames to run before exiting; 0 runs until the window closes (or <see cref="Seconds"/> pass).</summary>
    public int Frames { get; private set; }
    /// <summary>Wall-clock seconds to run before exiting; 0 for no limit.</summary>
    public double Seconds { get; private set; }
    /// <summary>Headless frames run back to back with simulated frame time instead of at the target frame rate.</summary>
    public bool Unpaced { get; private set; }
    /// <summary>Open the sound device when headless too (a headless run plays silently otherwise).</summary>
    public bool Audio { get; private set; }
    public string? Screenshot { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public string? AppDir { get; private set; }
    public string? DataDir { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Show the engine's sample scene instead of starting the client.</summary>
    public bool Sample { get; private set; }
    /// <summary>Reload changed Lua scripts while running (development mode); null: on.</summary>
    public bool? Watch { get; private set; }
    /// <summary>"HOST:PORT" of a Lua debugger to attach to (development mode).</summary>
    public string? Debugger { get; private set; }

    public const string Usage =
        "usage: corvel-player [--headless] [--frames N] [--seconds S] [--unpaced] [--audio] [--screenshot FILE] [--width W] [--height H] [--app DIR] [--data-dir DIR] [--sample]\n" +
        "  --headless         run without a window (drawing is recorded; screenshots render on the CPU)\n" +
        "  --frames N         exit after N frames\n" +
        "  --seconds S        exit after S seconds of wall-clock time (whichever of --frames and --seconds comes first)\n" +
        "  --unpaced          headless: run frames back to back with simulated frame time (default: at the target frame rate)\n" +
        "  --audio            headless: open the sound device anyway (by default a headless run plays silently)\n" +
        "  --screenshot FILE  save the last frame as PNG (with neither --frames nor --seconds: the first frame)\n" +
        "  --width/--height   window or screen size in pixels (default 1280x720)\n" +
        "  --app DIR          the application folder (default: Corvel_Data beside the player, else the demo laid out by ./scripts/demo-app)\n" +
        "  --data-dir DIR     the writable data folder (default: chosen by the run mode and platform)\n" +
        "  --sample           show the engine's sample scene instead of starting the client\n" +
        "  --watch/--no-watch reload changed Lua scripts while running (development mode; on by default)\n" +
        "  --debugger ADDR    attach the Lua debugger at HOST:PORT (MobDebug protocol; development mode)";

    /// <summary>Parses the arguments; throws <see cref="FormatException"/> with a readable message on a bad one.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }
            string Value()
            {
                if (inline != null) return inline;
                if (i + 1 >= args.Count) throw new FormatException($"{arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = Whole(arg, Value(), 0, int.MaxValue); break;
                case "--seconds": o.Seconds = Duration(arg, Value()); break;
                case "--unpaced": o.Unpaced = true; break;
                case "--audio": o.Audio = true; break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(Value()); break;
                case "--width": o.Width = Whole(arg, Value(), 1, MaxSide); break;
                case "--height": o.Height = Whole(arg, Value(), 1, MaxSide); break;
                case "--app": o.AppDir = Path.GetFullPath(Value()); break;
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--sample": o.Sample = true; break;
                case "--watch": o.Watch = true; break;
                case "--no-watch": o.Watch = false; break;
                case "--debugger": o.Debugger = Value(); break;
                case "-h" or "--help": o.Help = true; break;
                default: throw new FormatException($"unknown option '{args[i]}'");
            }
        }
        return o;
    }

    private static int Whole(string option, string text, int min, int max)
    {
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new FormatException($"{option} needs a whole number from {min} to {max}, not '{text}'");
        return (int)n;
    }

    /// <summary>Seconds: a number above 0, at most a year.</summary>
    private static double Duration(string option, string text)
    {
        const double MaxSeconds = 365 * 24 * 3600;
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > MaxSeconds)
            throw new FormatException($"{option} needs a number of seconds above 0 and at most {MaxSeconds}, not '{text}'");
        return s;
    }
}
