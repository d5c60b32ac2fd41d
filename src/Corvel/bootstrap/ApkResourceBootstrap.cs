using System.Collections;

namespace Corvel;

/// <summary>
/// Makes the client's resource folders ready before the managers start, and owns the values the
/// splash draws. Until the resource checks are in place it only reports and resets the splash.
/// </summary>
public static class ApkResourceBootstrap
{
    /// <summary>The splash is drawn while true.</summary>
    public static bool ShowSplash;

    /// <summary>The splash's status line; empty shows the default text.</summary>
    public static string Status = "";

    /// <summary>Fraction 0..1 of the current batch; negative while the amount of work is unknown.</summary>
    public static float DownloadProgress = -1f;

    /// <summary>A task stepped once per frame; the start task waits for its end.</summary>
    public static IEnumerator EnsureClientResources()
    {
        DownloadProgress = -1f;
        ShowSplash = true;
        yield return null;
        ResetSplash();
    }

    private static void ResetSplash()
    {
        Status = "";
        DownloadProgress = -1f;
        ShowSplash = false;
    }
}
