namespace Corvel;

/// <summary>
/// Makes the client's resource folders ready before the managers start: copies them out of the
/// installed package on a first launch or after damage, refreshes a fixed set of start-up files from
/// the CDN with conditional requests on every launch, and owns the values the splash draws. It never
/// fails the start-up: whatever happens, <see cref="EnsureClientResources"/> ends and the start goes on.
/// </summary>
public static partial class ApkResourceBootstrap
{
    /// <summary>The splash is drawn while true.</summary>
    public static bool ShowSplash;

    /// <summary>The splash's status line; empty shows the default text.</summary>
    public static string Status = "";

    /// <summary>Fraction 0..1 of the current batch; negative while the amount of work is unknown.</summary>
    public static float DownloadProgress = -1f;

    /// <summary>
    /// The CDN base address (ending in "/"). When empty, the packaged configuration's "ResUrl" is used.
    /// </summary>
    public static string CdnBaseUrl = "";

    /// <summary>The desktop package: a zip file of this name in the application folder.</summary>
    public static string DesktopPackageName = "package.zip";

    /// <summary>When set, the thresholds to use instead of the platform's own (tests, tools).</summary>
    public static BootstrapProfile? ProfileOverride;

    public const string LogPrefix = "[ApkBootstrap] ";
    public const string CdnPatchDir = "patchsAndroid/";
    public const string LdataCdnPrefix = "client/androidres/ldata/";
    public const string ApkResRoot = "client/androidres";
    public const string ApkPatchRoot = "patchs";
    public const string LdataListAsset = "client/androidres/ldata_list.txt";
    public const string RdataListAsset = "client/androidres/rdata_list.txt";
    public const string ApkZipLdataPrefix = "assets/client/androidres/ldata/";
    public const string ApkZipRdataPrefix = "assets/client/androidres/rdata/";
    public const string StreamingAssetsAsset = "client/androidres/StreamingAssets";
    public const int MinLdataFiles = 50;
    public const int MinRdataFiles = 80;
    public const long MinKilnBundleMainBytes = 2_560_000;
    public const long MinRdataSampleBytes = 50_000;
    public const string DoneMarker = ".apk_bootstrap_play_v10";
    public const int FileDownloadTimeoutSec = 60;
    public const int ExtractYieldEvery = 5;

    /// <summary>
    /// At most this many refresh downloads run at once: enough for a whole batch of conditional
    /// requests (a relaunch's usual case, each answered 304 without a body) to go out together.
    /// </summary>
    public const int ParallelDownloads = 24;

    /// <summary>One refresh batch gives up on what is still in flight after this many seconds.</summary>
    public static int BatchDeadlineSec = 20;

    /// <summary>The eleven files of the "patchs" folder, in copy order.</summary>
    public static readonly string[] PatchFiles =
    [
        "pack_version.xml", "assets_head.dwelk", "assets_main.qvdb", "luaconfig_head.dwelk", "luaconfig_main.qvdb",
        "kilnbundle_head.dwelk", "kilnbundle_main.qvdb", "kilnres_head.dwelk", "kilnres_main.qvdb",
        "rdata_head.dwelk", "rdata_main.qvdb",
    ];

    /// <summary>Markers of earlier preparations, deleted at every start.</summary>
    public static readonly string[] RetiredMarkers =
    [
        ".apk_bootstrap_must_v1", ".apk_bootstrap_play_v1", ".apk_bootstrap_play_v2", ".apk_bootstrap_play_v3",
        ".apk_bootstrap_play_v4", ".apk_bootstrap_play_v5", ".apk_bootstrap_play_v6", ".apk_bootstrap_play_v7",
        ".apk_bootstrap_play_v8", ".apk_bootstrap_v9",
    ];

    /// <summary>The pictures and configuration refreshed into "phone/".</summary>
    public static readonly string[] PhoneArtFiles = ["config.cfg", "login.jpg", "login_logo.png", "update.jpg", "load_scene.jpg", "create_role.jpg"];

    /// <summary>The pack index files refreshed into "patchs/".</summary>
    public static readonly string[] KilnresIndexFiles = ["pack_version.xml", "kilnres_head.dwelk", "kilnres_main.qvdb"];

    /// <summary>The script packs the login and the main interface need, in download order.</summary>
    public static readonly string[] CriticalQvlds =
    [
        "bHVhX3V0aWxz.qvld", "bHVhX2NsaWVudGNvbmZpZw==.qvld", "bHVhX2dhbWVfY29tbW9u.qvld", "bHVhX2dhbWVwbGF0Zm9ybQ==.qvld",
        "bHVhX2dhbWVfbG9naW4=.qvld", "bHVhX2dhbWVfbG9naW5fbG9naW5zdGF0ZQ==.qvld", "bHVhX2dhbWVfbWFpbnVp.qvld",
        "bHVhX2dhbWVfdmlw.qvld", "bHVhX2dhbWVfZ29vZHM=.qvld", "bHVhX2dhbWVfYm9zcw==.qvld", "bHVhX2dhbWVfaG9seWNhbGw=.qvld",
        "bHVhX2dhbWVfY3VzdG9tYWN0aXZpdHk=.qvld", "bHVhX2NvbmZpZ19jbGllbnQ=.qvld", "bHVhX2dhbWVfc3VycHJpc2VnaWZ0.qvld",
        "bHVhX2dhbWVfZ2lmdGFjdF96ZXJvbW9uZXk=.qvld", "bHVhX2dhbWVfdG9wdmlw.qvld", "bHVhX2dhbWVfaW52ZXN0.qvld",
        "bHVhX2NvbmZpZ19zZXJ2ZXJfY29tbW9u.qvld", "bHVhX2dhbWVfZGlzY291bnRnaWZ0.qvld", "bHVhX2dhbWVfc2FpYm90cmVhc3VyZQ==.qvld",
    ];

    private static void ResetSplash()
    {
        Status = "";
        DownloadProgress = -1f;
        ShowSplash = false;
    }
}
