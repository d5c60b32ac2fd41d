namespace Corvel.Engine;

/// <summary>
/// Draws recorded commands into an RGBA pixel buffer on the CPU: clears, filled rectangles, textures
/// (nearest sampling, tint, alpha blending; render textures sample their CPU copy) and text from CPU
/// glyph bitmaps, triangle meshes (per-vertex colour and texture coordinate, sampled as the texture's
/// filter mode says), all inside their clip rectangles and stencil tests. Pixels follow the GPU's rule: a
/// pixel is covered when its centre is. Materials are recorded but not shaded. It gives headless runs real
/// screenshots and render textures real contents.
/// </summary>
internal sealed class SoftwareRasterizer
{
    private readonly Color32[] m_pixels;
    private readonly byte[] m_stencil;
    private StencilState m_state;
    private Func<Color, Color>? m_filter;

    public SoftwareRasterizer(int width, int height) : this(new Color32[width * height], width, height) { }

    /// <summary>Draws into an existing buffer (a render texture's CPU copy).</summary>
    public SoftwareRasterizer(Color32[] pixels, int width, int height)
    {
        Width = width;
        Height = height;
        m_pixels = pixels;
        m_stencil = new byte[width * height];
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
            m_state = cmd.Stencil;
            m_filter = cmd.Material?.headlessColorFilter;
            switch (cmd.Kind)
            {
                case DrawKind.Clear: Clear(cmd.Color); break;
                case DrawKind.Rect: FillRect(cmd.Dest, cmd.Color, cmd.Clip); break;
                case DrawKind.Texture when cmd.Rotation != 0f: DrawTurned(cmd); break;
                case DrawKind.Texture: DrawTexture(cmd); break;
                case DrawKind.Text: DrawText(cmd); break;
                case DrawKind.Mesh: DrawMesh(cmd); break;
            }
        }
        m_state = default;
        m_filter = null;
    }

    /// <summary>The stencil value of a pixel after the frame (for tests).</summary>
    public byte StencilAt(int x, int y) => m_stencil[y * Width + x];

    private void Clear(Color colour)
    {
        Color32 c = colour;
        Array.Fill(m_pixels, c);
        Array.Clear(m_stencil);
    }

    /// <summary>Triangles: each pixel whose centre lies inside (top-left edges included) gets interpolated colour and texture.</summary>
    private void DrawMesh(in DrawCommand cmd)
    {
        var tex = cmd.Texture;
        var pixels = PixelsOf(tex);
        bool flipV = tex is RenderTexture;
        bool bilinear = tex != null && tex.filterMode != FilterMode.Point;
        bool repeat = tex != null && tex.wrapMode == TextureWrapMode.Repeat;
        var clip = cmd.Clip is { } c ? Rect.Intersect(c, new Rect(0, 0, Width, Height)) : new Rect(0, 0, Width, Height);
        var verts = cmd.Vertices;
        for (int t = 0; t + 2 < verts.Length; t += 3)
        {
            var a = verts[t];
            var b = verts[t + 1];
            var d = verts[t + 2];
            float area = Edge(a.position, b.position, d.position.X, d.position.Y);
            if (area == 0f || !float.IsFinite(area)) continue;
            if (area < 0f) (b, d) = (d, b); // one winding for the edge tests
            area = Math.Abs(area);
            float minX = Math.Min(a.position.X, Math.Min(b.position.X, d.position.X)), maxX = Math.Max(a.position.X, Math.Max(b.position.X, d.position.X));
            float minY = Math.Min(a.position.Y, Math.Min(b.position.Y, d.position.Y)), maxY = Math.Max(a.position.Y, Math.Max(b.position.Y, d.position.Y));
            int x0 = Math.Max((int)clip.xMin, (int)MathF.Floor(minX - 0.5f)), x1 = Math.Min((int)MathF.Ceiling(clip.xMax), (int)MathF.Ceiling(maxX + 0.5f));
            int y0 = Math.Max((int)clip.yMin, (int)MathF.Floor(minY - 0.5f)), y1 = Math.Min((int)MathF.Ceiling(clip.yMax), (int)MathF.Ceiling(maxY + 0.5f));
            x0 = Math.Max(x0, 0); y0 = Math.Max(y0, 0); x1 = Math.Min(x1, Width); y1 = Math.Min(y1, Height);
            bool tlA = TopLeft(b.position, d.position), tlB = TopLeft(d.position, a.position), tlC = TopLeft(a.position, b.position);
            for (int y = y0; y < y1; y++)
            {
                float py = y + 0.5f;
                if (py < clip.yMin || py >= clip.yMax) continue;
                for (int x = x0; x < x1; x++)
                {
                    float px = x + 0.5f;
                    if (px < clip.xMin || px >= clip.xMax) continue;
                    float wa = Edge(b.position, d.position, px, py), wb = Edge(d.position, a.position, px, py), wc = Edge(a.position, b.position, px, py);
                    if (!Inside(wa, tlA) || !Inside(wb, tlB) || !Inside(wc, tlC)) continue;
                    wa /= area; wb /= area; wc /= area;
                    float r = (a.color.r * wa + b.color.r * wb + d.color.r * wc) / 255f;
                    float g = (a.color.g * wa + b.color.g * wb + d.color.g * wc) / 255f;
                    float bl = (a.color.b * wa + b.color.b * wb + d.color.b * wc) / 255f;
                    float al = (a.color.a * wa + b.color.a * wb + d.color.a * wc) / 255f;
                    if (!pixels.IsEmpty)
                    {
                        float u = a.uv0.X * wa + b.uv0.X * wb + d.uv0.X * wc;
                        float v = a.uv0.Y * wa + b.uv0.Y * wb + d.uv0.Y * wc;
                        if (flipV) v = 1f - v;
                        var texel = Sample(pixels, tex!.width, tex.height, u, v, bilinear, repeat);
                        r *= texel.X; g *= texel.Y; bl *= texel.Z; al *= texel.W;
                    }
                    Blend(x, y, r, g, bl, al);
                }
            }
        }
    }

    /// <summary>
    /// The edge function of p→q at a point, positive on its left (y downwards: clockwise interior). It is worked
    /// out with the end points in one fixed order, so the two triangles sharing an edge get exactly opposite
    /// values and a pixel on the edge goes to exactly one of them.
    /// </summary>
    private static float Edge(Vector3 p, Vector3 q, float x, float y)
    {
        bool swap = q.Y < p.Y || (q.Y == p.Y && q.X < p.X);
        if (swap) (p, q) = (q, p);
        float w = (q.X - p.X) * (y - p.Y) - (q.Y - p.Y) * (x - p.X);
        return swap ? -w : w;
    }

    /// <summary>
    /// Whether the edge p→q (interior on its positive side, y downwards) owns the pixel centres lying exactly on
    /// it: top edges (horizontal, interior below) and left edges (interior to the right) do.
    /// </summary>
    private static bool TopLeft(Vector3 p, Vector3 q) => (p.Y == q.Y && q.X > p.X) || q.Y < p.Y;

    private static bool Inside(float w, bool topLeft) => w > 0f || (w == 0f && topLeft);

    /// <summary>A texel as 0..1 floats; nearest or bilinear, clamped or repeated.</summary>
    private static Vector4 Sample(ReadOnlySpan<Color32> pixels, int w, int h, float u, float v, bool bilinear, bool repeat)
    {
        if (!bilinear)
        {
            int tx = Wrap((int)MathF.Floor(u * w), w, repeat), ty = Wrap((int)MathF.Floor(v * h), h, repeat);
            var p = pixels[ty * w + tx];
            return new Vector4(p.r, p.g, p.b, p.a) / 255f;
        }
        float fx = u * w - 0.5f, fy = v * h - 0.5f;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        var top = Vector4.Lerp(Texel(pixels, w, h, ix, iy, repeat), Texel(pixels, w, h, ix + 1, iy, repeat), ax);
        var bottom = Vector4.Lerp(Texel(pixels, w, h, ix, iy + 1, repeat), Texel(pixels, w, h, ix + 1, iy + 1, repeat), ax);
        return Vector4.Lerp(top, bottom, ay) / 255f;
    }

    private static Vector4 Texel(ReadOnlySpan<Color32> pixels, int w, int h, int x, int y, bool repeat)
    {
        var p = pixels[Wrap(y, h, repeat) * w + Wrap(x, w, repeat)];
        return new Vector4(p.r, p.g, p.b, p.a);
    }

    private static int Wrap(int i, int n, bool repeat) => repeat ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);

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
        if (m_state.Enabled)
        {
            ref var s = ref m_stencil[y * Width + x];
            if (!m_state.Passes(s)) return;
            if (m_state.Writes && a > 0.01f) s = m_state.Apply(s);
            if (m_state.HideColor) return;
        }
        if (a <= 0f) return;
        if (m_filter != null)
        {
            var f = m_filter(new Color(r, g, b, a));
            (r, g, b, a) = (f.r, f.g, f.b, f.a);
            if (a <= 0f) return;
        }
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
