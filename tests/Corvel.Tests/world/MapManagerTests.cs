/*
 * Covers how MapManager keeps loaded maps by id, which map CurMap gives after a load, and what
 * remains after a clear or a failed load. The maps are built in memory by MapFileWriter, so no
 * files are needed.
 */
using Corvel;

namespace Corvel.Tests.World;

public class MapManagerTests
{
    private static byte[] Map3DFile() =>
        MapFileWriter.Write3D(new MapContent { MapWidth = 120, MapHeight = 60, CellWidth = 1, CellHeight = 1, Flags = new byte[120 * 60] });

    [Fact]
    public void Loads_caches_and_clears_maps_by_id()
    {
        // The file says 1 x 1 cells, but with these sizes 120 / 10 and 60 / 20 give 12 x 3.
        var manager = new MapManager { logicWidth = 10, logicHeight = 20, maxExpandedCells = 50 };
        manager.LoadMap(4, new Corvel.Engine.TextAsset("map4", Map3DFile()));
        var map = Assert.IsType<Map>(manager.CurMap());
        Assert.Equal((12u, 3u), (map.gridCollumn, map.gridRow)); // the manager's cell size applies
        Assert.Equal(50, map.findWayObj.MaxExpandedCells);

        manager.LoadOtherMap(4, Array.Empty<byte>()); // cached: not reloaded
        Assert.Same(map, manager.MapByScene(4));

        var twoD = MapFileWriter.Write2D(MapContent.Open(3, 2));
        manager.Load2DMap(5, twoD);
        var map2 = Assert.IsType<Map2D>(manager.CurMap());
        Assert.Equal((3, 2), (map2.gridCollumn, map2.gridRow)); // keeps 60 x 30

        manager.ClearMap(5);
        // Clearing an id that was not loaded does nothing, and does not throw.
        manager.ClearMap(99);
        Assert.Throws<KeyNotFoundException>(() => manager.CurMap());
        Assert.Throws<KeyNotFoundException>(() => manager.MapByScene(5));
    }

    [Fact]
    public void A_map_that_fails_to_load_is_not_cached()
    {
        var manager = new MapManager();
        Assert.Throws<MapFormatException>(() => manager.LoadMap(1, new byte[] { (byte)'2', 1 }));
        // The id becomes current even though the load failed and no map was stored under it.
        Assert.Equal(1u, manager.currentMapId);
        Assert.False(manager.mapCacher.ContainsKey(1));
        Assert.Throws<MapFormatException>(() => manager.LoadOther2DMap(2, new byte[3]));
        Assert.Empty(manager.mapCacher);
    }
}
