namespace Corvel;

/// <summary>
/// Reads <c>engine.ini</c> in the application folder, which chooses release or development data paths
/// on desktop players. Section and key names match without regard to case, as Windows INI files do.
/// </summary>
public static class INIReader
{
    public static string Section = "AppConstConfig";
    public static string fileName = "engine.ini";

    private const int MaxValueLength = 99;

    /// <summary>Fixes the run modes from the file; acts on desktop players and editors only.</summary>
    public static void InitConfig()
    {
        if (AppPlatform.IsMobile) return;
        if (IniReadValue("releaseMode") == "1")
        {
            ShellContext.Current.DebugMode = false;
            ShellContext.Current.WindowDataPath += IniReadValue("customDataPath");
        }
        else
        {
            ShellContext.Current.StandaloneDebugMode = true;
        }
    }

    /// <summary>The key's value in the section: "" without the file, "default" when the key is absent, at most 99 characters.</summary>
    public static string IniReadValue(string key)
    {
        var path = AppPlatform.ApplicationDataPath + "/" + fileName;
        if (!File.Exists(path)) return "";
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
        var value = Find(lines, Section, key) ?? "default";
        return value.Length > MaxValueLength ? value[..MaxValueLength] : value;
    }

    private static string? Find(string[] lines, string section, string key)
    {
        bool inSection = false;
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == ';' || line[0] == '#') continue;
            if (line[0] == '[')
            {
                var close = line.IndexOf(']');
                var name = close > 0 ? line[1..close].Trim() : line[1..].Trim();
                inSection = string.Equals(name, section, StringComparison.OrdinalIgnoreCase);
                continue;
            }
            if (!inSection) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) continue;
            if (!string.Equals(line[..eq].Trim(), key, StringComparison.OrdinalIgnoreCase)) continue;
            return Unquote(line[(eq + 1)..].Trim());
        }
        return null;
    }

    private static string Unquote(string v) =>
        v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;
}
