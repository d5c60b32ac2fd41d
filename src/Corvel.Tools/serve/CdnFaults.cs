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
    /// <summary>Every faulty path has its body cut in half on its first N answers (after any <see cref="FailFirst"/>).</summary>
    public int TruncateFirst { get; set; }
    /// <summary>Seed of the fault draws; equal seeds give equal fault sequences.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>When set, the random faults (failures, truncation, corruption) hit only paths containing this text.</summary>
    public string? PathFilter { get; set; }

    /// <summary>Answers carry no Content-Length and close the connection after the body, so a cut body ends like a whole one.</summary>
    public bool NoLength { get; set; }

    /// <summary>Faulty paths answer 200 with a chunked body that never ends.</summary>
    public bool EndlessBody { get; set; }

    /// <summary>Faulty paths answer 302 to themselves.</summary>
    public bool RedirectLoop { get; set; }

    /// <summary>When positive, faulty paths announce this Content-Length, send the real body and close the connection.</summary>
    public long ClaimLength { get; set; }

    public bool Any => FailRate > 0 || TruncateRate > 0 || CorruptRate > 0 || DelayMs > 0 || FailFirst > 0 || TruncateFirst > 0
                       || NoLength || EndlessBody || RedirectLoop || ClaimLength > 0;
}
