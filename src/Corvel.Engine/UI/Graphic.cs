namespace Corvel.Engine;

/// <summary>Base of drawable UI elements: a colour, whether it takes pointer events, and its layout.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.white;
    /// <summary>When false, pointers pass through to what lies beneath.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }

    /// <summary>Adds this element's drawing for the frame.</summary>
    internal void Render(DrawList draw)
    {
        if (GetComponent<Mask>() is { showMaskGraphic: false, enabled: true }) return;
        Populate(draw, rectTransform.GetScreenRect());
    }

    protected internal abstract void Populate(DrawList draw, Rect screenRect);

    internal virtual bool HitTest(Vector2 point) => rectTransform.GetScreenRect().Contains(point);
}
