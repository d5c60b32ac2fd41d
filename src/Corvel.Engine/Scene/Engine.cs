using System.Reflection;

namespace Corvel.Engine;

/// <summary>
/// The frame loop and the scene it runs. One engine is current per process; tests create a fresh one
/// with <see cref="Create"/> and step it frame by frame with a chosen delta through <see cref="Step"/>.
/// Frame order: input, fixed steps, pending Start calls, UI pointer events, Update, tasks, scheduled calls,
/// LateUpdate, the render pass (sprites, canvases, then OnGUI; presented by the backend), end-of-frame
/// tasks, then deferred destruction.
/// </summary>
public sealed class Engine
{
    private static Engine? s_current;

    private readonly List<GameObject> m_objects = new();
    private readonly List<Component> m_components = new();
    // Each phase visits only the components whose type has its callback, and Start calls look only at
    // components not yet started; all in creation order, like m_components.
    private readonly List<Component> m_unstarted = new();
    private readonly List<Component>[] m_phase_members = { new(), new(), new(), new() };
    private readonly List<ScheduledCall> m_scheduled = new();
    private readonly List<(EngineObject obj, float at)> m_destroy_later = new();
    private readonly List<EngineObject> m_destroy_queue = new();
    private Component[] m_snapshot = new Component[64];
    private TaskRoutine[] m_task_snapshot = new TaskRoutine[16];
    private ScheduledCall[] m_scheduled_snapshot = new ScheduledCall[8];
    private readonly List<DrawCommand>[] m_frame_buffers = { new(), new() };
    private float m_fixed_accumulator;
    private bool m_quit_requested;
    // Set when a component may have become ready to start (registered, enabled, its object activated
    // or moved); until then the unstarted list (often inactive UI waiting to be shown) is not walked.
    private bool m_starts_due;

    internal readonly List<TaskRoutine> Tasks = new();

    /// <summary>The engine of this process; created on first use when nobody created one.</summary>
    public static Engine Current => s_current ??= new Engine();

    /// <summary>Starts a fresh engine (empty scene, time at zero) and makes it current.</summary>
    public static Engine Create()
    {
        Time.Reset();
        SpriteRenderer.s_enabled.Clear();
        Canvas.s_enabled.Clear();
        Camera.ResetAll();
        Camera2D.ResetAll();
        ParticleSystem.s_enabled.Clear();
        Graphics.s_queued_meshes.Clear();
        Graphics.overlays.Clear();
        RenderTexture.active = null;
        s_current = new Engine();
        return s_current;
    }

    /// <summary>
    /// Replaces the frame's drawing (between the late step and the end-of-frame tasks) when set.
    /// When null the engine runs <see cref="RenderDefault"/>.
    /// </summary>
    public Action? RenderPass { get; set; }

    /// <summary>Where frames are shown; null draws nothing (commands are still built and then dropped).</summary>
    public IRenderBackend? Backend { get; set; }

    /// <summary>
    /// Whether frames are built and presented (on by default). A headless client that nobody watches
    /// turns it off: OnGUI still runs every frame (scripts act in it), but the scene and its canvases
    /// are not drawn and nothing is presented, so the backend keeps its last frame.
    /// </summary>
    public bool DrawFrames { get; set; } = true;

    /// <summary>
    /// Whether the current frame is built and presented (on unless the frame loop clears it). The loop
    /// clears it for hurried frames that come sooner than the frame rate after the last presented one:
    /// like an unwatched frame, OnGUI still runs but nothing is drawn, and the window keeps its picture.
    /// </summary>
    public bool DrawThisFrame { get; set; } = true;

    /// <summary>
    /// Whether the UI hears pointer events (on by default). A client without a pointer device, such as a
    /// headless player, turns it off, so no ray is cast through the canvases every frame for a pointer
    /// that never moves.
    /// </summary>
    public bool PointerEvents { get; set; } = true;

    /// <summary>This frame's input; backends write the device state into it before each step.</summary>
    public InputState Input { get; } = new();

