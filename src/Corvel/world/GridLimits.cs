namespace Corvel;

/// <summary>Size limits of the grids a map file may describe.</summary>
public static class GridLimits
{
    /// <summary>Most cells one map may have (4096 x 4096); larger grids are rejected when loading.</summary>
    public const ulong MaxCells = 1UL << 24;
}
