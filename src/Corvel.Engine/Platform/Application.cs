using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// Facts about the running application: its folders, platform, version, focus; and requests to the host
/// (quit, open a web page). The folders are set once by the player from its command line before start-up.
/// </summary>
public static class Application
{
    private static string? s_data_path;
    private static string? s_persistent_path;
    private static string? s_streaming_path;
    private static string? s_version;
    private static RuntimePlatform? s_emulated;
    private static NetworkReachability? s_reachability;

    /// <summary>The folder of the installed application (its read-only content).</summary>
    public static string dataPath
    {
        get => s_data_path ??= Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        set => s_data_path = Path.GetFullPath(value);
    }

    /// <summary>The writable per-user folder for the client's data (resources, caches, settings).</summary>
    public static string persistentDataPath
    {
        get => s_persistent_path ??= DefaultPersistentPath();
        set => s_persistent_path = Path.GetFullPath(value);
    }

    /// <summary>The packaged-content folder shipped with the application.</summary>
    public static string streamingAssetsPath
    {
        get => s_streaming_path ?? Path.Combine(dataPath, "StreamingAssets");
        set => s_streaming_path = Path.GetFullPath(value);
    }

    public static string temporaryCachePath => Path.Combine(Path.GetTempPath(), "corvel-" + productName);

    public static string productName { get; set; } = "Corvel";
    public static string companyName { get; set; } = "Corvel";
    public static string identifier { get; set; } = "com.corvel.client";

    public static string version
    {
        get => s_version ??= EntryVersion();
        set => s_version = value;
    }

    public static RuntimePlatform platform => s_emulated ?? HostPlatform;

    public static RuntimePlatform HostPlatform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>Makes <see cref="platform"/> answer as another platform (mobile emulation); null restores the host.</summary>
    public static void EmulatePlatform(RuntimePlatform? platform) => s_emulated = platform;

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    public static bool isEditor => false;
    public static bool isPlaying => true;
    public static bool isFocused { get; internal set; } = true;
    public static bool runInBackground { get; set; } = true;

    /// <summary>Frames per second the loop aims for; 0 or less means as fast as the display allows.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>
    /// While set, frames measured in real time follow each other without waiting for
    /// <see cref="targetFrameRate"/> (at most <see cref="HurriedFrameRate"/> a second), so work that
    /// moves on one step per frame, such as start-up, is not held to the frame rate. Simulated
    /// (unpaced headless) frames keep their step of 1 / <see cref="targetFrameRate"/>.
    /// </summary>
    public static bool hurryFrames { get; set; }

    /// <summary>The frame rate real-time frames keep to while <see cref="hurryFrames"/> is set.</summary>
    public const int HurriedFrameRate = 1000;

    public static NetworkReachability internetReachability
    {
        get => s_reachability ?? DetectReachability();
        set => s_reachability = value;
    }

    /// <summary>Clears a forced <see cref="internetReachability"/>, returning to detection.</summary>
    public static void ResetReachability() => s_reachability = null;

    /// <summary>What opens web pages; replaceable (tests, kiosks). Receives only absolute http, https or mailto addresses.</summary>
    public static Action<Uri> UrlOpener { get; set; } = OpenWithDesktop;

    /// <summary>Opens an http(s) or mailto address in the user's browser; anything else is refused with a warning.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            EngineLog.Warning($"OpenURL refused '{url}': only http, https and mailto addresses open.");
            return;
        }
        try { UrlOpener(uri); }
        catch (Exception ex) { EngineLog.Warning($"OpenURL could not open '{uri}': {ex.Message}"); }
    }

    /// <summary>Ends the loop after the current frame.</summary>
    public static void Quit() => Engine.Current.Quit();

    private static void OpenWithDesktop(Uri uri)
    {
        var tool = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        Process.Start(psi)?.Dispose();
    }

    private static string DefaultPersistentPath()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(root, companyName, productName);
    }

    private static string EntryVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm?.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
                return isMobilePlatform && nic.NetworkInterfaceType == NetworkInterfaceType.Ppp
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }

    internal static string OsDescription => RuntimeInformation.OSDescription;
}
