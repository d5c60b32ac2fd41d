using System.Collections;

namespace Corvel.Engine;

/// <summary>
/// A piece of behaviour attached to a <see cref="GameObject"/>. Override the callbacks you need;
/// the engine calls only those a component type overrides.
/// Order: Awake (when added, or when its object first becomes active), OnEnable,
/// Start (before its first frame step), FixedUpdate / Update / LateUpdate / OnGUI every frame,
/// OnDisable and OnDestroy when it goes.
/// </summary>
public abstract class Component : EngineObject
{
    private bool m_enabled = true;
    internal bool m_awoken;
    internal bool m_started;
    internal bool m_enabled_called;
    internal List<TaskRoutine> m_routines = new();
    internal Engine.CallbackTable? m_callbacks;
    // Whether it runs (Engine.Runs), as found at run-state version m_runs_version.
    internal long m_runs_version = -1;
    internal bool m_runs_now;

    public GameObject gameObject { get; internal set; } = null!;
    public Transform transform => gameObject.transform;

    /// <summary>Enabled components get frame callbacks; toggling calls OnEnable / OnDisable.</summary>
    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value) return;
            m_enabled = value;
            s_run_state_version++;
            gameObject?.RefreshComponentState(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => m_enabled && gameObject.activeInHierarchy && !IsDead;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string value) => gameObject.tag == value;
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a resumable task stepped by the frame loop; it dies with this component.</summary>
    public TaskRoutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new TaskRoutine(this, routine);
        if (task.IsRunning)
        {
            m_routines.Add(task);
            Engine.Current.Tasks.Add(task);
        }
        return task;
    }

    public void StopCoroutine(TaskRoutine? task)
    {
        if (task == null) return;
        task.Stop();
    }

    public void StopAllCoroutines()
    {
        foreach (var t in m_routines.ToArray()) t.Stop();
        m_routines.Clear();
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds (0: once).</summary>
    public ScheduledCall InvokeRepeating(Action action, float delay, float interval)
    {
        var call = new ScheduledCall(this, action, delay, interval);
        Engine.Current.Schedule(call);
        return call;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public ScheduledCall Invoke(Action action, float delay) => InvokeRepeating(action, delay, 0f);

    /// <summary>Field-by-field copy used by <see cref="GameObject.Instantiate"/>; lifecycle state starts fresh.</summary>
    internal Component CloneInto(GameObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy.gameObject = owner;
        copy.m_awoken = copy.m_started = copy.m_enabled_called = false;
        copy.m_routines = new List<TaskRoutine>();
        copy.IsDestroyed = copy.IsDead = false;
        return copy;
    }

    /// <summary>Cancels every scheduled call of this component.</summary>
    public void CancelInvoke() => Engine.Current.CancelScheduled(this);
}
