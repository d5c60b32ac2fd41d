using System.Text;

namespace Corvel;

/// <summary>
/// The pack list format of the package: UTF-8 text (a leading byte-order mark dropped), one stored
/// pack name per line (CR, LF or both), lines trimmed; empty lines and "#" comments skipped; a line
/// counts only when it ends with the expected extension (any case). Names that could leave the pack
/// folder (a ".." or "." segment, a drive, a rooted form) are refused.
/// </summary>
public static class PackageList
{
    /// <summary>Fewer bytes than this count as no list.</summary>
    public const int MinBytes = 4;

    /// <summary>The counted names in file order; <paramref name="refused"/> gets names that would leave their folder.</summary>
    public static List<string> Parse(byte[] bytes, string ext, List<string>? refused = null)
    {
        var text = Encoding.UTF8.GetString(bytes);
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var names = new List<string>();
        foreach (var raw in text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (!line.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) continue;
            if (!IsSafe(line))
            {
                refused?.Add(line);
                continue;
            }
            names.Add(line);
        }
        return names;
    }

    /// <summary>Whether a listed name stays inside whatever folder it is joined to.</summary>
    public static bool IsSafe(string name)
    {
        if (name.StartsWith('/') || name.StartsWith('\\')) return false;
        try
        {
            ConfinedPath.Check(name);
            return true;
        }
        catch (UnsafePathException)
        {
            return false;
        }
    }
}
