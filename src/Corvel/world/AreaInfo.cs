using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A named area of a grid map: its cells and a zone type. An area of type 1 blocks its cells.
/// The cells are kept as a sorted set of (x, y) pairs; the type changes only through the map's
/// <c>SetDynamicArea</c>, which keeps the map's blocking tables in step.
/// </summary>
[LuaExport]
public class AreaInfo
{
    /// <summary>The area type that blocks its cells.</summary>
    public const uint BLOCKING_TYPE = 1;

    private readonly ulong[] m_cells;

    internal AreaInfo(uint id, uint type, ulong[] sortedDistinctCells)
    {
        this.id = id;
        this.type = type;
        m_cells = sortedDistinctCells;
    }

    public uint id { get; }
    public uint type { get; internal set; }

    /// <summary>Number of distinct cells listed for the area.</summary>
    public int CellCount => m_cells.Length;

    public bool Contains(int x, int y)
    {
        if (x < 0 || y < 0) return false;
        return Array.BinarySearch(m_cells, Key((uint)x, (uint)y)) >= 0;
    }

    /// <summary>The area's cells in (x, y) order.</summary>
    public IEnumerable<(uint x, uint y)> Cells
    {
        get
        {
            foreach (var key in m_cells) yield return ((uint)(key >> 32), (uint)key);
        }
    }

    internal ReadOnlySpan<ulong> CellKeys => m_cells;

    internal static ulong Key(uint x, uint y) => ((ulong)x << 32) | y;

    /// <summary>
    /// Reads one area record (id, type, count, pairs) and returns its id, type and sorted distinct
    /// cells. With <paramref name="insideOnly"/> a pair outside the grid is a format error.
    /// </summary>
    internal static (uint id, uint type, ulong[] cells) Read(ref MapReader reader, int columns, int rows, bool insideOnly)
    {
        uint id = reader.ReadUInt32("an area id");
        uint type = reader.ReadUInt32("an area type");
        uint count = reader.ReadUInt32("an area cell count");
        reader.Require(count * 8UL, $"the {count} cells of area {id}");
        var cells = new ulong[count];
        for (int i = 0; i < cells.Length; i++)
        {
            uint x = reader.ReadUInt32("an area cell");
            uint y = reader.ReadUInt32("an area cell");
            if (insideOnly && (x >= (uint)columns || y >= (uint)rows))
                throw new MapFormatException($"area {id} lists cell ({x}, {y}) outside the {columns} x {rows} grid");
            cells[i] = Key(x, y);
        }
        Array.Sort(cells);
        int distinct = 0;
        for (int i = 0; i < cells.Length; i++)
            if (i == 0 || cells[i] != cells[distinct - 1]) cells[distinct++] = cells[i];
        if (distinct != cells.Length) Array.Resize(ref cells, distinct);
        return (id, type, cells);
    }
}
