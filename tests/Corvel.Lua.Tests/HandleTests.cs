/*
 * Tests the lifetime of .NET handles to Lua values, and the cost and thread rules of calls between
 * the two sides. A handle keeps its value in Lua's registry; disposing it on the main thread
 * releases it at once, while the finaliser and other threads only queue the release until Update
 * or Collect runs. The tests observe this through a weak table named watch, which must exist
 * before handles to its keys are made.
 */
using System.Runtime.CompilerServices;

namespace Corvel.Lua.Tests;

public sealed class HandleTests : LuaTestBase
{
    /// <summary>Entries of the weak table "watch", counted with raw API calls so no handle is made or released.</summary>
    private int WatchedCount()
    {
        var L = Lua.L;
        int top = Native.LuaApi.lua_gettop(L);
        Native.LuaApi.lua_getglobal(L, "watch");
        int n = 0;
        Native.LuaApi.lua_pushnil(L);
        // lua_next replaces the key on top with the next key and its value. Popping only the value
        // leaves the key in place for the following round.
        while (Native.LuaApi.lua_next(L, top + 1) != 0) { n++; Native.LuaApi.lua_pop(L, 1); }
        Native.LuaApi.lua_settop(L, top);
        return n;
    }

    /// <summary>
    /// Kept out of line so that its reference to the handle is gone when it returns; inlined, the
    /// local could stay alive in the test and escape the collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropHandleToWatchedTable()
    {
        var t = (LuaTable)Lua.DoString("local t = {} watch[t] = true return t")[0]!;
        Assert.Equal(0.0, t.Length);
    }

    [Fact]
    public void A_handle_collected_by_the_dotnet_GC_is_released_on_the_next_frame_not_by_the_finaliser()
    {
        Lua.DoString("watch = setmetatable({}, { __mode = 'k' })");
        DropHandleToWatchedTable();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.Equal(1, Lua.PendingReleaseCount);
        // A raw collection, because Lua.Collect also works off the queued releases and would hide
        // that the registry still holds the table.
        Native.LuaApi.lua_gc(Lua.L, Native.LuaApi.LUA_GCCOLLECT, 0);
        Assert.Equal(1, WatchedCount()); // the registry still holds it
        Lua.Update(0.016f, 0.016f);      // the frame releases it
        Assert.Equal(0, Lua.PendingReleaseCount);
        Lua.Collect();
        Assert.Equal(0, WatchedCount());
    }

    [Fact]
    public void Dispose_releases_at_once_on_the_main_thread_and_queues_from_other_threads()
    {
        Lua.DoString("watch = setmetatable({}, { __mode = 'k' })");
        var a = (LuaTable)Lua.DoString("local t = {} watch[t] = 1 return t")[0]!;
        var b = (LuaTable)Lua.DoString("local t = {} watch[t] = 2 return t")[0]!;
        a.Dispose();
        // The second call must have no effect: the pending count below is 1, and that one belongs
        // to b.
        a.Dispose();
        Assert.True(a.IsDisposed);
        var worker = new Thread(b.Dispose);
        worker.Start();
        worker.Join();
        Assert.Equal(1, Lua.PendingReleaseCount);
        Native.LuaApi.lua_gc(Lua.L, Native.LuaApi.LUA_GCCOLLECT, 0);
        // The table of a is gone already, while that of b waits in the queue.
        Assert.Equal(1, WatchedCount());
        Lua.Collect();
        Assert.Equal(0, WatchedCount());
        Assert.Throws<ObjectDisposedException>(() => a.Push(Lua.L));
    }

    [Fact]
    public void Handles_compare_by_the_value_they_hold()
    {
        Lua.DoString("function f() end g = f");
        using var f = Lua.GetFunction("f")!;
        using var g = Lua.GetFunction("g")!;
        using var other = (LuaFunction)Lua.DoString("return function() end")[0]!;
        Assert.True(f.SameValue(g));
        Assert.False(f.SameValue(other));
    }
}

/// <summary>
/// Allocation is measured for the current thread only, so tests running in parallel do not disturb
/// the numbers.
/// </summary>
public sealed class CallCostTests : LuaTestBase
{
    [Fact]
    public void Calls_with_numbers_booleans_and_existing_objects_allocate_nothing_per_call()
    {
        var c = new Counter(1);
        Lua["c"] = c;
        using var loop = (LuaFunction)Lua.DoString(@"return function()
            local add, o = Calc.Add, c
            for i = 1, 20000 do add(i, 1) o:Increment(0) local v = o.Value local same = o:Self() local b = Calc.IsNull(o) end
        end")[0]!;
        // Increment adds one entry per pass, 40,000 over both runs, so with this capacity the list
        // never has to grow while being measured.
        c.History.Capacity = 100_000;
        // A first run gets one-time allocations out of the way before measuring.
        loop.Call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        loop.Call();
        // The loop makes 20,000 passes with 5 operations each, hence 100,000. Integer division
        // lets a small fixed cost per run round down to 0.
        long perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / 100_000;
        Assert.Equal(0, perCall);
        Lua.DoString("function add(a, b) return a + b end");
        using var f = Lua.GetFunction("add")!;
        f.Invoke(1, 2);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10_000; i++) f.Invoke(i, 1);
        // Even one small object per call would come to far more than 1024 bytes over 10,000 calls.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1024);
    }

    [Fact]
    public void Lua_refuses_to_run_on_another_thread()
    {
        Lua.DoString("function f() return 1 end");
        using var f = Lua.GetFunction("f")!;
        Exception? seen = null;
        // Caught inside the thread, since an unhandled exception there would end the whole test
        // process.
        var t = new Thread(() => { try { f.Call(); } catch (Exception e) { seen = e; } });
        t.Start();
        t.Join();
        Assert.IsType<InvalidOperationException>(seen);
        Assert.Equal(new object?[] { 1.0 }, f.Call());
    }
}
