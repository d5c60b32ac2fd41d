/*
 * Exercises GameStateMachine: id allocation, refused creations, out lists, locks, re-entry,
 * composite states with subs, and destruction. Most tests build a machine with one sink, add
 * states and attach a Journal to those whose callbacks matter; the journals of one test share a
 * string list, so one comparison checks the order across states. A sink created by name takes the
 * lowest free id, so "main" is sink 0 and the tests use either form for it. In the assertions
 * 0xFFFF means that no state is running or no match was found.
 */
namespace Corvel.Tests.Shell;

[Collection(nameof(GameStateMachineTests))]
public class GameStateMachineTests
{
    /// <summary>Writes every callback into one shared journal.</summary>
    private sealed class Journal : IGameStateListner
    {
        private readonly List<string> m_log;
        /// <summary>
        /// Runs after the quit line is logged, which lets a test sample the machine in mid-change
        /// or throw from inside a callback.
        /// </summary>
        private readonly Action<GameState>? m_on_quit;
        /// <summary>
        /// Counts releases instead of storing a flag, so a listener freed twice would show as 2
        /// where the tests expect 1.
        /// </summary>
        public int Freed;
        public Journal(List<string> log, Action<GameState>? onQuit = null) { m_log = log; m_on_quit = onQuit; }
        public override void OnStateEnter(GameState s) => m_log.Add("enter " + s.GetName());
        public override void OnStateQuit(GameState s) { m_log.Add("quit " + s.GetName()); m_on_quit?.Invoke(s); }
        public override void OnStateUpdate(GameState s, float t) => m_log.Add($"update {s.GetName()} {t}");
        public override void Free() => Freed++;
    }

    private static GameStateMachine MachineWithMainSink()
    {
        var m = new GameStateMachine();
        Assert.True(m.CreateSink("main"));
        return m;
    }

    /// <summary>
    /// A freed id goes behind the unused ones: after 0 and 1 are handed out and 0 is destroyed, the
    /// next creations get 2 to 63, and only then 0 comes back. With all 64 ids held, creation
    /// returns null.
    /// </summary>
    [Fact]
    public void IdsComeFromTheFreeListAndFreedIdsAreReusedLast()
    {
        var m = MachineWithMainSink();
        Assert.Equal((ushort)0, m.GetSinkIdFromName("main"));
        Assert.Equal(0u, m.CreateNormalState("a", "main")!.GetId());
        Assert.Equal(1u, m.CreateNormalState("b", "main")!.GetId());
        m.DestroyState(0u);
        Assert.Null(m.FindState(0u));
        for (uint expected = 2; expected < 64; expected++)
            Assert.Equal(expected, m.CreateNormalState("s" + expected, "main")!.GetId());
        Assert.Equal(0u, m.CreateNormalState("again", "main")!.GetId());
        Assert.Null(m.CreateNormalState("full", "main"));
    }

    [Theory]
    [InlineData("sink16")]
    [InlineData("state64")]
    [InlineData("subUnderNormal")]
    [InlineData("subInOtherSink")]
    [InlineData("noSink")]
    [InlineData("takenSlot")]
    public void CreationRefusals(string which)
    {
        // Each case breaks one rule against this setup: sinks 0 and 1, normal state 5 and
        // composite state 6, both in sink 0. For example, sub 7 is refused under 5 because 5 is
        // not composite, and under 6 in sink 1 because 6 lives in sink 0.
        var m = MachineWithMainSink();
        Assert.True(m.CreateSink((ushort)1));
        m.CreateNormalState(5u, 0);
        m.CreateComposeState(6u, 0);
        // The bool from CreateSink is mapped to null on refusal so that one null check serves all
        // cases. An unlisted case name yields a string and fails that check.
        object? result = which switch
        {
            "sink16" => m.CreateSink((ushort)16) ? "made" : null,
            "state64" => m.CreateNormalState(64u, 0),
            "subUnderNormal" => m.CreateSubState(7u, 0, 5u),
            "subInOtherSink" => m.CreateSubState(7u, 1, 6u),
            "noSink" => m.CreateNormalState(7u, 9),
            "takenSlot" => m.CreateNormalState(5u, 0),
            _ => "unknown",
        };
        Assert.Null(result);
    }

