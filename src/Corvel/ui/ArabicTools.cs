using System.Globalization;
using System.Text;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Arabic for a left-to-right text system: every Arabic stretch of a string is shaped into presentation forms and
/// put in visual order (by FriBidi), and visual-order lines are wrapped from the right with their colour and link
/// tags repaired across the breaks.
/// </summary>
[LuaExport]
public class ArabicTools
{
    private static readonly string LineBreak = Environment.NewLine;
    private static readonly AsyncLocal<Func<string, string>?> s_shaper = new();

    /// <summary>Replaces the shaping of runs for the calling flow (null restores FriBidi); tests watch the runs with it.</summary>
    internal static void UseShaper(Func<string, string>? shaper) => s_shaper.Value = shaper;

    /// <summary>Characters collected into one Arabic run.</summary>
    public static bool IsRunChar(char ch)
    {
        if (ch == ' ' || ch is >= '\u0600' and <= '\u06FF' || ch is >= '\u0750' and <= '\u077F') return true;
        if (ch is >= 'a' and <= 'z') return ch != 'n';
        if (ch is '!' or '%' or ',' or '-' or '.' or '/' or '\u00B7' or '\u3002' or '\uFF01' or '\uFF0C' or '\uFF1A') return true;
        return CharUnicodeInfo.GetUnicodeCategory(ch) is UnicodeCategory.DecimalDigitNumber or UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber;
    }

