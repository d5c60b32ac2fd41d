/*
 * Pins down when components get their callbacks and what Instantiate copies. The lifecycle tests
 * call Fresh, add Recorder components that append "name.Callback" to the static Log, step the
 * engine and compare the entries. Because Log is shared, Fresh must come first, and a Clear
 * between steps limits a check to the frames after it. InstantiateTests works without the log and
 * uses a Holder to see where copied references point and whether they are set before Awake.
 */
namespace Corvel.Engine.Tests;

public class SceneLifecycleTests
{
    /// <summary>
    /// Shared by the recorders of the whole class; xUnit runs the tests of one class one after
    /// another, so their entries do not mix.
    /// </summary>
    private static readonly List<string> Log = new();

    /// <summary>
    /// Entries start with the name of the game object, so tests give objects different names to
    /// tell their callbacks apart.
    /// </summary>
    private class Recorder : Component
    {
        public Action<Recorder>? OnUpdate;
        protected internal override void Awake() => Log.Add($"{name}.Awake");
        protected internal override void OnEnable() => Log.Add($"{name}.OnEnable");
        protected internal override void Start() => Log.Add($"{name}.Start");
        protected internal override void FixedUpdate() => Log.Add($"{name}.FixedUpdate");
        /// <summary>
        /// The entry is written before the hook runs, so an Update whose hook throws or destroys
        /// something is still in the log.
        /// </summary>
        protected internal override void Update() { Log.Add($"{name}.Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Log.Add($"{name}.LateUpdate");
        protected internal override void OnGUI() => Log.Add($"{name}.OnGUI");
        protected internal override void OnDisable() => Log.Add($"{name}.OnDisable");
        protected internal override void OnDestroy() => Log.Add($"{name}.OnDestroy");
        protected internal override void OnApplicationFocus(bool f) => Log.Add($"{name}.Focus({f})");
        protected internal override void OnApplicationPause(bool p) => Log.Add($"{name}.Pause({p})");
        protected internal override void OnApplicationQuit() => Log.Add($"{name}.Quit");
    }

    /// <summary>
    /// GameObjects are created without naming an engine, so a new one has to be in place before a
    /// test makes any. With a fixed step of 1 second, a few steps of 0.1 stay below the first
    /// FixedUpdate.
    /// </summary>
    private static Engine Fresh()
    {
        Log.Clear();
        var e = Engine.Create();
        Time.fixedDeltaTime = 1f; // no fixed steps unless a test asks for them
        return e;
    }

    [Fact]
    public void CallbacksRunPhaseByPhaseAcrossObjects()
    {
        var engine = Fresh();
        new GameObject("a").AddComponent<Recorder>();
        new GameObject("b").AddComponent<Recorder>();
        engine.Step(0.1f);
        // Awake and OnEnable run inside AddComponent, so they come object by object. From Start
        // on, Step finishes one phase for both objects before it begins the next.
        Assert.Equal(new[]
        {
            "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable",
            "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate", "a.OnGUI", "b.OnGUI",
        }, Log);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrame()
    {
        var engine = Fresh();
        var a = new GameObject("a").AddComponent<Recorder>();
        a.OnUpdate = self =>
        {
            // The hook removes itself first; otherwise every later Update would create another
            // object.
            self.OnUpdate = null;
            new GameObject("late").AddComponent<Recorder>();
        };
        engine.Step(0.1f);
        // This also drops late.Awake and late.OnEnable, which ran in the frame that created the
        // object.
        Log.Clear();
        engine.Step(0.1f);
        // It woke at once, was not stepped in the frame that made it, and starts before its first Update.
        Assert.Equal(new[] { "late.Start", "a.Update", "late.Update", "a.LateUpdate", "late.LateUpdate", "a.OnGUI", "late.OnGUI" }, Log);
    }

    [Fact]
    public void DestroyDuringUpdateTakesEffectAtFrameEnd()
    {
        var engine = Fresh();
        var a = new GameObject("a").AddComponent<Recorder>();
        var b = new GameObject("b").AddComponent<Recorder>();
        engine.Step(0.1f);
        Log.Clear();
        a.OnUpdate = _ => EngineObject.Destroy(b.gameObject);
        engine.Step(0.1f);
        // a updates before b, so b is already marked when its turn comes and gets no Update,
        // LateUpdate or OnGUI in this frame. Its OnDisable and OnDestroy wait until the other
        // phases are over.
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnGUI", "b.OnDisable", "b.OnDestroy" }, Log);
        Assert.True(b.IsDead);
        Assert.Null(GameObject.Find("b"));
        Assert.Same(a.gameObject, GameObject.Find("a"));
    }

    [Fact]
    public void ObjectDestroyedBeforeItsFirstFrameNeverStarts()
    {
        var engine = Fresh();
        var a = new GameObject("a").AddComponent<Recorder>();
        EngineObject.Destroy(a.gameObject);
        engine.Step(0.1f);
        // Awake and OnEnable already ran in AddComponent, so they are matched by OnDisable and
        // OnDestroy, while Start and the frame callbacks never happen.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy" }, Log);
    }

    [Fact]
    public void DestroyingAParentTearsDownItsChildren()
    {
        var engine = Fresh();
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var rc = child.AddComponent<Recorder>();
        engine.Step(0.1f);
        EngineObject.Destroy(parent);
        engine.Step(0.1f);
        // Only the parent was passed to Destroy; the child's component dies with it and still gets
        // its OnDestroy.
        Assert.True(rc.IsDead);
        Assert.DoesNotContain(child, engine.Objects);
        Assert.Contains("c.OnDestroy", Log);
    }

    [Fact]
    public void DeactivationDisablesAndDefersAwakeOfInactiveObjects()
    {
        var engine = Fresh();
        var go = new GameObject("a");
        // The object is switched off before the component is added, so AddComponent must not call
        // Awake, and the log stays empty through a whole step.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        engine.Step(0.1f);
        Assert.Empty(Log);
        go.SetActive(true);
        engine.Step(0.1f);
        go.SetActive(false);
        engine.Step(0.1f);
        // The first activation brings the deferred Awake and OnEnable, then a normal first frame.
        // The step after the deactivation adds nothing behind OnDisable.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnGUI", "a.OnDisable" }, Log);
        r.enabled = false;
        go.SetActive(true);
        // The component was disabled while its object was inactive, so activating the object must
        // not enable it; the last entry is still the earlier OnDisable.
        Assert.Equal("a.OnDisable", Log[^1]);
    }


    /// <summary>
    /// These strings are also the keys the test compares against. A new one needs its own setup and
    /// its own case, since an unmatched string falls into the default branch of the switch.
    /// </summary>
    public static TheoryData<string> WaysToLetAWaitingComponentRun => new()
    {
        "activate its object", "activate its parent", "enable it", "move it under an active parent",
        "another component's Update switching it on",
    };

    /// <summary>
    /// A component that could not start (its object, a parent or itself switched off) waits any number
    /// of frames; whatever lets it run, it starts on the next frame, before its first Update, and only once.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToLetAWaitingComponentRun))]
    public void AComponentWaitingManyFramesStartsOnTheFrameAfterItMayRun(string change)
    {
        var engine = Fresh();
        var off = new GameObject("off");
        off.SetActive(false);
        var parent = new GameObject("p");
        var go = new GameObject("w");
        // For the move case the object begins under the inactive "off"; in the others it begins
        // under "p", and something else holds it back.
        go.transform.SetParent((change == "move it under an active parent" ? off : parent).transform);
        if (change == "activate its object" || change == "another component's Update switching it on") go.SetActive(false);
        if (change == "activate its parent") parent.SetActive(false);
        // For the cases that switch off an object, this happens after the switching, so Awake is
        // deferred. In the "enable it" case the object is active here, so Awake and OnEnable have
        // run before the component is disabled, and only Start is outstanding.
        var waiting = go.AddComponent<Recorder>();
        if (change == "enable it") waiting.enabled = false;
        // Gives the waiting frames a component that does start and update, so the waiting one is
        // passed over while the engine is busy.
        new GameObject("busy").AddComponent<Recorder>();
        for (int i = 0; i < 5; i++) engine.Step(0.1f);
        Assert.DoesNotContain("w.Start", Log);

        switch (change)
        {
            case "activate its object": go.SetActive(true); break;
            case "activate its parent": parent.SetActive(true); break;
            case "enable it": waiting.enabled = true; break;
            case "move it under an active parent": go.transform.SetParent(parent.transform); break;
            default:
                // Switched on from inside a frame, by a component that starts later than it was made.
                var starter = new GameObject("starter").AddComponent<Recorder>();
                // The starter gets its Start and first Update in the step below. It switches the
                // object on during the Update phase, when that frame's Start phase is over, so the
                // waiting component has to start in the following frame.
                starter.OnUpdate = self => { self.OnUpdate = null; go.SetActive(true); };
                engine.Step(0.1f);
                break;
        }
        // A Start that came too early would be erased here and make the count below 0, so the
        // clear also guards against starting in the same frame.
        Log.Clear();
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(1, Log.Count(l => l == "w.Start"));
        // IndexOf gives -1 for a missing entry, which would pass this comparison; the count above
        // has already proved that Start is there.
        Assert.True(Log.IndexOf("w.Start") < Log.IndexOf("w.Update"));
        // Two updates in two steps mean that the first Update came in the same frame as Start.
        Assert.Equal(2, Log.Count(l => l == "w.Update"));
    }
    /// <summary>
    /// The strings select a branch in the test, where anything without a branch of its own destroys
    /// the component. The two "destroy" entries that can't be undone are also named in the check at
    /// the end.
    /// </summary>
    public static TheoryData<string> WaysToStopARunningComponent => new()
    {
        "disable it", "deactivate its object", "deactivate its grandparent", "move it under an inactive object",
        "destroy its grandparent", "destroy it",
    };

    /// <summary>
    /// A component that has run for frames stops getting its callbacks from the frame after a change
    /// anywhere up its parents, and gets them again when the change is undone.
    /// </summary>
    [Theory]
    [MemberData(nameof(WaysToStopARunningComponent))]
    public void ARunningComponentFollowsChangesUpItsParents(string change)
    {
        var engine = Fresh();
        var off = new GameObject("off");
        off.SetActive(false);
        var grand = new GameObject("g");
        var parent = new GameObject("p");
        parent.transform.SetParent(grand.transform);
        var go = new GameObject("w");
        go.transform.SetParent(parent.transform);
        var r = go.AddComponent<Recorder>();
        // The component gets past its Start here, so a w.Start seen later would be a second one.
        for (int i = 0; i < 3; i++) engine.Step(0.1f);

        // Choosing the branch also carries out the change, because Toggle runs it at once; what is
        // kept is the way back.
        Action undo = change switch
        {
            "disable it" => Toggle(() => r.enabled = false, () => r.enabled = true),
            "deactivate its object" => Toggle(() => go.SetActive(false), () => go.SetActive(true)),
            "deactivate its grandparent" => Toggle(() => grand.SetActive(false), () => grand.SetActive(true)),
            "move it under an inactive object" => Toggle(() => go.transform.SetParent(off.transform), () => go.transform.SetParent(parent.transform)),
            "destroy its grandparent" => Toggle(() => EngineObject.Destroy(grand), null),
            _ => Toggle(() => EngineObject.Destroy(r), null),
        };
        // Removes the entries of the three normal frames and anything the change itself logged,
        // such as OnDisable.
        Log.Clear();
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.DoesNotContain("w.Update", Log);
        Assert.DoesNotContain("w.LateUpdate", Log);

        undo();
        Log.Clear();
        engine.Step(0.1f);
        // After a destruction undo does nothing, so the callbacks must stay away; in the other
        // cases one frame is enough to bring them back.
        bool back = change is not ("destroy its grandparent" or "destroy it");
        Assert.Equal(back, Log.Contains("w.Update"));
        Assert.Equal(back, Log.Contains("w.LateUpdate"));
        // Being switched on again must not run Start a second time.
        Assert.DoesNotContain("w.Start", Log);
    }

    /// <summary>Does <paramref name="change"/> now and hands back how to undo it (nothing when it cannot be undone).</summary>
    private static Action Toggle(Action change, Action? undo)
    {
        change();
        // An empty action stands in for a missing undo, so the caller can invoke the result
        // without a null check.
        return undo ?? (() => { });
    }

    [Fact]
    public void FixedStepsFollowScaledTime()
    {
        var engine = Fresh();
        // Replaces the 1 second set by Fresh, so that the short steps below do reach fixed
        // updates.
        Time.fixedDeltaTime = 0.02f;
        new GameObject("a").AddComponent<Recorder>();
        engine.Step(0.01f); // starts; no fixed step yet
        Log.Clear();
        engine.Step(0.05f); // 0.06 accumulated: three fixed steps
        Assert.Equal(3, Log.Count(l => l == "a.FixedUpdate"));
        Log.Clear();
        Time.timeScale = 0f;
        engine.Step(0.05f);
        Assert.DoesNotContain("a.FixedUpdate", Log);
        // Scaled time stands still at 0.01 + 0.05 = 0.06 because the last step is multiplied by 0,
        // which also adds nothing towards a fixed step. Unscaled time takes the same step in full
        // and reaches 0.11.
        Assert.Equal(0.06f, Time.time, 4);
        Assert.Equal(0.11f, Time.unscaledTime, 4);
    }

    [Fact]
    public void FocusPauseAndQuitReachEveryComponent()
    {
        var engine = Fresh();
        new GameObject("a").AddComponent<Recorder>();
        // A disabled component would get no Update, but it must still hear about focus, pause and
        // quit.
        new GameObject("b").AddComponent<Recorder>().enabled = false;
        Log.Clear();
        engine.SendApplicationFocus(false);
        engine.SendApplicationPause(true);
        engine.Quit();
        // The second call must add no entries: the expected log holds one Quit for a and one for
        // b.
        engine.Quit();
        Assert.Equal(new[] { "a.Focus(False)", "b.Focus(False)", "a.Pause(True)", "b.Pause(True)", "a.Quit", "b.Quit" }, Log);
        Assert.True(engine.QuitRequested);
    }

    [ExpectsEngineErrors]
    [Fact]
    public void AFailingCallbackDoesNotStopTheOthers()
    {
        var engine = Fresh();
        var a = new GameObject("a").AddComponent<Recorder>();
        new GameObject("b").AddComponent<Recorder>();
        // a updates before b, so b.Update can appear in the log only if the engine catches the
        // exception and carries on with the phase.
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        var errors = new List<string>();
        void Listen(LogLevel l, string t) { if (l == LogLevel.Error) errors.Add(t); }
        // The event is static, so the listener is removed in a finally block; left attached, it
        // would collect messages from later tests.
        EngineLog.Message += Listen;
        try { engine.Step(0.1f); }
        finally { EngineLog.Message -= Listen; }
        Assert.Contains("b.Update", Log);
        Assert.Contains(errors, e => e.Contains("boom"));
    }

    [Fact]
    public void FindAndInstantiateCopyTheTree()
    {
        // The engine itself is not needed here, only the fresh state in which the objects are
        // created.
        Fresh();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 3);
        child.AddComponent<Recorder>();
        // A slash in the name walks from a parent to its child.
        Assert.Same(child, GameObject.Find("root/child"));
        var copy = GameObject.Instantiate(root);
        var copiedChild = copy.transform.Find("child")!;
        Assert.NotSame(child.transform, copiedChild);
        Assert.Equal(new Vector3(1, 2, 3), copiedChild.localPosition);
        Assert.NotNull(copiedChild.gameObject.GetComponent<Recorder>());
        Assert.NotSame(child.GetComponent<Recorder>(), copiedChild.gameObject.GetComponent<Recorder>());
        // Making the root a child of its own child would close a loop in the hierarchy, so it is
        // refused.
        Assert.Throws<InvalidOperationException>(() => root.transform.SetParent(child.transform));
    }

    [Fact]
    public void WorldPositionFollowsParents()
    {
        Fresh();
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        // Passing false keeps the local values as they are instead of adjusting them to preserve
        // the world position.
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 1, 0);
        // The parent's scale applies before its offset: 10 + 2 * 1 = 12 for x, and 2 * 1 = 2 for
        // y.
        Assert.Equal(new Vector3(12, 2, 0), child.transform.position);
        child.transform.position = new Vector3(10, 0, 0);
        // Setting the world position runs the same sum backwards: (10 - 10) / 2 = 0.
        Assert.Equal(Vector3.Zero, child.transform.localPosition);
        // With true the world position is preserved, so the local position has to change when the
        // parent's offset no longer applies.
        child.transform.SetParent(null, true);
        Assert.Equal(new Vector3(10, 0, 0), child.transform.position);
    }
}

public class InstantiateTests
{
    /// <summary>
    /// Carries three kinds of reference: a component inside the copied tree, an object outside it
    /// and a texture. Only the first should be redirected to the copy.
    /// </summary>
    private sealed class Holder : Component
    {
        public Image? image;
        public GameObject? other;
        public Texture2D? shared;
        public bool awokeWithImage;
        /// <summary>
        /// True only if the image is set by the time Awake runs and sits under this very object. A
        /// reference still pointing at the source's image, or a null one, gives false.
        /// </summary>
        protected internal override void Awake() => awokeWithImage = image?.gameObject.transform.parent?.gameObject == gameObject; // its own child
    }

