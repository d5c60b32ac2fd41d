using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A scroll view inside another that scrolls the other way: a drag that starts mostly along this view's
/// direction scrolls it; any other drag (an exact diagonal included) goes to <see cref="parentScroll"/>.
/// </summary>
[LuaExport]
public class VHScrollRect : ScrollRect
{
    public ScrollRect? parentScroll;
    public bool isVertical;
    public bool isSelf;

    /// <summary>
    /// The pointer's movement at the drag's start: the first touch's movement since the last frame, or the
    /// mouse's on a desktop (where there is no touch); the movement since the press when the last frame had none.
    /// </summary>
    private static Vector2 StartMovement(PointerEventData e)
    {
        var d = Input.touchCount > 0 ? Input.GetTouch(0).deltaPosition : e.delta;
        return d != Vector2.Zero ? d : e.position - e.pressPosition;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        var d = StartMovement(eventData);
        float ax = Math.Abs(d.X), ay = Math.Abs(d.Y);
        isSelf = isVertical ? ax < ay : ax > ay;
        if (isSelf) base.OnBeginDrag(eventData);
        else parentScroll?.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (isSelf) base.OnDrag(eventData);
        else parentScroll?.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (isSelf) base.OnEndDrag(eventData);
        else parentScroll?.OnEndDrag(eventData);
    }
}
