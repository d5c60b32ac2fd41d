namespace Corvel.Tools;

/// <summary>Faults the test CDN injects into its answers.</summary>
public sealed class CdnFaults
{
    /// <summary>Share of requests answered with 500 (0 to 1).</summary>
    public double FailRate { get; set; }
    /// <summary>Share of answers whose body is cut in half, after headers announcing the full length.</summary>
    public double TruncateRate { get; set; }
    /// <summary>Share of answers whose body is replaced by the same number of wrong bytes.</summary>
    public double CorruptRate { get; set; }
    /// <summary>Delay before every answer, milliseconds.</summary>
    public int DelayMs { get; set; }
    /// <summary>Every path fails with 500 on its first N requests.</summary>
    public int FailFirst { get; set; }
    /// <summary>Seed of the fault draws; equal seeds give equal fault sequences.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>When set, the random faults (failures, truncation, corruption) hit only paths containing this text.</summary>
    public string? PathFilter { get; set; }

    public bool Any => FailRate > 0 || TruncateRate > 0 || CorruptRate > 0 || DelayMs > 0 || FailFirst > 0;
}