    [Fact]
    public void ReferencesInsideTheTreePointAtTheCopyAndEventsStartEmpty()
    {
        Engine.Create();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        var image = child.AddComponent<Image>();
        var button = root.AddComponent<Button>();
        button.targetGraphic = image;
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var tex = new Texture2D(1, 1);
        var holder = root.AddComponent<Holder>();
        // These are set after AddComponent has already run the source's Awake, so its
        // awokeWithImage is false. A true value in the copy therefore comes from the copy's own
        // Awake.
        holder.image = image; holder.other = outside; holder.shared = tex;

        var copy = GameObject.Instantiate(root);
        var copiedImage = copy.transform.Find("child")!.gameObject.GetComponent<Image>();
        var copiedButton = copy.GetComponent<Button>()!;
        var copiedHolder = copy.GetComponent<Holder>()!;
        Assert.Same(copiedImage, copiedButton.targetGraphic);
        Assert.Same(copiedImage, copiedHolder.image);
        Assert.Same(outside, copiedHolder.other);
        Assert.Same(tex, copiedHolder.shared);
        Assert.True(copiedHolder.awokeWithImage);
        copiedButton.onClick.Invoke();
        // The listener was added to the source's button, and invoking the copy's event must not
        // reach it. The source's own event still does, as the next lines show.
        Assert.Equal(0, clicks);
        button.onClick.Invoke();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void InactiveChildrenStayInactiveInTheCopy()
    {
        Engine.Create();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.SetActive(false);
        var copy = GameObject.Instantiate(root);
        Assert.True(copy.activeSelf);
        // The child was switched off by its own flag, and the copy keeps that flag even though the
        // copied root is active.
        Assert.False(copy.transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void WorldRotationAppliesTheLocalRotationFirst()
    {
        Engine.Create();
        var parent = new GameObject("p");
        // Two quarter turns about different axes give different results when swapped, which makes
        // a wrong order visible.
        parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform, false);
        child.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The child's turn about X takes up (Y) to Z, and the parent's turn about Y takes Z to X,
        // so the result is about (1, 0, 0). The other order would give (0, 0, 1).
        var byMatrix = Vector3.TransformNormal(Vector3.UnitY, child.transform.localToWorldMatrix);
        var byRotation = Vector3.Transform(Vector3.UnitY, child.transform.rotation);
        Assert.True(Vector3.Distance(byMatrix, byRotation) < 1e-5f, $"{byMatrix} vs {byRotation}");
        var want = child.transform.rotation;
        // Writing back the value just read must change nothing, which requires the setter to take
        // the parent's rotation out again.
        child.transform.rotation = want;
        // A dot product near 1 means the same rotation within rounding error, where exact equality
        // could fail.
        Assert.True(Quaternion.Dot(want, child.transform.rotation) > 0.99999f);
    }
}