    [Fact]
    public void DefaultNamesAndLookups()
    {
        var m = new GameStateMachine();
        Assert.True(m.CreateSink((ushort)3));
        Assert.False(m.CreateSink((ushort)3));
        Assert.Equal("_def_sink_3", m.GetSinkNameFromId(3));
        var s = m.CreateNormalState(9u, 3)!;
        // States get the same "_def_sink_" prefix as sinks, followed by their own id.
        Assert.Equal("_def_sink_9", s.GetName());
        Assert.Equal(9u, m.GetStateIdFromName("_def_sink_9"));
        // A missed name lookup returns 0xFFFF, as uint for states and ushort for sinks; a missed
        // id lookup returns an empty string, not null.
        Assert.Equal(0xFFFFu, m.GetStateIdFromName("nope"));
        Assert.Equal((ushort)0xFFFF, m.GetSinkIdFromName("nope"));
        Assert.Equal("", m.GetStateNameFromId(10));
        Assert.Equal(0xFFFFu, m.GetSinkRunState((ushort)3));
        Assert.Equal("", m.GetSinkRunState("nope"));
        Assert.Equal(0xFFFFFFFFu, m.GetCurActionFlag());
        // The first sink made by name takes the lowest free id.
        Assert.True(m.CreateSink("named"));
        Assert.Equal((ushort)0, m.GetSinkIdFromName("named"));
    }

    [Fact]
    public void OutListsDecideAndTheSinkAlreadyShowsTheNewStateDuringQuit()
    {
        var m = MachineWithMainSink();
        var log = new List<string>();
        var a = m.CreateNormalState("A", "main")!;
        var b = m.CreateNormalState("B", "main")!;
        var c = m.CreateNormalState("C", "main")!;
        // A has id 0 and B id 1, so this start value cannot be mistaken for the expected result:
        // only the quit callback can set it to 1.
        uint seenDuringQuit = 0;
        a.SetCallbackAsCListner(new Journal(log, _ => seenDuringQuit = m.GetSinkRunState((ushort)0)));
        b.SetCallbackAsCListner(new Journal(log));
        c.SetCallbackAsCListner(new Journal(log));
        a.AddOutStateName("B");

        Assert.True(m.ChangeState("A"));           // idle sink: no out list needed
        Assert.False(m.ChangeStateTest("C"));
        Assert.False(m.ChangeState("C"));
        // ChangeStateTest gives the verdict without making the change, so A is still running
        // afterwards and the log gains no entry.
        Assert.True(m.ChangeStateTest("B"));
        Assert.True(m.IsInState("A"));
        Assert.True(m.ChangeState("B"));
        Assert.Equal(b.GetId(), seenDuringQuit);
        Assert.Equal(["enter A", "quit A", "enter B"], log);
        Assert.Equal("B", m.GetSinkRunState("main"));
        Assert.False(m.ChangeState("A"));           // B lists nothing
    }

    /// <summary>
    /// The first state gets id 0, which is also the default of an integer; listed as a target it
    /// must count as a real id, not as an empty entry.
    /// </summary>
    [Fact]
    public void StateIdZeroInAnOutIdListIsAllowed()
    {
        var m = MachineWithMainSink();
        var zero = m.CreateNormalState("Zero", "main")!;
        var other = m.CreateNormalState("Other", "main")!;
        other.AddOutStateId(0);
        Assert.True(m.ChangeState(other.GetId()));
        Assert.True(m.ChangeState(zero.GetId()));
        Assert.True(m.IsInState(0u));
    }

    [Fact]
    public void ReEntryRunsQuitAndEnterAgainOnlyWhenAllowed()
    {
        var m = MachineWithMainSink();
        var log = new List<string>();
        var a = m.CreateNormalState("A", "main")!;
        a.SetCallbackAsCListner(new Journal(log));
        m.ChangeState("A");
        Assert.False(m.ChangeState("A"));
        a.SetStateCanReEnter(true);
        Assert.True(m.ChangeStateTest("A"));
        Assert.True(m.ChangeState("A"));
        Assert.Equal(["enter A", "quit A", "enter A"], log);
    }

