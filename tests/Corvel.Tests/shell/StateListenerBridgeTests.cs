/*
 * Checks how GameStateMachine calls Lua listeners, set as separate functions, as a table of named
 * fields or as a machine-wide pair. The Lua callbacks append to one global log, so a single joined
 * string proves both which calls were made and their order. A second test covers a callback that
 * raises an error and the release of a state's functions.
 */
using Corvel.Lua;

namespace Corvel.Tests.Shell;

public class StateListenerBridgeTests
{
    private const string Prelude = @"
        log = {}
        local function add(s) log[#log + 1] = s end
        function enter(n) add('enter ' .. n) end
        function update(n, t) add('update ' .. n .. ' ' .. t) end
        function quit(n) add('quit ' .. n) end
        function allEnter(n, sink) add('all+ ' .. n .. '@' .. sink) end
        function allQuit(n, sink) add('all- ' .. n .. '@' .. sink) end
        tbl = { StateEnter = function(n) add('tenter ' .. n) end }
        function joined() return table.concat(log, ',') end";

    [Fact]
    public void FunctionsTablesAndTheMachineListenerAreCalledWithNames()
    {
        using var lua = new LuaState();
        lua.DoString(Prelude);
        var m = new GameStateMachine();
        m.CreateSink("main");
        var a = m.CreateNormalState("A", "main")!;
        var b = m.CreateNormalState("B", "main")!;
        a.AddOutStateName("B");
        a.SetCallbackAsMultiFuctions(lua.GetFunction("enter"), lua.GetFunction("update"), lua.GetFunction("quit"));
        b.SetCallbackAsTable(lua.GetTable("tbl"));
        // Only the enter half is given, so the expected log holds no 'all-' entry.
        m.SetListener(lua.GetFunction("allEnter"), null);

        m.ChangeState("A");
        m.UpdateNow(0.5f);
        m.ChangeState("B");
        m.UpdateNow(0.25f);              // the table has no StateUpdate: skipped
        lua.DoString("tbl.StateQuit = function(n) log[#log + 1] = 'tquit ' .. n end");
        m.SinkToNullState("main");        // looked up at call time, so the new field is heard
        // A state's own callback comes before the machine's: 'enter A' precedes 'all+ A@main'. The
        // 0.25 update reaches only B and leaves no entry.
        Assert.Equal("enter A,all+ A@main,update A 0.5,quit A,tenter B,all+ B@main,tquit B", lua.CallFunction("joined")[0]);
    }

    [Fact]
    public void LuaErrorsInListenersReachTheCallerAndFreedListenersLetGo()
    {
        using var lua = new LuaState();
        lua.DoString("function bad(n) error('no ' .. n) end");
        var m = new GameStateMachine();
        m.CreateSink("main");
        var a = m.CreateNormalState("A", "main")!;
        var bad = lua.GetFunction("bad")!;
        a.SetCallbackAsMultiFuctions(bad, null, null);
        // The enter callback runs inside ChangeState, so its error surfaces there with the Lua
        // message kept.
        var ex = Assert.Throws<LuaException>(() => m.ChangeState("A"));
        Assert.Contains("no A", ex.Message);
        // Destroying the state disposes the Lua function it was given, though the test still holds
        // a reference.
        m.DestroyState("A");
        Assert.True(bad.IsDisposed);
    }
}
