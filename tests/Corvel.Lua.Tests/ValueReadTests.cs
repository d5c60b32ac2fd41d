/*
 * Runs a range of Lua values through the vector, quaternion and colour readers, and through the
 * property setter built on such reads. The first test leaves a value on the raw Lua stack and
 * compares the one-pass TryTo* result with Is* followed by To*; the others run chunks that assign
 * Mover.position and look at the stored vector or the error text.
 */
using System.Numerics;
using System.Text;
using Corvel.Engine;
using Corvel.Lua.Native;

namespace Corvel.Lua.Tests;

/// <summary>
/// Setters of vectors and colours check and read their value in one pass (<c>LuaValues.TryTo*</c>); methods check
/// with <c>Is*</c> and read with <c>To*</c>. Both must agree on every kind of table, and leave the stack as they found it.
/// </summary>
public sealed class ValueReadTests : LuaTestBase
{
    /// <summary>
    /// Lua expressions, each evaluated after "return ". They cover the exported value types, plain
    /// tables with missing components, numeric strings in place of numbers, wrong types in z, w or
    /// b, tables carrying another type's metatable, and values that are not tables. A new accepted
    /// shape belongs here so that both reading paths are compared on it.
    /// </summary>
    public static TheoryData<string> Values => new()
    {
        "Vector2.New(1, 2)", "Vector3.New(1, 2, 3)", "Vector4.New(1, 2, 3, 4)", "Quaternion.New(1, 2, 3, 4)", "Color.New(0.1, 0.2, 0.3, 0.4)",
        "Color.New(0.5, 0.25, 1)", "{ x = 5, y = 6 }", "{ x = 5, y = 6, z = 7 }", "{ x = 5, y = 6, z = 7, w = 8 }", "{ x = 5 }",
        "{ x = 5, y = '6' }", "{ x = '5', y = 6 }", "{ x = 1, y = 2, z = 'a', w = true }", "{ r = 1, g = 0.5, b = 0.25 }",
        "{ r = 1, g = 0.5, b = 0.25, a = 0 }", "{ r = 1, g = 0.5 }", "{ r = 1, g = 0.5, b = 'x' }",
        "setmetatable({ x = 1, y = 2, z = 3, w = 4 }, {})", "setmetatable({ r = 1, g = 1, b = 1 }, getmetatable(Vector3.zero))",
        "setmetatable({}, getmetatable(Color.red))", "setmetatable({ x = 3 }, getmetatable(Quaternion.identity))",
        "{}", "3", "'text'", "nil", "true",
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_setters_one_pass_read_agrees_with_the_check_and_read_of_methods(string expression)
    {
        var L = Lua.L;
        int top = LuaApi.lua_gettop(L);
        // The chunk is loaded and called through the raw API so that its single result stays on
        // the stack at top + 1, where the readers can be pointed at it.
        Assert.Equal(0, LuaApi.luaL_loadbuffer(L, Encoding.UTF8.GetBytes("return " + expression), "=value"));
        Assert.Equal(0, LuaApi.lua_pcall(L, 0, 1, 0));
        // a negative index as well as an absolute one: the reads push fields above the value
        foreach (int i in new[] { -1, top + 1 })
        {
            // Vector2, Vector3 and Vector4 share the one check IsVectorLike, so a table with just
            // x and y must be accepted by all three TryTo* reads.
            Check(LuaValues.TryToVector2(Lua, L, i, out var v2), v2, LuaValues.IsVectorLike(Lua, L, i), () => LuaValues.ToVector2(Lua, L, i));
            Check(LuaValues.TryToVector3(Lua, L, i, out var v3), v3, LuaValues.IsVectorLike(Lua, L, i), () => LuaValues.ToVector3(Lua, L, i));
            Check(LuaValues.TryToVector4(Lua, L, i, out var v4), v4, LuaValues.IsVectorLike(Lua, L, i), () => LuaValues.ToVector4(Lua, L, i));
            Check(LuaValues.TryToQuaternion(Lua, L, i, out var q), q, LuaValues.IsQuaternion(Lua, L, i), () => LuaValues.ToQuaternion(Lua, L, i));
            Check(LuaValues.TryToColor(Lua, L, i, out var c), c, LuaValues.IsColor(Lua, L, i), () => LuaValues.ToColor(Lua, L, i));
            // Still one value above the starting height: a reader that forgets to pop a field
            // would move what -1 refers to.
            Assert.Equal(top + 1, LuaApi.lua_gettop(L));
        }
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// The To* read is passed as a delegate because it may run only after Is* has accepted the
    /// value; for a refused value, just the two verdicts are compared.
    /// </summary>
    private static void Check<T>(bool taken, T value, bool accepted, Func<T> read)
    {
        Assert.Equal(accepted, taken);
        if (accepted) Assert.Equal(read(), value);
    }

    /// <summary>
    /// Only x and y are required. A missing z, or one that is not a number, becomes 0, and the w of
    /// a Vector4 is dropped: (5, 6, 7, 8) is stored as (5, 6, 7).
    /// </summary>
    [Theory]
    [InlineData("local m = Mover.New() m.position = { x = 1, y = 2 } return m.position.x, m.position.y, m.position.z", new object[] { 1.0, 2.0, 0.0 })]
    [InlineData("local m = Mover.New() m.position = Vector2.New(3, 4) return m.position.x, m.position.y, m.position.z", new object[] { 3.0, 4.0, 0.0 })]
    [InlineData("local m = Mover.New() m.position = Vector4.New(5, 6, 7, 8) return m.position.x, m.position.y, m.position.z", new object[] { 5.0, 6.0, 7.0 })]
    [InlineData("local m = Mover.New() m.position = { x = 1, y = 2, z = 'far' } return m.position.z", new object[] { 0.0 })]
    public void A_vector_setter_takes_any_table_with_x_and_y(string chunk, object[] expected) =>
        Assert.Equal(expected, Lua.DoString(chunk));

    /// <summary>
    /// The string '2' is refused as y even though Lua arithmetic would convert it, and the message
    /// names the property, the expected type and the type received.
    /// </summary>
    [Theory]
    [InlineData("local m = Mover.New() m.position = { x = 1 }", "bad value for Mover.position (Vector3 expected, got table)")]
    [InlineData("local m = Mover.New() m.position = { x = 1, y = '2' }", "bad value for Mover.position (Vector3 expected, got table)")]
    [InlineData("local m = Mover.New() m.position = 'up'", "bad value for Mover.position (Vector3 expected, got string)")]
    public void A_vector_setter_refuses_a_table_without_numbers_x_and_y(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk));
        Assert.Contains(message, e.Message);
    }
}
