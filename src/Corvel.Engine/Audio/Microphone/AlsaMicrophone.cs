/*
 * Opens an ALSA capture device and hands it out as a 16-bit mono sample source. The outer class
 * holds the PCM name and optional configuration text and turns a missing library into a null
 * result with a reason. The nested input owns the native handles: its static Open creates them and
 * frees them again on failure, Read polls for frames, and Dispose releases them. Read reports a
 * closed or unrecoverable input as -1 and a quiet interval as 0, so a reading loop can tell
 * stopping from trying again.
 */
using System.Text;

namespace Corvel.Engine;

/// <summary>
/// Microphone capture through ALSA. The input is an ALSA PCM name ("default" unless told otherwise);
/// an optional configuration text defines it on its own, without the system's configuration (used for
/// a file-fed test microphone). Settings: CORVEL_MICROPHONE names the PCM, CORVEL_MICROPHONE_CONFIG a
/// configuration file that defines it.
/// </summary>
public sealed class AlsaMicrophone : IMicrophoneBackend
{
    private readonly string m_pcm;
    private readonly string? m_config;

    public AlsaMicrophone(string pcm = "default", string? configText = null)
    {
        m_pcm = string.IsNullOrEmpty(pcm) ? "default" : pcm;
        m_config = configText;
    }

    /// <summary>The microphone the settings name.</summary>
    public static AlsaMicrophone FromEnvironment()
    {
        // Only an unset variable falls back here; an empty one passes through and the constructor
        // turns it into "default".
        string pcm = Environment.GetEnvironmentVariable("CORVEL_MICROPHONE") ?? "default";
        string? file = Environment.GetEnvironmentVariable("CORVEL_MICROPHONE_CONFIG");
        string? text = null;
        if (!string.IsNullOrEmpty(file))
        {
            // An unreadable file leaves the text null, so after the warning the PCM name is looked
            // up in the system's configuration instead.
            try { text = File.ReadAllText(file); }
            catch (IOException ex) { EngineLog.Warning($"Microphone configuration {file} cannot be read: {ex.Message}"); }
            catch (UnauthorizedAccessException ex) { EngineLog.Warning($"Microphone configuration {file} cannot be read: {ex.Message}"); }
        }
        return new AlsaMicrophone(pcm, text);
    }

    public string[] Devices
    {
        get
        {
            // Availability is tested by really opening the PCM at 16000 Hz and closing it when the
            // getter returns, so each read of this property touches the device.
            using var probe = Open(null, 16000, out _);
            return probe == null ? Array.Empty<string>() : new[] { m_pcm };
        }
    }

    public IMicrophoneInput? Open(string? device, int frequency, out string error)
    {
        string name = string.IsNullOrEmpty(device) ? m_pcm : device;
        // Only the configured PCM can be opened; any other name is refused before ALSA is called.
        if (name != m_pcm) { error = $"no microphone named '{name}'"; return null; }
        // The native library is bound on the first call into it, so its absence shows up here as
        // an exception and becomes a null answer.
        try { return AlsaInput.Open(name, m_config, frequency, out error); }
        catch (DllNotFoundException) { error = "ALSA (libasound.so.2) is not installed"; return null; }
        catch (EntryPointNotFoundException ex) { error = "ALSA is incomplete: " + ex.Message; return null; }
    }

    private sealed unsafe class AlsaInput : IMicrophoneInput
    {
        private nint m_handle;
        private nint m_config;

        private AlsaInput(nint handle, nint config, int frequency)
        {
            m_handle = handle;
            m_config = config;
            Frequency = frequency;
        }

        public int Frequency { get; }

        public static AlsaInput? Open(string name, string? configText, int frequency, out string error)
        {
            nint config = 0;
            int rc;
            nint pcm;
            if (configText != null)
            {
                rc = LoadConfig(configText, out config);
                if (rc < 0) { error = "microphone configuration: " + AlsaNative.Error(rc); return null; }
                rc = AlsaNative.snd_pcm_open_lconf(out pcm, name, AlsaNative.StreamCapture, AlsaNative.NonBlock, config);
            }
            else rc = AlsaNative.snd_pcm_open(out pcm, name, AlsaNative.StreamCapture, AlsaNative.NonBlock);
            if (rc < 0)
            {
                // The configuration tree belongs to this method until an AlsaInput takes it over,
                // so each failure path must delete it.
                if (config != 0) AlsaNative.snd_config_delete(config);
                error = $"microphone '{name}' cannot be opened: {AlsaNative.Error(rc)}";
                return null;
            }
            // One channel, software resampling allowed, and a requested latency of 100,000 µs,
            // which is 0.1 s of sound.
            rc = AlsaNative.snd_pcm_set_params(pcm, AlsaNative.FormatS16Le, AlsaNative.AccessRwInterleaved, 1, (uint)frequency, 1, 100_000);
            if (rc < 0)
            {
                AlsaNative.snd_pcm_close(pcm);
                if (config != 0) AlsaNative.snd_config_delete(config);
                error = $"microphone '{name}' refuses 16-bit mono at {frequency} Hz: {AlsaNative.Error(rc)}";
                return null;
            }
            AlsaNative.snd_pcm_start(pcm);
            error = "";
            return new AlsaInput(pcm, config, frequency);
        }

        private static int LoadConfig(string text, out nint config)
        {
            int rc = AlsaNative.snd_config_top(out config);
            if (rc < 0) return rc;
            var bytes = Encoding.UTF8.GetBytes(text);
            fixed (byte* p = bytes)
            {
                // The input reads straight from the pinned bytes, so loading and closing must both
                // happen inside the fixed block.
                rc = AlsaNative.snd_input_buffer_open(out nint input, p, bytes.Length);
                if (rc < 0) { AlsaNative.snd_config_delete(config); config = 0; return rc; }
                rc = AlsaNative.snd_config_load(config, input);
                AlsaNative.snd_input_close(input);
            }
            // A failed load leaves config at 0, so the caller has nothing to free.
            if (rc < 0) { AlsaNative.snd_config_delete(config); config = 0; }
            return rc;
        }

        public int Read(Span<short> buffer)
        {
            if (m_handle == 0) return -1;
            // The PCM is non-blocking, so this wait of up to 100 ms keeps a reading loop from
            // spinning; the read below decides the outcome.
            AlsaNative.snd_pcm_wait(m_handle, 100);
            long got;
            fixed (short* p = buffer) got = AlsaNative.snd_pcm_readi(m_handle, p, (nuint)buffer.Length);
            if (got >= 0) return (int)got;
            // No frames yet: a result of -11 becomes 0.
            if (got == -AlsaNative.EAGAIN) return 0;
            // an overrun or a suspend: start again; anything else ends the input
            return AlsaNative.snd_pcm_recover(m_handle, (int)got, 1) < 0 ? -1 : 0;
        }

        public void Dispose()
        {
            // The PCM is closed before the configuration it was opened with is deleted. Zeroing
            // both handles makes a second Dispose harmless and a later Read return -1.
            if (m_handle != 0) AlsaNative.snd_pcm_close(m_handle);
            if (m_config != 0) AlsaNative.snd_config_delete(m_config);
            m_handle = m_config = 0;
        }
    }
}
