using System.Globalization;
using System.Text;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Writes a Lua table as the Lua chunk that rebuilds it under <c>Cookies</c>:
/// <c>P = P or {}</c> for every table on the path and every nested table, <c>P[key] = value</c> for every scalar.
/// </summary>
internal static class CookieChunk
{
    private const string TableLine = "{0} = {1} or {{}}\n";
    private const string NamePath = "{0}[\"{1}\"]";
    private const string KeyPath = "{0}[{1}]";
    private const string ScalarLine = "{0} = {1}\n";

    public static string Root => string.Format(CultureInfo.InvariantCulture, TableLine, "Cookies", "Cookies");

    public static string ExtendByName(string path, string name) =>
        string.Format(CultureInfo.InvariantCulture, NamePath, path, EscapeBody(name));

    public static string ExtendByKey(string path, double key) =>
        string.Format(CultureInfo.InvariantCulture, KeyPath, path, Number(key));

    public static string TableLineFor(string path) => string.Format(CultureInfo.InvariantCulture, TableLine, path, path);

    /// <summary>Appends the lines of every entry of <paramref name="table"/> under <paramref name="path"/>; false when a nested table fails.</summary>
    public static bool WriteEntries(ByteBuffer output, LuaTable table, string path, List<LuaTable> ancestors)
    {
        foreach (var ancestor in ancestors)
        {
            if (ancestor.SameValue(table))
            {
                CookieGuard.Warn("Table Has Cycle!");
                return false;
            }
        }
        ancestors.Add(table);
        try
        {
            foreach (var (key, value) in table)
            {
                try
                {
                    var keyText = KeyText(key);
                    if (keyText == null)
                    {
                        CookieGuard.Warn("Need Basic Type Here!");
                        continue; // a line with this key could not be read back
                    }
                    var entry = string.Format(CultureInfo.InvariantCulture, KeyPath, path, keyText);
                    if (value is LuaTable sub)
                    {
                        output.WriteText(TableLineFor(entry));
                        if (!WriteEntries(output, sub, entry, ancestors)) return false;
                    }
                    else if (ValueText(value) is { } text)
                    {
                        output.WriteText(string.Format(CultureInfo.InvariantCulture, ScalarLine, entry, text));
                    }
                    else
                    {
                        CookieGuard.Warn("This Type Cannot Write to Cookies!Need[Table, Number, String]!");
                    }
                }
                finally
                {
                    (key as IDisposable)?.Dispose();
                    (value as IDisposable)?.Dispose();
                }
            }
            return true;
        }
        finally
        {
            ancestors.RemoveAt(ancestors.Count - 1);
        }
    }

    private static string? KeyText(object key) => key switch
    {
        string s => Quote(s),
        double d => Number(d),
        bool b => b ? "true" : "false",
        _ => null,
    };

    private static string? ValueText(object? value) => value switch
    {
        string s => Quote(s),
        double d => Number(d),
        bool b => b ? "true" : "false",
        _ => null,
    };

    /// <summary>General decimal form with at most 15 significant digits; infinities and NaN as Lua expressions.</summary>
    public static string Number(double d)
    {
        if (double.IsNaN(d)) return "(0/0)";
        if (double.IsPositiveInfinity(d)) return "math.huge";
        if (double.IsNegativeInfinity(d)) return "(-math.huge)";
        return d.ToString("G15", CultureInfo.InvariantCulture);
    }

    public static string Quote(string s) => "\"" + EscapeBody(s) + "\"";

    private static string EscapeBody(string s)
    {
        var sb = new StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    // three digits always, so a digit after the escape is not read as part of it
                    if (c < ' ' || c == '\x7f') sb.Append('\\').Append(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }
}
