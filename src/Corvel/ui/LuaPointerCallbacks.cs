using Corvel.Engine;

namespace Corvel;

/// <summary>A Lua handler of a click or drag: the object and the pointer's screen position (pixels, bottom-left origin).</summary>
public delegate void LuaPointerCallback(GameObject go, float x, float y);

/// <summary>A Lua handler of a pointer event that also gets the event's data.</summary>
public delegate void LuaPointerEventCallback(GameObject go, float x, float y, PointerEventData eventData);

/// <summary>A Lua handler that gets only the object.</summary>
public delegate void LuaObjectCallback(GameObject go);

/// <summary>Where a pointer event happened, as the listeners hand it to Lua.</summary>
internal static class PointerPosition
{
    /// <summary>The screen position with the bottom-left origin of touches and <see cref="Input.mousePosition"/>.</summary>
    public static (float x, float y) Of(PointerEventData e) => (e.position.X, Screen.height - e.position.Y);

    /// <summary>The listener of type T on the object, added when missing.</summary>
    public static T GetOrAdd<T>(GameObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>();

    /// <summary>Destroys the object's listener of type T; false when it has none.</summary>
    public static bool Remove<T>(GameObject? go) where T : Component
    {
        if (go?.GetComponent<T>() is not { } listener) return false;
        EngineObject.Destroy(listener);
        return true;
    }
}
