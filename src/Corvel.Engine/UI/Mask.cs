namespace Corvel.Engine;

/// <summary>Clips children to this element's rectangle; the element's own graphic is drawn unless hidden.</summary>
public sealed class Mask : Component, IClipper
{
    public bool showMaskGraphic { get; set; } = true;

    Rect IClipper.ClipRect(RectTransform rt) => rt.GetScreenRect();
}
