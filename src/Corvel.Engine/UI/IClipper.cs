namespace Corvel.Engine;

/// <summary>A component that clips its object's children to a rectangle.</summary>
internal interface IClipper
{
    Rect ClipRect(RectTransform rt);
}
