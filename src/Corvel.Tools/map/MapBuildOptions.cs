namespace Corvel.Tools;

/// <summary>What <c>corvel map build</c> is asked to make.</summary>
public sealed class MapBuildOptions
{
    public required string MaskPath { get; init; }
    public required string OutputPath { get; init; }
    public bool Is2D { get; init; }
    public int CellWidth { get; init; } = 60;
    public int CellHeight { get; init; } = 30;
    public uint ResId { get; init; }
    public char Version { get; init; } = '2';
    public string? HeightPath { get; init; }
    public double HeightScale { get; init; } = 1;
    public int TileSize { get; init; }
    /// <summary>Areas as "id:type=mask.png"; dark pixels of the mask are the area's cells.</summary>
    public IReadOnlyList<string> Areas { get; init; } = Array.Empty<string>();
    /// <summary>Extra palette colours as "#RRGGBB=flags".</summary>
    public IReadOnlyList<string> Colours { get; init; } = Array.Empty<string>();
}
