using System.Buffers;

namespace Corvel.Engine;

/// <summary>
/// Root of a screen-space UI: it covers the screen and draws its descendants' graphics in hierarchy
/// order (parents before children, earlier siblings first, so later ones are on top). Canvases with a
/// higher <see cref="sortingOrder"/> draw over lower ones and get pointer events first.
/// </summary>
public class Canvas : Component
{
    internal static readonly List<Canvas> s_enabled = new();

    public int sortingOrder { get; set; }

    /// <summary>Drawing layer (see <see cref="SortingLayer"/>); "Default" when empty.</summary>
    public string sortingLayerName { get; set; } = "Default";

    /// <summary>A canvas inside another draws with its own layer and order only when this is on; otherwise with its parent's.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>True when no ancestor has a canvas.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>The canvas whose layer and order this one draws with.</summary>
    private Canvas SortingCanvas
    {
        get
        {
            if (overrideSorting) return this;
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) return c.SortingCanvas;
            return this;
        }
    }

    /// <summary>Where this canvas sorts among the others: layer, then order.</summary>
    internal long SortValue { get { var s = SortingCanvas; return SortingLayer.Key(s.sortingLayerName, s.sortingOrder); } }

    /// <summary>The screen area this canvas covers.</summary>
    public Rect ScreenRect => new(0, 0, Screen.width, Screen.height);

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }

    protected internal override void OnEnable()
    {
        s_enabled.Add(this);
        UiEventSystem.Attach(Engine.Current);
    }

    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Enabled canvases, bottom first; creation order breaks ties.</summary>
    internal static List<Canvas> Ordered()
    {
        var list = new List<Canvas>(s_enabled.Count);
        foreach (var c in s_enabled)
            if (c.isActiveAndEnabled) list.Add(c);
        var keys = new long[list.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = list[i].SortValue;
        var order = StableKeyOrder.Ascending(keys, keys.Length);
        var ordered = new List<Canvas>(order.Length);
        foreach (var i in order) ordered.Add(list[i]);
        return ordered;
    }

    internal void Render(DrawList draw)
    {
        draw.SortKey = SceneRenderer.CanvasLayerKey + SortValue;
        Walk(gameObject, draw);
    }

    private static void Walk(GameObject go, DrawList draw)
    {
        if (!go.activeInHierarchy) return;
        draw.Origin = go.name;
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.isActiveAndEnabled) g.Render(draw);
        var clip = ClipOf(go);
        if (clip is { } r) draw.PushClip(r);
        var mask = go.GetComponent<Mask>() is { } m && m.MaskEnabled() ? m : null;
        if (mask != null) draw.PushStencil(mask.ChildStencil());
        // The children as they are now: drawing one may add or remove others.
        var children = go.transform.ChildList;
        int count = children.Count;
        var copy = ArrayPool<Transform>.Shared.Rent(count);
        children.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
                if (copy[i].gameObject.GetComponent<Canvas>() == null) Walk(copy[i].gameObject, draw);
        }
        finally { ArrayPool<Transform>.Shared.Return(copy, clearArray: true); }
        if (mask != null)
        {
            draw.PopStencil();
            draw.Origin = go.name;
            if (mask.UnmaskMaterial is { } unmask) mask.graphic!.Render(draw, unmask);
        }
        if (clip != null) draw.PopClip();
    }

    /// <summary>The clip rectangle an element puts on its children's drawing (a RectMask2D), if any.</summary>
    internal static Rect? ClipOf(GameObject go)
    {
        var components = go.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IClipper clipper && components[i].isActiveAndEnabled && go.GetComponent<RectTransform>() is { } rt)
                return clipper.ClipRect(rt);
        return null;
    }

    /// <summary>The area in which an element's children take the pointer: its clip, and a mask's rectangle.</summary>
    internal static Rect? HitAreaOf(GameObject go)
    {
        var clip = ClipOf(go);
        if (go.GetComponent<Mask>() is { } m && m.MaskEnabled() && go.GetComponent<RectTransform>() is { } rt)
            clip = clip is { } c ? Rect.Intersect(c, rt.GetScreenRect()) : rt.GetScreenRect();
        return clip;
    }

    /// <summary>The top-most raycast target under <paramref name="point"/> over all canvases, or null.</summary>
    internal static Graphic? Raycast(Vector2 point)
    {
        var canvases = Ordered();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Graphic? hit = null;
            Collect(canvases[i].gameObject, point, null, ref hit);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every raycast target under the point in this canvas, in drawing order (last on top).</summary>
    internal static void CollectAll(GameObject go, Vector2 point, Rect? clip, List<Graphic> hits)
    {
        if (!go.activeInHierarchy) return;
        if (clip is not { } c || c.Contains(point))
            foreach (var comp in go.Components)
                if (comp is Graphic g && g.isActiveAndEnabled && g.raycastTarget && g.HitTest(point)) hits.Add(g);
        var own = HitAreaOf(go);
        var inner = own is { } o ? (clip is { } outer ? Rect.Intersect(outer, o) : o) : clip;
        foreach (var child in go.transform.Children)
            if (child.gameObject.GetComponent<Canvas>() == null) CollectAll(child.gameObject, point, inner, hits);
    }

    private static void Collect(GameObject go, Vector2 point, Rect? clip, ref Graphic? hit)
    {
        if (!go.activeInHierarchy) return;
        if (clip is not { } c || c.Contains(point))
            foreach (var comp in go.Components)
                if (comp is Graphic g && g.isActiveAndEnabled && g.raycastTarget && g.HitTest(point)) hit = g;
        var own = HitAreaOf(go);
        var inner = own is { } o ? (clip is { } outer ? Rect.Intersect(outer, o) : o) : clip;
        foreach (var child in go.transform.Children)
            if (child.gameObject.GetComponent<Canvas>() == null) Collect(child.gameObject, point, inner, ref hit);
    }
}
