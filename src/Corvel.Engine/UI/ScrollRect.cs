namespace Corvel.Engine;

/// <summary>
/// Scrolls a content element inside a viewport by dragging or with the wheel. The content's
/// <see cref="RectTransform.anchoredPosition"/> is moved and kept so the content never leaves a gap
/// inside the viewport (content smaller than the viewport stays at its start).
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content { get; set; }
    /// <summary>Null uses this element's own rectangle.</summary>
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    /// <summary>Pixels moved per wheel step.</summary>
    public float scrollSensitivity { get; set; } = 20f;
    public UiEvent<Vector2> onValueChanged { get; } = new();

    private Vector2 m_start;

    private Rect ViewRect => (viewport ?? GetComponent<RectTransform>())?.GetScreenRect() ?? default;

    /// <summary>Scroll position 0..1 per axis (0: start, left / top; 1: end).</summary>
    public Vector2 normalizedPosition
    {
        get
        {
            if (content == null) return Vector2.Zero;
            var (min, max) = Limits();
            var p = content.anchoredPosition;
            float nx = max.X - min.X > 0 ? (max.X - p.X) / (max.X - min.X) : 0f;
            float ny = max.Y - min.Y > 0 ? (max.Y - p.Y) / (max.Y - min.Y) : 0f;
            return new Vector2(nx, ny);
        }
        set
        {
            if (content == null) return;
            var (min, max) = Limits();
            var v = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
            SetContent(new Vector2(max.X - v.X * (max.X - min.X), max.Y - v.Y * (max.Y - min.Y)));
        }
    }

    public virtual void OnBeginDrag(PointerEventData e) => m_start = content?.anchoredPosition ?? Vector2.Zero;

    public virtual void OnDrag(PointerEventData e)
    {
        if (content == null) return;
        var moved = e.position - e.pressPosition;
        SetContent(m_start + new Vector2(horizontal ? moved.X : 0f, vertical ? moved.Y : 0f));
    }

    public virtual void OnEndDrag(PointerEventData e) { }

    public virtual void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var step = e.scrollDelta.Y * scrollSensitivity;
        var p = content.anchoredPosition;
        SetContent(vertical ? p + new Vector2(0f, step) : horizontal ? p + new Vector2(step, 0f) : p);
    }

    /// <summary>The allowed range of the content's anchored position on each axis.</summary>
    private (Vector2 min, Vector2 max) Limits()
    {
        var view = ViewRect;
        var c = content!.GetScreenRect();
        var p = content.anchoredPosition;
        // Where the content's top-left would be at anchored position zero.
        var origin = c.position - p;
        float maxX = view.x - origin.X, maxY = view.y - origin.Y;
        float minX = Math.Min(maxX, view.xMax - c.width - origin.X);
        float minY = Math.Min(maxY, view.yMax - c.height - origin.Y);
        return (new Vector2(minX, minY), new Vector2(maxX, maxY));
    }

    private void SetContent(Vector2 target)
    {
        var (min, max) = Limits();
        var clamped = new Vector2(
            horizontal ? Math.Clamp(target.X, min.X, max.X) : content!.anchoredPosition.X,
            vertical ? Math.Clamp(target.Y, min.Y, max.Y) : content!.anchoredPosition.Y);
        if (clamped == content!.anchoredPosition) return;
        content.anchoredPosition = clamped;
        onValueChanged.Invoke(normalizedPosition);
    }
}
