using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Sets the drawing order of a UI element (through its own sorted canvas) or of a world object's renderers.</summary>
[LuaExport]
public class UIDepth
{
    public static void SetUIDepth(GameObject? go, bool isUI, int order, string? layer_name)
    {
        if (go == null) return;
        bool named = !string.IsNullOrEmpty(layer_name);
        if (isUI)
        {
            var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
            if (go.GetComponent<GraphicRaycaster>() == null) go.AddComponent<GraphicRaycaster>();
            canvas.overrideSorting = true;
            if (named) canvas.sortingLayerName = layer_name!;
            canvas.sortingOrder = order;
            return;
        }
        foreach (var renderer in go.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            if (named) renderer.sortingLayerName = layer_name!;
            renderer.sortingOrder = order;
        }
    }
}
