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

    /// <summary>
    /// Keeps the device closed for the rest of the process, as if there were none (a headless client has
    /// nobody to hear it, and a device without a clock, such as ALSA's null one, keeps a thread busy
    /// feeding it). Has no effect once the device was opened.
    /// </summary>
    public static void KeepClosed()
    {
        lock (s_lock)
        {
            if (s_tried) return;
            s_tried = true;
            s_ready = false;
        }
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
