using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>
/// The process's sound output, opened on first use. When no device can be opened (no sound card,
/// no driver) it stays silent: sources keep their play state and timing, nothing is heard, nothing fails.
/// Set CORVEL_AUDIO=off to stay silent on purpose.
/// </summary>
public static class AudioDevice
{
    private static bool s_tried;
    private static bool s_ready;
    private static readonly object s_lock = new();

    /// <summary>True when sound really reaches a device.</summary>
    public static bool IsAvailable
    {
        get { Open(); return s_ready; }
    }

    /// <summary>Opens the device once; later calls return the first result.</summary>
    public static bool Open()
    {
        lock (s_lock)
        {
            if (s_tried) return s_ready;
            s_tried = true;
            if (Environment.GetEnvironmentVariable("CORVEL_AUDIO") == "off") return false;
            try
            {
                RaylibLog.Attach();
                RL.Raylib.InitAudioDevice();
                s_ready = RL.Raylib.IsAudioDeviceReady();
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                s_ready = false;
            }
            if (!s_ready) EngineLog.Warning("No sound device could be opened; audio plays silently.");
            return s_ready;
        }
    }
}
