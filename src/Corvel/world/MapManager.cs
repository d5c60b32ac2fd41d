using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Loads grid maps by id and keeps them until cleared. 3D maps get the manager's cell size
/// (<see cref="logicWidth"/> x <see cref="logicHeight"/>); 2D maps keep their own 60 x 30.
/// A map file that fails to parse is not cached and its error reaches the caller.
/// </summary>
[LuaExport]
public class MapManager : Manager
{
    public Dictionary<uint, GridMap> mapCacher = new();
    /// <summary>A flag kept for the game's scripts.</summary>
    public bool MapLoaded;
    public uint currentMapId;
    public uint logicWidth = 60;
    public uint logicHeight = 30;
    /// <summary>Most cells one path search may expand on the maps loaded from now on; 0 means the grid size.</summary>
    public uint maxExpandedCells;

    public void LoadMap(uint mapId, TextAsset asset) => LoadMap(mapId, asset.bytes);

    public void LoadMap(uint mapId, byte[] asset)
    {
        currentMapId = mapId;
        LoadOtherMap(mapId, asset);
    }

    public void LoadOtherMap(uint mapId, TextAsset asset) => LoadOtherMap(mapId, asset.bytes);

    public void LoadOtherMap(uint mapId, byte[] asset)
    {
        if (mapCacher.ContainsKey(mapId)) return;
        var map = new Map { logicX = logicWidth, logicY = logicHeight };
        map.LoadData(asset);
        map.findWayObj.MaxExpandedCells = ExpansionBound;
        mapCacher[mapId] = map;
    }

    public void Load2DMap(uint mapId, TextAsset asset) => Load2DMap(mapId, asset.bytes);

    public void Load2DMap(uint mapId, byte[] asset)
    {
        currentMapId = mapId;
        LoadOther2DMap(mapId, asset);
    }

    public void LoadOther2DMap(uint mapId, TextAsset asset) => LoadOther2DMap(mapId, asset.bytes);

    public void LoadOther2DMap(uint mapId, byte[] asset)
    {
        if (mapCacher.ContainsKey(mapId)) return;
        var map = new Map2D();
        map.LoadData(asset);
        map.findWayObj.MaxExpandedCells = ExpansionBound;
        mapCacher[mapId] = map;
    }

    private int ExpansionBound => maxExpandedCells > int.MaxValue ? int.MaxValue : (int)maxExpandedCells;

    /// <summary>The map of <see cref="currentMapId"/>; a <see cref="KeyNotFoundException"/> when it is not loaded.</summary>
    public GridMap CurMap() => MapByScene(currentMapId);

    /// <summary>The map loaded under an id; a <see cref="KeyNotFoundException"/> when it is not loaded.</summary>
    public GridMap MapByScene(uint sceneId)
    {
        if (mapCacher.TryGetValue(sceneId, out var map)) return map;
        throw new KeyNotFoundException($"no map is loaded under id {sceneId}");
    }

    public void ClearMap(uint mapId) => mapCacher.Remove(mapId);
}