    /// <summary>The drawing calls being built for the current frame.</summary>
    public DrawList Draw { get; } = new();

    /// <summary>The commands of the last rendered frame, in drawing order (the list is reused two frames later).</summary>
    public IReadOnlyList<DrawCommand> LastFrame { get; private set; } = Array.Empty<DrawCommand>();

    /// <summary>The UI pointer dispatcher, made when the first canvas is enabled.</summary>
    public UiEventSystem? Ui { get; internal set; }

    /// <summary>Runs after Start calls and before Update each frame (UI pointer dispatch hooks in here).</summary>
    public event Action? EarlyUpdate;

    public bool QuitRequested => m_quit_requested;
    public event Action? Quitting;

    public IReadOnlyList<GameObject> Objects => m_objects;

    /// <summary>Every live component except transforms, in creation order.</summary>
    public IReadOnlyList<Component> AllComponents => m_components;

    /// <summary>Counts frame steps begun; tasks use it to resume at most once per frame.</summary>
    internal long StepIndex { get; private set; }

    /// <summary>True once destruction of the component, its object or an ancestor was requested.</summary>
    internal static bool IsGoing(Component c)
    {
        if (c.IsDestroyed) return true;
        for (var t = c.gameObject.transform; t != null; t = t.parent)
            if (t.gameObject.IsDestroyed) return true;
        return false;
    }

