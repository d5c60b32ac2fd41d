/*
 * Checks the annotation text that the exported classes carry for Lua editors: parameter and return
 * types, optional parameters, varargs, base classes, events and enum values.
 */
namespace Corvel.Lua.Tests;

public sealed class StubTests
{
    /// <summary>
    /// Single makes the test fail when a Lua name has no stub, and also when it has two.
    /// </summary>
    private static string StubOf(string luaName) =>
        LuaExports.All.SelectMany(r => r.Stubs).Single(s => s.LuaName == luaName).Text;

    [Fact]
    public void Stubs_describe_members_in_annotation_form()
    {
        var calc = StubOf("Calc");
        // Carriage returns are removed so that the multi-line match holds with either line ending.
        Assert.Contains("---@param a number\n---@param b number\n---@return number\nfunction Calc.Add(a, b) end", calc.Replace("\r", ""));
        Assert.Contains("---@param y? number", calc);
        Assert.Contains("function Calc.Join(sep, ...) end", calc);
        Assert.DoesNotContain("Peek", calc);
        var special = StubOf("SpecialCounter");
        Assert.StartsWith("---@class SpecialCounter : Counter", special);
        var counter = StubOf("Counter");
        Assert.Contains("---@field Changed LuaEvent", counter);
        Assert.Contains("function Counter:Increment(by) end", counter);
        Assert.Contains("Shade.HIGHT = 7", StubOf("Shade"));
    }
}
