namespace Corvel.Engine;

/// <summary>
/// Plays an <see cref="AudioClip"/> through a voice of its own, so several sources can play one clip at
/// once. The play position is kept by the source from scaled frame time, so <see cref="isPlaying"/> and
/// <see cref="time"/> behave the same with a real or a silent device. Volume, pitch, pan and mute reach
/// the device at once, while playing.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? m_clip;
    private AudioVoice? m_voice;
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private float m_pan;
    private bool m_mute;
    private float m_time;
    private bool m_playing;
    private bool m_paused;
    private bool m_paused_by_disable;
    private readonly List<(AudioVoice Voice, float Ends)> m_one_shots = new();

    public AudioClip? clip
    {
        get => m_clip;
        set
        {
            if (ReferenceEquals(m_clip, value)) return;
            Stop();
            DropVoice();
            m_clip = value;
        }
    }

    public bool loop { get; set; }
    /// <summary>Seconds into the clip where a loop starts again.</summary>
    public float loopStartTime { get; set; }
    public bool playOnAwake { get; set; }

    public bool mute { get => m_mute; set { m_mute = value; ApplyToVoice(); } }
    public float volume { get => m_volume; set { m_volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); ApplyToVoice(); } }
    /// <summary>Playback speed; 1 is normal. Also scales how fast <see cref="time"/> moves.</summary>
    public float pitch { get => m_pitch; set { m_pitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 3f); ApplyToVoice(); } }
    /// <summary>−1 is fully left, 0 the middle, 1 fully right.</summary>
    public float panStereo { get => m_pan; set { m_pan = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f); ApplyToVoice(); } }

    public bool isPlaying => m_playing && !m_paused;
    /// <summary>Seconds into the clip.</summary>
    public float time => m_time;

    public void Play()
    {
        if (m_clip == null || m_clip.IsDead) return;
        m_time = 0f;
        m_playing = true;
        m_paused = false;
        Voice()?.Play(DeviceVolume, m_pitch, m_pan);
    }

    /// <summary>Plays a clip once at a volume scale, on a short-lived voice of its own, without changing this source's clip.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shot);
        var voice = AudioVoice.Open(shot);
        if (voice == null) return;
        voice.Play(m_mute ? 0f : m_volume * Math.Clamp(volumeScale, 0f, 1f), m_pitch, m_pan);
        m_one_shots.Add((voice, Time.unscaledTime + shot.length / Math.Max(0.01f, m_pitch) + 0.1f));
    }

    /// <summary>Frees the voices of one-shots that have finished.</summary>
    private void ReapOneShots()
    {
        for (int i = m_one_shots.Count - 1; i >= 0; i--)
        {
            if (Time.unscaledTime < m_one_shots[i].Ends) continue;
            m_one_shots[i].Voice.Dispose();
            m_one_shots.RemoveAt(i);
        }
    }

    public void Stop()
    {
        m_playing = m_paused = false;
        m_time = 0f;
        m_voice?.Stop();
    }

    public void Pause()
    {
        if (!m_playing || m_paused) return;
        m_paused = true;
        m_voice?.Pause();
    }

    public void UnPause()
    {
        if (!m_playing || !m_paused) return;
        m_paused = false;
        m_voice?.Resume();
    }

    protected internal override void Start()
    {
        if (playOnAwake && !m_playing) Play();
    }

    protected internal override void Update()
    {
        if (m_one_shots.Count > 0) ReapOneShots();
        if (!isPlaying || m_clip == null) return;
        if (m_voice is { IsAlive: false }) m_voice = null;
        m_voice?.Pump();
        m_time += Time.deltaTime * m_pitch;
        if (m_time < m_clip.length) return;
        if (loop)
        {
            float start = Math.Clamp(loopStartTime, 0f, m_clip.length * 0.999f);
            m_time = start + (m_time - m_clip.length) % Math.Max(0.001f, m_clip.length - start);
            m_voice?.Restart(start);
        }
        else
        {
            m_playing = false;
            m_time = 0f;
        }
    }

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

    protected internal override void OnDestroy()
    {
        Stop();
        DropVoice();
        foreach (var (voice, _) in m_one_shots) voice.Dispose();
        m_one_shots.Clear();
    }

    private float DeviceVolume => m_mute ? 0f : m_volume;

    private AudioVoice? Voice()
    {
        if (m_voice is { IsAlive: true }) return m_voice;
        m_voice = m_clip == null ? null : AudioVoice.Open(m_clip);
        return m_voice;
    }

    private void ApplyToVoice()
    {
        if (m_voice is { IsAlive: true } v) v.Apply(DeviceVolume, m_pitch, m_pan);
    }

    private void DropVoice()
    {
        m_voice?.Dispose();
        m_voice = null;
    }
}
