/*
 * Runs Lua chunks against exported C# types such as Calc, Counter and Vec2 and checks what crosses
 * the boundary: overload choice, conversions, members, events, object identity and lifetime. Most
 * tests evaluate a chunk and compare its results with C# values, in which Lua numbers arrive as
 * doubles. Others pass objects through Lua globals and work on them from both sides. The Lua state
 * comes from the base class, while static members such as Counter.Created belong to the process.
 */
namespace Corvel.Lua.Tests;

public sealed class BindingTests : LuaTestBase
{
    /// <summary>
    /// Expected numbers are doubles even where the C# method returns an int or an enum. Lists made
    /// in C# keep their zero-based index: Calc.Range(4) holds 0 to 3, so a[0] + a[3] * 10 + #a *
    /// 100 is 0 + 30 + 400 = 430.
    /// </summary>
    [Theory]
    [InlineData("return Calc.Describe(3)", "number 3")]
    [InlineData("return Calc.Describe('x')", "string x")]
    [InlineData("return Calc.Describe(true)", "bool True")]
    [InlineData("return Calc.Describe(2, 'b')", "pair 2b")]
    [InlineData("return Calc.Describe(Counter.New(5))", "counter 5")]
    [InlineData("return Calc.Describe({})", "object Corvel.Lua.LuaTable")]
    [InlineData("return Calc.Pow(3)", 9.0)]
    [InlineData("return Calc.Pow(2, 10)", 1024.0)]
    [InlineData("return Calc.Join('-', 'a', 'b', 'c')", "a-b-c")]
    [InlineData("return Calc.Join('-')", "")]
    [InlineData("return Calc.Next(Shade.Dark)", 2.0)]
    [InlineData("return Shade.HIGHT", 7.0)]
    [InlineData("return Calc.Excute(4)", -4.0)]
    [InlineData("return Calc.Apply(function(x) return x * 10 end, 4)", 40.0)]
    [InlineData("return Calc.Greet(function(s) return 'hi ' .. s end)", "hi lua")]
    [InlineData("return Calc.Sum({1, 2, 3, 4})", 10.0)]
    [InlineData("local a = Calc.Range(4) return a[0] + a[3] * 10 + #a * 100", 430.0)]
    [InlineData("return Calc.Reverse('abc')", "cba")]
    [InlineData("return Calc.NullName() == nil", true)]
    [InlineData("return Calc.IsNull(nil)", true)]
    [InlineData("return SpecialCounter.New():Kind()", null)]
    // members are looked up by name only: other keys, and numbers on an object that is not a list, read nil
    [InlineData("local c = Counter.New(3) return c[1] == nil and c[true] == nil and c[c] == nil and c.Missing == nil and c.Value == 3", true)]
    [InlineData("local a = Calc.Range(2) return a[5] == nil and a.Increment == nil and a.Count == 2", true)]
    public void Calls_choose_the_overload_and_convert_values(string chunk, object? expected)
    {
        // Null marks a chunk that must fail, so rows about nil results compare with nil inside Lua
        // and expect true instead.
        if (expected == null)
        {
            // a property read through ':' is an error: the getter value is not callable
            Assert.Throws<LuaException>(() => Lua.DoString(chunk));
            return;
        }
        Assert.Equal(expected, Eval(chunk));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The C# return value comes first and the out values follow in order: 7 gives false, then
        // 3 and "odd". Swap gives only its two ref values, with nothing in front.
        var r = Lua.DoString("return Calc.TryHalf(7)");
        Assert.Equal(new object?[] { false, 3.0, "odd" }, r);
        Assert.Equal(new object?[] { 2.0, 1.0 }, Lua.DoString("return Calc.Swap(1, 2)"));
    }

    [Theory]
    [InlineData("Calc.Add(1)", "no overload of 'Calc.Add' takes (number")]
    [InlineData("Calc.Add('a', 2)", "no overload of 'Calc.Add' takes (string, number)")]
    [InlineData("Calc.Join('-', 'a', 3)", "no overload of 'Calc.Join' takes (string, string, number)")]
    [InlineData("local c = Counter.New() c.Increment(2)", "needs an object of type Counter as self (call it with ':')")]
    [InlineData("local c = Counter.New() c.ReadOnly = 3", "cannot set member 'ReadOnly' of Counter")]
    [InlineData("local c = Counter.New() c.Value = 'x'", "bad value for Counter.Value (number expected, got string)")]
    public void Bad_calls_raise_a_Lua_error_at_the_call_site(string chunk, string message)
    {
        // Lua takes a chunk name that starts with "=" literally, so messages begin with "site:"
        // and the line. This shows that the error is placed at the Lua call.
        var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk, "=site"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("site:1:", e.Message);
    }

