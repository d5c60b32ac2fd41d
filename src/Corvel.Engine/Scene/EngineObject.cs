namespace Corvel.Engine;

/// <summary>
/// Root of everything that lives in the scene: scene objects and their components.
/// Destruction is deferred to the end of the current frame; until then the object
/// still answers but <see cref="IsDestroyed"/> reports the pending state.
/// </summary>
public abstract class EngineObject
{
    private string m_name = "";

    public string name
    {
        get => m_name;
        set => m_name = value ?? "";
    }

    private bool m_destroyed, m_dead;

    /// <summary>
    /// Counts changes to anything that decides whether a component runs (enabled, active, parent,
    /// destruction); a component's answer is kept until the count moves (see <see cref="Engine"/>).
    /// </summary>
    internal static long s_run_state_version;

    /// <summary>True once destruction has been requested (it completes at the end of the frame).</summary>
    public bool IsDestroyed
    {
        get => m_destroyed;
        internal set { m_destroyed = value; s_run_state_version++; }
    }

    /// <summary>True once the object has been torn down and removed from its scene.</summary>
    public bool IsDead
    {
        get => m_dead;
        internal set { m_dead = value; s_run_state_version++; }
    }

    /// <summary>Requests destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.IsDestroyed = true;
        Engine.Current.QueueDestroy(obj);
    }

    /// <summary>Requests destruction after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (obj == null) return;
        if (delay <= 0f) { Destroy(obj); return; }
        Engine.Current.DestroyLater(obj, delay);
    }

    /// <summary>Keeps the object across scene loads (the engine has one persistent scene root list).</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        if (obj is GameObject go) go.Persistent = true;
        else if (obj is Component c) c.gameObject.Persistent = true;
    }

    /// <summary>The first enabled component of type T on an active object, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class =>
        Engine.Current.AllComponents.OfType<T>().FirstOrDefault(static c => c is Component k && k.isActiveAndEnabled && !k.IsDestroyed);

    /// <summary>Every enabled component of type T on active objects, in creation order.</summary>
    public static T[] FindObjectsOfType<T>() where T : class =>
        Engine.Current.AllComponents.OfType<T>().Where(static c => c is Component k && k.isActiveAndEnabled && !k.IsDestroyed).ToArray();

    /// <summary>Engine-style null test: a destroyed object compares as gone.</summary>
    public static bool IsAlive(EngineObject? obj) => obj != null && !obj.IsDead;

    /// <summary>Frees what a non-scene object holds (GPU copies, native buffers) when it is destroyed.</summary>
    internal virtual void Release() { }

    public override string ToString() => $"{m_name} ({GetType().Name})";
}
