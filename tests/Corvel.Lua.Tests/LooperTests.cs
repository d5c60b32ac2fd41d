/*
 * Drives a LuaLooper with hand-stepped engine frames and checks which Lua handlers and coroutines
 * run, in which frame and with what arguments. The constructor creates the engine, fixes the
 * physics step and attaches a looper to the fixture's state. Scripts then register handlers on the
 * beats or start coroutines that write to Lua globals, Frames moves time on, and the tests read
 * the globals back. Lua errors raised inside a frame are collected in the inherited Reported list
 * rather than thrown at the test.
 */
using Corvel.Engine;

namespace Corvel.Lua.Tests;

public sealed class LooperTests : LuaTestBase
{
    private readonly Corvel.Engine.Engine m_engine;

    public LooperTests()
    {
        m_engine = Corvel.Engine.Engine.Create();
        // 0.0625 is 1/16, which a float holds exactly, so a 0.125 s frame contains two fixed steps
        // with no rounding drift.
        Time.fixedDeltaTime = 0.0625f;
        var go = new GameObject("LuaLoop");
        go.AddComponent<LuaLooper>().luaState = Lua;
    }

    private void Frames(int n, float dt = 0.1f)
    {
        for (int i = 0; i < n; i++) m_engine.Step(dt);
    }

