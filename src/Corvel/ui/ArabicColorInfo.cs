using Corvel.Lua;

namespace Corvel;

/// <summary>One markup span of a string (a colour span or a link span): where its tags and its text lie.</summary>
[LuaExport]
public class ArabicColorInfo
{
    public int bStartIndex, bEndIndex;
    public int eStartIndex, eEndIndex;
    public int fStartIndex, fEndIndex;
    /// <summary>The whole opening tag, from its "&lt;" to its "&gt;".</summary>
    public string colorStr = "";

    /// <summary>Whether index i lies inside the opening or the closing tag.</summary>
    public bool InTag(int i) => (i >= bStartIndex && i <= bEndIndex) || (i >= eStartIndex && i <= eEndIndex);
}
