using System.Text;
using Corvel.Lua;

namespace Corvel.Tests.World;

/// <summary>The map queries that take and return vectors, called from Lua with Vector2 values.</summary>
public sealed class MapVectorsFromLuaTests : IDisposable
{
    private readonly LuaState m_lua = new();

    public MapVectorsFromLuaTests()
    {
        LuaExports.BindAll(m_lua);
        // a 4 x 3 grid with a wall in column 2 except at the top row
        var content = GridFixture.Content("....", "..#.", "..#.");
        m_lua["map"] = GridFixture.Map3D(content);
    }

    public void Dispose() => m_lua.Dispose();

    [Theory]
    [InlineData("return map:IsBlock(Vector2.New(2.5, 1.5))", true)]
    [InlineData("return map:IsBlock(Vector2.New(0.5, 1.5))", false)]
    [InlineData("return map:IsBlock({ x = 2.5, y = 2.5 }, false)", true)]
    [InlineData("return map:IsBlock(Vector3.New(2.5, 1.5, 9))", true)]
    [InlineData("return map:IsStraightLine(Vector2.New(0.5, 0.5), Vector2.New(3.5, 0.5))", true)]
    [InlineData("return map:IsStraightLine(Vector2.New(0.5, 1.5), Vector2.New(3.5, 1.5))", false)]
    [InlineData("return map:findStraightEnd(Vector2.New(0.5, 1.5), Vector2.right, 3).x < 2", true)]
    [InlineData("return map:DetectFirstUnblockPoint(Vector2.New(2.5, 1.5), Vector2.New(0, -1), 3, false).z", 1.0)]
    public void Queries_take_and_return_Lua_vectors(string chunk, object expected) =>
        Assert.Equal(expected, m_lua.DoString(chunk)[0]);

    [Fact]
    public void FindWay_returns_turning_points_with_readable_fields()
    {
        // the points run from the target back to the start, at cell centres, around the wall by the top row
        var r = m_lua.DoString("""
            local path = map:FindWay(Vector2.New(0, 2), Vector2.New(3, 2), 0)
            local top = false
            for i = 0, #path - 1 do
              assert(type(path[i].x) == "number" and type(path[i].y) == "number")
              if path[i].y < 1 then top = true end
            end
            return #path > 2, path[0].x, path[0].y, path[#path - 1].x, top
            """);
        Assert.Equal(new object?[] { true, 3.5, 2.5, 0.5, true }, r);
    }
}
