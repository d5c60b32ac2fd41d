namespace Corvel.Engine;

/// <summary>
/// The drawing calls of one frame. Everything that draws (sprites, the UI toolkit, the immediate-mode GUI)
/// adds commands here in screen pixels; a clip stack intersects nested clip rectangles. Commands carry a
/// sort key: at the end of the frame they are ordered by key (stable, so calls with the same key keep their
/// order) and handed to the backend. Consecutive meshes with the same texture, material, clip, stencil and
/// target are then merged into one command, so a backend draws each such run as one batch.
/// Inside a stencil mask (<see cref="PushStencil"/>) commands test the mask's stencil value unless their
/// material brings stencil settings of its own.
/// </summary>
public sealed class DrawList
{
    private readonly List<(long key, int seq, DrawCommand cmd)> m_items = new();
    private readonly Stack<Rect> m_clips = new();
    private readonly Stack<StencilState> m_stencils = new();
    private readonly MeshBuffer m_meshes = new();
    private readonly MeshBuffer[] m_batched = { new(), new() };
    private int m_batched_next;
    private int m_seq;

    /// <summary>Sort key given to the commands added from now on; lower keys are drawn first.</summary>
    public long SortKey { get; set; }

    /// <summary>Who is drawing, copied into each command's <see cref="DrawCommand.Origin"/>.</summary>
    public string Origin { get; set; } = "";

    public Rect? CurrentClip => m_clips.Count == 0 ? null : m_clips.Peek();
    public int Count => m_items.Count;

    /// <summary>Restricts drawing to <paramref name="rect"/> within the current clip until <see cref="PopClip"/>.</summary>
    public void PushClip(Rect rect) => m_clips.Push(m_clips.Count == 0 ? rect : Rect.Intersect(m_clips.Peek(), rect));

    public void PopClip()
    {
        if (m_clips.Count > 0) m_clips.Pop();
    }

    /// <summary>The stencil settings commands get when their material has none.</summary>
    public StencilState CurrentStencil => m_stencils.Count == 0 ? default : m_stencils.Peek();

    /// <summary>The stencil value inside the innermost mask (0 outside every mask).</summary>
    public int StencilValue => CurrentStencil.Enabled ? CurrentStencil.Reference : 0;

    /// <summary>Makes later commands use <paramref name="state"/> until <see cref="PopStencil"/>.</summary>
    public void PushStencil(StencilState state) => m_stencils.Push(state);

    public void PopStencil()
    {
        if (m_stencils.Count > 0) m_stencils.Pop();
    }

    /// <summary>Replaces every pixel of the current target (the active render texture, or the screen) with <paramref name="color"/>.</summary>
    public void ClearTarget(Color color)
    {
        var target = RenderTexture.active;
        var all = target != null ? new Rect(0, 0, target.width, target.height) : new Rect(0, 0, Screen.width, Screen.height);
        Add(new DrawCommand(DrawKind.Clear, all, color, null, Target: target, Origin: Origin));
    }

    public void FillRect(Rect dest, Color color, Material? material = null)
    {
        if (color.a <= 0f || !Visible(dest)) return;
        Add(new DrawCommand(DrawKind.Rect, dest, color, CurrentClip, Material: material, Target: RenderTexture.active, Origin: Origin));
    }

    /// <summary>Draws the <paramref name="source"/> region (texture pixels) of a texture over <paramref name="dest"/>.</summary>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, Material? material = null)
    {
        if (tint.a <= 0f || !Visible(dest) || source.width == 0f || source.height == 0f) return;
        Add(new DrawCommand(DrawKind.Texture, dest, tint, CurrentClip, texture, source, Material: material,
            Target: RenderTexture.active, Origin: Origin));
    }

