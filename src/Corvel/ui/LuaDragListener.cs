using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Calls the drag callbacks with the object and the pointer's position, then hands the same drag event to the
/// nearest scroll views above it (<see cref="number_level"/> of them, at least one), so dragging a list item
/// still scrolls its list.
/// </summary>
[LuaExport]
public class LuaDragListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LuaPointerCallback? onDrag;
    public LuaPointerCallback? onDragBegin;
    public LuaPointerCallback? onDragEnd;
    public List<ScrollRect>? scroll_rect_list;
    public int number_level = 1;
    public bool check_scroll_state = true;

    public static LuaDragListener Get(GameObject go)
    {
        var listener = PointerPosition.GetOrAdd<LuaDragListener>(go);
        listener.GetScrollRect();
        return listener;
    }

    /// <summary>The scroll views on this object and its ancestors, nearest first; collected once.</summary>
    public List<ScrollRect> GetScrollRect()
    {
        if (scroll_rect_list != null) return scroll_rect_list;
        var list = new List<ScrollRect>();
        for (var t = transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is ScrollRect s && !s.IsDestroyed) list.Add(s);
        return scroll_rect_list = list;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        Call(onDragBegin, eventData);
        Forward(eventData, static (s, e) => s.OnBeginDrag(e));
    }

    public void OnDrag(PointerEventData eventData)
    {
        Call(onDrag, eventData);
        Forward(eventData, static (s, e) => s.OnDrag(e));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Call(onDragEnd, eventData);
        Forward(eventData, static (s, e) => s.OnEndDrag(e));
    }

    private void Call(LuaPointerCallback? callback, PointerEventData e)
    {
        if (callback == null) return;
        var (x, y) = PointerPosition.Of(e);
        callback(gameObject, x, y);
    }

    private void Forward(PointerEventData e, Action<ScrollRect, PointerEventData> pass)
    {
        if (!check_scroll_state) return;
        var list = GetScrollRect();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] != this as object && !list[i].IsDestroyed) pass(list[i], e);
            if (i + 1 >= number_level) break; // compared after forwarding: at least one view hears it
        }
    }
}
