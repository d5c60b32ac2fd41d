/*
 * Follows value types and numbers across the border between Lua and C# in both directions: as
 * arguments, results, properties, array elements and callback parameters. Most tests run a
 * one-line chunk against the exported Geometry, Mover and Dice fixtures and compare the result, or
 * the error text, with an expected value. Together they fix how overloads are chosen, which
 * conversions are allowed, that spans are copied, and that Lua's own vector maths agrees with the
 * engine's.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Lua.Tests;

public sealed class ValueTypeTests : LuaTestBase
{
    /// <summary>
    /// C# arrays keep their zero-based index in Lua: p[0].x + p[1].y * 10 is 1 + 40 = 41. A Vector3
    /// may stand in for a Vector2 by losing z, so Length2 of (3, 4, 12) is 5 and not 13. A plain
    /// table with only x and y selects the Vector2 overload of Kind.
    /// </summary>
    [Theory]
    [InlineData("return Geometry.Sum(Vector3.New(1, 2, 3))", 6.0)]
    [InlineData("return Geometry.Sum(Vector3(1, 2, 3))", 6.0)]
    [InlineData("return Geometry.Sum({ x = 1, y = 2, z = 4 })", 7.0)]
    [InlineData("return Geometry.Offset(Vector3.New(1, 2, 3), 10).x", 11.0)]
    [InlineData("local v = Geometry.Offset(Vector3.zero, 1) return v.x + v.y * 10 + v.z * 100", 1.0)]
    [InlineData("return Geometry.Kind(Vector2.New(1, 2))", "vector2 1,2")]
    [InlineData("return Geometry.Kind(Vector3.New(1, 2, 3))", "vector3 1,2,3")]
    [InlineData("return Geometry.Kind({ x = 5, y = 6 })", "vector2 5,6")]
    [InlineData("return Geometry.Length2(Vector3.New(3, 4, 12))", 5.0)]
    [InlineData("local p = Geometry.Path() return p[0].x + p[1].y * 10", 41.0)]
    [InlineData("return Geometry.SumAll({ Vector2.New(1, 2), Vector2.New(3, 4) })", 10.0)]
    [InlineData("return Geometry.Widen(Vector3.New(1, 2, 3)).w", 1.0)]
    [InlineData("return Geometry.Maybe(true).z", 9.0)]
    [InlineData("return Geometry.Maybe(false) == nil", true)]
    [InlineData("return Geometry.Apply(function(v) return v.x + v.y + v.z end)", 6.0)]
    [InlineData("return Geometry.Dim(Color.New(1, 0.5, 0, 1)).a", 0.5)]
    [InlineData("local m = Mover.New() m.position = Vector3.New(4, 5, 6) return m.position.y", 5.0)]
    [InlineData("local m = Mover.New() m.tint = Color.red return m.tint.g + m.tint.r", 1.0)]
    public void Vectors_cross_into_and_out_of_CSharp(string chunk, object expected) =>
        Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Reading past either end, or an unknown name, gives nil and raises nothing. Writes change
    /// only Lua's copy: after p[1] is set to (9, 8), a fresh Route(2) still has x = 3 there. The
    /// changed copy can be passed back to C#: (7, 1) and (3, 4) sum to 15.
    /// </summary>
    [Theory]
    [InlineData("local p = Geometry.Route(3) return #p, p.Length, p.Count", new object[] { 3.0, 3.0, 3.0 })]
    [InlineData("local p = Geometry.Route(3) return p[0].x, p[2].y, p[3], p[-1], p.x", new object?[] { 1.0, 6.0, null, null, null })]
    [InlineData("local p = Geometry.Route(0) return #p, p[0]", new object?[] { 0.0, null })]
    [InlineData("local p = Geometry.Corners() return p[1].z, getmetatable(p[1]) == getmetatable(Vector3.zero)", new object[] { 6.0, true })]
    [InlineData("local p = Geometry.Route(2) p[1] = Vector2.New(9, 8) return p[1].x, p[1].y, Geometry.Route(2)[1].x", new object[] { 9.0, 8.0, 3.0 })]
    [InlineData("local p = Geometry.Route(2) p[0] = { x = 7, y = 1 } return Geometry.SumAll(p)", new object[] { 15.0 })]
    [InlineData("return tostring(Geometry.Route(2)), tostring(Geometry.Corners())", new object[] { "Vector2[2]", "Vector3[2]" })]
    public void A_span_result_is_a_copy_Lua_reads_like_an_array(string chunk, object?[] expected) =>
        Assert.Equal(expected, Lua.DoString(chunk));

    [Fact]
    public void A_span_result_stays_as_it_was_when_the_CSharp_buffer_changes_and_comes_back_as_an_array()
    {
        // Route(1) after Route(3) reuses nothing Lua holds: the first copy keeps its three points
        var r = Lua.DoString("local a = Geometry.Route(3) local b = Geometry.Route(1) return #a, a[2].x, #b, Geometry.Back(a)");
        // Index 2 is the third point, (5, 6). Back takes and returns object, so the fourth result
        // shows which C# type the copy turns into on its way home.
        Assert.Equal(new object[] { 3.0, 5.0, 1.0 }, r[..3]);
        Assert.Equal(new[] { new Vector2(1, 2), new Vector2(3, 4), new Vector2(5, 6) }, Assert.IsType<Vector2[]>(r[3]));
        Assert.Equal(new[] { new Vector3(1, 2, 3), new Vector3(4, 5, 6) }, Assert.IsType<Vector3[]>(Eval("return Geometry.Corners()")));
    }

    /// <summary>
    /// Writing is stricter than reading: index 2 of a two-element copy raises where a read gives
    /// nil. A Vector3 array does not pass for a Vector2 array, although a single Vector3 is
    /// accepted as a Vector2.
    /// </summary>
    [Theory]
    [InlineData("local p = Geometry.Route(2) p[2] = Vector2.zero", "site:1: index 2 out of range (count 2)")]
    [InlineData("local p = Geometry.Route(2) p[0] = 5", "site:1: vector expected, got number")]
    [InlineData("local n = Geometry.SumAll(Geometry.Corners())", "site:1: no overload of 'Geometry.SumAll' takes (userdata)")]
    public void Span_copies_refuse_what_does_not_fit(string chunk, string message)
    {
        // The leading = makes Lua use the chunk name as it stands, so positions in messages read
        // "site:1:".
        var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk, "=site"));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Covers a number on either side of *, equality by component and not by table identity, and
    /// angles in degrees. Changing a table obtained from Vector3.zero must not alter what the next
    /// read of Vector3.zero gives.
    /// </summary>
    [Theory]
    [InlineData("return (Vector3.New(1, 2, 3) + Vector3.New(1, 1, 1)).z", 4.0)]
    [InlineData("return (Vector3.New(1, 2, 3) - Vector3.one).y", 1.0)]
    [InlineData("return (Vector3.New(1, 2, 3) * 2).z", 6.0)]
    [InlineData("return (2 * Vector2.New(1, 2)).y", 4.0)]
    [InlineData("return (Vector3.New(2, 4, 6) / 2).x", 1.0)]
    [InlineData("return (-Vector3.up).y", -1.0)]
    [InlineData("return Vector3.New(1, 2, 3) == Vector3.New(1, 2, 3)", true)]
    [InlineData("return Vector3.New(1, 2, 3) == Vector3.New(1, 2, 4)", false)]
    [InlineData("return Vector3.New(3, 4, 0).magnitude", 5.0)]
    [InlineData("return Vector3.New(0, 0, 5).normalized.z", 1.0)]
    [InlineData("return Vector3.Distance(Vector3.zero, Vector3.New(0, 3, 4))", 5.0)]
    [InlineData("return Vector3.Dot(Vector3.right, Vector3.up)", 0.0)]
    [InlineData("return Vector3.Cross(Vector3.right, Vector3.up).z", 1.0)]
    [InlineData("return Vector2.Angle(Vector2.right, Vector2.up)", 90.0)]
    [InlineData("local a = Vector3.zero a.x = 5 return Vector3.zero.x", 0.0)]
    [InlineData("return tostring(Vector2.New(1.5, 2))", "(1.5, 2)")]
    [InlineData("return (Color.white * 0.5).r", 0.5)]
    [InlineData("return Color.New(1, 0, 0) == Color.red", true)]
    [InlineData("return Quaternion.identity.w", 1.0)]
    public void Value_tables_have_arithmetic_comparison_and_constants(string chunk, object expected) =>
        Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// The angles are whole numbers, so the interpolated Lua source cannot pick up a decimal comma
    /// from the current culture; a fractional row would need invariant formatting.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(-80, 170, 5)]
    public void Lua_rotations_agree_with_the_engine(float x, float y, float z)
    {
        // the engine's quaternion of these angles, and the one Lua makes itself, describe the same rotation
        var r = Lua.DoString($@"
            local lua = Quaternion.Euler({x}, {y}, {z})
            local engine = Geometry.Euler({x}, {y}, {z})
            local v = Vector3.New(1, 2, 3)
            local a, b = lua * v, Geometry.Rotate(engine, v)
            local e, f = lua.eulerAngles, Geometry.EulerOf(engine)
            return Quaternion.Angle(lua, engine), Vector3.Distance(a, b), Vector3.Distance(e, f)");
        // Compared within tolerances, since the engine side works in float and Lua numbers are
        // double. Components are not compared one by one because a quaternion and its negation
        // describe the same rotation.
        Assert.True((double)r[0]! < 0.05, $"angle between the rotations {r[0]}");
        Assert.True((double)r[1]! < 1e-4, $"rotated vectors {r[1]} apart");
        Assert.True((double)r[2]! < 0.01, $"Euler angles {r[2]} apart");
    }

    [Fact]
    public void CSharp_values_pushed_as_objects_are_value_tables_and_come_back_as_values()
    {
        using var f = Lua.DoString("return function(v, q) return v.x + v.z, q.w, v end")[0] as LuaFunction;
        // Passed as plain objects, the structs must still offer fields to Lua: x + z is 1 + 3 = 4.
        // The returned v arrives as a Vector3 again, not as a LuaTable.
        var r = f!.Call(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(4.0, r[0]);
        Assert.Equal(1.0, r[1]);
        Assert.Equal(new Vector3(1, 2, 3), r[2]);
        Assert.Equal(new Color(1, 0, 0), Eval("return Color.red"));
    }

    /// <summary>
    /// The table { 1, 2, 3 } is refused because its numbers sit under the keys 1 to 3, not x and y.
    /// </summary>
    [Theory]
    [InlineData("Geometry.Sum(5)", "no overload of 'Geometry.Sum' takes (number)")]
    [InlineData("Geometry.Sum({ 1, 2, 3 })", "no overload of 'Geometry.Sum' takes (table)")]
    [InlineData("Vector3.New('a')", "bad argument 'x' to Vector3.New (number expected, got string)")]
    [InlineData("local m = Mover.New() m.position = 3", "bad value for Mover.position (Vector3 expected, got number)")]
    public void Values_of_the_wrong_kind_raise_at_the_call_site(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk, "=site"));
        Assert.Contains(message, e.Message);
        // The error must carry the position of the Lua line that made the call.
        Assert.StartsWith("site:1:", e.Message);
    }

    /// <summary>
    /// The numbers themselves pick the overload: 1 and 6 are whole and select int, 6.5 forces
    /// float, and 3e10 is whole but beyond int's 2147483647, so float is taken. A fraction passed
    /// to an int parameter is cut towards zero, -2.75 giving -2. For uint, -1 wraps to 4294967295.
    /// </summary>
    [Theory]
    [InlineData("return Dice.Random(0.5, 1.5)", "float 0.5 1.5")]
    [InlineData("return Dice.Random(1, 6)", "int 1 6")]
    [InlineData("return Dice.Random(1, 6.5)", "float 1 6.5")]
    [InlineData("return Dice.Random(3e10, 4e10)", "float 3E+10 4E+10")]
    [InlineData("return Dice.Pick(2)", "long")]
    [InlineData("return Dice.Pick(2.25)", "double")]
    [InlineData("return Dice.Whole(2.75)", 2.0)]
    [InlineData("return Dice.Whole(-2.75)", -2.0)]
    [InlineData("return Dice.Short(-32768)", -32768.0)]
    [InlineData("return Dice.Unsigned(-1)", 4294967295.0)]
    [InlineData("return Dice.Unsigned(4294967295)", 4294967295.0)]
    public void Overloads_and_integer_arguments_follow_the_value(string chunk, object expected) =>
        Assert.Equal(expected, Eval(chunk));

    /// <summary>
    /// Several rows sit just past a limit: 32768 for short, 256 for byte, 4294967296 for uint. Here
    /// -1 is refused for byte, although uint wraps it. Not-a-number (0/0) and infinity (1/0) raise
    /// too, as does -1e39, which is beyond float's range of about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("Dice.Short(1e300)", "bad argument #1 (number 1E+300 does not fit short)")]
    [InlineData("Dice.Short(32768)", "bad argument #1 (number 32768 does not fit short)")]
    [InlineData("Dice.Short(0/0)", "does not fit short")]
    [InlineData("Dice.Whole(1/0)", "does not fit int")]
    [InlineData("Dice.Byte(256)", "does not fit byte")]
    [InlineData("Dice.Byte(-1)", "does not fit byte")]
    [InlineData("Dice.Unsigned(4294967296)", "does not fit uint")]
    [InlineData("Geometry.Offset(Vector3.zero, -1e39)", "number -1E+39 does not fit float")]
    public void Integers_out_of_range_or_not_a_number_raise(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Lua.DoString(chunk, "=site"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("site:1:", e.Message);
    }
}