    [Fact]
    public void Properties_fields_and_statics_read_and_write()
    {
        // The count is static and other tests create counters too, so it is reset for the chunk's
        // single Counter(3) to give 1.
        Counter.Created = 0;
        var r = Lua.DoString(@"
            local c = Counter(3)
            c.Value = c.Value + 4
            c.Name = 'mine'
            c:Increment()
            c:Increment(10)
            Calc.Frame = 12
            return c.Value, c.Name, c.ReadOnly, Counter.Created, Calc.Frame, c.History[1], c.History.Count, tostring(c)");
        // Value goes 3 + 4 = 7, then 8 after Increment() and 18 after Increment(10). History has
        // two entries counted from zero, so History[1] is the second one, 18.
        Assert.Equal(new object?[] { 18.0, "mine", 42.0, 1.0, 12.0, 18.0, 2.0, "Counter(18)" }, r);
        // Read from C# as well, to show that the assignment reached the static member and did not
        // just store a value on the Lua side.
        Assert.Equal(12, Calc.Frame);
    }

    // Every way Lua code reaches a member: the object in a local, a temporary, an upvalue, a table field, two
    // objects in one expression, through a table or environment whose __index is the object, in a coroutine,
    // under debug hooks, and members inherited from a base class read again after their first use.
    [Theory]
    [InlineData("local c = Counter.New(4) return c.Value", 4.0)]
    [InlineData("return Counter.New(5).Value + Counter.New(6):Self().Value", 11.0)]
    [InlineData("local c = Counter.New(7) return (function() return c.Value end)()", 7.0)]
    [InlineData("local t = { inner = { c = Counter.New(8) } } return t.inner.c.Value", 8.0)]
    [InlineData("local a, b = Counter.New(1), Counter.New(2) return a.Value * 10 + b.Value + a.ReadOnly * 100", 4212.0)]
    [InlineData("local t = setmetatable({}, { __index = Counter.New(9) }) return t.Value", 9.0)]
    [InlineData("local u = setmetatable({}, { __index = setmetatable({}, { __index = Counter.New(3) }) }) return u.ReadOnly + u.Value", 45.0)]
    [InlineData("local f = setfenv(function() return Value end, setmetatable({}, { __index = Counter.New(12) })) return f()", 12.0)]
    [InlineData("local c = Counter.New(13) return select(2, coroutine.resume(coroutine.create(function() return c.Value end)))", 13.0)]
    [InlineData("local c = Counter.New(14) debug.sethook(function() end, 'crl') local v = c.Value debug.sethook() return v", 14.0)]
    [InlineData("local s = SpecialCounter.New() s:Increment(3) s:Increment(4) local v = 0 for i = 1, 3 do v = v + s.Value end return v", 21.0)]
    public void Members_are_read_on_every_route_to_the_object(string chunk, double expected)
    {
        // The rows give each object its own number so that a mix-up shows: with 1 and 2 in the two
        // counters and ReadOnly at 42, the sum is 10 + 2 + 4200 = 4212. The last row reads an
        // inherited property three times at 3 + 4 = 7, giving 21.
        Assert.Equal(expected, Lua.DoString(chunk)[0]);
    }

    [Fact]
    public void Derived_classes_see_base_members_and_statics()
    {
        // Kind is read with a dot because it is a property. Family and Announce are reached
        // through SpecialCounter although they are the base class's statics.
        var r = Lua.DoString("local s = SpecialCounter.New() s:Increment(2) return s.Kind, s.Value, SpecialCounter.Family(), SpecialCounter.Announce ~= nil");
        Assert.Equal(new object?[] { "special", 2.0, "counters", true }, r);
    }

    [Fact]
    public void Structs_are_copied_in_and_changed_in_place_through_their_userdata()
    {
        // The length of (3, 4) is 5. Scale(2) makes it (6, 8), and adding 1 to x gives 7. Had
        // Scale worked on a copy, x would end at 4. The separate Vec2() still reads 0.
        var r = Lua.DoString("local v = Vec2.New(3, 4) local l = v:Length() v:Scale(2) v.x = v.x + 1 return l, v.x, v.y, Vec2().x");
        Assert.Equal(new object?[] { 5.0, 7.0, 8.0, 0.0 }, r);
    }

    [Fact]
    public void Objects_of_unexported_classes_use_their_exported_interface_and_hide_members()
    {
        // Area works on both objects through the interface, while Secret reads as nil rather than
        // raising an error.
        var r = Lua.DoString("local s = Shapes.Make() return s:Area(), s.Secret == nil, Shapes.MakeHidden():Area()");
        Assert.Equal(new object?[] { 6.0, true, 6.0 }, r);
    }

    [Fact]
    public void The_same_object_is_always_the_same_userdata()
    {
        var c = new Counter();
        Lua["keep"] = c;
        // rawequal skips any __eq metamethod, so it is true only if C# hands back the very same
        // userdata each time the object is pushed.
        var r = Lua.DoString("local c = keep return rawequal(c, c:Self()), rawequal(keep, c:Self():Self()), c:Self() == c");
        Assert.Equal(new object?[] { true, true, true }, r);
        // Reading the global back gives the original C# reference, not a wrapper or a copy.
        Assert.Same(c, Lua["keep"]);
        Lua["keep"] = null;
        Assert.Null(Lua["keep"]);
    }

    [Fact]
    public void Userdata_dropped_by_Lua_frees_its_slot()
    {
        // Collecting first clears leftovers, so the count taken next is a steady base for the
        // comparison.
        Lua.Collect();
        int before = Lua.Objects.Count;
        Lua.DoString("local t = {} for i = 1, 1000 do t[i] = Counter.New(i) end return #t");
        // The table keeps all 1000 counters alive while the chunk runs, and their slots stay taken
        // until they are collected, so the count is checked before the next Collect.
        Assert.True(Lua.Objects.Count >= before + 1000);
        Lua.Collect();
        Assert.Equal(before, Lua.Objects.Count);
        // the same object pushed again after its userdata was collected gets a working userdata
        var c = new Counter(9);
        // Push, drop, collect and push again: the second push must make a new userdata instead of
        // finding the collected one.
        Lua["x"] = c;
        Lua["x"] = null;
        Lua.Collect();
        Lua["x"] = c;
        Assert.Equal(9.0, Eval("return x.Value"));
    }

    [Fact]
    public void Events_take_Lua_functions_with_plus_minus_and_add_remove()
    {
        // Setting Value raises Changed. With a and b attached, 1 gives a1 and b1; after a is
        // removed, 2 gives only b2; after b is removed, 3 is heard by nobody and HandlerCount is
        // 0. Removal works only if the same Lua function is matched to the handler added earlier.
        var r = Lua.DoString(@"
            local c = Counter.New()
            local seen = {}
            local function a(v) seen[#seen + 1] = 'a' .. v end
            local function b(v) seen[#seen + 1] = 'b' .. v end
            c.Changed = c.Changed + a
            c.Changed:Add(b)
            c.Value = 1
            c.Changed = c.Changed - a
            c.Value = 2
            c.Changed:Remove(b)
            c.Value = 3
            local heard
            Counter.Announced = Counter.Announced + function(s) heard = s end
            Counter.Announce('hello')
            return table.concat(seen, ','), c.HandlerCount, heard");
        Assert.Equal(new object?[] { "a1,b1,b2", 0.0, "hello" }, r);
    }

    [Fact]
    public void Delegates_from_Lua_functions_can_be_kept_and_called_later_from_CSharp()
    {
        var c = new Counter();
        Lua["c"] = c;
        Lua.DoString("total = 0 c:Increment(1) c:Increment(2) c:Each(function(v) total = total + v end)");
        // The two increments leave 1 and then 3, and Each passes both to the function, so the
        // total is 4.
        Assert.Equal(4.0, Lua["total"]);
        Lua.DoString("c.Changed = c.Changed + function(v) if v > 100 then error('too big') end last = v end");
        // The chunk that made the handler has finished, so the delegate must have kept its Lua
        // function alive for this call from C#.
        c.Value = 50;
        Assert.Equal(50.0, Lua["last"]);
        // 500 is over the handler's limit, and its Lua error travels through the event and the
        // setter to the C# caller as a LuaException.
        var e = Assert.Throws<LuaException>(() => c.Value = 500);
        Assert.Contains("too big", e.Message);
    }
}
