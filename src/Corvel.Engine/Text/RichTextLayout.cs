/*
 * Turns rich text into positioned, coloured quads, or only into its size. Build runs the passes:
 * Read gives each UTF-16 character an Item with style, advance and glyph, BreakLines groups the
 * items into lines sized by Measure, and Emit writes one quad per item of the kept lines.
 * RichTextTag recognises the markup and GlyphAtlas supplies the glyphs. The passes share
 * per-thread buffers indexed by source character, so their order matters, and a nested Build on
 * the same thread would overwrite them.
 */
namespace Corvel.Engine;

/// <summary>How <see cref="RichTextLayout"/> lays a text out.</summary>
public struct RichTextSettings
{
    public Font font;
    /// <summary>Pixel size of the text (before any &lt;size&gt; tag).</summary>
    public float fontSize;
    /// <summary>Multiplies sizes written in tags (&lt;size&gt;, quads): the canvas scale.</summary>
    public float unitScale;
    /// <summary>
    /// A width of zero or less turns wrapping off, and a height of zero or less turns truncation
    /// off; alignment still uses both values.
    /// </summary>
    public float width, height;
    public TextAnchor alignment;
    public bool wordWrap;
    /// <summary>Lines below the rectangle's height are dropped (the first line always stays).</summary>
    public bool truncate;
    public Color32 color;
}

/// <summary>The size of a laid-out text.</summary>
public readonly record struct RichTextMetrics(int LineCount, float Width, float Height, float FirstLineHeight);

/// <summary>
/// Lays out rich text into one quad (four vertices: top-left, top-right, bottom-right, bottom-left) per UTF-16
/// character of the source, so vertex 4·i belongs to character i: glyphs from the font's <see cref="GlyphAtlas"/>,
/// degenerate quads (texture coordinate 0, 0) where tags, spaces and line breaks stand, and a placeholder quad
/// for a &lt;quad/&gt; at the tag's first character (its fourth vertex at the bottom-left). Positions are pixels from
/// the rectangle's top-left, y upwards (so lines go negative). Quads are at most four base line heights on a side.
/// </summary>
public static class RichTextLayout
{
    private const float BaselineFactor = 0.8f;

    /// <summary>
    /// Layout state of one UTF-16 character. The tail of a tag and a low surrogate keep cp 0 and
    /// advance 0, so they take no room yet still get their quad.
    /// </summary>
    private struct Item
    {
        public int cp;
        public float size, advance, quadW, quadH;
        public bool bold, italic, glyph, quad, space, breakBefore;
        public Color32 color;
        public AtlasGlyph g;
    }

    /// <summary>
    /// These are created on first use in each thread, since a field initialiser would run on one
    /// thread only.
    /// </summary>
    [ThreadStatic] private static Item[]? s_items;
    [ThreadStatic] private static List<(int start, int end, float width, float ascent, float height)>? s_lines;
    [ThreadStatic] private static Stack<Color32>? s_colors;
    [ThreadStatic] private static Stack<float>? s_sizes;

    /// <summary>Lays <paramref name="text"/> out and appends its vertices to <paramref name="verts"/>.</summary>
    public static RichTextMetrics Build(string text, in RichTextSettings s, List<UIVertex>? verts)
    {
        var atlas = GlyphAtlas.For(s.font);
        int n = text.Length;
        var items = s_items is { } a && a.Length >= n ? a : s_items = new Item[Math.Max(n, 64)];
        Read(text, s, atlas, items);
        var lines = s_lines ??= new();
        lines.Clear();
        BreakLines(text, s, items, lines);

        float total = 0f;
        int kept = 0;
        foreach (var l in lines)
        {
            if (s.truncate && kept > 0 && s.height > 0 && total + l.height > s.height + 0.5f) break;
            total += l.height;
            kept++;
        }
        float widest = 0f;
        for (int li = 0; li < kept; li++) widest = Math.Max(widest, lines[li].width);
        var metrics = new RichTextMetrics(kept, widest, total, lines.Count > 0 ? lines[0].height : 0f);
        if (verts == null) return metrics;

        // Relies on the order of TextAnchor, three columns to a row: MiddleRight is 5, so row 1
        // and column 2.
        int row = (int)s.alignment / 3, col = (int)s.alignment % 3;
        float y = row switch { 0 => 0f, 1 => (s.height - total) / 2f, _ => s.height - total };
        // Line ascents and heights are whole numbers, so rounding the start puts each baseline on
        // a whole pixel.
        y = MathF.Round(y);
        for (int li = 0; li < kept; li++)
        {
            var l = lines[li];
            float x = MathF.Round(col switch { 0 => 0f, 1 => (s.width - l.width) / 2f, _ => s.width - l.width });
            float baseline = y + l.ascent;
            for (int i = l.start; i < l.end; i++)
            {
                ref var it = ref items[i];
                Emit(verts, atlas, it, x, baseline);
                x += it.advance;
            }
            y += l.height;
        }
        atlas.Flush();
        return metrics;
    }

