namespace Corvel.Engine;

/// <summary>
/// A text element: string, font, pixel size, colour and alignment inside its rectangle, wrapped at its
/// width when <see cref="wordWrap"/> is on. Its preferred size comes from the glyphs' measurements.
/// </summary>
public class Text : Graphic
{
    public string text { get; set; } = "";
    /// <summary>Null uses <see cref="Font.Default"/>.</summary>
    public Font? font { get; set; }
    public int fontSize { get; set; } = 14;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool wordWrap { get; set; } = true;

    private Font ResolvedFont => font ?? Font.Default;

    /// <summary>Told that the font's glyph texture was made again: the text is laid out and drawn afresh.</summary>
    public virtual void FontTextureChanged()
    {
        SetVerticesDirty();
        FontTextureChangedCount++;
    }

    /// <summary>How many times the font texture changed under this text (for tools and tests).</summary>
    public int FontTextureChangedCount { get; private set; }

    /// <summary>The font drawn with (the default font when none is set).</summary>
    public Font resolvedFont => ResolvedFont;

    /// <summary>Width of the widest line without wrapping.</summary>
    public float preferredWidth => MathF.Ceiling(TextLayout.Measure(ResolvedFont, text, fontSize).X);

    /// <summary>Height of the text laid out at the element's current width (wrapping when enabled).</summary>
    public float preferredHeight
    {
        get
        {
            var lines = TextLayout.BreakLines(ResolvedFont, text, fontSize, wordWrap, rectTransform.GetScreenRect().width);
            return lines.Count * TextLayout.LineHeight(fontSize);
        }
    }

    /// <summary>Horizontal offset of the caret after <paramref name="index"/> UTF-16 characters, from the text's left edge.</summary>
    public float CaretOffset(int index) => TextLayout.MeasureWidth(ResolvedFont, text[..Math.Clamp(index, 0, text.Length)], fontSize);

    private List<TextRun>? m_runs;
    private (Font font, int fallbacks, string text, float size, Rect rect, TextAnchor anchor, bool wrap) m_runs_for;

    protected internal override void Populate(DrawList draw, Rect r)
    {
        if (HasOwnMesh) { DrawMesh(draw, r); return; }
        var font = ResolvedFont;
        float size = fontSize * rectTransform.scaleFactor;
        // The lines are laid out again only when something they depend on changed (a fallback font added included).
        var key = (font, font.fallbackFonts.Count, text, size, r, alignment, wordWrap);
        if (m_runs == null || m_runs_for != key)
        {
            m_runs = TextLayout.Layout(font, text, size, r, alignment, wordWrap);
            m_runs_for = key;
        }
        var color = drawColor;
        foreach (var run in m_runs) draw.DrawText(run.Font, size, run.Text, run.Position, run.Width, color);
    }
}
