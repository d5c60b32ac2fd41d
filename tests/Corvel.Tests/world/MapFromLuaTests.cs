/*
 * Checks that a Lua script can create a MapManager, load a serialized map from a string and query
 * it. The C# side builds the map and writes it into the chunk as an escaped literal; the script
 * returns its findings as one list, compared by position.
 */
using System.Text;
using Corvel.Lua;

namespace Corvel.Tests.World;

public class MapFromLuaTests
{
    /// <summary>
    /// Escapes bytes in decimal, so 0 then 255 gives \0\255. A backslash or the closing quote
    /// follows each number, so a short escape cannot swallow a digit after it.
    /// </summary>
    private static string LuaBytes(byte[] bytes)
    {
        var sb = new StringBuilder("\"");
        foreach (byte b in bytes) sb.Append('\\').Append(b);
        return sb.Append('"').ToString();
    }

    [Fact]
    public void Lua_loads_a_map_through_the_manager_and_queries_it()
    {
        var content = GridFixture.Content("..#", "...");
        content.CellWidth = content.CellHeight = 60;
        // 180 / 60 and 120 / 60 match the 3 x 2 grid drawn above.
        content.MapWidth = 180;
        content.MapHeight = 120;
        content.Areas.Add(GridFixture.Area(4, 0, (1, 1)));
        content.Heights = new ushort[] { 1, 2, 3, 4, 5, 6 };
        using var lua = new LuaState();
        LuaExports.BindAll(lua);
        var result = lua.DoString($@"
            local manager = MapManager.New()
            manager.logicWidth = 60
            manager.logicHeight = 60
            manager:LoadMap(7, {LuaBytes(MapFileWriter.Write3D(content))})
            local map = manager:CurMap()
            local before = map:IsBlock(1.5, 1.5, false)
            map:SetDynamicArea(4, 1)
            return map.gridCollumn, map.gridRow, map:IsBlock(2.5, 0.5, false), before, map:IsBlock(1.5, 1.5, false),
                   map:GetAreaType(1, 1), map:GetZoneHeight(2, 1), manager.currentMapId,
                   map:FindWay(Point.New(0, 0), Point.New(0, 1), nil, 0), map.findWayObj.m_end_point.x");
        Assert.Equal(new object?[] { 3.0, 2.0, true, false, true, 1.0, 6.0, 7.0 }, result[..8]);
        Assert.Equal(true, result[8]);
    }
}