    /// <summary>Runs one frame with <paramref name="unscaledDelta"/> seconds of real time.</summary>
    public void Step(float unscaledDelta)
    {
        StepIndex++;
        if (Backend != null) Screen.SetSize(Backend.Width, Backend.Height, Backend.Dpi);
        if (float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        unscaledDelta = Math.Clamp(unscaledDelta, 0f, Time.maximumDeltaTime);
        float scaled = unscaledDelta * Time.timeScale;
        Time.unscaledDeltaTime = unscaledDelta;
        Time.deltaTime = scaled;
        Time.time += scaled;
        Time.unscaledTime += unscaledDelta;
        Time.timeSinceLevelLoad += scaled;
        Input.BeginFrame(Time.unscaledTime);

        m_fixed_accumulator += scaled;
        while (Time.fixedDeltaTime > 0f && m_fixed_accumulator >= Time.fixedDeltaTime)
        {
            m_fixed_accumulator -= Time.fixedDeltaTime;
            RunPhase(Phase.FixedUpdate);
        }

        RunStarts();
        try { EarlyUpdate?.Invoke(); }
        catch (Exception ex) { EngineLog.Exception(ex, "Early update"); }
        RunPhase(Phase.Update);
        RunTasks(endOfFrame: false);
        RunScheduled();
        RunDestroyLater();
        RunPhase(Phase.LateUpdate);
        try
        {
            if (RenderPass != null) RenderPass();
            else RenderDefault();
        }
        catch (Exception ex) { EngineLog.Exception(ex, "Render pass"); }
        RunTasks(endOfFrame: true);
        FlushDestroyQueue();
        Time.frameCount++;
    }

    /// <summary>Calls OnGUI on every running component that has one, each with fresh GUI state.</summary>
    public void RunGui()
    {
        RunPhase(Phase.Gui);
        GUI.EndPass();
    }

    /// <summary>Builds the frame (sprites, canvases, OnGUI) and hands it to the backend.</summary>
    public void RenderDefault()
    {
        Draw.Clear();
        if (!DrawFrames || !DrawThisFrame)
        {
            // Meshes queued for this frame are dropped as a drawn frame drops them, and the GUI's
            // drawing calls are cleared with the list at the next frame.
            Graphics.s_queued_meshes.Clear();
            RunGui();
            return;
        }
        var clear = Camera.Clearing is { clearFlags: CameraClearFlags.SolidColor } cam ? cam.backgroundColor : Color.black;
        SceneRenderer.DrawScene(Draw, clear);
        RunGui();
        // Two buffers in turn: the previous frame's list stays readable while this one is built.
        var commands = Draw.TakeSorted(m_frame_buffers[Time.frameCount & 1]);
        LastFrame = commands;
        try { Backend?.Present(clear, commands); }
        catch (Exception ex) { EngineLog.Exception(ex, $"Presenting the frame on {Backend?.Name}"); }
    }

    public void SendApplicationFocus(bool hasFocus) =>
        ForEachRunning(c => c.OnApplicationFocus(hasFocus), includeDisabled: true);

    public void SendApplicationPause(bool paused) =>
        ForEachRunning(c => c.OnApplicationPause(paused), includeDisabled: true);

    /// <summary>Asks the loop to end after this frame; components hear OnApplicationQuit once.</summary>
    public void Quit()
    {
        if (m_quit_requested) return;
        m_quit_requested = true;
        ForEachRunning(c => c.OnApplicationQuit(), includeDisabled: true);
        Quitting?.Invoke();
    }

    /// <summary>Destroys every object not kept with DontDestroyOnLoad and restarts the scene clock.</summary>
    public void LoadEmptyScene()
    {
        foreach (var go in m_objects.ToArray())
            if (go.transform.parent == null && !go.Persistent) EngineObject.Destroy(go);
        FlushDestroyQueue();
        Time.timeSinceLevelLoad = 0f;
    }

    internal void Register(GameObject go) => m_objects.Add(go);

    internal void Register(Component c)
    {
        if (c is Transform) return;
        m_components.Add(c);
        m_unstarted.Add(c);
        m_starts_due = true;
        var table = c.m_callbacks ??= CallbackTable.For(c.GetType());
        if (table.FixedUpdate) m_phase_members[(int)Phase.FixedUpdate].Add(c);
        if (table.Update) m_phase_members[(int)Phase.Update].Add(c);
        if (table.LateUpdate) m_phase_members[(int)Phase.LateUpdate].Add(c);
        if (table.OnGUI) m_phase_members[(int)Phase.Gui].Add(c);
    }

    /// <summary>A component may start at the next frame's Start calls (it runs now and has not started).</summary>
    internal void StartsDue() => m_starts_due = true;

    /// <summary>
    /// Whether a component gets its frame callbacks: enabled, its object active in the hierarchy and no
    /// destruction pending on it, its object or an ancestor (one walk up the parents). The answer is
    /// kept with the component until something that decides it changes anywhere in the scene.
    /// </summary>
    private static bool Runs(Component c)
    {
        long version = EngineObject.s_run_state_version;
        if (c.m_runs_version == version) return c.m_runs_now;
        bool runs = c.enabled && !c.IsDead && !c.IsDestroyed && c.gameObject.RunsInHierarchy;
        c.m_runs_now = runs;
        c.m_runs_version = version;
        return runs;
    }

    internal void Schedule(ScheduledCall call) => m_scheduled.Add(call);

    internal void CancelScheduled(Component owner)
    {
        foreach (var s in m_scheduled)
            if (s.Owner == owner) s.Cancel();
    }

    internal void QueueDestroy(EngineObject obj) => m_destroy_queue.Add(obj);

    internal void DestroyLater(EngineObject obj, float delay) => m_destroy_later.Add((obj, Time.time + delay));

    internal GameObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var root = name[..slash];
            foreach (var go in m_objects)
                if (go.transform.parent == null && go.name == root && go.activeInHierarchy && !go.IsDestroyed)
                {
                    var t = go.transform.Find(name[(slash + 1)..]);
                    if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var go in m_objects)
            if (go.name == name && go.activeInHierarchy && !go.IsDestroyed) return go;
        return null;
    }

    internal void SafeCall(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { EngineLog.Exception(ex, $"{c.GetType().Name} on '{c.gameObject?.name}'"); }
    }

    private enum Phase { FixedUpdate, Update, LateUpdate, Gui }

