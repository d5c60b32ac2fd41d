namespace Corvel.Lua;

/// <summary>
/// A Lua error seen by the host: the Lua message (with its "chunk:line:" position), the Lua traceback when the
/// error was raised while running code, and, when C# code called from Lua threw, that original exception.
/// </summary>
public class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner) => LuaTraceback = luaTraceback ?? "";

    /// <summary>The Lua stack traceback ("stack traceback:" and one line per frame), or empty.</summary>
    public string LuaTraceback { get; }

    /// <summary>An error the layer reported as one text ("message" then "stack traceback:" lines).</summary>
    internal static LuaException FromReport(string text)
    {
        int at = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }

    public override string ToString() =>
        LuaTraceback.Length == 0 ? base.ToString() : Message + "\n" + LuaTraceback + "\n" + base.ToString();
}

/// <summary>A call from Lua that did not match what the bound member accepts (arguments, self, member).</summary>
public sealed class LuaBindException : Exception
{
    public LuaBindException(string message) : base(message) { }
}
