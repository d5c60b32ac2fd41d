/*
 * Exercises a Lua state from C#: chunks run by DoString, functions called by dotted name, globals
 * and tables reached through handles, the stack top, garbage collection, captured print output and
 * separation between states. Most tests first run a chunk that sets up globals, then read them
 * back through the C# side of the same state, which comes from LuaTestBase. Lua numbers arrive as
 * double, so expected values are written 208.0 or 10.0 even where C# passed an int.
 */
namespace Corvel.Lua.Tests;

public sealed class StateTests : LuaTestBase
{
    [Fact]
    public void DoString_returns_every_result_as_CSharp_values()
    {
        // The nil in the middle keeps its place as null, so the length is 6 and later results do
        // not shift.
        var r = Lua.DoString("return 1.5, 'text', true, nil, {a = 1}, function() end");
        Assert.Equal(6, r.Length);
        Assert.Equal(1.5, r[0]);
        Assert.Equal("text", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Null(r[3]);
        using var t = Assert.IsType<LuaTable>(r[4]);
        Assert.Equal(1.0, t["a"]);
        Assert.IsType<LuaFunction>(r[5]);
        Assert.Empty(Lua.DoString("local x = 1"));
    }

    [Fact]
    public void CallFunction_finds_dotted_names_and_returns_nothing_for_missing_ones()
    {
        Lua.DoString("Network = { OnSocket = function(id, body) return id * 2, body .. '!' end } Plain = 3");
        // The int 104 goes in as a Lua number and comes back doubled as 208.0; both return values
        // are kept, in order.
        Assert.Equal(new object?[] { 208.0, "hi!" }, Lua.CallFunction("Network.OnSocket", 104, "hi"));
        // Four lookups that fail in different ways: a missing field, a missing parent table, a
        // global that is a number, and a field of that number. They give an empty array, not an
        // exception, and leave nothing on the stack.
        Assert.Empty(Lua.CallFunction("Network.Missing", 1));
        Assert.Empty(Lua.CallFunction("Nope.OnSocket"));
        Assert.Empty(Lua.CallFunction("Plain"));
        Assert.Empty(Lua.CallFunction("Plain.x"));
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void CallFunction_finds_functions_of_class_style_tables_through_their_metatables()
    {
        // Panel has no Hello of its own; Base supplies it through __index, so the lookup must
        // honour metatables. Strict raises an error for a missing key, which must end as "not
        // found" and not reach the caller.
        Lua.DoString(@"
            local Base = {} Base.__index = Base
            function Base.Hello(name) return 'hello ' .. name end
            Panel = setmetatable({}, Base)
            Strict = setmetatable({}, { __index = function(_, k) error('no field ' .. k) end })");
        Assert.Equal(new object?[] { "hello you" }, Lua.CallFunction("Panel.Hello", "you"));
        Assert.Empty(Lua.CallFunction("Panel.Missing"));
        Assert.Empty(Lua.CallFunction("Strict.Anything"));
        Assert.Equal(0, Lua.Top);
    }

    [Fact]
    public void Globals_tables_and_functions_are_reachable_by_handle()
    {
        Assert.Throws<InvalidOperationException>(() => Lua["Settings.volume"] = 3); // no table yet
        // The refused write must not have created the parent table either.
        Assert.Null(Lua["Settings"]);
        Lua.DoString("Settings = { name = 'x', list = {10, 20, 30} } function Settings.twice(v) return v * 2 end");
        Lua["Settings.volume"] = 0.5;
        Assert.Equal(0.5, Lua["Settings.volume"]);
        using var t = Lua.GetTable("Settings")!;
        t["name"] = "y";
        Assert.Equal("y", Lua.DoString("return Settings.name")[0]);
        using var list = (LuaTable)t["list"]!;
        Assert.Equal(new object?[] { 10.0, 20.0, 30.0 }, list.ToArray());
        Assert.Equal(3, list.Length);
        // Lua gives no order for table keys, so they are sorted before comparing.
        var keys = t.ToDictionary().Keys.Cast<string>().OrderBy(k => k);
        Assert.Equal(new[] { "list", "name", "twice", "volume" }, keys);
        using var f = Lua.GetFunction("Settings.twice")!;
        Assert.Equal(new object?[] { 8.0 }, f.Call(4));
        // Invoke gives a single value where Call gives an array; Lua drops the extra argument 0
        // because twice takes one parameter.
        Assert.Equal(14.0, f.Invoke(7, 0));
        // A name that exists but holds another kind of value gives null.
        Assert.Null(Lua.GetFunction("Settings.name"));
        Assert.Null(Lua.GetTable("Settings.twice"));
    }

    [Fact]
    public void Stack_top_can_be_reset_and_GC_runs_in_full()
    {
        Lua.Top = 3;
        Assert.Equal(3, Lua.Top);
        Lua.Top = 0;
        Lua.DoString("junk = {} for i = 1, 100000 do junk[i] = {i} end");
        // Measured while the global junk still holds 100000 small tables; once it is nil, a full
        // collection must bring the use below a quarter of this.
        long full = Lua.MemoryBytes;
        Lua.DoString("junk = nil");
        Lua.Collect();
        Assert.True(Lua.MemoryBytes < full / 4);
    }

    [Fact]
    public void Print_goes_to_the_host()
    {
        Lua.DoString("print('a', 1, nil, true, Counter.New(2))");
        Assert.Equal(new[] { "a\t1\tnil\ttrue\tCounter(2)" }, Printed);
    }

    [Fact]
    public void Two_states_are_independent()
    {
        using var other = new LuaState();
        other.DoString("x = 'other'");
        Lua.DoString("x = 'mine'");
        Assert.Equal("other", other["x"]);
        Assert.Equal("mine", Lua["x"]);
    }
}
