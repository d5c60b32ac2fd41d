/*
 * Drives FrameLoop over a HeadlessBackend and checks which lifecycle callbacks reach components,
 * in which frame, and how many frames Run reports. Small Component subclasses act as probes: hooks
 * change the window state or ask for an end mid-run, and overrides record what arrives.
 * Engine.Create comes first in each test, because GameObject, Time and Application are then used
 * without naming an engine.
 */
namespace Corvel.Engine.Tests;

public class FrameLoopTests
{
    private sealed class Watcher : Component
    {
        public readonly List<string> Events = new();
        public Action<int>? OnFrame;
        protected internal override void Update() => OnFrame?.Invoke(Time.frameCount);
        protected internal override void OnApplicationFocus(bool f) => Events.Add($"focus {f}@{Time.frameCount}");
        protected internal override void OnApplicationPause(bool p) => Events.Add($"pause {p}@{Time.frameCount}");
        protected internal override void OnApplicationQuit() => Events.Add($"quit@{Time.frameCount}");
    }

    [Fact]
    public void WindowStateChangesBecomeFocusAndPauseEvents()
    {
        var engine = Engine.Create();
        var backend = new HeadlessBackend();
        var w = new GameObject("w").AddComponent<Watcher>();
        // A change made during one frame is reported in the next: focus lost in frame 1 arrives at
        // frame 2. When both states return in frame 3, the focus event precedes the end of the
        // pause, both at frame 4.
        w.OnFrame = frame =>
        {
            if (frame == 1) backend.IsFocused = false;
            if (frame == 2) backend.IsMinimized = true;
            if (frame == 3) { backend.IsMinimized = false; backend.IsFocused = true; }
        };
        var loop = new FrameLoop(engine, backend) { MaxFrames = 5 };
        Assert.Equal(5, loop.Run());
        Assert.Equal(new[] { "focus False@2", "pause True@3", "focus True@4", "pause False@4", "quit@5" }, w.Events);
        Assert.Equal(5, backend.FramesPresented);
    }

    [Fact]
    public void QuitAndWindowCloseEndTheLoop()
    {
        var engine = Engine.Create();
        var backend = new HeadlessBackend();
        var w = new GameObject("w").AddComponent<Watcher>();
        // Quit called in frame 2 is notified while frameCount is still 2, although Run returns 3.
        // The close request below, set in frame 3, is notified at frame 4, which is also Run's
        // result.
        w.OnFrame = frame => { if (frame == 2) Application.Quit(); };
        Assert.Equal(3, new FrameLoop(engine, backend).Run());
        Assert.Equal(new[] { "quit@2" }, w.Events);

        engine = Engine.Create();
        backend = new HeadlessBackend();
        var w2 = new GameObject("w").AddComponent<Watcher>();
        w2.OnFrame = frame => { if (frame == 3) backend.CloseRequested = true; };
        Assert.Equal(4, new FrameLoop(engine, backend).Run());
        Assert.Equal(new[] { "quit@4" }, w2.Events);
    }

    [Fact]
    public void HeadlessTimeIsSimulatedAtTheTargetRate()
    {
        var engine = Engine.Create();
        int keep = Application.targetFrameRate;
        try
        {
            Application.targetFrameRate = 30;
            // Thirty frames of 1/30 s add up to 1 s on Time.time, however fast the loop really
            // runs.
            new FrameLoop(engine, new HeadlessBackend()) { MaxFrames = 30 }.Run();
        }
        finally { Application.targetFrameRate = keep; }
        Assert.Equal(1f, Time.time, 3);
        Assert.Equal(30, Time.frameCount);
    }
}

public class FrameLoopStopTests
{
    private sealed class QuitProbe : Component
    {
        public int Quits;
        public int Thread;
        protected internal override void OnApplicationQuit() { Quits++; Thread = Environment.CurrentManagedThreadId; }
    }

    [Fact]
    public void StopFromAnotherThreadEndsTheLoopAndQuitsOnTheLoopThread()
    {
        var engine = Engine.Create();
        var probe = new GameObject("p").AddComponent<QuitProbe>();
        var loop = new FrameLoop(engine, new HeadlessBackend());
        // Wait holds frame 3 open until Stop has returned, which makes the expected count exact. A
        // Stop that waited for the loop to finish would hang here.
        loop.FrameDone += n => { if (n == 3) System.Threading.Tasks.Task.Run(loop.Stop).Wait(); };
        Assert.Equal(3, loop.Run());
        Assert.Equal(1, probe.Quits);
        Assert.Equal(Environment.CurrentManagedThreadId, probe.Thread);
    }
}
