using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Calls a Lua function for each pointer event that has one (click 1, down 2, enter 3, exit 4, up 5), recording
/// the previous and current event kinds; events without a function change nothing.
/// </summary>
[LuaExport]
public class LuaEventListener : Component, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    public LuaPointerEventCallback? onClick;
    public LuaPointerEventCallback? onDown;
    public LuaPointerEventCallback? onEnter;
    public LuaPointerEventCallback? onExit;
    public LuaPointerEventCallback? onUp;
    public int pre_event_type = -1;
    public int curr_event_type;

    public static LuaEventListener Get(GameObject go) => PointerPosition.GetOrAdd<LuaEventListener>(go);
    public static bool Remove(GameObject go) => PointerPosition.Remove<LuaEventListener>(go);

    public void OnPointerClick(PointerEventData eventData) => Fire(onClick, 1, eventData);
    public void OnPointerDown(PointerEventData eventData) => Fire(onDown, 2, eventData);
    public void OnPointerEnter(PointerEventData eventData) => Fire(onEnter, 3, eventData);
    public void OnPointerExit(PointerEventData eventData) => Fire(onExit, 4, eventData);
    public void OnPointerUp(PointerEventData eventData) => Fire(onUp, 5, eventData);

    private void Fire(LuaPointerEventCallback? callback, int kind, PointerEventData e)
    {
        if (callback == null) return;
        pre_event_type = curr_event_type;
        curr_event_type = kind;
        var (x, y) = PointerPosition.Of(e);
        callback(gameObject, x, y, e);
    }
}
