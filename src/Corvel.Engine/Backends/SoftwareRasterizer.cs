namespace Corvel.Engine;

/// <summary>
/// Draws recorded commands into an RGBA pixel buffer on the CPU: clears, filled rectangles, textures
/// (nearest sampling, tint, alpha blending; render textures sample their CPU copy) and text from CPU
/// glyph bitmaps, all inside their clip rectangles. It gives headless runs real screenshots and render
/// textures real contents.
/// </summary>
internal sealed class SoftwareRasterizer
{
    private readonly Color32[] m_pixels;

    public SoftwareRasterizer(int width, int height) : this(new Color32[width * height], width, height) { }

    /// <summary>Draws into an existing buffer (a render texture's CPU copy).</summary>
    public SoftwareRasterizer(Color32[] pixels, int width, int height)
    {
        Width = width;
        Height = height;
        m_pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels => m_pixels;

    /// <summary>Clears to <paramref name="clear"/> (when given) and draws the commands aimed at <paramref name="target"/> (null: the screen).</summary>
    public void Render(Color? clear, IReadOnlyList<DrawCommand> commands, RenderTexture? target = null)
    {
        if (clear is { } c) Clear(c);
        foreach (var cmd in commands)
        {
            if (cmd.Target != target) continue;
            switch (cmd.Kind)
            {
                case DrawKind.Clear: Clear(cmd.Color); break;
                case DrawKind.Rect: FillRect(cmd.Dest, cmd.Color, cmd.Clip); break;
                case DrawKind.Texture when cmd.Rotation != 0f: DrawTurned(cmd); break;
                case DrawKind.Texture: DrawTexture(cmd); break;
                case DrawKind.Text: DrawText(cmd); break;
            }
        }
    }

    private void Clear(Color colour)
    {
        Color32 c = colour;
        Array.Fill(m_pixels, c);
    }

    /// <summary>The pixels a texture can be sampled from on the CPU; empty when it has none yet.</summary>
    private static ReadOnlySpan<Color32> PixelsOf(Texture? t) => t switch
    {
        Texture2D t2 => t2.PixelSpan,
        RenderTexture rt when rt.CpuPixels != null => rt.CpuPixels,
        _ => ReadOnlySpan<Color32>.Empty,
    };

    private (int x0, int y0, int x1, int y1) Bounds(Rect r, Rect? clip)
    {
        if (clip is { } c) r = Rect.Intersect(r, c);
        int x0 = Math.Max(0, (int)MathF.Round(r.xMin)), y0 = Math.Max(0, (int)MathF.Round(r.yMin));
        int x1 = Math.Min(Width, (int)MathF.Round(r.xMax)), y1 = Math.Min(Height, (int)MathF.Round(r.yMax));
        return (x0, y0, x1, y1);
    }

    private void FillRect(Rect r, Color colour, Rect? clip)
    {
        var (x0, y0, x1, y1) = Bounds(r, clip);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) Blend(x, y, colour.r, colour.g, colour.b, colour.a);
    }

    private void DrawTexture(in DrawCommand cmd)
    {
        var tex = cmd.Texture!;
        var pixels = PixelsOf(tex);
        if (pixels.IsEmpty) return;
        var (src, dest, tint) = (cmd.Source, cmd.Dest, cmd.Color);
        var (x0, y0, x1, y1) = Bounds(dest, cmd.Clip);
        for (int y = y0; y < y1; y++)
        {
            float v = src.y + (y + 0.5f - dest.y) / dest.height * src.height;
            int ty = Math.Clamp((int)MathF.Floor(v), 0, tex.height - 1);
            for (int x = x0; x < x1; x++)
            {
                float u = src.x + (x + 0.5f - dest.x) / dest.width * src.width;
                int tx = Math.Clamp((int)MathF.Floor(u), 0, tex.width - 1);
                var p = pixels[ty * tex.width + tx];
                Blend(x, y, p.r / 255f * tint.r, p.g / 255f * tint.g, p.b / 255f * tint.b, p.a / 255f * tint.a);
            }
        }
    }

