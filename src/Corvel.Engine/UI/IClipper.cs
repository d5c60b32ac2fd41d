namespace Corvel.Engine;

/// <summary>A component that clips its object's children to a rectangle.</summary>
internal interface IClipper
{
    Rect ClipRect(RectTransform rt);
}

/// <summary>Clips children to this element's rectangle; the element's own graphic is drawn unless hidden.</summary>
public sealed class Mask : Component, IClipper
{
    public bool showMaskGraphic { get; set; } = true;

    Rect IClipper.ClipRect(RectTransform rt) => rt.GetScreenRect();
}

/// <summary>Clips children to this element's rectangle (with an optional inset), without needing a graphic.</summary>
public sealed class RectMask2D : Component, IClipper
{
    public Vector4 padding { get; set; }

    Rect IClipper.ClipRect(RectTransform rt)
    {
        var r = rt.GetScreenRect();
        return Rect.MinMaxRect(r.xMin + padding.X, r.yMin + padding.W, r.xMax - padding.Z, r.yMax - padding.Y);
    }
}
