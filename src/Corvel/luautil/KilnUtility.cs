using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>Scene helpers for Lua.</summary>
[LuaExport]
public static class KilnUtility
{
    /// <summary>Sets the layer of the transform's object and of every object below it, depth first.</summary>
    public static void SetUILayer(Transform? transform, int layer)
    {
        if (transform == null || !EngineObject.IsAlive(transform)) return;
        transform.gameObject.layer = layer;
        foreach (var child in transform.Children.ToArray()) SetUILayer(child, layer);
    }

    public static void CreateLuaWatcher() { }
}
