using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/>. The play position is kept by the source itself from scaled frame
/// time, so <see cref="isPlaying"/> and <see cref="time"/> behave the same with a real or a silent device.
/// Several sources may play one clip; the device plays one voice per clip at a time.
/// </summary>
public sealed class AudioSource : Component
{
    private float m_volume = 1f;
    private float m_time;
    private bool m_playing;
    private bool m_paused;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    public float pitch { get; set; } = 1f;
    public float volume { get => m_volume; set { m_volume = Math.Clamp(value, 0f, 1f); ApplyVolume(); } }

    public bool isPlaying => m_playing && !m_paused;
    /// <summary>Seconds into the clip.</summary>
    public float time => m_time;

    public void Play()
    {
        if (clip == null) return;
        m_time = 0f;
        m_playing = true;
        m_paused = false;
        if (clip.DeviceSound() is { } s)
        {
            RL.Raylib.StopSound(s);
            ApplyVolume();
            RL.Raylib.SetSoundPitch(s, pitch);
            RL.Raylib.PlaySound(s);
        }
    }

    /// <summary>Plays a clip once at a volume scale, without changing this source's clip.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        if (shot.DeviceSound() is { } s)
        {
            RL.Raylib.SetSoundVolume(s, mute ? 0f : m_volume * Math.Clamp(volumeScale, 0f, 1f));
            RL.Raylib.PlaySound(s);
        }
    }

    public void Stop()
    {
        bool was = m_playing;
        m_playing = m_paused = false;
        m_time = 0f;
        if (was && clip?.DeviceSound() is { } s) RL.Raylib.StopSound(s);
    }

    public void Pause()
    {
        if (!m_playing || m_paused) return;
        m_paused = true;
        if (clip?.DeviceSound() is { } s) RL.Raylib.PauseSound(s);
    }

    public void UnPause()
    {
        if (!m_playing || !m_paused) return;
        m_paused = false;
        if (clip?.DeviceSound() is { } s) RL.Raylib.ResumeSound(s);
    }

    protected internal override void Start()
    {
        if (playOnAwake && !m_playing) Play();
    }

    protected internal override void Update()
    {
        if (!isPlaying || clip == null) return;
        m_time += Time.deltaTime * Math.Max(0f, pitch);
        if (m_time < clip.length) return;
        if (loop)
        {
            m_time %= clip.length;
            if (clip.DeviceSound() is { } s) RL.Raylib.PlaySound(s);
        }
        else
        {
            m_playing = false;
            m_time = 0f;
        }
    }

    private bool m_paused_by_disable;

    protected internal override void OnDisable()
    {
        m_paused_by_disable = isPlaying;
        Pause();
    }

    protected internal override void OnEnable()
    {
        if (m_paused_by_disable) UnPause();
        m_paused_by_disable = false;
    }
    protected internal override void OnDestroy() => Stop();

    private void ApplyVolume()
    {
        if (clip?.DeviceSound() is { } s) RL.Raylib.SetSoundVolume(s, mute ? 0f : m_volume);
    }
}
