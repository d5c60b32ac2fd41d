namespace Corvel;

/// <summary>
/// Switches of the Lua developer's loop, used in development mode (loose script files) only; release mode
/// ignores them. The player sets them from its command line before start-up.
/// </summary>
public static class LuaDevelopment
{
    /// <summary>Reload changed script files while the game runs; null means on.</summary>
    public static bool? Watch;

    /// <summary>
    /// "HOST:PORT" of a remote Lua debugger (MobDebug protocol) to attach to before the main script runs;
    /// null reads <c>luaDebugger</c> from <c>engine.ini</c>; empty means none.
    /// </summary>
    public static string? Debugger;

    /// <summary>The debugger address to use, or null for none.</summary>
    public static (string Host, int Port)? DebuggerAddress()
    {
        var text = Debugger;
        if (text == null)
        {
            text = INIReader.IniReadValue("luaDebugger");
            if (text == "default") text = "";
        }
        return ParseAddress(text);
    }

    /// <summary>"HOST:PORT", ":PORT" or "PORT" (host 127.0.0.1); null when empty or not an address.</summary>
    public static (string Host, int Port)? ParseAddress(string? text)
    {
        text = text?.Trim();
        if (string.IsNullOrEmpty(text)) return null;
        int colon = text.LastIndexOf(':');
        var host = colon > 0 ? text[..colon] : "127.0.0.1";
        var port = colon >= 0 ? text[(colon + 1)..] : text;
        if (!int.TryParse(port, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var p) || p < 1 || p > 65535) return null;
        return (host, p);
    }
}
