using System.Reflection;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Adds and finds engine components by class name for Lua, which has no type values of its own
/// ("Text", "Image", "Canvas" …). The engine's public, creatable component classes are known, and the
/// framework's own components exported to Lua ("CircleRawImage", "LuaBehaviour" …).
/// </summary>
[LuaExport]
public static class ComponentTypes
{
    private static readonly Dictionary<string, Type> s_types = typeof(Component).Assembly.GetExportedTypes()
        .Concat(typeof(ComponentTypes).Assembly.GetExportedTypes().Where(static t => t.Namespace == "Corvel"
            && t.GetCustomAttributes(typeof(LuaExportAttribute), false).Length > 0))
        .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t != typeof(Transform)
                    && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null)
        .ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>Attaches a new component of the named engine class; null for an unknown name.</summary>
    public static Component? Add(GameObject go, string typeName) =>
        s_types.TryGetValue(typeName, out var t) ? go.AddComponent(t) : null;

    /// <summary>The object's component of the named engine class, or null.</summary>
    public static Component? Get(GameObject go, string typeName) =>
        typeName == nameof(Transform) ? go.transform
        : s_types.TryGetValue(typeName, out var t) ? go.GetComponent(t) : null;

    /// <summary>The class names <see cref="Add"/> knows.</summary>
    [LuaHide] public static IReadOnlyCollection<string> Names => s_types.Keys;
}
