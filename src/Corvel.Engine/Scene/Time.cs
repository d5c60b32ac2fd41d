using System.Diagnostics;

namespace Corvel.Engine;

/// <summary>Frame timing, advanced by the engine loop once per frame.</summary>
public static class Time
{
    private static readonly Stopwatch s_clock = Stopwatch.StartNew();

    /// <summary>Scaled seconds of the last frame.</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Unscaled seconds of the last frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the loop started.</summary>
    public static float time { get; internal set; }
    /// <summary>Unscaled seconds since the loop started.</summary>
    public static float unscaledTime { get; internal set; }
    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public static float timeSinceLevelLoad { get; internal set; }
    /// <summary>Frames completed so far.</summary>
    public static int frameCount { get; internal set; }
    /// <summary>Multiplier applied to the frame's real delta (0 pauses scaled time).</summary>
    public static float timeScale { get; set; } = 1f;
    /// <summary>Seconds per fixed step.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Upper bound for one frame's delta, so a stall does not run hundreds of fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Wall-clock seconds since the process started its engine clock; not tied to frames.</summary>
    public static float realtimeSinceStartup => (float)s_clock.Elapsed.TotalSeconds;
    public static double realtimeSinceStartupAsDouble => s_clock.Elapsed.TotalSeconds;

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = timeSinceLevelLoad = 0f;
        frameCount = 0;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
    }
}
