namespace Corvel.Engine;

/// <summary>Clips children to this element's rectangle (with an optional inset), without needing a graphic.</summary>
public class RectMask2D : Component, IClipper
{
    public Vector4 padding { get; set; }

    Rect IClipper.ClipRect(RectTransform rt)
    {
        var r = rt.GetScreenRect();
        return Rect.MinMaxRect(r.xMin + padding.X, r.yMin + padding.W, r.xMax - padding.Z, r.yMax - padding.Y);
    }
}
