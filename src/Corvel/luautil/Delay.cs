using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Keeps its object hidden for <see cref="delayTime"/> seconds each time it is enabled, then shows it
/// again; an enable during a running cycle starts nothing new.
/// </summary>
public sealed class Delay : Component
{
    public float delayTime = 1f;
    public bool m_in_life;

    protected override void OnEnable()
    {
        if (m_in_life) return;
        m_in_life = true;
        SetTreeActive(gameObject, false);
        // The hidden object gets no timed calls: the reappearance is kept by an always-active timer.
        DelayTimer.Instance.Invoke(Reappear, delayTime);
    }

    private void Reappear()
    {
        if (!EngineObject.IsAlive(gameObject)) return;
        SetTreeActive(gameObject, true);
        m_in_life = false; // after the activation, so the enable it causes starts no new cycle
    }

    private static void SetTreeActive(GameObject root, bool active)
    {
        foreach (var child in root.transform.Children.ToArray()) SetTreeActive(child.gameObject, active);
        root.SetActive(active);
    }
}

/// <summary>An always-active object that keeps the reappearance calls of hidden <see cref="Delay"/> objects.</summary>
internal sealed class DelayTimer : Component
{
    private static DelayTimer? s_instance;

    internal static DelayTimer Instance
    {
        get
        {
            if (s_instance != null && EngineObject.IsAlive(s_instance) && Engine.Engine.Current.Objects.Contains(s_instance.gameObject)) return s_instance;
            var go = new GameObject("DelayTimer");
            EngineObject.DontDestroyOnLoad(go);
            return s_instance = go.AddComponent<DelayTimer>();
        }
    }
}
