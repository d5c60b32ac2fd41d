using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>
/// A decoded sound: WAV, OGG or MP3 bytes. Decoding happens on the CPU when the clip is made, so a
/// damaged file is reported at once (<see cref="InvalidDataException"/>), with or without a sound device.
/// </summary>
public sealed unsafe class AudioClip : EngineObject
{
    private readonly byte[] m_data;
    private readonly string m_kind;
    private RL.Sound m_sound;
    private bool m_sound_loaded;

    public AudioClip(byte[] encoded, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        m_kind = DetectFormat(encoded) ?? throw new InvalidDataException($"Audio clip '{name}' is not WAV, OGG or MP3 data.");
        m_data = encoded;
        this.name = name;
        var wave = Decode();
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0)
                throw new InvalidDataException($"Audio clip '{name}' ({m_kind}) could not be decoded.");
            samples = (int)wave.SampleCount;
            frequency = (int)wave.SampleRate;
            channels = (int)wave.Channels;
        }
        finally { if (wave.Data != null) RL.Raylib.UnloadWave(wave); }
    }

    public static AudioClip FromFile(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Sample frames (one per channel group).</summary>
    public int samples { get; }
    public int frequency { get; }
    public int channels { get; }
    public float length => (float)samples / frequency;

    public static string? DetectFormat(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return ".wav";
        if (d.Length >= 4 && d[..4].SequenceEqual("OggS"u8)) return ".ogg";
        if (d.Length >= 3 && d[..3].SequenceEqual("ID3"u8)) return ".mp3";
        if (d.Length >= 2 && d[0] == 0xFF && (d[1] & 0xE0) == 0xE0) return ".mp3";
        return null;
    }

    private RL.Wave Decode()
    {
        RaylibLog.Attach();
        var ext = System.Text.Encoding.ASCII.GetBytes(m_kind + "\0");
        fixed (byte* e = ext)
        fixed (byte* p = m_data)
            return RL.Raylib.LoadWaveFromMemory((sbyte*)e, p, m_data.Length);
    }

    /// <summary>The device sound for this clip, made on first play; null when the device is silent.</summary>
    internal RL.Sound? DeviceSound()
    {
        if (!AudioDevice.IsAvailable) return null;
        if (!m_sound_loaded)
        {
            var wave = Decode();
            try { m_sound = RL.Raylib.LoadSoundFromWave(wave); }
            finally { RL.Raylib.UnloadWave(wave); }
            m_sound_loaded = true;
        }
        return m_sound;
    }

    internal override void Release()
    {
        if (m_sound_loaded && AudioDevice.IsAvailable) RL.Raylib.UnloadSound(m_sound);
        m_sound_loaded = false;
    }
}
