using System.Collections.Concurrent;
using System.Reflection;

namespace Corvel.Engine;

/// <summary>
/// Finds component types by the names object templates store. Registered names win; otherwise a
/// full type name, or a short name that exactly one loaded component type carries, is looked up in
/// an index of the loaded assemblies' component types and remembered. The index is built on the
/// first lookup that needs it and grows by the assemblies loaded since, so a miss costs a dictionary
/// lookup, not a walk over every type.
/// </summary>
public static class ComponentTypeRegistry
{
    private static readonly ConcurrentDictionary<string, Type> s_types = new(StringComparer.Ordinal);
    private static readonly ComponentTypeIndex s_index = new();

    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name);

    /// <summary>Registers <paramref name="type"/> under <paramref name="name"/>, or under its short and full names.</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!ComponentTypeIndex.IsAttachable(type))
            throw new ArgumentException($"{type.FullName} is not an attachable component type.", nameof(type));
        if (name != null) { s_types[name] = type; return; }
        s_types[type.Name] = type;
        s_types[type.FullName ?? type.Name] = type;
    }

    /// <summary>The component type stored under <paramref name="name"/>, or null when none or several match.</summary>
    public static Type? Resolve(string name)
    {
        if (s_types.TryGetValue(name, out var known)) return known;
        var found = s_index.Find(name);
        if (found != null) s_types[name] = found;
        return found;
    }
}

/// <summary>
/// The attachable component types of the loaded assemblies by full and by short name. Only the
/// engine's own assembly and assemblies that refer to it, directly or through the assemblies they
/// refer to, can hold a component type, so the others (the runtime's own, most libraries) are passed
/// over without reading their types.
/// </summary>
internal sealed class ComponentTypeIndex
{
    private readonly object _gate = new();
    private readonly HashSet<Assembly> _seen = new();
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    // Short name -> its only type, or null once a second type carries it.
    private readonly Dictionary<string, Type?> _byShortName = new(StringComparer.Ordinal);
    private volatile bool _stale = true;

    public ComponentTypeIndex()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => _stale = true;
    }

    public static bool IsAttachable(Type t) =>
        !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && t != typeof(Transform);

    /// <summary>The type whose full name is <paramref name="name"/>, else the one type with that short name.</summary>
    public Type? Find(string name)
    {
        lock (_gate)
        {
            if (_stale) Refresh();
            if (_byFullName.TryGetValue(name, out var full)) return full;
            return _byShortName.TryGetValue(name, out var only) ? only : null;
        }
    }

    private void Refresh()
    {
        // Cleared before reading, so an assembly loaded while this runs marks the index stale again.
        _stale = false;
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        var byName = new Dictionary<string, Assembly>(StringComparer.Ordinal);
        foreach (var asm in loaded)
            if (!asm.IsDynamic && asm.GetName().Name is { } n) byName.TryAdd(n, asm);
        var reaches = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var asm in loaded)
        {
            if (asm.IsDynamic || !_seen.Add(asm)) continue;
            if (!ReachesEngine(asm, byName, reaches)) continue;
            foreach (var t in TypesOf(asm))
            {
                if (!IsAttachable(t)) continue;
                if (t.FullName != null) _byFullName.TryAdd(t.FullName, t);
                _byShortName[t.Name] = _byShortName.ContainsKey(t.Name) ? null : t;
            }
        }
    }

    internal static bool ReachesEngine(Assembly asm, Dictionary<string, Assembly> byName, Dictionary<string, bool> reaches)
    {
        var engine = typeof(Component).Assembly;
        if (asm == engine) return true;
        var name = asm.GetName().Name ?? "";
        if (reaches.TryGetValue(name, out var known)) return known;
        reaches[name] = false; // a cycle of references adds nothing
        bool result = false;
        AssemblyName[] references;
        try { references = asm.GetReferencedAssemblies(); }
        catch (PlatformNotSupportedException)
        {
            // A natively compiled program keeps no lists of references: any assembly the runtime does
            // not ship may hold components, so its types are looked at.
            reaches[name] = result = !IsRuntimeAssembly(name);
            return result;
        }
        foreach (var reference in references)
        {
            var refName = reference.Name ?? "";
            if (byName.TryGetValue(refName, out var target)) result = ReachesEngine(target, byName, reaches);
            // An assembly not loaded yet is not known to stay clear of the engine, unless the
            // runtime itself ships it.
            else result = !IsRuntimeAssembly(refName);
            if (result) break;
        }
        reaches[name] = result;
        return result;
    }

    private static bool IsRuntimeAssembly(string name) =>
        name is "mscorlib" or "netstandard" || name.StartsWith("System.", StringComparison.Ordinal) ||
        name == "System" || name.StartsWith("Microsoft.", StringComparison.Ordinal);

    private static IEnumerable<Type> TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { return ex.Types.Where(t => t != null)!; }
    }
}
