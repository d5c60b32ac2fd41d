namespace Corvel.Engine;

/// <summary>
/// Base of drawable UI elements: a colour, a material, whether it takes pointer events, and its layout.
/// A graphic draws a mesh it fills in <see cref="OnPopulateMesh"/> (by default a quad over its rectangle in its
/// colour and texture); the mesh is kept and filled again only after <see cref="SetVerticesDirty"/> or a change of
/// the rectangle's size or pivot. Components implementing <see cref="IMaterialModifier"/> on the same object
/// (masks) change the material it draws with.
/// </summary>
public abstract class Graphic : Component
{
    private static readonly Dictionary<Type, bool> s_own_mesh = new();

    private Color m_color = Color.white;
    private Material? m_material;
    private bool m_vertices_dirty = true;
    private Vector2 m_last_size = new(float.NaN);
    private Vector2 m_last_pivot;
    private readonly VertexHelper m_helper = new();
    private readonly List<UIVertex> m_mesh = new();
    private UIVertex[] m_screen = Array.Empty<UIVertex>();

    public virtual Color color
    {
        get => m_color;
        set { if (m_color == value) return; m_color = value; SetVerticesDirty(); }
    }

    /// <summary>When false, pointers pass through to what lies beneath.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The material set for this element (null: the plain unshaded look).</summary>
    public virtual Material? material
    {
        get => m_material;
        set { if (m_material == value) return; m_material = value; SetMaterialDirty(); }
    }

    /// <summary>The texture the mesh samples; white by default, so vertex colours show as they are.</summary>
    public virtual Texture? mainTexture => Texture2D.whiteTexture;

    /// <summary>The material after every material modifier on this object had its say.</summary>
    public Material? materialForRendering
    {
        get
        {
            var m = material;
            var components = gameObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IMaterialModifier mod && components[i].isActiveAndEnabled) m = mod.GetModifiedMaterial(m);
            return m;
        }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>The element's rectangle in its own space: origin at the pivot, y upwards (as meshes are built).</summary>
    public Rect GetPixelAdjustedRect()
    {
        var rt = rectTransform;
        var r = rt.GetScreenRect();
        var p = rt.pivot;
        return new Rect(-p.X * r.width, -(1f - p.Y) * r.height, r.width, r.height);
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }

    /// <summary>Asks for the mesh to be filled again before the next draw.</summary>
    public virtual void SetVerticesDirty() => m_vertices_dirty = true;

    /// <summary>Tells the element its material changed; materials are read at every draw, so this only informs subclasses.</summary>
    public virtual void SetMaterialDirty() { }

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Called when the rectangle's size or pivot changed, before the mesh is filled again.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    /// <summary>Fills the mesh: by default a quad over the rectangle in the element's colour, texture 0..1.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>True when this class (or one between it and <see cref="Graphic"/>) fills its own mesh.</summary>
    protected bool HasOwnMesh
    {
        get
        {
            var t = GetType();
            lock (s_own_mesh)
            {
                if (!s_own_mesh.TryGetValue(t, out var own))
                {
                    var m = t.GetMethod(nameof(OnPopulateMesh), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, [typeof(VertexHelper)]);
                    s_own_mesh[t] = own = m != null && m.DeclaringType != typeof(Graphic);
                }
                return own;
            }
        }
    }

    /// <summary>The material of the draw in progress (set while <see cref="Populate"/> runs).</summary>
    protected Material? renderMaterial { get; private set; }

    /// <summary>Adds this element's drawing for the frame.</summary>
    internal void Render(DrawList draw) => Render(draw, materialForRendering);

    internal void Render(DrawList draw, Material? withMaterial)
    {
        renderMaterial = withMaterial;
        var rect = rectTransform.GetScreenRect();
        try
        {
            var components = gameObject.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Outline o || !o.isActiveAndEnabled) continue;
                var tint = o.effectColor;
                if (o.useGraphicAlpha) tint.a *= color.a;
                m_tint = tint;
                foreach (var off in o.Offsets()) Populate(draw, new Rect(rect.position + off, rect.size));
            }
            m_tint = null;
            Populate(draw, rect);
        }
        finally { renderMaterial = null; m_tint = null; }
    }

    private Color? m_tint;

    /// <summary>The colour to draw with now: the element's colour, or an effect's colour while it draws its copies.</summary>
    protected Color drawColor => m_tint ?? color;

    /// <summary>Draws the element; the default draws its mesh.</summary>
    protected internal virtual void Populate(DrawList draw, Rect screenRect) => DrawMesh(draw, screenRect);

    /// <summary>Fills the mesh when dirty and draws it placed at the element's pivot on the screen.</summary>
    protected void DrawMesh(DrawList draw, Rect screenRect)
    {
        var pivot = rectTransform.pivot;
        if (screenRect.size != m_last_size || pivot != m_last_pivot)
        {
            bool first = float.IsNaN(m_last_size.X);
            m_last_size = screenRect.size;
            m_last_pivot = pivot;
            if (!first) OnRectTransformDimensionsChange();
            m_vertices_dirty = true;
        }
        if (m_vertices_dirty)
        {
            m_vertices_dirty = false;
            m_helper.Clear();
            try { OnPopulateMesh(m_helper); }
            catch (Exception ex) { EngineLog.Exception(ex, $"Filling the mesh of '{gameObject.name}'"); m_helper.Clear(); }
            m_helper.GetUIVertexStream(m_mesh);
        }
        if (m_mesh.Count == 0) return;
        if (m_screen.Length < m_mesh.Count) m_screen = new UIVertex[m_mesh.Count];
        var origin = screenRect.position + pivot * screenRect.size;
        Color32? tint = m_tint is { } t ? t : null;
        for (int i = 0; i < m_mesh.Count; i++)
        {
            var v = m_mesh[i];
            if (tint is { } tc) v.color = new Color32(tc.r, tc.g, tc.b, (byte)(tc.a * v.color.a / 255));
            v.position = new Vector3(origin.X + v.position.X, origin.Y - v.position.Y, 0f);
            v.uv0 = new Vector2(v.uv0.X, 1f - v.uv0.Y);
            m_screen[i] = v;
        }
        draw.DrawMesh(mainTexture, m_screen.AsSpan(0, m_mesh.Count), renderMaterial);
    }

    /// <summary>Whether the element takes the pointer at a screen point.</summary>
    public virtual bool HitTest(Vector2 point) => rectTransform.GetScreenRect().Contains(point);
}
