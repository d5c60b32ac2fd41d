namespace Corvel;

/// <summary>
/// What counts as a complete data folder. The phone profile uses fixed thresholds sized for the full
/// game's package; the desktop profile takes them from the package's own lists, so a small package
/// counts as complete once every file it lists is in place.
/// </summary>
public sealed class BootstrapProfile
{
    /// <summary>Fewest ".qvld" files of a complete "ldata" folder (fixed thresholds only).</summary>
    public int MinLdataFiles { get; init; }

    /// <summary>Fewest ".qvrd" files of a complete "rdata" folder (fixed thresholds only).</summary>
    public int MinRdataFiles { get; init; }

    /// <summary>Smallest acceptable "kilnbundle_main.qvdb" (fixed thresholds only).</summary>
    public long MinKilnBundleMainBytes { get; init; }

    /// <summary>
    /// Completeness comes from the package: every listed script and UI pack in place with its entry's
    /// size (or replaced since by a CDN refresh), and every packaged "patchs/" file present.
    /// </summary>
    public bool FromPackageLists { get; init; }

    /// <summary>The script packs refreshed from the CDN come from the package's script pack list.</summary>
    public bool CriticalFromPackageList { get; init; }

    public static BootstrapProfile Phone { get; } = new()
    {
        MinLdataFiles = ApkResourceBootstrap.MinLdataFiles,
        MinRdataFiles = ApkResourceBootstrap.MinRdataFiles,
        MinKilnBundleMainBytes = ApkResourceBootstrap.MinKilnBundleMainBytes,
    };

    public static BootstrapProfile Desktop { get; } = new() { FromPackageLists = true, CriticalFromPackageList = true };

    /// <summary>The profile of the platform the client runs on.</summary>
    public static BootstrapProfile Current => ApkResourceBootstrap.ProfileOverride ?? (AppPlatform.IsMobile ? Phone : Desktop);
}
