using Corvel.Engine;

namespace Corvel;

// Sound effects: plain ones live until their clip ends; pooled ones are recycled by the asset they play.
public partial class SoundManager
{
    private readonly HashSet<int> m_loading_effects = new();

    /// <summary>Plays an effect under the manager; returns its id at once, before the clip has loaded.</summary>
    public int PlayEffect(string ab_name, string path, bool is_loop, float vol_modulus)
    {
        int id = ++_curr_effect_id;
        m_loading_effects.Add(id);
        LoadClip(ab_name, path, clip =>
        {
            m_loading_effects.Remove(id);
            if (_waitfor_delete_effect_list.Remove(id) || clip == null) return;
            var source = NewSource("Audio_" + id, transform, clip, 1f, vol_modulus, _volumeEffect, !_effectSwitch);
            if (is_loop) source.loop = true;
            else Destroy(source.gameObject, clip.length);
        });
        return id;
    }

    /// <summary>
    /// Plays an effect at a speed, optionally from the pool of effects of the same asset; a recycled
    /// effect answers the id it was first created with.
    /// </summary>
    public int PlayEffect(string ab_name, string path, bool is_loop, float vol_modulus, float speed, bool load_from_pool)
    {
        if (load_from_pool && soundPoolMgr.GetObjFreeList(path) is { } info)
        {
            if (info.source is { IsDead: false } source && source.clip is { IsDead: false } pooledClip && info.obj is { IsDead: false })
            {
                source.pitch = speed;
                SoundFactor.Set(source, vol_modulus);
                source.volume = _volumeEffect * vol_modulus;
                source.mute = !_effectSwitch;
                source.Play();
                source.loop = is_loop;
                info.delete_time = Time.time + (is_loop ? loop_sound_end_time : pooledClip.length);
                check_delete_list[info.effect_id] = info;
                return info.effect_id;
            }
            Util.ThrowLuaException("声音缓存有问题:" + info.path);
            if (info.obj != null) Destroy(info.obj);
        }

        int id = ++_curr_effect_id;
        m_loading_effects.Add(id);
        LoadClip(ab_name, path, clip =>
        {
            m_loading_effects.Remove(id);
            if (_waitfor_delete_effect_list.Remove(id) || clip == null) return;
            var parent = load_from_pool ? sound_pool_parent ?? transform : transform;
            var source = NewSource("Audio_" + id, parent, clip, speed, vol_modulus, _volumeEffect, !_effectSwitch);
            if (is_loop) source.loop = true;
            if (load_from_pool)
            {
                check_delete_list[id] = new SoundInfo
                {
                    obj = source.gameObject,
                    path = path,
                    effect_id = id,
                    source = source,
                    delete_time = Time.time + (is_loop ? loop_sound_end_time : clip.length),
                };
            }
            else if (!is_loop) Destroy(source.gameObject, clip.length);
        });
        return id;
    }

    public void StopEffect(int effect_id)
    {
        if (check_delete_list.Remove(effect_id, out var info))
        {
            soundPoolMgr.PushjFreeList(info);
            return;
        }
        if (transform.Find("Audio_" + effect_id) is { } child)
        {
            Destroy(child.gameObject);
            return;
        }
        // still loading: the clip is dropped when it arrives. Only ids really loading are kept, so
        // stopping an effect that has already ended cannot grow the list.
        if (m_loading_effects.Contains(effect_id) && !_waitfor_delete_effect_list.Contains(effect_id))
            _waitfor_delete_effect_list.Add(effect_id);
    }

    public bool PlayingSoundEffect(string name)
    {
        foreach (var info in check_delete_list.Values)
            if (info.path == name) return info.source is { IsDead: false } s && s.isPlaying;
        if (soundPoolMgr.ContainsKey(name)) return false;
        foreach (var child in transform.Children)
            if (child.GetComponent<AudioSource>() is { clip: { } clip } && clip.name == name) return true;
        return false;
    }

    /// <summary>Recycles pooled effects whose time is up, at most once per check interval.</summary>
    protected override void Update()
    {
        float now = Time.time;
        if (now - m_last_check_time <= check_offset_time) return;
        m_last_check_time = now;
        if (check_delete_list.Count == 0) return;
        foreach (var (id, info) in check_delete_list.ToArray())
        {
            if (info.delete_time >= now) continue;
            soundPoolMgr.PushjFreeList(info);
            check_delete_list.Remove(id);
        }
    }

    public void ClearAllPoolObj()
    {
        foreach (var info in check_delete_list.Values)
            if (info.obj != null) Destroy(info.obj);
        check_delete_list.Clear();
        foreach (var queue in soundPoolMgr.GetFreeList().Values)
            foreach (var info in queue)
                if (info.obj != null) Destroy(info.obj);
        soundPoolMgr.ClearPool();
    }

    public void Log()
    {
        Util.Log("check_delete_list 个数 " + check_delete_list.Count);
        var free = soundPoolMgr.GetFreeList();
        Util.Log("free_list 个数 " + free.Count);
        foreach (var queue in free.Values)
            foreach (var info in queue) Util.Log("info 信息 " + info.path);
    }
}
