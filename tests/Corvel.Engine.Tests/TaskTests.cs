using System.Collections;

namespace Corvel.Engine.Tests;

public class TaskTests
{
    private sealed class Host : Component { }

    private static (Engine engine, Host host, List<string> log) Fresh()
    {
        var engine = Engine.Create();
        var host = new GameObject("host").AddComponent<Host>();
        return (engine, host, new List<string>());
    }

    /// <summary>
    /// The body runs when the iterator is advanced, not when Steps is called, so the start entry
    /// shows when the engine first moved it. An entry after{i} means that the wait yielded at index
    /// i has ended.
    /// </summary>
    private static IEnumerator Steps(List<string> log, params object?[] yields)
    {
        log.Add($"start@{Time.frameCount}");
        for (int i = 0; i < yields.Length; i++)
        {
            yield return yields[i];
            log.Add($"after{i}@{Time.frameCount}");
        }
    }

    [Fact]
    public void NullWaitsOneFrameAndTheFirstStepRunsAtOnce()
    {
        var (engine, host, log) = Fresh();
        host.StartCoroutine(Steps(log, null, null));
        Assert.Equal(new[] { "start@0" }, log);
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(new[] { "start@0", "after0@0", "after1@1" }, log);
    }

    /// <summary>
    /// A coroutine started before a Step has its null wait ended within that Step. One started from
    /// Update in frame 0 must wait until frame 1, or its first yield would not last a frame.
    /// </summary>
    [Fact]
    public void StartedDuringUpdateResumesNextFrame()
    {
        var (engine, _, log) = Fresh();
        var starter = new GameObject("s").AddComponent<StartsInUpdate>();
        starter.Log = log;
        engine.Step(0.1f);
        Assert.Equal(new[] { "start@0" }, log);
        engine.Step(0.1f);
        Assert.Equal(new[] { "start@0", "after0@1" }, log);
    }

    private sealed class StartsInUpdate : Component
    {
        public List<string> Log = new();
        private bool m_done;
        protected internal override void Update()
        {
            // Without this guard each frame's Update would start another coroutine and add more
            // start entries.
            if (m_done) return;
            m_done = true;
            // The array is spelled out because a lone null passed to a params parameter becomes
            // the array itself, and Steps would then fail on yields.Length.
            StartCoroutine(Steps(Log, new object?[] { null }));
        }
    }

    [Fact]
    public void WaitForSecondsCountsScaledTimeFromTheYield()
    {
        var (engine, host, log) = Fresh();
        var wait = new WaitForSeconds(0.25f);
        // The same wait object is yielded twice, so its deadline must be set anew at each yield
        // and not kept from the first use.
        host.StartCoroutine(Steps(log, wait, wait));
        engine.Step(0.1f); // t=0.1
        engine.Step(0.1f); // t=0.2
        Assert.Single(log);
        engine.Step(0.1f); // t=0.3 >= 0.25: resumes, the reused wait starts again from 0.3
        Assert.Equal("after0@2", log[^1]);
        // At half scale a 0.2 step adds 0.1 of game time. The second wait is due at 0.3 + 0.25 =
        // 0.55. Unscaled time would reach 0.7 after two of these steps, which the count of 2 below
        // rules out.
        Time.timeScale = 0.5f;
        engine.Step(0.2f); // t=0.4
        engine.Step(0.2f); // t=0.5
        Assert.Equal(2, log.Count);
        engine.Step(0.2f); // t=0.6 >= 0.55
        Assert.Equal("after1@5", log[^1]);
    }

    [Fact]
    public void WaitForEndOfFrameResumesAfterDrawingInTheSameFrame()
    {
        var (engine, host, log) = Fresh();
        var gui = new GameObject("gui").AddComponent<GuiProbe>();
        gui.Log = log;
        engine.Step(0.1f);
        // The warm-up step logged gui@0. Clearing it leaves the coroutine to start with the frame
        // count at 1.
        log.Clear();
        host.StartCoroutine(Steps(log, new WaitForEndOfFrame(), new WaitForEndOfFrame(), null));
        for (int i = 0; i < 3; i++) engine.Step(0.1f);
        // In frames 1 and 2 the coroutine resumes after OnGUI. The last yield is null, so in frame
        // 3 it resumes before OnGUI, and a null yielded at the end of frame 2 does not resume
        // within that frame.
        Assert.Equal(new[] { "start@1", "gui@1", "after0@1", "gui@2", "after1@2", "after2@3", "gui@3" }, log);
    }

    private sealed class GuiProbe : Component
    {
        public List<string> Log = new();
        protected internal override void OnGUI() => Log.Add($"gui@{Time.frameCount}");
    }

