namespace Corvel.Engine;

/// <summary>Where one glyph sits in a <see cref="GlyphAtlas"/>: its pixel box and its placement relative to the pen.</summary>
public readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, float OffsetX, float OffsetY, float Advance);

/// <summary>
/// One texture holding the glyphs a font (with its fallbacks) has drawn so far, at any pixel size, plain or bold.
/// Glyphs are rendered and packed on first use (rows of shelves); the texture grows in height when it is full and
/// starts afresh past <see cref="MaxSize"/>, bumping <see cref="generation"/> so meshes built on old boxes rebuild.
/// The bottom rows of the texture stay clear: texture coordinate (0, 0) always samples nothing.
/// </summary>
public sealed class GlyphAtlas
{
    public const int Width = 512;
    public const int MaxSize = 4096;
    private const int Padding = 1;
    private static readonly Dictionary<Font, GlyphAtlas> s_atlases = new();

    private readonly Font m_font;
    private readonly Dictionary<(int size, int cp, bool bold), AtlasGlyph> m_glyphs = new();
    private Color32[] m_pixels;
    private int m_height = 256;
    private int m_shelf_x, m_shelf_y, m_shelf_h;
    private bool m_dirty;

    private GlyphAtlas(Font font)
    {
        m_font = font;
        m_pixels = new Color32[Width * m_height];
        texture = new Texture2D(Width, m_height) { name = "glyphs:" + font.name, filterMode = FilterMode.Bilinear };
    }

    /// <summary>The atlas of a font (made on first use).</summary>
    public static GlyphAtlas For(Font font)
    {
        lock (s_atlases)
        {
            if (!s_atlases.TryGetValue(font, out var atlas)) s_atlases[font] = atlas = new GlyphAtlas(font);
            return atlas;
        }
    }

    public Texture2D texture { get; }

    /// <summary>Raised by one each time earlier glyph boxes became invalid (the atlas started afresh).</summary>
    public int generation { get; private set; }

    /// <summary>How many glyphs the atlas holds now.</summary>
    public int glyphCount => m_glyphs.Count;

    /// <summary>The glyph of a code point at a pixel size, rendered into the atlas when it is new.</summary>
    public AtlasGlyph Get(int codePoint, int size, bool bold)
    {
        var key = (size, codePoint, bold);
        if (m_glyphs.TryGetValue(key, out var g)) return g;
        var font = m_font.Resolve(codePoint);
        var bmp = GlyphBitmapCache.Get(font, size, codePoint);
        if (bmp == null || bmp.Width == 0 || bmp.Height == 0)
        {
            g = new AtlasGlyph(0, 0, 0, 0, 0, 0, bmp?.Advance ?? font.GetAdvance(codePoint, size));
            m_glyphs[key] = g;
            return g;
        }
        int w = bmp.Width + (bold ? 1 : 0), h = bmp.Height;
        if (!Reserve(w, h, out int x, out int y))
        {
            Restart();
            if (!Reserve(w, h, out x, out y)) return new AtlasGlyph(0, 0, 0, 0, 0, 0, bmp.Advance);
        }
        for (int row = 0; row < bmp.Height; row++)
        for (int col = 0; col < bmp.Width; col++)
        {
            byte a = bmp.Coverage[row * bmp.Width + col];
            if (bold && col > 0) a = Math.Max(a, bmp.Coverage[row * bmp.Width + col - 1]);
            m_pixels[(y + row) * Width + x + col] = new Color32(255, 255, 255, a);
        }
        if (bold) // synthetic bold: the glyph over itself one pixel to the right
            for (int row = 0; row < bmp.Height; row++)
                m_pixels[(y + row) * Width + x + bmp.Width] = new Color32(255, 255, 255, bmp.Coverage[row * bmp.Width + bmp.Width - 1]);
        m_dirty = true;
        g = new AtlasGlyph(x, y, w, h, bmp.OffsetX, bmp.OffsetY, bmp.Advance + (bold ? 1 : 0));
        m_glyphs[key] = g;
        return g;
    }

    /// <summary>Copies glyphs added since the last call into the texture (one upload for a whole layout).</summary>
    public void Flush()
    {
        if (!m_dirty) return;
        m_dirty = false;
        if (texture.width != Width || texture.height != m_height) texture.Reinitialize(Width, m_height);
        texture.SetPixels32(m_pixels);
        texture.Apply();
    }

    /// <summary>Texture coordinates (v from the bottom) of a pixel position in the atlas.</summary>
    public Vector2 Uv(float x, float y) => new(x / Width, 1f - y / m_height);

    private bool Reserve(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w + Padding > Width) return false;
        if (m_shelf_x + w + Padding > Width)
        {
            m_shelf_y += m_shelf_h + Padding;
            m_shelf_x = 0;
            m_shelf_h = 0;
        }
        while (m_shelf_y + h + Padding + 2 > m_height)
        {
            if (m_height * 2 > MaxSize) return false;
            Grow();
        }
        x = m_shelf_x + Padding;
        y = m_shelf_y + Padding;
        m_shelf_x += w + Padding;
        m_shelf_h = Math.Max(m_shelf_h, h);
        return true;
    }

    private void Grow()
    {
        // Boxes keep their pixel places; only their texture coordinates change, so meshes are built again.
        var bigger = new Color32[Width * m_height * 2];
        m_pixels.CopyTo(bigger, 0);
        m_pixels = bigger;
        m_height *= 2;
        m_dirty = true;
        generation++;
    }

    private void Restart()
    {
        m_glyphs.Clear();
        Array.Clear(m_pixels);
        m_shelf_x = m_shelf_y = m_shelf_h = 0;
        m_dirty = true;
        generation++;
    }
}
