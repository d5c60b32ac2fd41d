/*
 * Exercises TimerManager both by calling Run directly and by letting the engine's clock drive it.
 * TimerInfo entries wrap a Counter, so tick shows how often the manager ran an entry and Calls how
 * often its target was reached. Stop and removal act on the entries in the list, and a removed
 * entry leaves the list at the end of a run.
 */
namespace Corvel.Tests.Shell;

public class TimerManagerTests
{
    private sealed class Counter : ITimerBehaviour
    {
        public int Calls;
        /// <summary>
        /// Lets a test change the manager's list from inside a running pass.
        /// </summary>
        public Action? OnCall;
        public void TimerUpdate() { Calls++; OnCall?.Invoke(); }
    }

    /// <summary>
    /// The sandbox is created before the manager is added to the global facade. The caller owns the
    /// returned box and has to dispose it.
    /// </summary>
    private static (TimerManager mgr, ShellSandbox box) Make()
    {
        var box = new ShellSandbox();
        return (AppFacade.Instance.AddManager<TimerManager>("TimeManager"), box);
    }

    [Fact]
    public void RunSkipsStoppedAndDeletedEntriesAndDropsDeletedOnes()
    {
        var (mgr, box) = Make();
        using var _ = box;
        var a = new TimerInfo("a", new Counter());
        var b = new TimerInfo("b", new Counter());
        var c = new TimerInfo("c", new Counter());
        // The entry a is added twice, yet it ticks only twice in two runs and is listed once: a
        // duplicate is ignored.
        mgr.AddTimerEvent(a); mgr.AddTimerEvent(b); mgr.AddTimerEvent(c); mgr.AddTimerEvent(a);
        mgr.Run();
        mgr.StopTimerEvent(b);
        mgr.RemoveTimerEvent(c);
        mgr.Run();
        Assert.Equal(2, a.tick);
        Assert.Equal(1, b.tick);
        Assert.Equal(1, ((Counter)c.target!).Calls);
        // A stopped entry keeps its place in the list, so it can be resumed; the removed c is
        // gone.
        Assert.Equal(new[] { a, b }, mgr.Objects);
        mgr.ResumeTimerEvent(b);
        mgr.Run();
        Assert.Equal(2, b.tick);
        // Flags of an entry that is not in the list stay untouched.
        mgr.RemoveTimerEvent(c);
        var stranger = new TimerInfo("s", null);
        mgr.StopTimerEvent(stranger);
        Assert.False(stranger.stop);
    }

    [Fact]
    public void ARemovalDuringRunTakesEffectAtTheEndOfThatRun()
    {
        var (mgr, box) = Make();
        using var _ = box;
        var second = new TimerInfo("second", new Counter());
        // The entry first runs earlier in the same pass, so second is already marked when its turn
        // comes and never ticks.
        var first = new TimerInfo("first", new Counter { OnCall = () => mgr.RemoveTimerEvent(second) });
        mgr.AddTimerEvent(first); mgr.AddTimerEvent(second);
        mgr.Run();
        Assert.Equal(0, second.tick);
        Assert.Equal(new[] { first }, mgr.Objects);
    }

    [Fact]
    public void StartedTimerRunsAtOnceThenEveryIntervalUntilStopped()
    {
        var (mgr, box) = Make();
        using var _ = box;
        var counter = new Counter();
        mgr.AddTimerEvent(new TimerInfo("c", counter));
        box.Engine.Step(0.1f); // Start: first run at once
        Assert.Equal(1f, mgr.Interval);
        Assert.Equal(1, counter.Calls);
        for (int i = 0; i < 10; i++) box.Engine.Step(0.1f);
        // Ten steps of 0.1 s make up one interval of 1 s, hence one more call.
        Assert.Equal(2, counter.Calls);
        mgr.StartTimer(0.25f);
        for (int i = 0; i < 10; i++) box.Engine.Step(0.1f);
        // One second at 0.25 s adds four or five calls to the two so far, since 0.1 s steps do not
        // meet the interval exactly.
        Assert.InRange(counter.Calls, 6, 7);
        mgr.StopTimer();
        var stoppedAt = counter.Calls;
        for (int i = 0; i < 10; i++) box.Engine.Step(0.1f);
        Assert.Equal(stoppedAt, counter.Calls);
    }
}
