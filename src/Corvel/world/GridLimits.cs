namespace Corvel;

/// <summary>Size limits of the grids a map file may describe.</summary>
public static class GridLimits
{
    /// <summary>Most cells one map may have (4096 x 4096); larger grids are rejected when loading.</summary>
    public const ulong MaxCells = 1UL << 24;

    /// <summary>
    /// Why a grid of this size cannot be loaded, or null when it can: too many cells, or too long and
    /// thin for the path search's tables (which add a one-cell border and pack a slot and a cost into
    /// one word). Checked before anything is allocated for the grid.
    /// </summary>
    public static string? Refusal(long columns, long rows)
    {
        if (columns < 0 || rows < 0) return $"negative grid size {columns} x {rows}";
        if (columns > int.MaxValue || rows > int.MaxValue || (ulong)columns * (ulong)rows > MaxCells)
            return $"grid of {columns} x {rows} cells is larger than the supported {MaxCells} cells";
        long cells = columns * rows;
        long slots = (columns + 2) * (rows + 2);
        long maxF = cells * (AStarFindPathBase.SLASH_COST + AStarFindPathBase.TURN_COST) + (columns + rows) * AStarFindPathBase.H_COST;
        if (slots >= 1L << OpenItem.SlotBits || maxF > OpenItem.MaxF)
            return $"a grid of {columns} x {rows} cells is too long and thin for path search (at most {(1L << OpenItem.SlotBits) - 1} cells counting a one-cell border)";
        return null;
    }
}
