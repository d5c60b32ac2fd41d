namespace Corvel.Engine;

/// <summary>
/// Draws recorded commands into an RGBA pixel buffer on the CPU: filled rectangles, textures (nearest
/// sampling, tint, alpha blending) and text from CPU glyph bitmaps, all inside their clip rectangles.
/// It lets headless runs produce real screenshots. Render textures have no CPU pixels and draw nothing.
/// </summary>
internal sealed class SoftwareRasterizer
{
    private readonly Color32[] m_pixels;

    public SoftwareRasterizer(int width, int height)
    {
        Width = width;
        Height = height;
        m_pixels = new Color32[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public Color32[] Pixels => m_pixels;

    public void Render(Color clear, IReadOnlyList<DrawCommand> commands)
    {
        Color32 c = clear;
        c.a = 255;
        Array.Fill(m_pixels, c);
        foreach (var cmd in commands)
        {
            if (cmd.Target != null) continue;
            switch (cmd.Kind)
            {
                case DrawKind.Rect: FillRect(cmd.Dest, cmd.Color, cmd.Clip); break;
                case DrawKind.Texture when cmd.Texture is Texture2D t && cmd.Rotation != 0f: DrawTurned(t, cmd); break;
                case DrawKind.Texture when cmd.Texture is Texture2D t: DrawTexture(t, cmd.Source, cmd.Dest, cmd.Color, cmd.Clip); break;
                case DrawKind.Text: DrawText(cmd); break;
            }
        }
    }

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

    private void DrawTexture(Texture2D tex, Rect src, Rect dest, Color tint, Rect? clip)
    {
        var (x0, y0, x1, y1) = Bounds(dest, clip);
        var pixels = tex.PixelSpan;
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
    private void DrawTurned(Texture2D tex, in DrawCommand cmd)
    {
        var (x0, y0, x1, y1) = Bounds(DrawList.TurnedBounds(cmd.Dest, cmd.Rotation, cmd.Pivot), cmd.Clip);
        float a = -cmd.Rotation * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        var pixels = tex.PixelSpan;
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

    private void Blend(int x, int y, float r, float g, float b, float a)
    {
        if (a <= 0f) return;
        a = Math.Min(a, 1f);
        ref var d = ref m_pixels[y * Width + x];
        float ia = 1f - a;
        d.r = (byte)Math.Clamp(MathF.Round(r * 255f * a + d.r * ia), 0f, 255f);
        d.g = (byte)Math.Clamp(MathF.Round(g * 255f * a + d.g * ia), 0f, 255f);
        d.b = (byte)Math.Clamp(MathF.Round(b * 255f * a + d.b * ia), 0f, 255f);
        d.a = 255;
    }
}
