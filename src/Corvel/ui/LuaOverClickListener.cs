using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Calls <see cref="onClick"/> with the object when clicked; with <see cref="isOver"/> the click also reaches the
/// objects under the pointer beneath the clicked one: this listener's own function for each
/// (<see cref="overSameFunc"/>), or else each hit object's own over-click listener.
/// </summary>
[LuaExport]
public class LuaOverClickListener : Component, IPointerClickHandler
{
    public LuaObjectCallback? onClick;
    public bool isOver;
    public bool overSameFunc;

    public static LuaOverClickListener Get(GameObject go) => PointerPosition.GetOrAdd<LuaOverClickListener>(go);

    public void OnPointerClick(PointerEventData eventData)
    {
        onClick?.Invoke(gameObject);
        if (!isOver) return;
        var current = eventData.pointerCurrentRaycast;
        var seen = new HashSet<GameObject>();
        foreach (var hit in PointerRaycast.RaycastAll(eventData.position))
        {
            var go = hit.gameObject;
            if (go == current || go == gameObject || !seen.Add(go)) continue;
            if (overSameFunc) onClick?.Invoke(go);
            else if (go.GetComponent<LuaOverClickListener>() is { onClick: { } other }) other(go);
        }
    }
}
