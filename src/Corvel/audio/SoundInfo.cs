using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>One pooled effect: its object and source, the asset it plays, when it is recycled and its first id.</summary>
[LuaExport]
public class SoundInfo
{
    public GameObject? obj;
    public AudioSource? source;
    public string? path;
    public float delete_time;
    public int effect_id;

    public void Reset()
    {
        if (obj != null) EngineObject.Destroy(obj);
        obj = null;
        source = null;
        path = null;
        delete_time = 0f;
        effect_id = 0;
    }
}
