/*
 * Loads a 3D map file and answers whether a cell blocks movement. LoadData reads the header, cell
 * tables and areas into locals, and only then assigns the fields, so a parse that throws leaves
 * the previous map in place. The inherited ray marches, area changes and path queries reach the
 * loaded tables through Search, which returns whatever findWayObj currently holds.
 */
using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A 3D grid map: per-cell flags and heights, a file version digit, and (from version 2) named
/// areas. The cell size (<see cref="logicX"/> x <see cref="logicY"/> units) must be set before
/// <see cref="LoadData(byte[])"/>; the map manager sets it for the maps it loads.
/// </summary>
[LuaExport]
public sealed class Map : GridMap
{
    public ushort mapHeight;
    public ushort mapWidth;
    public ushort resId;
    public uint gridRow;
    public uint gridCollumn;
    public char version;
    public AStarFindPath findWayObj;
    public uint tileDataSize;
    public uint maskDataSize;
    public uint logicX = 60;
    public uint logicY = 30;

    public Map() => findWayObj = new AStarFindPath(this);

    private protected override AStarFindPathBase Search => findWayObj;

    /// <summary>Parses a 3D map file.</summary>
    [LuaHide]
    public override void LoadData(ReadOnlySpan<byte> bytes)
    {
        // CellsAlong divides by these sizes, so zero has to be refused before the grid is
        // measured.
        if (logicX == 0 || logicY == 0)
            throw new MapFormatException($"cell size {logicX} x {logicY}: both sides must be at least 1 unit");
        var reader = new MapReader(bytes);
        char ver = reader.ReadChar("the version");
        if (ver < '0' || ver > '9')
            throw new MapFormatException($"map version character U+{(int)ver:X4} is not a decimal digit");
        ushort res = reader.ReadUInt16("resId");
        ushort width = reader.ReadUInt16("mapWidth");
        ushort height = reader.ReadUInt16("mapHeight");
        uint rows = CellsAlong(height, logicY);
        uint columns = CellsAlong(width, logicX);

        var search = new AStarFindPath(this);
        search.Init(ref reader, (int)columns, (int)rows);

        var areas = new List<AreaInfo>();
        if (ver - '0' >= 2)
        {
            uint count = reader.ReadUInt32("the area count");
            // The product is 64-bit, so a huge count cannot wrap round and pass the length check.
            reader.Require(count * 12UL, $"{count} areas");
            var index = new Dictionary<uint, int>();
            for (uint i = 0; i < count; i++)
            {
                var (id, type, cells) = AreaInfo.Read(ref reader, (int)columns, (int)rows, insideOnly: true);
                var area = new AreaInfo(id, type, cells);
                // A repeated id overwrites the earlier entry in its slot: ids 5, 7, 5 give the
                // second 5, then 7.
                if (index.TryGetValue(id, out int at)) areas[at] = area;
                else
                {
                    index[id] = areas.Count;
                    areas.Add(area);
                }
            }
        }

        version = ver;
        resId = res;
        mapWidth = width;
        mapHeight = height;
        gridRow = rows;
        gridCollumn = columns;
        findWayObj = search;
        m_areas.Clear();
        foreach (var area in areas) m_areas[area.id] = area;
        // Needs findWayObj and m_areas already replaced, since it covers cells through both;
        // labelling follows so that it sees the covered cells.
        CoverAllBlockingAreas();
        LabelComponents();
        LoadedByteCount = reader.Position;
    }

    /// <summary>
    /// Rounds up so a partial cell counts: 100 units at 30 give 129 / 30 = 4, and extent 0 gives 0.
    /// The ulong cast keeps a large cell size from overflowing the sum.
    /// </summary>
    private static uint CellsAlong(ushort extent, uint cellSize) =>
        (uint)(((ulong)extent + cellSize - 1) / cellSize);

    private protected override bool CellBlocksMovement(Vector2 pos, bool jump)
    {
        // This switch comes before the grid test, so even positions outside the map are free, for
        // ray marches too.
        if (AppConst.NoBlockState) return false;
        return CellBlocked(ToCell(pos.X), ToCell(pos.Y));
    }

    private protected override bool RayBlocked(Vector2 pos, bool jump) => IsBlock(pos, false);

    private bool CellBlocked(int x, int y)
    {
        var search = findWayObj;
        if (!search.m_is_init || !search.InGrid(x, y)) return true;
        return search.NoWalk(x, y);
    }

    /// <summary>The height of a cell; 0 outside the grid.</summary>
    public ushort GetZoneHeight(int x, int y) => findWayObj.GetZoneHeight(x, y);
}