    /// <summary>Draws a texture region turned by <paramref name="degrees"/> (clockwise on screen) about the screen point <paramref name="pivot"/>.</summary>
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint, float degrees, Vector2 pivot, Material? material = null)
    {
        degrees %= 360f;
        if (degrees == 0f) { DrawTexture(texture, source, dest, tint, material); return; }
        if (tint.a <= 0f || source.width == 0f || source.height == 0f || !Visible(TurnedBounds(dest, degrees, pivot))) return;
        Add(new DrawCommand(DrawKind.Texture, dest, tint, CurrentClip, texture, source, Material: material,
            Target: RenderTexture.active, Origin: Origin, Rotation: degrees, Pivot: pivot));
    }

    /// <summary>The axis-aligned box around a rectangle turned about a point.</summary>
    public static Rect TurnedBounds(Rect r, float degrees, Vector2 pivot)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in new[] { r.min, new Vector2(r.xMax, r.yMin), r.max, new Vector2(r.xMin, r.yMax) })
        {
            var d = p - pivot;
            var q = pivot + new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
            min = Vector2.Min(min, q);
            max = Vector2.Max(max, q);
        }
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>Draws one run of text (single font, single line) with its top-left at <paramref name="at"/>.</summary>
    public void DrawText(Font font, float size, string text, Vector2 at, float width, Color color)
    {
        if (color.a <= 0f || text.Length == 0) return;
        var dest = new Rect(at.X, at.Y, width, TextLayout.LineHeight(size));
        if (!Visible(dest)) return;
        Add(new DrawCommand(DrawKind.Text, dest, color, CurrentClip, Font: font, FontSize: size, Text: text,
            Target: RenderTexture.active, Origin: Origin));
    }

    /// <summary>Lays out and draws text in a rectangle.</summary>
    public void DrawText(Font font, float size, string text, Rect rect, TextAnchor anchor, bool wordWrap, Color color)
    {
        foreach (var run in TextLayout.Layout(font, text, size, rect, anchor, wordWrap))
            DrawText(run.Font, size, run.Text, run.Position, run.Width, color);
    }

    /// <summary>
    /// Draws triangles (three vertices each; a trailing partial triangle is ignored) with positions in screen
    /// pixels and texture coordinates 0..1 from the texture's top-left. Without a texture the vertex colours are drawn.
    /// </summary>
    public void DrawMesh(Texture? texture, ReadOnlySpan<UIVertex> vertices, Material? material = null)
    {
        int n = vertices.Length - vertices.Length % 3;
        if (n == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var p = vertices[i].position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return; // a broken mesh draws nothing rather than garbage
            x0 = Math.Min(x0, p.X); y0 = Math.Min(y0, p.Y); x1 = Math.Max(x1, p.X); y1 = Math.Max(y1, p.Y);
        }
        var bounds = Rect.MinMaxRect(x0, y0, x1, y1);
        if (!Visible(bounds)) return;
        int start = m_meshes.Add(vertices[..n]);
        Add(new DrawCommand(DrawKind.Mesh, bounds, Color.white, CurrentClip, texture ?? Texture2D.whiteTexture, Material: material,
            Target: RenderTexture.active, Origin: Origin, Mesh: m_meshes, MeshStart: start, MeshCount: n));
    }

    private static readonly Comparison<(long key, int seq, DrawCommand cmd)> s_order =
        static (a, b) => a.key != b.key ? a.key.CompareTo(b.key) : a.seq.CompareTo(b.seq);

    /// <summary>The frame's commands in drawing order, in a new list; clears this one.</summary>
    public List<DrawCommand> TakeSorted() => TakeSorted(new List<DrawCommand>(m_items.Count));

    /// <summary>Replaces the contents of <paramref name="into"/> with the frame's commands in drawing order; clears this list.</summary>
    public List<DrawCommand> TakeSorted(List<DrawCommand> into)
    {
        // Frames are mostly in order already (sprites, then canvases, then the GUI): sort only when not.
        bool sorted = true;
        for (int i = 1; i < m_items.Count && sorted; i++) sorted = m_items[i - 1].key <= m_items[i].key;
        if (!sorted) m_items.Sort(s_order);
        into.Clear();
        if (into.Capacity < m_items.Count) into.Capacity = m_items.Count;
        var batched = m_batched[m_batched_next];
        m_batched_next ^= 1;
        batched.Clear();
        foreach (var item in m_items)
        {
            var cmd = item.cmd;
            if (cmd.Kind != DrawKind.Mesh) { into.Add(cmd); continue; }
            int start = batched.Add(cmd.Vertices);
            if (into.Count > 0 && into[^1] is { Kind: DrawKind.Mesh } last && SameBatch(last, cmd))
            {
                var b = last.Dest;
                var d = cmd.Dest;
                into[^1] = last with
                {
                    MeshCount = last.MeshCount + cmd.MeshCount,
                    Dest = Rect.MinMaxRect(Math.Min(b.xMin, d.xMin), Math.Min(b.yMin, d.yMin), Math.Max(b.xMax, d.xMax), Math.Max(b.yMax, d.yMax)),
                };
            }
            else into.Add(cmd with { Mesh = batched, MeshStart = start });
        }
        Clear();
        return into;
    }

    private static bool SameBatch(in DrawCommand a, in DrawCommand b) =>
        a.Texture == b.Texture && a.Material == b.Material && a.Clip == b.Clip && a.Stencil == b.Stencil && a.Target == b.Target;

    public void Clear()
    {
        m_items.Clear();
        m_clips.Clear();
        m_stencils.Clear();
        m_meshes.Clear();
        m_seq = 0;
        SortKey = 0;
        Origin = "";
    }

    private bool Visible(Rect dest) => dest.width > 0f && dest.height > 0f && (CurrentClip is not { } c || c.Overlaps(dest));

    private void Add(DrawCommand cmd)
    {
        if (cmd.Kind != DrawKind.Clear)
            cmd = cmd with { Stencil = cmd.Material is { stencil.Enabled: true } m ? m.stencil : CurrentStencil };
        m_items.Add((SortKey, m_seq++, cmd));
    }
}
