using System.Diagnostics;

namespace Corvel.Engine;

/// <summary>
/// Finds font files on the system: through fontconfig's <c>fc-match</c> when it is installed, then the
/// known Debian paths of fonts-dejavu-core (Latin, Arabic) and fonts-droid-fallback (CJK).
/// Only single-font files (.ttf, .otf) are returned: collections (.ttc) cannot be loaded.
/// </summary>
public static class FontLocator
{
    public static readonly string[] LatinPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
    };

    public static readonly string[] CjkPaths =
    {
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
    };

    /// <summary>
    /// A file for a fontconfig pattern ("DejaVu Sans", "sans:charset=4e2d"), or null. fontconfig always
    /// answers with some font, so a plain family name only matches a font of that family.
    /// </summary>
    public static string? Match(string pattern)
    {
        var answer = Query(pattern, "%{family}\n%{file}");
        if (answer == null) return null;
        var parts = answer.Split('\n', 2);
        if (parts.Length != 2 || !IsLoadable(parts[1])) return null;
        bool plainFamily = !pattern.Contains(':') && !pattern.Contains('-');
        if (plainFamily && !parts[0].Split(',').Any(f => string.Equals(f.Trim(), pattern.Trim(), StringComparison.OrdinalIgnoreCase)))
            return null;
        return parts[1];
    }

    private static string? Query(string pattern, string format)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", format, pattern })
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { p.Kill(); return null; }
            return p.ExitCode == 0 ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // fontconfig is not installed
        }
    }

    /// <summary>The first existing loadable file among <paramref name="paths"/>.</summary>
    public static string? FirstExisting(IEnumerable<string> paths) => paths.FirstOrDefault(IsLoadable);

    /// <summary>A file covering Latin text (DejaVu Sans by preference).</summary>
    public static string? FindLatin() => FirstExisting(LatinPaths) ?? Match("DejaVu Sans");

    /// <summary>A file covering CJK ideographs (Droid Sans Fallback by preference).</summary>
    public static string? FindCjk() => FirstExisting(CjkPaths) ?? Match("sans:charset=4e2d");

    public static bool IsLoadable(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        var ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf";
    }
}
