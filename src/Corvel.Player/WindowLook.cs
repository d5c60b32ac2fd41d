using Corvel.Engine;

namespace Corvel.Player;

/// <summary>
/// The window's title and icon from the application folder's <c>engine.ini</c>: <c>windowTitle</c>
/// (else the product name) and <c>windowIcon</c>, a PNG path relative to the application folder.
/// </summary>
public static class WindowLook
{
    /// <summary>The title to open the window with.</summary>
    public static string Title()
    {
        var title = Value("windowTitle");
        return title ?? Application.productName;
    }

    /// <summary>The icon file, or null when none is named; a name that leaves the application folder is refused.</summary>
    public static string? IconFile()
    {
        var name = Value("windowIcon");
        if (name == null) return null;
        var root = Path.GetFullPath(Application.dataPath);
        var file = Path.GetFullPath(Path.Combine(root, name));
        if (!file.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return file;
    }

    /// <summary>Opens the look on a window: the icon when one is named (a bad one is logged, not fatal).</summary>
    public static void Apply(RaylibBackend window)
    {
        if (IconFile() is not { } icon) return;
        if (window.SetIcon(icon) is { } why) EngineLog.Warning("window icon: " + why);
    }

    private static string? Value(string key)
    {
        var value = Corvel.INIReader.IniReadValue(key).Trim();
        return value.Length == 0 || value == "default" ? null : value;
    }
}