    /// <summary>A turned texture: each covered pixel is turned back about the pivot and sampled where it lands.</summary>
    private void DrawTurned(in DrawCommand cmd)
    {
        var tex = cmd.Texture!;
        var pixels = PixelsOf(tex);
        if (pixels.IsEmpty) return;
        var (x0, y0, x1, y1) = Bounds(DrawList.TurnedBounds(cmd.Dest, cmd.Rotation, cmd.Pivot), cmd.Clip);
        float a = -cmd.Rotation * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        var dest = cmd.Dest;
        var src = cmd.Source;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float dx = x + 0.5f - cmd.Pivot.X, dy = y + 0.5f - cmd.Pivot.Y;
                float qx = cmd.Pivot.X + dx * c - dy * s, qy = cmd.Pivot.Y + dx * s + dy * c;
                if (qx < dest.xMin || qx >= dest.xMax || qy < dest.yMin || qy >= dest.yMax) continue;
                int tx = Math.Clamp((int)MathF.Floor(src.x + (qx - dest.x) / dest.width * src.width), 0, tex.width - 1);
                int ty = Math.Clamp((int)MathF.Floor(src.y + (qy - dest.y) / dest.height * src.height), 0, tex.height - 1);
                var p = pixels[ty * tex.width + tx];
                var tint = cmd.Color;
                Blend(x, y, p.r / 255f * tint.r, p.g / 255f * tint.g, p.b / 255f * tint.b, p.a / 255f * tint.a);
            }
    }

    private void DrawText(DrawCommand cmd)
    {
        if (cmd.Font == null || cmd.Text == null) return;
        int size = Math.Max(1, (int)MathF.Round(cmd.FontSize));
        float pen = cmd.Dest.x;
        var clip = cmd.Clip is { } c ? Rect.Intersect(c, new Rect(0, 0, Width, Height)) : new Rect(0, 0, Width, Height);
        foreach (var rune in cmd.Text.EnumerateRunes())
        {
            var g = GlyphBitmapCache.Get(cmd.Font, size, rune.Value);
            if (g == null) break;
            int gx = (int)MathF.Round(pen) + g.OffsetX, gy = (int)MathF.Round(cmd.Dest.y) + g.OffsetY;
            for (int y = 0; y < g.Height; y++)
                for (int x = 0; x < g.Width; x++)
                {
                    byte a = g.Coverage[y * g.Width + x];
                    if (a == 0) continue;
                    int px = gx + x, py = gy + y;
                    if (px < clip.xMin || px >= clip.xMax || py < clip.yMin || py >= clip.yMax) continue;
                    Blend(px, py, cmd.Color.r, cmd.Color.g, cmd.Color.b, cmd.Color.a * a / 255f);
                }
            pen += cmd.Font.GetAdvance(rune.Value, cmd.FontSize);
        }
    }

    /// <summary>Source-over compositing of a straight-alpha colour onto the buffer.</summary>
    private void Blend(int x, int y, float r, float g, float b, float a)
    {
        if (a <= 0f) return;
        a = Math.Min(a, 1f);
        ref var d = ref m_pixels[y * Width + x];
        float da = d.a / 255f;
        float outA = a + da * (1f - a);
        float k = da * (1f - a);
        d.r = (byte)Math.Clamp(MathF.Round((r * 255f * a + d.r * k) / outA), 0f, 255f);
        d.g = (byte)Math.Clamp(MathF.Round((g * 255f * a + d.g * k) / outA), 0f, 255f);
        d.b = (byte)Math.Clamp(MathF.Round((b * 255f * a + d.b * k) / outA), 0f, 255f);
        d.a = (byte)Math.Clamp(MathF.Round(outA * 255f), 0f, 255f);
    }
}