    [Fact]
    public void WaitUntilAndWaitWhileCheckTheirPredicateEachFrame()
    {
        var (engine, host, log) = Fresh();
        bool open = false;
        // The second wait is the reverse of the first. Once open is true the coroutine passes
        // WaitUntil in frame 2, then WaitWhile holds it through frame 3 until open is false again
        // in frame 4.
        host.StartCoroutine(Steps(log, new WaitUntil(() => open), new WaitWhile(() => open)));
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Single(log);
        open = true;
        engine.Step(0.1f);
        Assert.Equal("after0@2", log[^1]);
        engine.Step(0.1f);
        Assert.Equal(2, log.Count);
        open = false;
        engine.Step(0.1f);
        Assert.Equal("after1@4", log[^1]);
    }

    [Fact]
    public void NestedEnumeratorsAndTasksResumeTheOuterWhenTheyEnd()
    {
        var (engine, host, log) = Fresh();
        IEnumerator Inner(string tag) { log.Add($"{tag}-in@{Time.frameCount}"); yield return null; log.Add($"{tag}-out@{Time.frameCount}"); }
        IEnumerator Outer()
        {
            yield return Inner("enum");
            log.Add($"mid@{Time.frameCount}");
            yield return host.StartCoroutine(Inner("task"));
            log.Add($"end@{Time.frameCount}");
        }
        var outer = host.StartCoroutine(Outer());
        for (int i = 0; i < 4; i++) engine.Step(0.1f);
        // A yielded enumerator runs as part of the outer coroutine, so its end and mid share frame
        // 0. A coroutine started separately ends in frame 1, and the outer one wakes a frame
        // later, in frame 2.
        Assert.Equal(new[] { "enum-in@0", "enum-out@0", "mid@0", "task-in@0", "task-out@1", "end@2" }, log);
        Assert.False(outer.IsRunning);
    }

    [Fact]
    public void AsyncOperationIsWaitedOnUntilComplete()
    {
        var (engine, host, log) = Fresh();
        var op = new AsyncOperation();
        host.StartCoroutine(Steps(log, op));
        engine.Step(0.1f);
        // Reporting progress must not end the wait. The coroutine goes on in the first step after
        // Complete.
        op.Report(0.5f);
        engine.Step(0.1f);
        Assert.Single(log);
        op.Complete();
        engine.Step(0.1f);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void StoppedTasksAndTasksOfDestroyedComponentsNeverResume()
    {
        var (engine, host, log) = Fresh();
        var other = new GameObject("other").AddComponent<Host>();
        var otherLog = new List<string>();
        var stopped = host.StartCoroutine(Steps(log, null, null));
        other.StartCoroutine(Steps(otherLog, null, null, null));
        // Stopping before any step leaves the first entry in place, since StartCoroutine had
        // already run the code up to the first yield.
        host.StopCoroutine(stopped);
        engine.Step(0.1f);
        // One resume has happened by now and two yields remain, so the log would grow in the next
        // steps if the coroutine outlived its component.
        EngineObject.Destroy(other);
        engine.Step(0.1f);
        engine.Step(0.1f);
        Assert.Equal(new[] { "start@0" }, log);
        Assert.False(stopped.IsRunning);
        Assert.Equal(new[] { "start@0", "after0@0" }, otherLog);
    }

    [ExpectsEngineErrors]
    [Fact]
    public void ATaskThatThrowsIsLoggedAndEnds()
    {
        var (engine, host, log) = Fresh();
        // The yield comes first so that the exception is raised inside Step and not inside
        // StartCoroutine.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task failed"); }
        var errors = new List<string>();
        void Listen(LogLevel l, string t) => errors.Add(t);
        EngineLog.Message += Listen;
        TaskRoutine t;
        // The handler is removed in a finally block so that it does not stay on the shared log
        // event when a step throws.
        try { t = host.StartCoroutine(Bad()); engine.Step(0.1f); }
        finally { EngineLog.Message -= Listen; }
        Assert.False(t.IsRunning);
        Assert.Contains(errors, e => e.Contains("task failed"));
    }

    [Fact]
    public void TasksPauseWhileTheirObjectIsInactive()
    {
        var (engine, host, log) = Fresh();
        host.StartCoroutine(Steps(log, null, null));
        host.gameObject.SetActive(false);
        engine.Step(0.1f);
        Assert.Single(log);
        // The pending null wait survives the pause, and the coroutine picks up at its next entry
        // instead of starting over.
        host.gameObject.SetActive(true);
        engine.Step(0.1f);
        Assert.Equal(2, log.Count);
    }
}
