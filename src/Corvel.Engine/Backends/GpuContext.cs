namespace Corvel.Engine;

/// <summary>
/// Which GL context GPU objects belong to. Objects made for an earlier window are stale once it closes:
/// they are dropped (not freed, their context is gone) and made again.
/// </summary>
internal static class GpuContext
{
    public static int Current { get; private set; }

    /// <summary>A window opened: objects made from now on belong to a new context.</summary>
    public static void Next() => Current++;

    /// <summary>The window closed: every object made so far is stale.</summary>
    public static void Close() => Current++;
}