    private void RunStarts()
    {
        if (m_unstarted.Count == 0 || !m_starts_due) return;
        m_starts_due = false;
        int n = TakeSnapshot(m_unstarted);
        bool started = false;
        for (int i = 0; i < n; i++)
        {
            var c = m_snapshot[i];
            m_snapshot[i] = null!;
            if (c.m_started || !Runs(c)) continue;
            c.m_started = started = true;
            if ((c.m_callbacks ??= CallbackTable.For(c.GetType())).Start) SafeCall(c, static x => x.Start());
        }
        if (started) m_unstarted.RemoveAll(static c => c.m_started);
    }

    private void RunPhase(Phase phase)
    {
        var members = m_phase_members[(int)phase];
        if (members.Count == 0) return;
        int n = TakeSnapshot(members);
        for (int i = 0; i < n; i++)
        {
            var c = m_snapshot[i];
            m_snapshot[i] = null!;
            if (!c.m_started || !Runs(c)) continue;
            var table = c.m_callbacks ??= CallbackTable.For(c.GetType());
            try
            {
                switch (phase)
                {
                    case Phase.FixedUpdate: if (table.FixedUpdate) c.FixedUpdate(); break;
                    case Phase.Update: if (table.Update) c.Update(); break;
                    case Phase.LateUpdate: if (table.LateUpdate) c.LateUpdate(); break;
                    case Phase.Gui:
                        if (!table.OnGUI) break;
                        GUI.BeginComponent(Draw, c);
                        c.OnGUI();
                        break;
                }
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, $"{phase} of {c.GetType().Name} on '{c.gameObject.name}'");
            }
        }
    }

    private void ForEachRunning(Action<Component> call, bool includeDisabled)
    {
        foreach (var c in m_components.ToArray())
        {
            if (c.IsDead || !c.gameObject.activeInHierarchy) continue;
            if (!includeDisabled && !c.enabled) continue;
            SafeCall(c, call);
        }
    }

    private int TakeSnapshot(List<Component> members)
    {
        int n = members.Count;
        if (m_snapshot.Length < n) m_snapshot = new Component[Math.Max(n, m_snapshot.Length * 2)];
        members.CopyTo(m_snapshot);
        return n;
    }

    private void RunTasks(bool endOfFrame)
    {
        int n = Tasks.Count;
        if (n == 0) return;
        if (m_task_snapshot.Length < n) m_task_snapshot = new TaskRoutine[Math.Max(n, m_task_snapshot.Length * 2)];
        Tasks.CopyTo(m_task_snapshot);
        for (int i = 0; i < n; i++)
        {
            var t = m_task_snapshot[i];
            m_task_snapshot[i] = null!;
            t.Step(endOfFrame);
        }
        Tasks.RemoveAll(static t => !t.IsRunning);
    }

    private void RunScheduled()
    {
        int count = m_scheduled.Count;
        if (count == 0) return;
        if (m_scheduled_snapshot.Length < count) m_scheduled_snapshot = new ScheduledCall[Math.Max(count, m_scheduled_snapshot.Length * 2)];
        m_scheduled.CopyTo(m_scheduled_snapshot);
        for (int i = 0; i < count; i++)
        {
            var call = m_scheduled_snapshot[i];
            m_scheduled_snapshot[i] = null!;
            if (call.Cancelled) continue;
            if (call.Owner.IsDestroyed || call.Owner.IsDead) { call.Cancel(); continue; }
            if (Time.time < call.NextTime) continue;
            if (!call.Owner.gameObject.activeInHierarchy)
            {
                // Repeats missed while the object is inactive are skipped; a one-off call waits for it.
                if (call.Interval > 0f) call.NextTime += MathF.Ceiling((Time.time - call.NextTime) / call.Interval + 1e-6f) * call.Interval;
                continue;
            }
            // Every occurrence that fell inside this frame is made, so a long frame keeps the count right.
            for (int n = 0; !call.Cancelled && Time.time >= call.NextTime; n++)
            {
                try { call.Action(); }
                catch (Exception ex) { EngineLog.Exception(ex, $"Scheduled call of {call.Owner.GetType().Name} on '{call.Owner.gameObject.name}'"); }
                if (call.Interval <= 0f) { call.Cancel(); break; }
                call.NextTime += call.Interval;
                if (n >= 10_000) { call.NextTime = Time.time + call.Interval; break; }
            }
        }
        m_scheduled.RemoveAll(static s => s.Cancelled);
    }

    private void RunDestroyLater()
    {
        for (int i = m_destroy_later.Count - 1; i >= 0; i--)
        {
            var (obj, at) = m_destroy_later[i];
            if (Time.time < at) continue;
            m_destroy_later.RemoveAt(i);
            EngineObject.Destroy(obj);
        }
    }

    private void FlushDestroyQueue()
    {
        // Destroying can queue more (OnDestroy destroying others); drain until empty.
        while (m_destroy_queue.Count > 0)
        {
            var batch = m_destroy_queue.ToArray();
            m_destroy_queue.Clear();
            foreach (var obj in batch)
            {
                switch (obj)
                {
                    case GameObject go: TearDown(go); break;
                    case Transform t: TearDown(t.gameObject); break;
                    case Component c: TearDown(c); break;
                    default:
                        if (!obj.IsDead) { obj.IsDead = true; obj.Release(); }
                        break;
                }
            }
        }
    }

    private void TearDown(GameObject go)
    {
        if (go.IsDead) return;
        go.IsDestroyed = true;
        foreach (var child in go.transform.Children.ToArray()) TearDown(child.gameObject);
        foreach (var c in go.Components.ToArray())
            if (c is not Transform) TearDown(c);
        go.transform.DetachFromParent();
        go.transform.IsDead = go.transform.IsDestroyed = true;
        go.IsDead = true;
        m_objects.Remove(go);
    }

    private void TearDown(Component c)
    {
        if (c.IsDead) return;
        c.IsDestroyed = true;
        if (c.m_enabled_called)
        {
            c.m_enabled_called = false;
            SafeCall(c, static x => x.OnDisable());
        }
        if (c.m_awoken) SafeCall(c, static x => x.OnDestroy());
        c.StopAllCoroutines();
        CancelScheduled(c);
        c.IsDead = true;
        c.gameObject.RemoveComponentEntry(c);
        m_components.Remove(c);
        if (!c.m_started) m_unstarted.Remove(c);
        var table = c.m_callbacks ??= CallbackTable.For(c.GetType());
        if (table.FixedUpdate) m_phase_members[(int)Phase.FixedUpdate].Remove(c);
        if (table.Update) m_phase_members[(int)Phase.Update].Remove(c);
        if (table.LateUpdate) m_phase_members[(int)Phase.LateUpdate].Remove(c);
        if (table.OnGUI) m_phase_members[(int)Phase.Gui].Remove(c);
    }

    /// <summary>Which callbacks a component type overrides, found once per type.</summary>
    internal sealed class CallbackTable
    {
        private static readonly Dictionary<Type, CallbackTable> s_tables = new();
        public bool Start, Update, LateUpdate, FixedUpdate, OnGUI;

        public static CallbackTable For(Type type)
        {
            lock (s_tables)
            {
                if (s_tables.TryGetValue(type, out var t)) return t;
                t = new CallbackTable
                {
                    Start = Overrides(type, nameof(Component.Start)),
                    Update = Overrides(type, nameof(Component.Update)),
                    LateUpdate = Overrides(type, nameof(Component.LateUpdate)),
                    FixedUpdate = Overrides(type, nameof(Component.FixedUpdate)),
                    OnGUI = Overrides(type, nameof(Component.OnGUI)),
                };
                s_tables[type] = t;
                return t;
            }
        }

        private static bool Overrides(Type type, string method)
        {
            var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return m != null && m.DeclaringType != typeof(Component);
        }
    }
}
