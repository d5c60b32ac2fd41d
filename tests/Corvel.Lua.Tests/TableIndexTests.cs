/*
 * Compares two ways into a Lua table from C#: Get and Set run the metamethods __index and
 * __newindex, while the C# indexer touches only the table's own fields. The shared Classes chunk
 * builds a two-level class chain and a guarded table whose metamethods can raise errors on demand.
 */
namespace Corvel.Lua.Tests;

/// <summary>Reading and writing Lua tables from C# through their metamethods (class-style objects).</summary>
public sealed class TableIndexTests : LuaTestBase
{
    private const string Classes = @"
        Base = { kind = 'base' } Base.__index = Base
        function Base:describe() return self.name .. ' the ' .. self.kind end
        Hero = setmetatable({ kind = 'hero' }, Base) Hero.__index = Hero
        hero = setmetatable({ name = 'Aya' }, Hero)
        log = {}
        guarded = setmetatable({}, {
          __index = function(t, k) if k == 'boom' then error('no field ' .. k) end return k .. '!' end,
          __newindex = function(t, k, v) if v == 'bad' then error('refused ' .. k) end log[#log + 1] = k; rawset(t, k, v) end })";

    [Fact]
    public void Get_and_Set_run_index_and_newindex_while_the_indexers_stay_raw()
    {
        Lua.DoString(Classes);
        using var hero = Lua.GetTable("hero")!;
        using var guarded = Lua.GetTable("guarded")!;

        Assert.Equal("hero", hero.Get("kind"));
        Assert.Null(hero["kind"]);
        // The method is found in Base, two steps up the chain, and needs hero passed as self: name
        // comes from hero and kind from Hero, giving "Aya the hero".
        using (var describe = (LuaFunction)hero.Get("describe")!) Assert.Equal("Aya the hero", describe.Call(hero)[0]);
        Assert.Equal("x!", guarded.Get("x"));
        Assert.Equal("7!", guarded.Get(7));

        // Set reaches __newindex, which logs the key and then stores it with rawset; the indexer
        // write of "raw" skips that, so the log holds only "hp".
        guarded.Set("hp", 10);
        guarded["raw"] = 1;
        Assert.Equal(10.0, guarded["hp"]);
        using var log = Lua.GetTable("log")!;
        Assert.Equal(new object?[] { "hp" }, log.ToArray());
    }

    [Theory]
    [InlineData("get", "no field boom")]
    [InlineData("set", "refused hp")]
    public void An_error_in_a_metamethod_comes_back_as_a_LuaException(string op, string message)
    {
        Lua.DoString(Classes);
        using var guarded = Lua.GetTable("guarded")!;
        int top = Lua.Top;
        var e = Assert.Throws<LuaException>(() => { if (op == "get") guarded.Get("boom"); else guarded.Set("hp", "bad"); });
        Assert.Contains(message, e.Message);
        // The failed call must put the stack back to its earlier height, and the table must still
        // answer afterwards.
        Assert.Equal(top, Lua.Top);
        Assert.Equal("ok!", guarded.Get("ok"));
    }
}
