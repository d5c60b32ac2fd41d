/*
 * Plays one background track and keeps the volumes and switches of the music, effect and voice
 * channels. Start fills audio_list, whose first source carries the music, and picks the parent for
 * pooled effects. Clips arrive by callback through LoadClip, so channel volumes and switches are
 * read when the clip lands, not when it was requested. Sources under the manager are found again
 * by the name prefix of their objects, so renaming those objects would cut them off from the
 * channel setters.
 */
using System.Globalization;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Background music, sound effects and voice clips for Lua. One looping music source (the first audio
/// source of the manager's object), effects as short-lived "Audio_N" objects (optionally recycled
/// through <see cref="SoundPoolManager"/>) and voices as "Voice_N" objects. Each effect and voice
/// keeps the factor it was started with, so a channel volume of 0 and back restores every sound.
/// </summary>
[LuaExport]
public partial class SoundManager : Manager
{
    /// <summary>
    /// Raised before use, so the first effect gets id 1; the id also forms the object name that
    /// StopEffect searches for.
    /// </summary>
    internal int _curr_effect_id;
    internal AudioSource[] audio_list = Array.Empty<AudioSource>();
    /// <summary>
    /// Ids stopped while their clip was still loading; the load callback takes the id out and drops
    /// the clip.
    /// </summary>
    internal readonly List<int> _waitfor_delete_effect_list = new();
    private float _volume = 1f;
    /// <summary>
    /// Factor of the current track, kept so the volume setter can recompute the product: volume 0.5
    /// with factor 0.8 plays at 0.4.
    /// </summary>
    private float _volume_modulus = 1f;
    private float _volumeEffect = 1f;
    private float _volumeVoice = 1f;
    private bool _musicSwitch = true;
    private bool _effectSwitch = true;
    internal readonly SoundPoolManager soundPoolMgr = new();
    /// <summary>
    /// Pooled effects in play, by effect id. An entry moves to soundPoolMgr when StopEffect is
    /// called or Update finds its delete_time passed.
    /// </summary>
    internal readonly Dictionary<int, SoundInfo> check_delete_list = new();
    private float m_last_check_time;
    private float check_offset_time = 0.4f;
    /// <summary>
    /// Seconds until a looping pooled effect is recycled, since a loop has no end to take from the
    /// clip length: started at 10, it is due at 25.
    /// </summary>
    private float loop_sound_end_time = 15f;
    internal Transform? sound_pool_parent;

    /// <summary>Loads a clip asset: bundle name, asset name, then the loaded objects (null when the bundle is missing).</summary>
    internal Action<string, string, Action<object?[]?>>? ClipLoader;

    /// <summary>
    /// Null until Start has filled audio_list; the music methods then do nothing and the setters
    /// only store their value.
    /// </summary>
    private AudioSource? MusicSource => audio_list.Length > 0 ? audio_list[0] : null;

    protected override void Start()
    {
        if (gameObject.GetComponent<AudioSource>() == null) gameObject.AddComponent<AudioSource>();
        audio_list = gameObject.GetComponents<AudioSource>();
        var root = GameObject.Find("root");
        if (root != null)
        {
            var pool = new GameObject("SoundPool");
            pool.transform.SetParent(root.transform, false);
            sound_pool_parent = pool.transform;
        }
        else sound_pool_parent = transform;
    }

    // ---- music ----

    public void PlayBacksound(string ab_name, string path, float vol_modulus)
    {
        // Stored before the clip loads, so a volume change in the meantime already applies the new
        // factor to the old track.
        _volume_modulus = vol_modulus;
        LoadClip(ab_name, path, clip =>
        {
            // A failed load leaves the current track playing.
            if (clip == null || MusicSource is not { } music) return;
            music.loop = true;
            music.clip = clip;
            music.Play();
            if (!_musicSwitch) music.mute = true;
            music.volume = _volume * _volume_modulus;
        });
    }

    public void PauseBacksound()
    {
        if (MusicSource is { isPlaying: true } music) music.Pause();
    }

    public void ContinueBacksound()
    {
        if (MusicSource is not { } music) return;
        music.UnPause();
        if (!music.isPlaying) music.Play();
    }

    public void StopBacksound()
    {
        if (MusicSource is not { } music) return;
        music.Stop();
        music.clip = null;
    }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (MusicSource is { } music) music.volume = value * _volume_modulus;
        }
    }

    /// <summary>Reads true while music is switched off (the stored switch negated); writing stores the switch.</summary>
    public bool musicSwitch
    {
        get => !_musicSwitch;
        set
        {
            _musicSwitch = value;
            if (MusicSource is { } music) music.mute = !value;
        }
    }

    // ---- channel volumes ----

    public float volumeEffect
    {
        get => _volumeEffect;
        set { _volumeEffect = value; RescaleChildren("Audio", value); }
    }

    public float volumeVoice
    {
        get => _volumeVoice;
        set { _volumeVoice = value; RescaleChildren("Voice", value); }
    }

    /// <summary>Reads true while effects are switched off (the stored switch negated); writing stores the switch.</summary>
    public bool effectSwitch
    {
        get => !_effectSwitch;
        set
        {
            _effectSwitch = value;
            foreach (var source in ChildSources("Audio")) source.mute = !value;
        }
    }

    /// <summary>
    /// Works from the stored factor, not the current volume, which would be lost at channel 0:
    /// factor 0.8 gives 0 at channel 0 and 0.4 again at 0.5.
    /// </summary>
    private void RescaleChildren(string prefix, float channel)
    {
        foreach (var source in ChildSources(prefix)) source.volume = channel * SoundFactor.Of(source);
    }

    private IEnumerable<AudioSource> ChildSources(string prefix)
    {
        // Iterates over a copy, so callers may change the child list between yields.
        foreach (var child in transform.Children.ToArray())
            if (child.gameObject.name.StartsWith(prefix, StringComparison.Ordinal) && child.GetComponent<AudioSource>() is { } source)
                yield return source;
    }

    /// <summary>
    /// Starts playback but schedules no end; the caller must destroy or recycle the object.
    /// </summary>
    private AudioSource NewSource(string name, Transform parent, AudioClip clip, float pitch, float factor, float channel, bool muted)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var source = go.AddComponent<AudioSource>();
        source.clip = clip;
        source.pitch = pitch;
        SoundFactor.Set(source, factor);
        source.volume = channel * factor;
        source.mute = muted;
        source.Play();
        return source;
    }

    private void LoadClip(string ab_name, string path, Action<AudioClip?> done)
    {
        var loader = ClipLoader ?? DefaultClipLoader;
        // A null result, an empty array and a first object that is not a clip all become null, so
        // callers have one failure to test.
        loader(ab_name, path, objects => done(objects is { Length: > 0 } ? objects[0] as AudioClip : null));
    }

    private void DefaultClipLoader(string ab_name, string path, Action<object?[]?> done)
    {
        if (ResManager is not { } res)
        {
            Util.ThrowLuaException("SoundManager: no ResourceManager to load " + ab_name + "/" + path);
            // Runs the callback before LoadClip returns, so callers must set up their state first,
            // as PlayEffect does with its loading id.
            done(null);
            return;
        }
        res.LoadSound(ab_name, path, done, (uint)AssetsLoadLevel.NORMAL);
    }

    // ---- voices ----

    private static string VoiceName(double voice_id) => "Voice_" + voice_id.ToString(CultureInfo.InvariantCulture);

    public void PlayVoice(double voice_id, AudioClip? clip, float volume)
    {
        Util.Log("PlayVoice start:" + voice_id.ToString(CultureInfo.InvariantCulture));
        if (clip == null || clip.IsDead) return;
        string name = VoiceName(voice_id);
        // A voice whose object still exists is not started a second time.
        if (transform.Find(name) != null) return;
        // the factor the voice channel scales: its volume at the current channel volume
        float channel = _volumeVoice > 0f ? _volumeVoice : 1f;
        // Dividing by the channel makes the voice start at the requested volume: 0.4 at channel
        // 0.5 stores factor 0.8, and 0.5 × 0.8 is 0.4. A channel of 0 counts as 1 to avoid
        // dividing by zero.
        var source = NewSource(name, transform, clip, 1f, volume / channel, channel, false);
        Destroy(source.gameObject, clip.length);
        Util.Log("PlayVoice end:" + clip.length.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Destroys the clip too, even when no such voice is playing, so the caller must not reuse it.
    /// </summary>
    public void StopVoice(double voice_id, AudioClip? clip)
    {
        Util.Log("StopVoice:" + voice_id.ToString(CultureInfo.InvariantCulture));
        if (transform.Find(VoiceName(voice_id)) is { } voice) Destroy(voice.gameObject);
        if (clip != null) Destroy(clip);
    }

    public void SetCheckOffsetTime(float time) => check_offset_time = time;
    /// <summary>
    /// Affects only effects started or reused later, because delete_time is fixed when playback
    /// begins.
    /// </summary>
    public void SetLoopSoundEndTime(float time) => loop_sound_end_time = time;
}
