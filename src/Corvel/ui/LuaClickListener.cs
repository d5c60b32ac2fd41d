using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Calls <see cref="onClick"/> with the object and the pointer's position when the object is clicked.</summary>
[LuaExport]
public class LuaClickListener : Component, IPointerClickHandler
{
    public LuaPointerCallback? onClick;

    public static LuaClickListener Get(GameObject go) => PointerPosition.GetOrAdd<LuaClickListener>(go);
    public static bool Remove(GameObject go) => PointerPosition.Remove<LuaClickListener>(go);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (onClick == null) return;
        var (x, y) = PointerPosition.Of(eventData);
        onClick(gameObject, x, y);
    }
}
