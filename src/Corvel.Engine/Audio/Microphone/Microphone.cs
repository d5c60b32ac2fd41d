namespace Corvel.Engine;

/// <summary>
/// The device microphone: <see cref="Start"/> records into a clip of a fixed length, as a ring when
/// looping. Without a microphone <see cref="devices"/> is empty, <see cref="Start"/> returns null and
/// <see cref="lastError"/> says why.
/// </summary>
public static class Microphone
{
    private static IMicrophoneBackend? s_backend;
    private static readonly Dictionary<string, MicrophoneRecording> s_running = new();

    /// <summary>Where inputs come from; ALSA with the CORVEL_MICROPHONE settings unless replaced.</summary>
    public static IMicrophoneBackend backend
    {
        get => s_backend ??= AlsaMicrophone.FromEnvironment();
        set { EndAll(); s_backend = value; }
    }

    public static string[] devices => backend.Devices;

    public static string lastError { get; private set; } = "";

    /// <summary>Starts recording <paramref name="lengthSec"/> seconds at <paramref name="frequency"/> Hz into a new clip.</summary>
    public static AudioClip? Start(string? deviceName, bool loop, int lengthSec, int frequency)
    {
        if (lengthSec is < 1 or > 3600) throw new ArgumentOutOfRangeException(nameof(lengthSec), "A recording buffer holds 1 to 3600 seconds.");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "A microphone records at 1 to 192 kHz.");
        string key = deviceName ?? "";
        End(deviceName);
        var input = backend.Open(deviceName, frequency, out string error);
        if (input == null)
        {
            lastError = error;
            EngineLog.Warning("No microphone: " + error);
            return null;
        }
        var clip = AudioClip.Create("Microphone", lengthSec * input.Frequency, 1, input.Frequency);
        lock (s_running) s_running[key] = new MicrophoneRecording(input, clip, loop);
        lastError = "";
        return clip;
    }

    public static void End(string? deviceName)
    {
        MicrophoneRecording? rec;
        lock (s_running)
        {
            if (!s_running.Remove(deviceName ?? "", out rec)) return;
        }
        rec.End();
    }

    public static bool IsRecording(string? deviceName) => Find(deviceName)?.IsRunning ?? false;

    /// <summary>The sample frame of the clip the next captured sample goes to; 0 when not recording.</summary>
    public static int GetPosition(string? deviceName) => Find(deviceName)?.Position ?? 0;

    /// <summary>Sample frames captured since <see cref="Start"/>, not wrapped by the ring.</summary>
    public static long GetCapturedSamples(string? deviceName) => Find(deviceName)?.Captured ?? 0;

    private static MicrophoneRecording? Find(string? deviceName)
    {
        lock (s_running) return s_running.TryGetValue(deviceName ?? "", out var r) ? r : null;
    }

    private static void EndAll()
    {
        MicrophoneRecording[] all;
        lock (s_running) { all = s_running.Values.ToArray(); s_running.Clear(); }
        foreach (var r in all) r.End();
    }
}
