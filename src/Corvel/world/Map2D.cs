using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A 2D grid map: per-cell flags with jump cells, a list of present tiles and named areas whose
/// cells may lie outside the grid. Its cell size is 60 x 30 units unless changed before loading.
/// </summary>
[LuaExport]
public sealed class Map2D : GridMap
{
    public int tileSize;
    public int mapHeight;
    public int mapWidth;
    public int tileCount;
    public uint resId;
    public int gridRow;
    public int gridCollumn;
    public AStarFindPath2D findWayObj;
    public uint tileDataSize;
    public uint maskDataSize;
    public List<GridInfo> tileList = new();
    public int logicX = 60;
    public int logicY = 30;
    /// <summary>Free for the game's own use; the map does not read it.</summary>
    public char[][]? Grid;

    public Map2D() => findWayObj = new AStarFindPath2D(this);

    private protected override AStarFindPathBase Search => findWayObj;

    /// <summary>
    /// Parses a 2D map file. Areas already on the map stay unless the file brings one of the same
    /// id.
    /// </summary>
    [LuaHide]
    public override void LoadData(ReadOnlySpan<byte> bytes)
    {
        if (logicX <= 0 || logicY <= 0)
            throw new MapFormatException($"cell size {logicX} x {logicY}: both sides must be at least 1 unit");
        var reader = new MapReader(bytes);
        int tile = reader.ReadInt32("tileSize");
        int height = reader.ReadInt32("mapHeight");
        int width = reader.ReadInt32("mapWidth");
        int tiles = reader.ReadInt32("tileCount");
        uint tileBytes = reader.ReadUInt32("tileDataSize");
        uint maskBytes = reader.ReadUInt32("maskDataSize");
        var tileEntries = new List<GridInfo>(tiles > 0 ? Math.Min(tiles, reader.Remaining / 8) : 0);
        if (tiles > 0)
        {
            reader.Require((ulong)tiles * 8UL, $"{tiles} tiles");
            for (int i = 0; i < tiles; i++)
            {
                uint x = reader.ReadUInt32("a tile");
                uint y = reader.ReadUInt32("a tile");
                tileEntries.Add(new GridInfo(x, y));
            }
        }
        int rows = CellsAlong(height, logicY, "mapHeight");
        int columns = CellsAlong(width, logicX, "mapWidth");

        var search = new AStarFindPath2D(this);
        search.Init(ref reader, columns, rows);
        uint res = reader.ReadUInt32("resId");
        uint count = reader.ReadUInt32("the area count");
        reader.Require(count * 12UL, $"{count} areas");
        var loaded = new List<AreaInfo>();
        for (uint i = 0; i < count; i++)
        {
            var (id, type, cells) = AreaInfo.Read(ref reader, columns, rows, insideOnly: false);
            loaded.Add(new AreaInfo2D(id, type, cells));
        }

        tileSize = tile;
        mapHeight = height;
        mapWidth = width;
        tileCount = tiles;
        tileDataSize = tileBytes;
        maskDataSize = maskBytes;
        tileList = tileEntries;
        gridRow = rows;
        gridCollumn = columns;
        resId = res;
        findWayObj = search;
        foreach (var area in loaded) m_areas[area.id] = area;
        CoverAllBlockingAreas();
        LabelComponents();
        LoadedByteCount = reader.Position;
    }

    private static int CellsAlong(int extent, int cellSize, string what)
    {
        long cells = ((long)extent + cellSize - 1) / cellSize;
        if (cells < 0) throw new MapFormatException($"{what} {extent} is negative");
        if (cells > int.MaxValue) throw new MapFormatException($"{what} {extent} is too large");
        return (int)cells;
    }

    private protected override bool CellBlocksMovement(Vector2 pos, bool jump)
    {
        int x = ToCell(pos.X), y = ToCell(pos.Y);
        int flags = findWayObj.GetZoneInfo(x, y);
        bool walkable = (flags & (AStarFindPathBase.ZONE_TYPE_BLOCK | AStarFindPath2D.ZONE_TYPE_JUMP)) == 0;
        if (walkable || (jump && (flags & AStarFindPath2D.ZONE_TYPE_JUMP) != 0)) return DynamicBlock(x, y);
        return true;
    }

    private protected override bool RayBlocked(Vector2 pos, bool jump) => IsBlock(pos, jump);

    /// <summary>Whether a tile with this x and y is on the map.</summary>
    public bool ExistTile(int x, int y)
    {
        if (x < 0 || y < 0) return false;
        foreach (var t in tileList)
            if (t.x == (uint)x && t.y == (uint)y) return true;
        return false;
    }
}
