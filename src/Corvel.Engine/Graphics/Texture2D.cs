namespace Corvel.Engine;

/// <summary>
/// An RGBA image. Build it empty with a size, or decode it from PNG/JPG bytes or a file.
/// Pixel coordinates start at the top-left corner; <see cref="GetPixels32"/> returns rows from the top.
/// Call <see cref="Apply"/> after changing pixels so a window shows the change.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] m_pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        m_pixels = new Color32[width * height];
    }

    /// <summary>Decodes PNG/JPG (also BMP, GIF) bytes; throws <see cref="InvalidDataException"/> when they are not an image.</summary>
    public Texture2D(byte[] encoded, string name = "")
    {
        ArgumentNullException.ThrowIfNull(encoded);
        m_pixels = ImageCodec.Decode(encoded, out var w, out var h);
        width = w;
        height = h;
        this.name = name;
    }

    public static Texture2D FromFile(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>A 1x1 opaque white texture, handy for tinted rectangles.</summary>
    /// <summary>The plain white texture ("KilnWhite") that untextured graphics draw with.</summary>
    public static Texture2D whiteTexture => s_white ??= MakeWhite();
    private static Texture2D MakeWhite() { var t = Solid(1, 1, Color.white); t.name = "KilnWhite"; return t; }
    private static Texture2D? s_white;

    public static Texture2D Solid(int width, int height, Color32 colour)
    {
        var t = new Texture2D(width, height);
        var pixels = t.m_pixels;
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colour;
        return t;
    }

    /// <summary>Replaces size and pixels with the decoded image; false (texture unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] encoded)
    {
        try
        {
            m_pixels = ImageCodec.Decode(encoded, out var w, out var h);
            width = w;
            height = h;
            Revision++;
            return true;
        }
        catch (InvalidDataException ex)
        {
            EngineLog.Warning($"Texture '{name}': {ex.Message}");
            return false;
        }
    }

    public Color32 GetPixel32(int x, int y) => m_pixels[Index(x, y)];
    public Color GetPixel(int x, int y) => m_pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color colour) => m_pixels[Index(x, y)] = colour;

    public bool isReadable => true;

    /// <summary>All pixels as float colours, rows from the top.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[m_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = m_pixels[i];
        return result;
    }

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != m_pixels.Length) throw new ArgumentException($"Expected {m_pixels.Length} pixels, got {pixels.Length}.");
        for (int i = 0; i < pixels.Length; i++) m_pixels[i] = pixels[i];
    }

    /// <summary>Gives the texture a new size with cleared (transparent) pixels.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        this.width = width;
        this.height = height;
        m_pixels = new Color32[width * height];
        Revision++;
    }

    /// <summary>A copy of all pixels, rows from the top.</summary>
    public Color32[] GetPixels32() => (Color32[])m_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != m_pixels.Length) throw new ArgumentException($"Expected {m_pixels.Length} pixels, got {pixels.Length}.");
        pixels.CopyTo(m_pixels, 0);
    }

    /// <summary>Marks the pixels changed so the GPU copy is refreshed before the next draw.</summary>
    public void Apply() => Revision++;

    /// <summary>
    /// Copies the <paramref name="source"/> rectangle of the active render texture (or, with none, of the
    /// last frame on screen) into this texture at (<paramref name="destX"/>, <paramref name="destY"/>);
    /// parts outside either are skipped. Call <see cref="Apply"/> afterwards to show the change.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var backend = Engine.Current.Backend ?? throw new InvalidOperationException("No backend presents frames to read from.");
        int sw, sh;
        Color32[] from;
        if (RenderTexture.active is { } rt) { from = backend.ReadPixels(rt); sw = rt.width; sh = rt.height; }
        else from = backend.ReadPixels(out sw, out sh);
        int x0 = (int)source.x, y0 = (int)source.y, w = (int)source.width, h = (int)source.height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, sy = y0 + y, dx = destX + x, dy = destY + y;
                if ((uint)sx >= (uint)sw || (uint)sy >= (uint)sh || (uint)dx >= (uint)width || (uint)dy >= (uint)height) continue;
                m_pixels[dy * width + dx] = from[sy * sw + sx];
            }
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(m_pixels, width, height);

    internal ReadOnlySpan<Color32> PixelSpan => m_pixels;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {width}x{height} texture.");
        return y * width + x;
    }
}
