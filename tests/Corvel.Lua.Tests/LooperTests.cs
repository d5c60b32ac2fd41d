using Corvel.Engine;

namespace Corvel.Lua.Tests;

public sealed class LooperTests : LuaTestBase
{
    private readonly Corvel.Engine.Engine m_engine;

    public LooperTests()
    {
        m_engine = Corvel.Engine.Engine.Create();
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
        Lua.CallFunction("stop");
        Frames(1, 0.125f);
        using var log = Lua.GetTable("log")!;
        Assert.Equal(new object?[] { "o0.125", "late", "o0.125", "late" }, log.ToArray());
        // two fixed steps per frame; the first frame's run before the pump has started
        Assert.Equal(4.0, Lua["fixed"]);
    }

    [Fact]
    public void Coroutines_wait_seconds_and_frames()
    {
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
        Frames(3);
        Assert.Equal("start", Lua["state"]);
        op.Complete();
        Frames(1);
        Assert.Equal("op done", Lua["state"]);
        tcs.SetResult(1);
        Frames(1);
        Assert.Equal("task done", Lua["state"]);
    }

    [Fact]
    public void Stopped_and_failing_coroutines_are_dropped()
    {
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
        var e = Assert.Throws<LuaException>(() => Lua.DoString("coroutine.wait(1)"));
        Assert.Contains("must be called from inside a coroutine", e.Message);
    }

    public override void Dispose()
    {
        Corvel.Engine.Engine.Create();
        base.Dispose();
    }
}