    /// <summary>Size of the text as <see cref="Build"/> would lay it out, without vertices.</summary>
    public static RichTextMetrics Measure(string text, in RichTextSettings s) => Build(text, s, null);

    /// <summary>
    /// Walks the text once with the current colour, size and bold and italic depth. Each slot is
    /// overwritten, because the buffer still holds the previous text.
    /// </summary>
    private static void Read(string text, in RichTextSettings s, GlyphAtlas atlas, Item[] items)
    {
        var colors = s_colors ??= new();
        var sizes = s_sizes ??= new();
        colors.Clear();
        sizes.Clear();
        Color32 color = s.color;
        // Caps sizes written in tags: a font size of 16 has a line height of 20, so the limit is
        // 80.
        float size = s.fontSize, limit = 4f * TextLayout.LineHeight(s.fontSize);
        int bold = 0, italic = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            ref var it = ref items[i];
            it = default;
            it.color = color;
            it.size = size;
            if (ch == '<' && RichTextTag.TryParse(text, i, out var tag))
            {
                for (int k = 1; k < tag.Length; k++) items[i + k] = new Item { color = color, size = size };
                switch (tag.Kind)
                {
                    // The old colour is pushed even when the value did not read, so the matching
                    // close tag pops its own entry and not an outer one.
                    case RichTextTagKind.ColorOpen: colors.Push(color); if (tag.Valid) color = tag.Color; break;
                    case RichTextTagKind.ColorClose: if (colors.Count > 0) color = colors.Pop(); break;
                    case RichTextTagKind.SizeOpen: sizes.Push(size); if (tag.Valid) size = Math.Min(tag.Value * s.unitScale, limit); break;
                    case RichTextTagKind.SizeClose: if (sizes.Count > 0) size = sizes.Pop(); break;
                    case RichTextTagKind.BoldOpen: bold++; break;
                    // Clamped at zero so that a stray close tag does not cancel a later open one.
                    case RichTextTagKind.BoldClose: bold = Math.Max(0, bold - 1); break;
                    case RichTextTagKind.ItalicOpen: italic++; break;
                    case RichTextTagKind.ItalicClose: italic = Math.Max(0, italic - 1); break;
                    case RichTextTagKind.Quad:
                        it.quad = true;
                        it.quadW = Math.Min(tag.QuadWidth * s.unitScale, limit);
                        it.quadH = Math.Min(tag.QuadHeight * s.unitScale, limit);
                        it.advance = it.quadW;
                        break;
                }
                i += tag.Length - 1;
                continue;
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                // The glyph sits on the high surrogate; the low one gets an empty slot and is
                // skipped at the end of the loop.
                items[i + 1] = new Item { color = color, size = size };
            }
            it.cp = cp;
            it.bold = bold > 0;
            it.italic = italic > 0;
            if (ch == '\n' || ch == '\r' || cp is 0x200B or 0xFEFF or 0x200E or 0x200F) { if (cp == '\n') it.cp = '\n'; }
            else
            {
                if (ch == '\t') cp = ' ';
                it.space = cp == ' ' || cp == 0x3000;
                // The atlas is asked for whole pixel sizes of at least 1, while it.size keeps the
                // exact value for line heights and the baseline.
                it.g = atlas.Get(cp, Math.Max(1, (int)MathF.Round(size)), it.bold);
                it.advance = it.g.Advance;
                it.glyph = it.g.Width > 0;
                it.breakBefore = IsCjk(cp);
            }
            if (cp > 0xFFFF) i++;
        }
    }

    /// <summary>
    /// Splits the items into ranges that cover the text without gaps, which keeps one quad per
    /// character. An empty text gives one empty line of base height.
    /// </summary>
    private static void BreakLines(string text, in RichTextSettings s, Item[] items, List<(int, int, float, float, float)> lines)
    {
        int n = text.Length, start = 0;
        while (start <= n)
        {
            float pen = 0f;
            int i = start, lastBreak = -1;
            bool content = false;
            for (; i < n; i++)
            {
                ref var it = ref items[i];
                if (it.cp == '\n') break;
                // Content must come first, so an item wider than the line is still placed and the
                // outer loop advances. Spaces do not trigger a break; they hang past the width.
                if (s.wordWrap && s.width > 0 && content && !it.space && pen + it.advance > s.width) break;
                if (it.breakBefore && i > start) lastBreak = i;
                pen += it.advance;
                if (it.advance > 0) content = true;
                if (it.space) lastBreak = i + 1;
            }
            int end = i, next = i;
            if (i < n && text[i] == '\n') { end = i + 1; next = i + 1; }
            else if (i < n)
            {
                // Take "ab cd" at 10 per character and width 45: d would reach 50 and lastBreak is
                // 3, so the line keeps "ab " and the next starts at c. Without a break point the
                // word is cut at i.
                if (lastBreak > start) end = next = lastBreak;
                while (next < n && items[next].space) next++; // spaces after a break stay on the line that ends
                end = next;
            }
            lines.Add(Measure(items, start, end, s.fontSize));
            if (i >= n) break;
            start = next;
            if (start == n && text[n - 1] == '\n') { lines.Add(Measure(items, n, n, s.fontSize)); break; }
        }
    }

    /// <summary>
    /// The returned width stops at the last visible item, so trailing spaces do not shift aligned
    /// lines. Font size 16 gives an ascent of 12.8 and a descent of 6.4, returned as ascent 13 and
    /// height 20.
    /// </summary>
    private static (int, int, float, float, float) Measure(Item[] items, int start, int end, float baseSize)
    {
        float width = 0f, visible = 0f, ascent = 0f, descent = 0f;
        bool any = false;
        for (int i = start; i < end; i++)
        {
            ref var it = ref items[i];
            width += it.advance;
            if (!it.space && it.cp != '\n' && it.advance > 0) visible = width;
            if (it.quad) { ascent = Math.Max(ascent, it.quadH); any = true; }
            else if (it.glyph || it.space) { ascent = Math.Max(ascent, it.size * BaselineFactor); descent = Math.Max(descent, it.size * (TextLayout.LineHeightFactor - BaselineFactor)); any = true; }
        }
        // A line with only tags or a newline has nothing to size it, so it takes the base font
        // size.
        if (!any) { ascent = baseSize * BaselineFactor; descent = baseSize * (TextLayout.LineHeightFactor - BaselineFactor); }
        return (start, end, visible, MathF.Ceiling(ascent), MathF.Ceiling(ascent + descent));
    }

    private static void Emit(List<UIVertex> verts, GlyphAtlas atlas, in Item it, float x, float baseline)
    {
        if (it.quad)
        {
            float top = baseline - it.quadH;
            Quad(verts, x, top, x + it.quadW, baseline, it.color, default, default, 0f);
            return;
        }
        if (!it.glyph)
        {
            Quad(verts, x, baseline, x, baseline, it.color, default, default, 0f);
            return;
        }
        var g = it.g;
        // Glyph offsets count from a top edge 0.8 of the size above the baseline, the same share
        // Measure gives to the ascent.
        float gx = x + g.OffsetX, gy = baseline - it.size * BaselineFactor + g.OffsetY;
        var uvTopLeft = atlas.Uv(g.X, g.Y);
        var uvBottomRight = atlas.Uv(g.X + g.Width, g.Y + g.Height);
        // Italics slant the same glyph: its top edge moves right by a fifth of its height, 2
        // pixels for a glyph 10 high.
        Quad(verts, gx, gy, gx + g.Width, gy + g.Height, it.color, uvTopLeft, uvBottomRight, it.italic ? g.Height * 0.2f : 0f);
    }

    /// <summary>Adds a quad given top-left and bottom-right in pixels downwards; the vertices go out with y upwards.</summary>
    private static void Quad(List<UIVertex> verts, float x0, float y0, float x1, float y1, Color32 c, Vector2 uv0, Vector2 uv1, float shear)
    {
        verts.Add(new UIVertex(new Vector3(x0 + shear, -y0, 0), c, uv0));
        verts.Add(new UIVertex(new Vector3(x1 + shear, -y0, 0), c, new Vector2(uv1.X, uv0.Y)));
        verts.Add(new UIVertex(new Vector3(x1, -y1, 0), c, uv1));
        verts.Add(new UIVertex(new Vector3(x0, -y1, 0), c, new Vector2(uv0.X, uv1.Y)));
    }

    /// <summary>
    /// TextLayout has its own copy of these ranges; changing one alone makes the two layouts wrap
    /// differently.
    /// </summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x3000 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;
}
