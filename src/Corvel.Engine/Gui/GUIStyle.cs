/*
 * Holds the look of a control and measures content with it. Drawing and measuring both go through
 * the resolved font and size, so unset values get the same fallbacks in each. The three states are
 * separate objects, and a button picks one per draw from the mouse position and press.
 */
namespace Corvel.Engine;

/// <summary>How GUI text and boxes look: font, size, alignment, colours, wrapping, padding.</summary>
public sealed class GUIStyle
{
    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        font = other.font; fontSize = other.fontSize; alignment = other.alignment; wordWrap = other.wordWrap;
        // Padding and states are mutable objects, so they are duplicated to keep edits to this
        // style out of the other; font and background texture references stay shared.
        padding = new RectOffset(other.padding.left, other.padding.right, other.padding.top, other.padding.bottom);
        normal = Copy(other.normal); hover = Copy(other.hover); active = Copy(other.active);
        name = other.name;
    }

    private static GUIStyleState Copy(GUIStyleState s) => new() { textColor = s.textColor, backgroundColor = s.backgroundColor, background = s.background };

    public string name { get; set; } = "";
    /// <summary>Null uses <see cref="Font.Default"/>.</summary>
    public Font? font { get; set; }
    /// <summary>Pixels; 0 uses 14.</summary>
    public int fontSize { get; set; }
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public bool wordWrap { get; set; }
    public RectOffset padding { get; set; } = new();
    public GUIStyleState normal { get; set; } = new();
    public GUIStyleState hover { get; set; } = new();
    public GUIStyleState active { get; set; } = new();

    public static GUIStyle none => new();

    /// <summary>
    /// The style's own font wins, then the current skin's, then the default.
    /// </summary>
    internal Font ResolvedFont => font ?? GUI.skin.font ?? Font.Default;
    internal float ResolvedSize => fontSize > 0 ? fontSize : 14f;

    /// <summary>Size of the content on one line (no wrapping), padding included.</summary>
    public Vector2 CalcSize(GUIContent content)
    {
        var text = TextLayout.Measure(ResolvedFont, content.text, ResolvedSize);
        float w = text.X, h = content.text.Length > 0 ? text.Y : 0f;
        // Image width adds to text width while height takes the larger: 30.2 wide text, a 16 pixel
        // image and 12 of padding give 47 + 12 = 59.
        if (content.image != null) { w += content.image.width; h = Math.Max(h, content.image.height); }
        return new Vector2(MathF.Ceiling(w) + padding.horizontal, MathF.Ceiling(h) + padding.vertical);
    }

    /// <summary>Height of the content laid out in <paramref name="width"/> pixels.</summary>
    public float CalcHeight(GUIContent content, float width)
    {
        // The given width includes padding, so the horizontal padding comes off before lines are
        // broken.
        var lines = TextLayout.BreakLines(ResolvedFont, content.text, ResolvedSize, wordWrap, width - padding.horizontal);
        return lines.Count * TextLayout.LineHeight(ResolvedSize) + padding.vertical;
    }
}