    [Fact]
    public void ALockBlocksOrdinaryChangesOnly()
    {
        var m = MachineWithMainSink();
        var a = m.CreateNormalState("A", "main")!;
        m.CreateNormalState("B", "main");
        m.CreateNormalState("C", "main");
        // Both targets are listed, so the refusals below can come only from the lock.
        a.AddOutStateName("B");
        a.AddOutStateName("C");
        m.ChangeState("A");
        a.SetIsStateLock(true);
        Assert.False(m.ChangeState("B"));
        Assert.False(m.ChangeStateTest("B"));
        Assert.True(m.ChangeState("B", true));

        m.ChangeStateForce("A");
        Assert.True(m.IsInState("A"));
        Assert.True(m.ChangeStateForce("C"));    // lock and out lists ignored
        Assert.True(m.IsInState("C"));
    }

    [Fact]
    public void CompositeEntersBeforeItsSubAndLeavesAfterIt()
    {
        var m = MachineWithMainSink();
        var log = new List<string>();
        var machineLog = new List<string>();
        m.SetAllStateListener(new Journal(machineLog));
        var idle = m.CreateNormalState("Idle", "main")!;
        var comp = m.CreateComposeState("Fight", "main")!;
        var sub1 = m.CreateSubState("Aim", "main", "Fight")!;
        var sub2 = m.CreateSubState("Shoot", "main", "Fight")!;
        foreach (var s in new[] { idle, comp, sub1, sub2 }) s.SetCallbackAsCListner(new Journal(log));
        Assert.Equal([sub1.GetId(), sub2.GetId()], comp.m_sub_state_id_list);
        // Subs are recorded in their composite's list and left out of the sink's list.
        Assert.DoesNotContain(sub1.GetId(), m.FindSink(0)!.contain_state_id_list);
        // Leaving from a sub is judged by the composite's out list: Shoot lists nothing, yet the
        // later change to Idle succeeds through this entry.
        comp.AddOutStateName("Idle");

        // Choosing the sub beforehand makes the change to Fight enter Aim as well.
        comp.m_cur_run_sub = sub1.GetId();
        Assert.True(m.ChangeState("Fight"));
        Assert.True(m.IsInState("Aim"));
        Assert.False(m.IsInState("Shoot"));
        m.UpdateNow(0.5f);
        // A move between subs needs the running sub's own out list, and Fight itself neither quits
        // nor enters again.
        sub1.AddOutStateName("Shoot");
        Assert.True(m.ChangeState("Shoot"));
        Assert.Equal(sub1.GetId(), comp.m_previous_sub);
        Assert.True(m.ChangeState("Idle"));

        Assert.Equal([
            "enter Fight", "enter Aim", "update Fight 0.5", "update Aim 0.5",
            "quit Aim", "enter Shoot", "quit Shoot", "quit Fight", "enter Idle",
        ], log);
        // The machine listener hears enters and quits, never updates.
        Assert.Equal(["enter Fight", "enter Aim", "quit Aim", "enter Shoot", "quit Shoot", "quit Fight", "enter Idle"], machineLog);
    }

    [Fact]
    public void EnteringASubFromOutsideEntersItsCompositeFirst()
    {
        var m = MachineWithMainSink();
        var log = new List<string>();
        var idle = m.CreateNormalState("Idle", "main")!;
        var comp = m.CreateComposeState("Menu", "main")!;
        var sub = m.CreateSubState("Options", "main", "Menu")!;
        foreach (var s in new[] { idle, comp, sub }) s.SetCallbackAsCListner(new Journal(log));
        m.ChangeState("Idle");
        Assert.False(m.ChangeState("Options"));      // Idle does not hand over to Menu
        // The out list must name the composite, not the sub that is asked for.
        idle.AddOutStateName("Menu");
        Assert.True(m.ChangeState("Options"));
        Assert.Equal(comp.GetId(), m.GetSinkRunState((ushort)0));
        Assert.Equal(["enter Idle", "quit Idle", "enter Menu", "enter Options"], log);
    }

