using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>
/// One source's sound on the device: an alias of its clip's decoded sound (so many voices of one clip
/// play at once), or, for a streaming clip, a music stream decoding from a native copy of the clip's bytes.
/// Owned by one <see cref="AudioSource"/>; made when it first plays, freed with it or with the clip.
/// </summary>
internal sealed unsafe class AudioVoice : IDisposable
{
    private readonly AudioClip m_clip;
    private RL.Sound m_sound;
    private RL.Music m_music;
    private byte* m_stream_bytes;
    private bool m_alive;
    // what the device was last told; a new voice starts at raylib's defaults
    private float m_volume = 1f, m_pitch = 1f, m_pan = 0.5f;

    private AudioVoice(AudioClip clip) { m_clip = clip; }

    private const float MinStreamSeconds = 0.5f;

    public bool IsStream { get; private set; }

    /// <summary>A voice for <paramref name="clip"/>, or null when nothing reaches a device.</summary>
    public static AudioVoice? Open(AudioClip clip)
    {
        if (!AudioDevice.IsAvailable || clip.IsDead) return null;
        var voice = new AudioVoice(clip);
        // a stream shorter than the device's buffer would end before it starts: such clips play decoded
        if (clip.loadType == AudioClipLoadType.Streaming && !clip.IsMadeFromSamples && clip.length >= MinStreamSeconds)
        {
            if (!voice.OpenStream()) return null;
        }
        else
        {
            if (clip.RentAlias() is not { } alias) return null;
            (voice.m_sound, voice.m_volume, voice.m_pitch, voice.m_pan) = alias;
        }
        voice.m_alive = true;
        clip.Track(voice);
        return voice;
    }

    private bool OpenStream()
    {
        // The decoder reads the bytes while the stream plays, so they live in native memory until it closes.
        var bytes = m_clip.EncodedBytes;
        m_stream_bytes = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        bytes.CopyTo(new Span<byte>(m_stream_bytes, bytes.Length));
        var ext = System.Text.Encoding.ASCII.GetBytes(m_clip.EncodedKind + "\0");
        fixed (byte* e = ext) m_music = RL.Raylib.LoadMusicStreamFromMemory((sbyte*)e, m_stream_bytes, bytes.Length);
        if (!RL.Raylib.IsMusicValid(m_music))
        {
            NativeMemory.Free(m_stream_bytes);
            m_stream_bytes = null;
            return false;
        }
        m_music.Looping = false; // looping is done by seeking, so a loop can start anywhere
        IsStream = true;
        return true;
    }

    public void Play(float volume, float pitch, float pan)
    {
        if (!m_alive) return;
        Apply(volume, pitch, pan);
        if (IsStream)
        {
            RL.Raylib.StopMusicStream(m_music);
            RL.Raylib.PlayMusicStream(m_music);
            RL.Raylib.UpdateMusicStream(m_music); // fill the device buffer now, not a frame later
        }
        else RL.Raylib.PlaySound(m_sound); // starts again from the beginning when already playing
    }

    /// <summary>Sets volume, pitch and pan on the device; each only when it changed (every call takes the mixer's lock).</summary>
    public void Apply(float volume, float pitch, float pan)
    {
        if (!m_alive) return;
        // raylib pans from 1 (left) to 0 (right) with 0.5 in the middle
        float rlPan = Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);
        float rlPitch = Math.Max(0.01f, pitch);
        if (volume != m_volume)
        {
            m_volume = volume;
            if (IsStream) RL.Raylib.SetMusicVolume(m_music, volume); else RL.Raylib.SetSoundVolume(m_sound, volume);
        }
        if (rlPitch != m_pitch)
        {
            m_pitch = rlPitch;
            if (IsStream) RL.Raylib.SetMusicPitch(m_music, rlPitch); else RL.Raylib.SetSoundPitch(m_sound, rlPitch);
        }
        if (rlPan != m_pan)
        {
            m_pan = rlPan;
            if (IsStream) RL.Raylib.SetMusicPan(m_music, rlPan); else RL.Raylib.SetSoundPan(m_sound, rlPan);
        }
    }

    public void Pause()
    {
        if (!m_alive) return;
        if (IsStream) RL.Raylib.PauseMusicStream(m_music); else RL.Raylib.PauseSound(m_sound);
    }

    public void Resume()
    {
        if (!m_alive) return;
        if (IsStream) RL.Raylib.ResumeMusicStream(m_music); else RL.Raylib.ResumeSound(m_sound);
    }

    public void Stop()
    {
        if (!m_alive) return;
        if (IsStream) RL.Raylib.StopMusicStream(m_music); else RL.Raylib.StopSound(m_sound);
    }

    /// <summary>Starts the clip again from <paramref name="seconds"/> (a loop's start).</summary>
    public void Restart(float seconds)
    {
        if (!m_alive) return;
        if (IsStream)
        {
            if (!RL.Raylib.IsMusicStreamPlaying(m_music)) RL.Raylib.PlayMusicStream(m_music);
            RL.Raylib.SeekMusicStream(m_music, seconds);
        }
        else RL.Raylib.PlaySound(m_sound);
    }

    /// <summary>Feeds a stream's device buffer; called every frame while it plays.</summary>
    public void Pump()
    {
        if (m_alive && IsStream) RL.Raylib.UpdateMusicStream(m_music);
    }

    public bool DeviceIsPlaying => m_alive && (IsStream ? RL.Raylib.IsMusicStreamPlaying(m_music) : RL.Raylib.IsSoundPlaying(m_sound));

    public bool IsAlive => m_alive;

    public void Dispose()
    {
        if (!m_alive) return;
        m_alive = false;
        m_clip.Untrack(this);
        if (IsStream)
        {
            RL.Raylib.UnloadMusicStream(m_music);
            NativeMemory.Free(m_stream_bytes);
            m_stream_bytes = null;
        }
        else m_clip.ReturnAlias((m_sound, m_volume, m_pitch, m_pan));
    }
}