    [Fact]
    public void Frame_events_reach_Lua_handlers_until_they_are_removed()
    {
        // Adding a handler with an owner makes the owner its first argument, so self.name is 'o'.
        // Remove is given the same function and owner pair that Add received.
        Lua.DoString(@"
            log = {}
            local owner = { name = 'o' }
            function owner.tick(self, dt) log[#log + 1] = self.name .. string.format('%.3f', dt) end
            function late() log[#log + 1] = 'late' end
            fixed = 0
            UpdateBeat:Add(owner.tick, owner)
            LateUpdateBeat:Add(late)
            FixedUpdateBeat:Add(function(dt) fixed = fixed + 1 end)
            function stop() UpdateBeat:Remove(owner.tick, owner) LateUpdateBeat:Remove(late) end");
        Frames(2, 0.125f);
        // The third frame runs after stop, so the log must still hold just the entries of the
        // first two.
        Lua.CallFunction("stop");
        Frames(1, 0.125f);
        using var log = Lua.GetTable("log")!;
        Assert.Equal(new object?[] { "o0.125", "late", "o0.125", "late" }, log.ToArray());
        // two fixed steps per frame; the first frame's run before the pump has started
        Assert.Equal(4.0, Lua["fixed"]);
    }

    /// <summary>Each beat, its calls in one 0.125 s frame (fixed steps of 0.0625 s) and the arguments a handler sees.</summary>
    public static TheoryData<string, int, string> Beats => new()
    {
        { "UpdateBeat", 1, "2:0.125,0.125" },
        { "LateUpdateBeat", 1, "0:" },
        { "FixedUpdateBeat", 2, "1:0.0625" },
    };

    [Theory, MemberData(nameof(Beats))]
    public void Beat_handlers_get_exactly_the_beats_arguments_and_one_failing_handler_spares_the_rest(string beat, int calls, string args)
    {
        Frames(1, 0.125f); // the pump has started: every later frame fires every beat
        // show counts with select('#', ...), which includes trailing nils, so an extra nil
        // argument would change the number before the colon. The failing handler is added third,
        // with one more behind it, to prove that the calls go on past an error.
        Lua.DoString($@"
            seen = {{}}
            local function show(...)
                local parts = {{}}
                for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
                return select('#', ...) .. ':' .. table.concat(parts, ',')
            end
            local owner = {{}}
            {beat}:Add(function(...) seen[#seen + 1] = 'plain ' .. show(...) end)
            {beat}:Add(function(self, ...) seen[#seen + 1] = (rawequal(self, owner) and 'owner ' or 'not the owner ') .. show(...) end, owner)
            {beat}:Add(function() error('handler broke') end)
            {beat}:Add(function(...) seen[#seen + 1] = 'after ' .. show(...) end)");
        Frames(1, 0.125f);
        var once = new object?[] { "plain " + args, "owner " + args, "after " + args };
        // The order of registration must hold within each call: two fixed steps give plain, owner,
        // after, and then the same three again, six entries in all.
        Assert.Equal(Enumerable.Repeat(once, calls).SelectMany(x => x).ToArray(), Lua.GetTable("seen")!.ToArray());
        // One report per call also shows that the failing handler stays registered:
        // FixedUpdateBeat reports twice in the frame.
        Assert.Equal(calls, Reported.Count);
        Assert.All(Reported, r => Assert.Contains(beat + " handler failed", r));
        Assert.All(Reported, r => Assert.Contains("handler broke", r));
    }

    [Fact]
    public void A_beat_the_game_puts_in_place_of_UpdateBeat_is_called_with_the_frame_times()
    {
        Frames(1, 0.125f);
        // Lua passes the called table itself as the first argument of __call. Taking it as self
        // keeps it out of the count, so two frame times give '2'.
        Lua.DoString(@"
            got = nil
            UpdateBeat = setmetatable({}, { __call = function(self, ...) got = select('#', ...) .. ':' .. table.concat({ ... }, ',') end })");
        Frames(1, 0.125f);
        Assert.Equal("2:0.125,0.125", Lua["got"]);
    }

    /// <summary>
    /// Ways a late or fixed beat with no handlers comes to life again; each must be heard in the very frame it
    /// happens in (a frame skips the call into Lua only while the layer's own beat has no handlers).
    /// </summary>
    public static TheoryData<string, string> Revivals => new()
    {
        { "LateUpdateBeat", "UpdateBeat:Add(function() LateUpdateBeat:Add(function() heard = heard + 1 end) end)" },
        { "FixedUpdateBeat", "FixedUpdateBeat:Add(function() heard = heard + 1 end)" },
        { "LateUpdateBeat", "LateUpdateBeat = setmetatable({}, { __call = function() heard = heard + 1 end })" },
        { "FixedUpdateBeat", "FixedUpdateBeat = setmetatable({}, { __call = function() heard = heard + 1 end })" },
        { "LateUpdateBeat", "setmetatable(LateUpdateBeat, { __call = function() heard = heard + 1 end })" },
        { "FixedUpdateBeat", "local f = function() end FixedUpdateBeat:Add(f) FixedUpdateBeat:Remove(f) FixedUpdateBeat:Add(function() heard = heard + 1 end)" },
    };

    [Theory, MemberData(nameof(Revivals))]
    public void An_idle_beat_is_heard_again_in_the_frame_it_gets_a_handler_or_is_replaced(string beat, string revive)
    {
        // This handler keeps UpdateBeat busy while the late and fixed beats stay empty, so the
        // frames below run with those two idle.
        Lua.DoString("heard = 0 frames = 0 UpdateBeat:Add(function() frames = frames + 1 end)");
        Frames(2, 0.0625f); // one fixed step a frame
        Assert.Equal(0.0, Lua["heard"]);
        Assert.Equal(0, Reported.Count);
        // the first case revives the late beat from inside the frame (an UpdateBeat handler), the others between frames
        Lua.DoString(revive);
        Frames(1, 0.0625f);
        Assert.True((double)Lua["heard"]! >= 1, beat + " was not heard after: " + revive);
        Assert.Equal(0, Reported.Count);
    }

    [Fact]
    public void Coroutines_wait_seconds_and_frames()
    {
        // Frames last 0.1 s, so the 0.25 s wait ends in the third one, when 0.3 s have passed.
        // step(2) then takes two more frames, which puts 'stepped' in the fifth.
        Lua.DoString(@"
            events = {}
            coroutine.start(function()
                coroutine.wait(0.25)
                events[#events + 1] = 'waited'
                coroutine.step(2)
                events[#events + 1] = 'stepped'
            end)");
        Frames(2);
        Assert.Equal(0.0, Lua.DoString("return #events")[0]);
        Frames(1);
        Assert.Equal(new object?[] { "waited" }, Lua.GetTable("events")!.ToArray());
        Frames(1);
        Assert.Equal(1.0, Lua.DoString("return #events")[0]);
        Frames(1);
        Assert.Equal(new object?[] { "waited", "stepped" }, Lua.GetTable("events")!.ToArray());
    }

    [Fact]
    public void Coroutines_wait_for_engine_operations_and_tasks()
    {
        // Both objects start unfinished and are completed by the test between frames, so the test
        // decides in which frame each wait may end.
        var op = new AsyncOperation();
        var tcs = new TaskCompletionSource<int>();
        Lua["op"] = op;
        Lua["task"] = tcs.Task;
        Lua.DoString(@"
            state = 'start'
            coroutine.start(function()
                local same = coroutine.www(op)
                state = rawequal(same, op) and 'op done' or 'wrong'
                coroutine.www(task)
                state = 'task done'
            end)");
        // Three frames with the operation still pending show that the coroutine waits for
        // completion and not for a number of frames.
        Frames(3);
        Assert.Equal("start", Lua["state"]);
        op.Complete();
        // The coroutine resumes in this frame, sets 'op done' and at once blocks again on the
        // task, which is why the state can be read between the two waits.
        Frames(1);
        Assert.Equal("op done", Lua["state"]);
        tcs.SetResult(1);
        Frames(1);
        Assert.Equal("task done", Lua["state"]);
    }

    [Fact]
    public void Stopped_and_failing_coroutines_are_dropped()
    {
        // The loop adds one hit per frame, so two frames give 2, and the three after halt must add
        // nothing. The other coroutine fails in the first frame, and a single report over all five
        // frames shows it is not resumed again.
        Lua.DoString(@"
            hits = 0
            local co = coroutine.start(function() while true do coroutine.step(1) hits = hits + 1 end end)
            function halt() coroutine.stop(co) end
            coroutine.start(function() coroutine.step(1) error('broken routine') end)");
        Frames(2);
        Lua.CallFunction("halt");
        Frames(3);
        Assert.Equal(2.0, Lua["hits"]);
        Assert.Single(Reported);
        Assert.Contains("broken routine", Reported[0]);
        // This chunk runs outside any coroutine, so there is nothing to suspend and wait has to
        // raise an error.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("coroutine.wait(1)"));
        Assert.Contains("must be called from inside a coroutine", e.Message);
    }

    public override void Dispose()
    {
        // The engine is set up anew while the Lua state is still open, and only then does the base
        // class close the state.
        Corvel.Engine.Engine.Create();
        base.Dispose();
    }
}