    /// <summary>One run in its displayed form: diacritics left out, letters joined, visual order, digits left to right.</summary>
    public static string Shape(string run)
    {
        var sb = new StringBuilder(run.Length);
        foreach (var ch in run)
            if (ch is not (>= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06ED')) sb.Append(ch);
        return FriBidi.ShapeRightToLeft(sb.ToString());
    }

    /// <summary><paramref name="data"/> with every Arabic run shaped; everything else stays where it is.</summary>
    public static string SetArabicWord(string? data)
    {
        if (string.IsNullOrEmpty(data)) return data ?? "";
        string o = data;
        var r = new StringBuilder();
        int s = 0, n = 0;
        foreach (var ch in data)
        {
            n++;
            if (IsRunChar(ch))
            {
                r.Append(ch);
                if (n != o.Length) continue;
            }
            if (r.Length > 0 && !IsShortSpaceRun(r))
            {
                var run = r.ToString();
                var shaped = (s_shaper.Value ?? Shape)(run);
                o = string.Concat(o.AsSpan(0, s), shaped, o.AsSpan(s + run.Length));
                n += shaped.Length - run.Length;
            }
            r.Clear();
            s = n;
        }
        return o;
    }

    private static bool IsShortSpaceRun(StringBuilder r)
    {
        if (r.Length > 6) return false;
        for (int i = 0; i < r.Length; i++) if (r[i] != ' ') return false;
        return true;
    }

    /// <summary>Colour spans (&lt;color…&gt;…&lt;/color&gt;) of a string, or null when it has none.</summary>
    public static List<ArabicColorInfo>? ParseArabicStrColor(string? str) => ParseSpans(str, 'c', 'o', 7, 'c');

    /// <summary>Link spans (&lt;a@…&gt;…&lt;/a&gt;) of a string, or null when it has none.</summary>
    public static List<ArabicColorInfo>? ParseArabicStrTab(string? str) => ParseSpans(str, 'a', '@', 3, 'a');

    private static List<ArabicColorInfo>? ParseSpans(string? str, char open1, char open2, int closeRoom, char close)
    {
        if (string.IsNullOrEmpty(str)) return null;
        List<ArabicColorInfo>? list = null;
        int b = -1, d = -1, c = -1, len = str.Length;
        bool inOpen = false, closing = false;
        for (int i = 0; i < len; i++)
        {
            char ch = str[i];
            if (ch == '<' && i + 2 < len && str[i + 1] == open1 && str[i + 2] == open2 && i + 10 < len)
            {
                inOpen = true;
                b = i;
            }
            else if (ch == '<')
            {
                if (len >= i + closeRoom && i + 2 < len && str[i + 1] == '/' && str[i + 2] == close)
                {
                    closing = true;
                    c = i;
                }
            }
            else if (ch == '>' && inOpen)
            {
                inOpen = false;
                d = i;
            }
            else if (ch == '>' && closing)
            {
                closing = false;
                if (b >= 0 && c >= 0 && d >= 0)
                {
                    (list ??= new()).Add(new ArabicColorInfo
                    {
                        bStartIndex = b, bEndIndex = d, eStartIndex = c, eEndIndex = i,
                        fStartIndex = d + 1, fEndIndex = c - 1, colorStr = str.Substring(b, d - b + 1),
                    });
                    b = c = d = -1;
                }
            }
        }
        return list;
    }

    /// <summary>Trims <paramref name="content"/>, wraps each of its "\n" lines and shows the result in <paramref name="text"/>.</summary>
    public static void DealArabicString(Text text, string content, float width, bool rightAlign, bool parseColor, bool parseTag)
    {
        var lines = (content ?? "").Trim().Split('\n');
        var parts = new string[lines.Length];
        for (int i = 0; i < lines.Length; i++) parts[i] = StripLength(text, lines[i], width, parseColor, parseTag);
        text.text = string.Join(LineBreak, parts);
        if (rightAlign) text.alignment = TextAnchor.MiddleRight;
    }

    /// <summary>
    /// One visual-order line wrapped to <paramref name="width"/> pixels: cut from the right at spaces, pieces joined by
    /// line breaks (the logical first piece first), colour and link tags closed and reopened around each break.
    /// </summary>
    public static string StripLength(Text text, string content, float width, bool parseColor, bool parseTag)
    {
        content ??= "";
        var T = content.Trim();
        text.text = T;
        if (width < 50) return content;
        var colors = parseColor ? ParseArabicStrColor(content) : null;
        var links = parseTag ? ParseArabicStrTab(content) : null;
        int L = T.Length;
        if (L == 0) return "";
        var font = text.resolvedFont;
        var R = new StringBuilder();
        int e = L - 1, b = L - 1, p = -1;
        float w = 0f;
        while (true)
        {
            for (; ; b--)
            {
                if (b > 0 && (InTag(colors, b) || InTag(links, b))) continue;
                if (T[b] is ' ' or '\u00A0') p = b;
                float a = font.Resolve(T[b]).GetAdvance(T[b], text.fontSize);
                if (w + a > width || b == 0) break;
                w += a;
            }
            if (b == 0)
            {
                R.Append(Repair(T, 0, e + 1, colors, links));
                return R.ToString();
            }
            if (p < 0)
            {
                R.Append(Repair(T, 0, e + 1, colors, links)).Append(LineBreak);
                return R.ToString();
            }
            if (p < e)
            {
                R.Append(Repair(T, p + 1, e - p, colors, links)).Append(LineBreak);
            }
            // The break character is dropped; the next line ends before it and gets its own break position.
            e = p - 1;
            b = p - 1;
            w = 0f;
            p = -1;
            if (e < 0) return R.ToString();
        }
    }

    private static bool InTag(List<ArabicColorInfo>? spans, int i)
    {
        if (spans == null) return false;
        foreach (var s in spans) if (s.InTag(i)) return true;
        return false;
    }

    private static string Repair(string T, int f, int length, List<ArabicColorInfo>? colors, List<ArabicColorInfo>? links)
    {
        var piece = T.Substring(f, length);
        piece = Repair(piece, f, f + length, colors, "</color>");
        return Repair(piece, f, f + length, links, "</a>");
    }

    private static string Repair(string piece, int f, int end, List<ArabicColorInfo>? spans, string closing)
    {
        if (spans == null) return piece;
        bool closed = false, opened = false;
        foreach (var s in spans)
        {
            if (!closed && s.fStartIndex <= end && end <= s.fEndIndex) { piece += closing; closed = true; }
            if (!opened && s.fStartIndex <= f && f <= s.fEndIndex) { piece = s.colorStr + piece; opened = true; }
        }
        return piece;
    }
}