    [Fact]
    public void CompositeLockAndReEntryAreThoseOfItsRunningSub()
    {
        var m = MachineWithMainSink();
        var comp = m.CreateComposeState("C", "main")!;
        var sub = m.CreateSubState("S", "main", "C")!;
        // With no sub chosen, the composite's own lock setting has no effect on IsStateLock, while
        // its own action flag is still reported.
        comp.SetIsStateLock(true);
        Assert.False(comp.IsStateLock());
        Assert.True(comp.IsStateReEnter());
        comp.SetActionFlag(1);
        Assert.Equal(1u, comp.GetActionFlag());
        comp.m_cur_run_sub = sub.GetId();
        sub.SetIsStateLock(true);
        sub.SetActionFlag(6);
        Assert.True(comp.IsStateLock());
        Assert.False(comp.IsStateReEnter());
        Assert.Equal(6u, comp.GetActionFlag());
        // The arguments are bit masks, not positions: 6 with mask 1 set is 7, and 7 with mask 2
        // cleared is 5.
        sub.SetSingleActionFlag(1);
        sub.SetSingleActionFlag(2, false);
        Assert.Equal(5u, sub.GetActionFlag());
    }

    [Fact]
    public void DestroyingARunningCompositeExitsAndFreesEverything()
    {
        var m = MachineWithMainSink();
        var log = new List<string>();
        var comp = m.CreateComposeState("C", "main")!;
        var sub = m.CreateSubState("S", "main", "C")!;
        var compListener = new Journal(log);
        var subListener = new Journal(log);
        comp.SetCallbackAsCListner(compListener);
        sub.SetCallbackAsCListner(subListener);
        comp.m_cur_run_sub = sub.GetId();
        m.ChangeState("C");
        m.DestroyState("C");
        // Destroying a running composite still runs the quit callbacks, sub first, and releases
        // each listener once.
        Assert.Equal(["enter C", "enter S", "quit S", "quit C"], log);
        Assert.Equal(1, compListener.Freed);
        Assert.Equal(1, subListener.Freed);
        Assert.Null(m.FindState("S"));
        Assert.Equal(0xFFFFu, m.GetSinkRunState((ushort)0));
        Assert.Empty(m.FindSink(0)!.contain_state_id_list);
    }

    [Fact]
    public void DestroyingAChosenSubClearsTheCompositesChoice()
    {
        var m = MachineWithMainSink();
        var comp = m.CreateComposeState("C", "main")!;
        var sub = m.CreateSubState("S", "main", "C")!;
        comp.m_cur_run_sub = sub.GetId();
        m.DestroyState(sub.GetId());
        // Ids are reused, so a choice left behind could later point at an unrelated state.
        Assert.Equal(0xFFFFu, comp.m_cur_run_sub);
        Assert.Empty(comp.m_sub_state_id_list);
    }

    [Fact]
    public void ReplacingAListenerFreesTheOldOneAndSinkToNullExits()
    {
        var m = MachineWithMainSink();
        var log = new List<string>();
        var a = m.CreateNormalState("A", "main")!;
        var first = new Journal(log);
        a.SetCallbackAsCListner(first);
        a.SetCallbackAsCListner(new Journal(log));
        Assert.Equal(1, first.Freed);
        m.ChangeState("A");
        m.SinkToNullState("main");
        Assert.Equal(0xFFFFu, m.GetSinkRunState((ushort)0));
        Assert.Equal(a.GetId(), m.FindSink(0)!.previous_state_id);
        // Both journals write to the same list, so single entries show that only the second one
        // was called.
        Assert.Equal(["enter A", "quit A"], log);
    }

    [Fact]
    public void ListenerExceptionsReachTheCaller()
    {
        var m = MachineWithMainSink();
        var a = m.CreateNormalState("A", "main")!;
        // Only quitting runs the callback, so entering A succeeds and the exception arises inside
        // SinkToNullState; it must arrive with its own type, not wrapped.
        a.SetCallbackAsCListner(new Journal(new List<string>(), _ => throw new InvalidOperationException("boom")));
        m.ChangeState("A");
        Assert.Throws<InvalidOperationException>(() => m.SinkToNullState("main"));
    }
}
