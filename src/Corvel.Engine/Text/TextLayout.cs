using System.Text;

namespace Corvel.Engine;

/// <summary>One piece of laid-out text: a single font, on one line, at a top-left position in pixels.</summary>
public readonly record struct TextRun(Font Font, string Text, Vector2 Position, float Width);

/// <summary>
/// Lays out text in a rectangle: explicit line breaks, optional word wrap (at spaces, and between
/// CJK characters), alignment both ways, and per-code-point font fallback.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeightFactor = 1.2f;

    public static float LineHeight(float size) => MathF.Ceiling(size * LineHeightFactor);

    public static float MeasureWidth(Font font, string text, float size)
    {
        float w = 0f;
        foreach (var r in text.EnumerateRunes()) w += font.Resolve(r.Value).GetAdvance(r.Value, size);
        return w;
    }

    /// <summary>The width of the widest line and the total height, without wrapping.</summary>
    public static Vector2 Measure(Font font, string text, float size)
    {
        var lines = text.Split('\n');
        float w = 0f;
        foreach (var line in lines) w = Math.Max(w, MeasureWidth(font, line, size));
        return new Vector2(w, lines.Length * LineHeight(size));
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> (when wrapping).</summary>
    public static List<string> BreakLines(Font font, string text, float size, bool wordWrap, float maxWidth)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wordWrap || maxWidth <= 0f) { lines.Add(paragraph); continue; }
            Wrap(font, paragraph, size, maxWidth, lines);
        }
        return lines;
    }

    private static void Wrap(Font font, string paragraph, float size, float maxWidth, List<string> into)
    {
        var runes = paragraph.EnumerateRunes().ToArray();
        int start = 0;
        while (start < runes.Length)
        {
            float w = 0f;
            int i = start, lastBreak = -1;
            for (; i < runes.Length; i++)
            {
                var cp = runes[i].Value;
                float adv = font.Resolve(cp).GetAdvance(cp, size);
                if (w + adv > maxWidth && i > start) break;
                w += adv;
                if (cp == ' ' || IsCjk(cp)) lastBreak = i;
            }
            int end = i;
            bool breakHere = i < runes.Length && (runes[i].Value == ' ' || IsCjk(runes[i].Value));
            if (i < runes.Length && !breakHere && lastBreak >= start)
                end = lastBreak + 1; // back to the last space or CJK character; a word longer than the line is cut
            into.Add(Join(runes, start, end).TrimEnd(' '));
            start = end;
            while (start < runes.Length && runes[start].Value == ' ' && start > 0) start++;
        }
        if (runes.Length == 0) into.Add("");
    }

    private static string Join(Rune[] runes, int from, int to)
    {
        var sb = new StringBuilder();
        for (int i = from; i < to; i++) sb.Append(runes[i].ToString());
        return sb.ToString();
    }

    private static bool IsCjk(int cp) =>
        cp is >= 0x3000 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;

    /// <summary>Lays text out inside <paramref name="rect"/> and returns its runs in drawing order.</summary>
    public static List<TextRun> Layout(Font font, string text, float size, Rect rect, TextAnchor anchor, bool wordWrap)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        var lines = BreakLines(font, text, size, wordWrap, rect.width);
        float lineHeight = LineHeight(size);
        float total = lines.Count * lineHeight;
        int row = (int)anchor / 3, col = (int)anchor % 3;
        float y = row switch { 0 => rect.y, 1 => rect.y + (rect.height - total) / 2f, _ => rect.yMax - total };
        foreach (var line in lines)
        {
            float width = MeasureWidth(font, line, size);
            float x = col switch { 0 => rect.x, 1 => rect.x + (rect.width - width) / 2f, _ => rect.xMax - width };
            AddRuns(font, line, size, new Vector2(MathF.Round(x), MathF.Round(y)), runs);
            y += lineHeight;
        }
        return runs;
    }

    private static void AddRuns(Font font, string line, float size, Vector2 at, List<TextRun> runs)
    {
        var sb = new StringBuilder();
        Font? current = null;
        float x = at.X, runWidth = 0f;
        foreach (var r in line.EnumerateRunes())
        {
            var f = font.Resolve(r.Value);
            if (current != null && f != current)
            {
                runs.Add(new TextRun(current, sb.ToString(), new Vector2(x, at.Y), runWidth));
                x += runWidth;
                sb.Clear();
                runWidth = 0f;
            }
            current = f;
            sb.Append(r.ToString());
            runWidth += f.GetAdvance(r.Value, size);
        }
        if (current != null && sb.Length > 0) runs.Add(new TextRun(current, sb.ToString(), new Vector2(x, at.Y), runWidth));
    }
}
