using System.Numerics;

namespace Corvel.Engine.Tests;

/// <summary>
/// A client nobody watches (a headless player without a screenshot) neither draws its frames nor casts
/// pointer rays, and keeps every behaviour that is not drawing: OnGUI, Update, clicks once turned on again.
/// </summary>
public class UnwatchedClientTests
{
    private sealed class Counter : Component
    {
        public int Guis, Updates;
        protected internal override void OnGUI() => Guis++;
        protected internal override void Update() => Updates++;
    }

    /// <summary>Queues one mesh every frame, as a script drawing a path overlay would.</summary>
    private sealed class MeshEveryFrame : Component
    {
        private static readonly UIVertex[] s_quad =
        [
            new() { position = new Vector3(0, 0, 0), color = Color.white },
            new() { position = new Vector3(10, 0, 0), color = Color.white },
            new() { position = new Vector3(10, 10, 0), color = Color.white },
        ];
        protected internal override void Update() => Graphics.DrawMesh(null, s_quad, Matrix4x4.Identity, null);
    }

    [Fact]
    public void WithoutDrawingScriptsStillRunAndNothingPilesUpForTheNextDrawnFrame()
    {
        var engine = Engine.Create();
        var backend = new HeadlessBackend(200, 100);
        engine.Backend = backend;
        var counter = new GameObject("counter").AddComponent<Counter>();
        new GameObject("mesher").AddComponent<MeshEveryFrame>();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var image = new GameObject("image");
        image.transform.SetParent(canvas.transform, false);
        image.AddComponent<RectTransform>().SetRect(new Rect(0, 0, 50, 50));
        image.AddComponent<Image>();

        engine.DrawFrames = false;
        for (int i = 0; i < 5; i++) engine.Step(1f / 60f);
        Assert.Equal(0, backend.FramesPresented);
        Assert.Equal((5, 5), (counter.Guis, counter.Updates));

        engine.DrawFrames = true;
        engine.Step(1f / 60f);
        Assert.Equal(1, backend.FramesPresented);
        Assert.Equal(6, counter.Guis);
        // One mesh of this frame, not the five queued while nothing was drawn, and the canvas again.
        Assert.Single(backend.Commands, c => c.Origin == "Graphics.DrawMesh");
        Assert.Contains(backend.Commands, c => c.Origin == "image");
    }

    private sealed class Repeating : Component
    {
        public int Calls;
        protected internal override void Start() => InvokeRepeating(() => Calls++, 0f, 0.05f);
    }

    /// <summary>
    /// An idle unwatched frame (scripts, a repeating call, a waiting task, keys held, hidden UI waiting to
    /// start) allocates nothing once warm: an idle client's memory stays flat and no collection is due.
    /// </summary>
    [Fact]
    public void AnIdleUnwatchedFrameAllocatesNothing()
    {
        var engine = Engine.Create();
        engine.Backend = new HeadlessBackend(200, 100);
        engine.DrawFrames = false;
        engine.PointerEvents = false;
        var counter = new GameObject("counter").AddComponent<Counter>();
        var repeating = new GameObject("timer").AddComponent<Repeating>();
        counter.StartCoroutine(Forever());
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Counter>();
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var image = new GameObject("image");
        image.transform.SetParent(canvas.transform, false);
        image.AddComponent<RectTransform>().SetRect(new Rect(0, 0, 50, 50));
        image.AddComponent<Image>();
        engine.Input.SetKey(KeyCode.A, true);

        for (int i = 0; i < 300; i++) engine.Step(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) engine.Step(1f / 60f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(600, counter.Updates);
        Assert.True(repeating.Calls >= 190, $"{repeating.Calls} repeating calls");

        static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void WithoutPointerEventsAClickReachesNoButtonUntilTurnedOnAgain()
    {
        var engine = Engine.Create();
        engine.Backend = new HeadlessBackend(200, 100);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var go = new GameObject("button");
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>().SetRect(new Rect(0, 0, 100, 100));
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        void Click()
        {
            engine.Input.SetMousePosition(new Vector2(20, 20));
            engine.Input.SetMouseButton(0, true);
            engine.Step(0.016f);
            engine.Input.SetMouseButton(0, false);
            engine.Step(0.016f);
        }

        engine.PointerEvents = false;
        Click();
        Assert.Equal(0, clicks);
        engine.PointerEvents = true;
        Click();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Hurried real-time frames at a frame rate of 1 come about a millisecond apart, so between the first
    /// and the last of five only a stall of a whole second would present one: the three in between run
    /// every phase, present nothing and hand the window its events instead. Thinning off, unhurried or
    /// simulated time, every frame is presented.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, 2)]
    [InlineData(true, false, true, 5)]
    [InlineData(false, true, true, 5)]
    [InlineData(true, true, false, 5)]
    public void HurriedFramesBetweenPresentsDrawNothingButRunEveryPhase(bool hurried, bool thin, bool realTime, int presented)
    {
        var engine = Engine.Create();
        var backend = new HeadlessBackend(200, 100);
        var counter = new GameObject("counter").AddComponent<Counter>();
        int keep = Application.targetFrameRate;
        try
        {
            // Unhurried real-time frames at a rate of 1 would take a second each.
            Application.targetFrameRate = hurried || !realTime ? 1 : 1000;
            Application.hurryFrames = hurried;
            new FrameLoop(engine, backend) { MaxFrames = 5, RealTime = realTime, ThinHurriedFrames = thin }.Run();
        }
        finally
        {
            Application.targetFrameRate = keep;
            Application.hurryFrames = false;
        }
        Assert.Equal(presented, backend.FramesPresented);
        Assert.Equal(5 - presented, backend.EventPumps);
        Assert.Equal((5, 5), (counter.Guis, counter.Updates));
        Assert.True(engine.DrawThisFrame);
    }

    [Fact]
    public void HurriedFramesKeepTheSimulatedStepOfTheFrameRate()
    {
        var engine = Engine.Create();
        int keep = Application.targetFrameRate;
        try
        {
            Application.targetFrameRate = 30;
            Application.hurryFrames = true;
            new FrameLoop(engine, new HeadlessBackend()) { MaxFrames = 30 }.Run();
        }
        finally
        {
            Application.targetFrameRate = keep;
            Application.hurryFrames = false;
        }
        Assert.Equal(1f, Time.time, 3);
        Assert.Equal(30, Time.frameCount);
    }
}
