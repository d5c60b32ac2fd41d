namespace Corvel;

/// <summary>
/// Everything a map file holds, as plain data for writing map files (the map tool, tests).
/// Cells are column-major like the file: index = x * <see cref="Rows"/> + y.
/// </summary>
public sealed class MapContent
{
    /// <summary>Extent in map units; the grid is ⌈MapWidth / CellWidth⌉ x ⌈MapHeight / CellHeight⌉.</summary>
    public int MapWidth { get; set; }
    public int MapHeight { get; set; }
    public int CellWidth { get; set; } = 60;
    public int CellHeight { get; set; } = 30;
    public uint ResId { get; set; }
    /// <summary>3D maps: the version digit; areas are written from version 2.</summary>
    public char Version { get; set; } = '2';
    /// <summary>2D maps: the tile size and the present tiles.</summary>
    public int TileSize { get; set; }
    public List<GridInfo> Tiles { get; } = new();
    public uint TileDataSize { get; set; }
    public uint MaskDataSize { get; set; }
    public byte[] Flags { get; set; } = Array.Empty<byte>();
    /// <summary>3D maps: one height per cell, or empty for all zero.</summary>
    public ushort[] Heights { get; set; } = Array.Empty<ushort>();
    public List<MapAreaContent> Areas { get; } = new();

    public int Columns => CellsAlong(MapWidth, CellWidth);
    public int Rows => CellsAlong(MapHeight, CellHeight);
    public int Index(int x, int y) => x * Rows + y;

    private static int CellsAlong(int extent, int cell) =>
        cell <= 0 || extent <= 0 ? 0 : (int)(((long)extent + cell - 1) / cell);

    /// <summary>An open map of the given grid size (all cells walkable, height 0).</summary>
    public static MapContent Open(int columns, int rows, int cellWidth = 60, int cellHeight = 30) => new()
    {
        CellWidth = cellWidth,
        CellHeight = cellHeight,
        MapWidth = columns * cellWidth,
        MapHeight = rows * cellHeight,
        Flags = new byte[columns * rows],
    };
}

/// <summary>A named area for a map file: id, zone type (1 blocks) and member cells.</summary>
public sealed class MapAreaContent
{
    public MapAreaContent(uint id, uint type)
    {
        Id = id;
        Type = type;
    }

    public uint Id { get; }
    public uint Type { get; }
    public List<(uint x, uint y)> Cells { get; } = new();
}
