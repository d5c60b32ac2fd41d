namespace Corvel.Engine;

/// <summary>
/// Layout of a UI element inside its parent's rectangle, in screen pixels with y growing downwards.
/// Anchors (0..1 of the parent, 0,0 top-left) give a reference box; <see cref="sizeDelta"/> adds to its size,
/// <see cref="anchoredPosition"/> moves the pivot from the anchors' reference point. With both anchors at the
/// same point (the default, top-left) <see cref="sizeDelta"/> is simply the size and
/// <see cref="anchoredPosition"/> the pivot's offset from that point.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = Vector2.Zero;
    public Vector2 anchorMax { get; set; } = Vector2.Zero;
    public Vector2 pivot { get; set; } = Vector2.Zero;
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Parent element's layout, or null at a canvas root.</summary>
    public RectTransform? parentRect
    {
        get
        {
            var p = transform.parent;
            return p == null || gameObject.GetComponent<Canvas>() is { isRootCanvas: true } ? null : p.gameObject.GetComponent<RectTransform>();
        }
    }

    /// <summary>Sets the element to a fixed rectangle relative to its parent's top-left corner.</summary>
    public void SetRect(Rect r)
    {
        anchorMin = anchorMax = pivot = Vector2.Zero;
        anchoredPosition = r.position;
        sizeDelta = r.size;
    }

    /// <summary>Moves the pivot (0,0 top-left … 1,1 bottom-right) keeping the element where it is.</summary>
    public void SetPivot(float x, float y)
    {
        var p = new Vector2(x, y);
        var size = GetLayoutRect().size;
        anchoredPosition += (p - pivot) * size;
        pivot = p;
    }

    /// <summary>Stretches the element over its whole parent (with an optional inset).</summary>
    public void Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2f * inset, -2f * inset);
    }

    /// <summary>The element's rectangle on the screen: its layout rectangle times the canvas scale.</summary>
    public Rect GetScreenRect()
    {
        var r = GetLayoutRect();
        float k = scaleFactor;
        return k == 1f ? r : new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
    }

    /// <summary>
    /// The scale of the root canvas above (its <see cref="CanvasScaler"/>'s factor; 1 without one): layout
    /// units (positions, sizes, font sizes) times this are screen pixels.
    /// </summary>
    public float scaleFactor
    {
        get
        {
            CanvasScaler? scaler = null;
            for (var t = transform; t != null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled)
                    scaler = t.gameObject.GetComponent<CanvasScaler>() is { } s && s.isActiveAndEnabled ? s : null;
            var k = scaler?.scaleFactor ?? 1f;
            return float.IsFinite(k) && k > 0f ? k : 1f;
        }
    }

    /// <summary>The element's rectangle in layout units, from the root canvas's top-left.</summary>
    public Rect GetLayoutRect()
    {
        var parent = parentRect;
        Rect outer;
        if (parent != null) outer = parent.GetLayoutRect();
        else
        {
            float k = scaleFactor;
            var screen = gameObject.GetComponent<Canvas>() is { } canvas ? canvas.ScreenRect : new Rect(0, 0, Screen.width, Screen.height);
            outer = new Rect(screen.x / k, screen.y / k, screen.width / k, screen.height / k);
        }
        if (parent == null && gameObject.GetComponent<Canvas>() is { isRootCanvas: true }) return outer;
        var a0 = outer.position + anchorMin * outer.size;
        var a1 = outer.position + anchorMax * outer.size;
        var size = a1 - a0 + sizeDelta;
        var reference = Vector2.Lerp(a0, a1, pivot);
        var origin = reference + anchoredPosition - pivot * size;
        return new Rect(origin, Vector2.Max(size, Vector2.Zero));
    }

    /// <summary>The rectangle in the element's own space (origin at its top-left).</summary>
    public Rect rect
    {
        get { var s = GetScreenRect(); return new Rect(0, 0, s.width, s.height); }
    }
}
