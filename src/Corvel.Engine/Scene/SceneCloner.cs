using System.Reflection;

namespace Corvel.Engine;

/// <summary>
/// Deep copy of a scene object tree for <see cref="GameObject.Instantiate"/>. Components are copied field
/// by field; afterwards every field of a copied component that refers to an object of the original tree
/// (a scene object, transform or component) is pointed at its counterpart in the copy, so a copied button
/// tints its own image, not the original's. References outside the tree (textures, fonts, other objects)
/// stay shared. Event listener lists are not copied: each copy starts with none.
/// </summary>
internal static class SceneCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject original, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, parent, map);
        foreach (var obj in map.Values)
            if (obj is Component c && c is not Transform) Remap(c, map);
        // The copy's root stays inactive until every reference is in place, so Awake sees a finished tree.
        copy.SetActive(original.activeSelf);
        return copy;
    }

    private static GameObject CloneTree(GameObject original, Transform? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new GameObject(original.name) { layer = original.layer, tag = original.tag };
        copy.SetActive(false);
        map[original] = copy;
        map[original.transform] = copy.transform;
        copy.transform.localPosition = original.transform.localPosition;
        copy.transform.localRotation = original.transform.localRotation;
        copy.transform.localScale = original.transform.localScale;
        if (parent != null) copy.transform.SetParent(parent, false);
        foreach (var c in original.Components)
            if (c is not Transform && !c.IsDestroyed) map[c] = copy.AttachClone(c);
        foreach (var child in original.transform.Children.ToArray())
        {
            if (child.IsDead) continue;
            var childCopy = CloneTree(child.gameObject, copy.transform, map);
            childCopy.SetActive(child.gameObject.activeSelf);
        }
        return copy;
    }

    private static void Remap(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is EngineObject eo && map.TryGetValue(eo, out var replacement)) f.SetValue(c, replacement);
            else if (value is UiEventBase ev) f.SetValue(c, ev.Fresh());
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (f.FieldType.IsAssignableTo(typeof(EngineObject)) || f.FieldType.IsAssignableTo(typeof(UiEventBase)) || f.FieldType == typeof(object))
                        list.Add(f);
            return s_fields[type] = list.ToArray();
        }
    }
}
