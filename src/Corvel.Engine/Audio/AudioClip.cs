using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>How a clip reaches the device: decoded once into memory, or decoded while it plays.</summary>
public enum AudioClipLoadType
{
    DecompressOnLoad,
    Streaming,
}

/// <summary>
/// A sound: WAV, OGG or MP3 bytes, or samples written by code (<see cref="Create"/>, <see cref="SetData"/>).
/// Encoded clips are decoded on the CPU when made, so a damaged file is reported at once
/// (<see cref="InvalidDataException"/>), with or without a sound device. Every source that plays a clip
/// gets a voice of its own, so one clip can sound several times at once.
/// </summary>
public sealed unsafe class AudioClip : EngineObject
{
    private readonly byte[]? m_encoded;
    private readonly string m_kind = ".wav";
    private float[]? m_pcm;
    private RL.Sound m_sound;
    private bool m_sound_loaded;
    private readonly List<AudioVoice> m_voices = new();
    // aliases of the device sound left by voices that ended, with the volume, pitch and pan they hold
    private readonly Stack<(RL.Sound Sound, float Volume, float Pitch, float Pan)> m_spare_aliases = new();
    private const int MaxSpareAliases = 64;

    public AudioClip(byte[] encoded, string name = "", AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        m_kind = DetectFormat(encoded) ?? throw new InvalidDataException($"Audio clip '{name}' is not WAV, OGG or MP3 data.");
        m_encoded = encoded;
        this.name = name;
        this.loadType = loadType;
        var wave = Decode();
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0 || wave.Channels == 0)
                throw new InvalidDataException($"Audio clip '{name}' ({m_kind}) could not be decoded.");
            samples = (int)wave.SampleCount;
            frequency = (int)wave.SampleRate;
            channels = (int)wave.Channels;
        }
        finally { if (wave.Data != null) RL.Raylib.UnloadWave(wave); }
    }

    private AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        m_pcm = new float[checked(lengthSamples * channels)];
    }

    /// <summary>A silent clip of <paramref name="lengthSamples"/> sample frames, filled later with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "A clip needs at least one sample.");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 to 8 channels.");
        if (frequency is < 1000 or > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), "A clip plays at 1 to 192 kHz.");
        return new AudioClip(name ?? "", lengthSamples, channels, frequency);
    }

    public static AudioClip FromFile(string path, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad) =>
        new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), loadType);

    /// <summary>Sample frames (one per channel group).</summary>
    public int samples { get; }
    public int frequency { get; }
    public int channels { get; }
    public float length => (float)samples / frequency;
    public AudioClipLoadType loadType { get; } = AudioClipLoadType.DecompressOnLoad;

    /// <summary>True when the clip was made from samples rather than from encoded bytes.</summary>
    public bool IsMadeFromSamples => m_pcm != null;

    /// <summary>Writes interleaved samples (−1…1) from sample frame <paramref name="offsetSamples"/> on; false for encoded clips.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (m_pcm == null || offsetSamples < 0) return false;
        int start = offsetSamples * channels;
        if (start > m_pcm.Length) return false;
        lock (m_pcm)
        {
            int count = Math.Min(data.Length, m_pcm.Length - start);
            data[..count].CopyTo(m_pcm.AsSpan(start));
        }
        ReleaseDevice();
        return true;
    }

    /// <summary>
    /// Stores captured 16-bit frames at <paramref name="offsetSamples"/>; called from a capture thread,
    /// so it leaves the device copy alone (a clip being recorded into plays what it held when it started).
    /// </summary>
    internal void WriteCaptured(ReadOnlySpan<short> frames, int offsetSamples)
    {
        var pcm = m_pcm!;
        lock (pcm)
        {
            int start = offsetSamples * channels;
            int n = Math.Min(frames.Length, pcm.Length - start);
            for (int i = 0; i < n; i++) pcm[start + i] = frames[i] / 32768f;
        }
    }

    public bool SetData(float[] data, int offsetSamples) => SetData(data.AsSpan(), offsetSamples);

    /// <summary>Reads interleaved samples (−1…1) from sample frame <paramref name="offsetSamples"/> on.</summary>
    public bool GetData(Span<float> data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        int start = offsetSamples * channels;
        if (m_pcm != null)
        {
            lock (m_pcm)
            {
                int n = Math.Min(data.Length, m_pcm.Length - start);
                m_pcm.AsSpan(start, n).CopyTo(data);
            }
            return true;
        }
        var wave = Decode();
        try
        {
            float* all = RL.Raylib.LoadWaveSamples(wave);
            try
            {
                int total = (int)(wave.SampleCount * wave.Channels);
                int n = Math.Min(data.Length, total - start);
                if (n > 0) new ReadOnlySpan<float>(all + start, n).CopyTo(data);
            }
            finally { RL.Raylib.UnloadWaveSamples(all); }
        }
        finally { RL.Raylib.UnloadWave(wave); }
        return true;
    }

    public bool GetData(float[] data, int offsetSamples) => GetData(data.AsSpan(), offsetSamples);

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
        if (m_pcm != null) return WaveFromSamples();
        var ext = System.Text.Encoding.ASCII.GetBytes(m_kind + "\0");
        fixed (byte* e = ext)
        fixed (byte* p = m_encoded)
            return RL.Raylib.LoadWaveFromMemory((sbyte*)e, p, m_encoded!.Length);
    }

    /// <summary>A 16-bit wave of the written samples, in memory raylib owns (freed with UnloadWave).</summary>
    private RL.Wave WaveFromSamples()
    {
        var pcm = m_pcm!;
        var data = (short*)RL.Raylib.MemAlloc((uint)(pcm.Length * sizeof(short)));
        lock (pcm)
            for (int i = 0; i < pcm.Length; i++) data[i] = (short)(Math.Clamp(pcm[i], -1f, 1f) * 32767f);
        return new RL.Wave { SampleCount = (uint)samples, SampleRate = (uint)frequency, SampleSize = 16, Channels = (uint)channels, Data = data };
    }

    /// <summary>The encoded bytes a streamed voice decodes from; null for clips made from samples.</summary>
    internal ReadOnlySpan<byte> EncodedBytes => m_encoded;
    internal string EncodedKind => m_kind;

    /// <summary>The decoded device sound that voices alias; null when the device is silent.</summary>
    internal RL.Sound? DeviceSound()
    {
        if (IsDead || !AudioDevice.IsAvailable) return null;
        if (!m_sound_loaded)
        {
            var wave = Decode();
            try { m_sound = RL.Raylib.LoadSoundFromWave(wave); }
            finally { RL.Raylib.UnloadWave(wave); }
            m_sound_loaded = true;
        }
        return m_sound;
    }

    /// <summary>An alias of the device sound for a new voice: a spare one when there is one; null when silent.</summary>
    internal (RL.Sound Sound, float Volume, float Pitch, float Pan)? RentAlias()
    {
        if (m_spare_aliases.TryPop(out var spare)) return spare;
        if (DeviceSound() is not { } shared) return null;
        return (RL.Raylib.LoadSoundAlias(shared), 1f, 1f, 0.5f);
    }

    /// <summary>Takes back the alias of a voice that ended: stopped and kept for the next voice, within a bound.</summary>
    internal void ReturnAlias((RL.Sound Sound, float Volume, float Pitch, float Pan) alias)
    {
        RL.Raylib.StopSound(alias.Sound);
        if (m_sound_loaded && m_spare_aliases.Count < MaxSpareAliases) m_spare_aliases.Push(alias);
        else RL.Raylib.UnloadSoundAlias(alias.Sound);
    }

    internal void Track(AudioVoice voice) => m_voices.Add(voice);
    internal void Untrack(AudioVoice voice) => m_voices.Remove(voice);

    /// <summary>Drops the device copy and every voice made of it; sources make new voices when they play next.</summary>
    private void ReleaseDevice()
    {
        foreach (var v in m_voices.ToArray()) v.Dispose();
        m_voices.Clear();
        while (m_spare_aliases.TryPop(out var spare)) RL.Raylib.UnloadSoundAlias(spare.Sound);
        if (m_sound_loaded && AudioDevice.IsAvailable) RL.Raylib.UnloadSound(m_sound);
        m_sound_loaded = false;
    }

    internal override void Release() => ReleaseDevice();
}
