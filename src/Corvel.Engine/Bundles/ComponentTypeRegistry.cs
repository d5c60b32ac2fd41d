using System.Collections.Concurrent;

namespace Corvel.Engine;

/// <summary>
/// Finds component types by the names object templates store. Registered names win; otherwise a
/// full type name, or a short name that exactly one loaded component type carries, is looked up
/// once in the loaded assemblies and remembered.
/// </summary>
public static class ComponentTypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>Registers <paramref name="type"/> under <paramref name="name"/>, or under its short and full names.</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not an attachable component type.", nameof(type));
        if (name != null) { s_types[name] = type; return; }
        s_types[type.Name] = type;
        s_types[type.FullName ?? type.Name] = type;
    }

    /// <summary>The component type stored under <paramref name="name"/>, or null when none or several match.</summary>
    public static Type? Resolve(string name)
    {
        if (s_types.TryGetValue(name, out var known)) return known;
        Type? found = null;
        int matches = 0;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t == typeof(Transform)) continue;
                if (t.FullName == name) { s_types[name] = t; return t; }
                if (t.Name == name) { found = t; matches++; }
            }
        }
        if (matches != 1) return null;
        s_types[name] = found!;
        return found;
    }
}
