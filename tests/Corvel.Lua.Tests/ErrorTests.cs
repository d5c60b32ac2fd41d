/*
 * Checks how errors travel between Lua and C#, and what is left of them on arrival. An error that
 * leaves Lua surfaces as a LuaException with position, traceback and, if C# code threw it, the
 * first exception as InnerException; one caught by pcall stays in Lua as text. Errors in frame
 * handlers take another route: Update does not throw them but reports them. The chunks call the
 * exported Calc and Counter types, and chunk names are passed explicitly where a message's
 * position is checked.
 */
namespace Corvel.Lua.Tests;

public sealed class ErrorTests : LuaTestBase
{
    [Fact]
    public void A_Lua_error_carries_its_position_and_a_traceback_with_chunk_names()
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString("local function inner() error('boom') end\nlocal function outer() inner() end\nouter()", "@game/test.lua"));
        Assert.Equal("game/test.lua:1: boom", e.Message);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("game/test.lua:1: in function 'inner'", e.LuaTraceback);
        Assert.Contains("game/test.lua:2:", e.LuaTraceback);
        Assert.Null(e.InnerException);
    }

    [Fact]
    public void A_syntax_error_is_reported_without_running_anything()
    {
        // Lua compiles the whole chunk before running any of it, so even the valid assignment
        // ahead of the mistake has no effect.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("ran = true x = = 1", "=broken"));
        Assert.Contains("broken:1:", e.Message);
        Assert.Null(Lua["ran"]);
    }

    [Fact]
    public void A_CSharp_exception_becomes_a_Lua_error_at_the_call_site_and_keeps_the_original()
    {
        // The position is that of the Lua line making the call, followed by the exception's type
        // name and message.
        var e = Assert.Throws<LuaException>(() => Lua.DoString("local x = 1\nCalc.Fail('no way')", "=site"));
        Assert.Equal("site:2: InvalidOperationException: no way", e.Message);
        var original = Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal("no way", original.Message);
        Assert.Contains("site:2:", e.LuaTraceback);
    }

    // Plain number and boolean members run a checked-once fast path; whatever it does not take falls through
    // to the guarded slow path, so the errors are the same as for any other member.
    [Theory]
    [InlineData("local n = Calc.Checked(-1, true)", "site:1: ArgumentOutOfRangeException: negative (Parameter 'a')", typeof(ArgumentOutOfRangeException))]
    [InlineData("local c = Counter.New(6) local n = c:Ratio(0)", "site:1: DivideByZeroException: by zero", typeof(DivideByZeroException))]
    [InlineData("local n = Calc.Checked('1', true)", "site:1: no overload of 'Calc.Checked' takes (string, boolean)", null)]
    [InlineData("local n = Calc.Checked(1, 0)", "site:1: no overload of 'Calc.Checked' takes (number, number)", null)]
    [InlineData("local n = Calc.Checked(2^40, true)", "site:1: bad argument #1 (number 1099511627776 does not fit int)", null)]
    [InlineData("local c = Counter.New() local n = c.Ratio(2)", "site:1: 'Counter.Ratio' needs an object of type Counter as self (call it with ':'), got number", null)]
    [InlineData("local c = Counter.New() local n = c:Ratio('x')", "site:1: no overload of 'Counter.Ratio' takes (string)", null)]
    [InlineData("local c = Counter.New() local n = c.Ratio(nil, 2)", "site:1: 'Counter.Ratio' needs an object of type Counter as self (call it with ':'), got nil", null)]
    [InlineData("local c = Counter.New()\nlocal n = c:NoSuchMember(2)", "site:2: attempt to call method 'NoSuchMember' (a nil value)", null)]
    [InlineData("local c = Counter.New() c.Value = 'x'", "site:1: bad value for Counter.Value (number expected, got string)", null)]
    // a getter that throws is reported where the member is read, on every runtime's member lookup
    [InlineData("local c = Counter.New()\nlocal n = c.Broken", "site:2: InvalidOperationException: not readable", typeof(InvalidOperationException))]
    [InlineData("local c = Counter.New()\nlocal n = #c.BrokenName", "site:2: InvalidOperationException: no name", typeof(InvalidOperationException))]
    [InlineData("local function f(c) return c.Broken end\nlocal n = f(Counter.New())", "site:1: InvalidOperationException: not readable", typeof(InvalidOperationException))]
    [InlineData("local t = setmetatable({}, { __index = Counter.New() })\nlocal n = t.Broken", "site:2: InvalidOperationException: not readable", typeof(InvalidOperationException))]
    public void Fast_path_members_raise_clear_errors(string chunk, string message, Type? inner)
    {
        // A null inner stands for errors the binding raises itself, such as a wrong argument type
        // or 2^40 = 1099511627776 not fitting an int. Otherwise it is the exact type thrown by the
        // C# member.
        var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk, "=site"));
        Assert.Equal(message, e.Message);
        if (inner == null) Assert.Null(e.InnerException);
        else Assert.IsType(inner, e.InnerException);
        // and the same members still work afterwards
        Assert.Equal(new object[] { 5.0, 3.0 }, Lua.DoString("local c = Counter.New(6) return Calc.Checked(5, true), c:Ratio(2)"));
    }

    [Fact]
    public void Lua_code_can_catch_CSharp_exceptions_with_pcall()
    {
        // c.Boom is fetched with a dot, so the object must be passed to pcall as an explicit self
        // argument.
        var r = Lua.DoString("local c = Counter.New() local ok, err = pcall(c.Boom, c) return ok, err", "=p");
        Assert.Equal(false, r[0]);
        Assert.Contains("ArgumentException: bad counter", (string)r[1]!);
        // a later, unrelated error does not inherit the caught exception
        var e = Assert.Throws<LuaException>(() => Lua.DoString("error('plain')"));
        Assert.Null(e.InnerException);
    }

    [Fact]
    public void Errors_raised_by_Lua_called_from_CSharp_called_from_Lua_cross_both_ways()
    {
        // The error starts in a Lua function that Calc.Apply calls through a delegate, so it
        // passes through C# before the outer pcall catches it. The second call has no pcall, and
        // the error goes on to the test as a LuaException.
        var r = Lua.DoString("return pcall(Calc.Apply, function(x) error('deep ' .. x) end, 3)");
        Assert.Equal(false, r[0]);
        Assert.Contains("deep 3", (string)r[1]!);
        var e = Assert.Throws<LuaException>(() => Lua.DoString("Calc.Apply(function(x) error('deeper') end, 1)"));
        Assert.Contains("deeper", e.Message);
    }

    [Fact]
    public void A_hundred_thousand_errors_in_a_row_leave_the_state_healthy()
    {
        Lua.DoString("function raise(i) error('e' .. i) end function failcs() Calc.Fail('x') end function add(a, b) return a + b end");
        // Baseline for the check below: a stack slot left behind by each error would show up as a
        // higher top.
        int top = Lua.Top;
        for (int i = 0; i < 50_000; i++)
        {
            // The first 50,000 errors leave Lua and become exceptions here. The message is
            // compared only every 10,000th time to keep the loop cheap.
            var e = Assert.Throws<LuaException>(() => Lua.CallFunction("raise", i));
            if (i % 10_000 == 0) Assert.Contains("e" + i, e.Message);
        }
        // The other 50,000 start as C# exceptions and are caught inside Lua, so they never reach
        // the test.
        var caught = Lua.DoString("local n = 0 for i = 1, 50000 do if not pcall(failcs) then n = n + 1 end end return n");
        Assert.Equal(50_000.0, caught[0]);
        Assert.Equal(top, Lua.Top);
        // Collecting first leaves only live memory to measure. Over 100,000 errors, a leak of some
        // 84 bytes each would already exceed the 8 MiB limit.
        Lua.Collect();
        Assert.True(Lua.MemoryBytes < 8 * 1024 * 1024, $"Lua heap grew to {Lua.MemoryBytes} bytes");
        Assert.Equal(new object?[] { 5.0 }, Lua.CallFunction("add", 2, 3));
    }

    [Fact]
    public void Errors_in_frame_handlers_are_reported_and_do_not_stop_other_handlers()
    {
        Lua.DoString("n = 0 UpdateBeat:Add(function() error('tick failed') end) UpdateBeat:Add(function() n = n + 1 end)");
        // The failing handler was added first, so n reaches 2 only if the second handler still
        // runs in both updates. Each update adds one report.
        Lua.Update(0.1f, 0.1f);
        Lua.Update(0.1f, 0.1f);
        Assert.Equal(2.0, Lua["n"]);
        Assert.Equal(2, Reported.Count);
        Assert.Contains("tick failed", Reported[0]);
    }

    [Fact]
    public void Every_error_that_leaves_Lua_is_raised_once_and_errors_Lua_catches_are_not()
    {
        var raised = new List<LuaException>();
        Lua.ErrorRaised += raised.Add;
        // The coroutine suspends at coroutine.step, so this chunk returns without an error and the
        // failure comes with the Update below.
        Lua.DoString(@"
            function fails() error('from a call') end
            function viaCSharp() return pcall(Calc.Apply, function() error('caught inside') end, 1) end
            UpdateBeat:Add(function() error('from a handler') end)
            coroutine.start(function() coroutine.step() error('from a coroutine') end)");
        Assert.Throws<LuaException>(() => Lua.CallFunction("fails"));
        Assert.Throws<LuaException>(() => Lua.DoString("x = = 1", "=broken"));
        // This error passes through C# on its way, but pcall stops it before it leaves Lua, so it
        // must not be raised.
        Assert.Equal(false, Lua.CallFunction("viaCSharp")[0]);
        Lua.Update(0.1f, 0.1f);

        // Assert.Collection demands exactly four entries in this order. The last two come from the
        // same Update, where the coroutine fails before the handler does.
        Assert.Collection(raised,
            e => { Assert.Contains("from a call", e.Message); Assert.Contains("stack traceback:", e.LuaTraceback); },
            e => Assert.Contains("broken:1:", e.Message),
            e => { Assert.Contains("from a coroutine", e.Message); Assert.Contains("stack traceback:", e.LuaTraceback); },
            e => Assert.Contains("from a handler", e.Message));
    }
}
