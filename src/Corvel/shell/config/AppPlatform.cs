using Corvel.Engine;

namespace Corvel;

/// <summary>The kinds of platform the framework distinguishes where behaviour differs.</summary>
public enum AppPlatformKind
{
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
    WindowsEditor,
    OSXEditor,
    Android,
    IPhonePlayer,
}

/// <summary>
/// The platform and folders as the framework sees them: the engine's <see cref="Application"/> facts
/// unless a host (the desktop player, a test) set its own before anything asked for a path.
/// </summary>
public static class AppPlatform
{
    private static AppPlatformKind? s_kind;
    private static string? s_app_path;
    private static string? s_persistent_path;

    /// <summary>The platform the client runs on.</summary>
    public static AppPlatformKind Kind
    {
        get => s_kind ?? FromEngine(Application.platform);
        set => s_kind = value;
    }

    /// <summary>The application data folder (the player's content folder), '/' separated, no trailing '/'.</summary>
    public static string ApplicationDataPath
    {
        get => s_app_path ?? Normalize(Application.dataPath);
        set => s_app_path = Normalize(value);
    }

    /// <summary>The platform's persistent per-user folder (used on phones).</summary>
    public static string PersistentDataPath
    {
        get => s_persistent_path ?? Normalize(Application.persistentDataPath);
        set => s_persistent_path = Normalize(value);
    }

    /// <summary>When set, the writable data directory is exactly this folder, whatever the mode.</summary>
    public static string? DataDirectoryOverride { get; set; }

    /// <summary>Forgets every override; the platform and its folders come from the engine again.</summary>
    internal static void Reset()
    {
        s_kind = null;
        s_app_path = null;
        s_persistent_path = null;
        DataDirectoryOverride = null;
    }

    public static bool IsMobile => Kind is AppPlatformKind.Android or AppPlatformKind.IPhonePlayer;
    public static bool IsAndroid => Kind == AppPlatformKind.Android;
    public static bool IsIOS => Kind == AppPlatformKind.IPhonePlayer;
    public static bool IsDesktopPlayer => Kind is AppPlatformKind.WindowsPlayer or AppPlatformKind.LinuxPlayer or AppPlatformKind.OSXPlayer;
    public static bool IsWindowsDesktop => Kind is AppPlatformKind.WindowsPlayer or AppPlatformKind.WindowsEditor;
    public static bool IsEditor => Kind is AppPlatformKind.WindowsEditor or AppPlatformKind.OSXEditor;

    /// <summary>The framework's platform kind for the engine's.</summary>
    public static AppPlatformKind FromEngine(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => AppPlatformKind.Android,
        RuntimePlatform.IPhonePlayer => AppPlatformKind.IPhonePlayer,
        RuntimePlatform.WindowsPlayer => AppPlatformKind.WindowsPlayer,
        RuntimePlatform.OSXPlayer => AppPlatformKind.OSXPlayer,
        _ => AppPlatformKind.LinuxPlayer,
    };

    /// <summary>The desktop player kind of the operating system this process runs on.</summary>
    public static AppPlatformKind DetectDesktop() =>
        OperatingSystem.IsWindows() ? AppPlatformKind.WindowsPlayer
        : OperatingSystem.IsMacOS() ? AppPlatformKind.OSXPlayer
        : AppPlatformKind.LinuxPlayer;

    /// <summary>
    /// The user's data folder on this operating system: XDG_DATA_HOME (else ~/.local/share) on Linux,
    /// ~/Library/Application Support on macOS, the roaming application data folder on Windows.
    /// </summary>
    public static string DesktopUserDataRoot()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support");
        if (OperatingSystem.IsWindows()) return Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(home, ".local", "share");
    }

    /// <summary>'/' separators and no trailing '/'.</summary>
    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/');
        while (p.Length > 1 && p.EndsWith('/') && !p.EndsWith(":/")) p = p[..^1];
        return p;
    }
}
