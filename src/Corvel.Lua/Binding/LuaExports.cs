using System.Reflection;
using System.Runtime.CompilerServices;
using Corvel.Lua.Native;

namespace Corvel.Lua;

/// <summary>
/// The registry of generated wrappers. Each assembly with exports registers its binder and its annotation
/// stubs from a module initializer; <see cref="BindAll"/> binds every registered class into a state.
/// </summary>
public static class LuaExports
{
    private static readonly object s_lock = new();
    private static readonly List<Registration> s_registrations = new();

    /// <summary>One assembly's generated exports.</summary>
    public sealed record Registration(Assembly Assembly, Action<LuaExportBinder> Bind, IReadOnlyList<LuaTypeStub> Stubs);

    /// <summary>Called by generated code.</summary>
    public static void Register(Assembly assembly, Action<LuaExportBinder> bind, IReadOnlyList<LuaTypeStub> stubs)
    {
        lock (s_lock)
        {
            if (s_registrations.Exists(r => r.Assembly == assembly)) return;
            s_registrations.Add(new Registration(assembly, bind, stubs));
        }
    }

    /// <summary>Every registration, after loading the assemblies the application references.</summary>
    public static IReadOnlyList<Registration> All
    {
        get
        {
            LoadReferencedAssemblies();
            lock (s_lock) return s_registrations.ToArray();
        }
    }

    /// <summary>Binds every exported class of every loaded assembly into the state; returns how many.</summary>
    public static int BindAll(LuaState state)
    {
        var binder = new LuaExportBinder(state);
        foreach (var r in All) r.Bind(binder);
        binder.Link();
        return binder.Bound.Count;
    }

    /// <summary>
    /// Makes sure every assembly with exports has run its module initializer: the entry assembly's references
    /// are loaded (transitively) and each assembly referencing this one runs its module constructor.
    /// </summary>
    private static void LoadReferencedAssemblies()
    {
        var self = typeof(LuaExports).Assembly.GetName().Name;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        if (Assembly.GetEntryAssembly() is { } entry) queue.Enqueue(entry);
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            var name = asm.GetName().Name ?? "";
            if (!seen.Add(name) || IsFramework(name)) continue;
            AssemblyName[] refs;
            try { refs = asm.GetReferencedAssemblies(); } catch { continue; }
            if (refs.Any(r => r.Name == self)) RuntimeHelpers.RunModuleConstructor(asm.ManifestModule.ModuleHandle);
            foreach (var r in refs)
            {
                if (r.Name == null || seen.Contains(r.Name) || IsFramework(r.Name)) continue;
                try { queue.Enqueue(Assembly.Load(r)); } catch { }
            }
        }
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal);
}

/// <summary>Annotation text for one exported type (lua-language-server format).</summary>
public sealed record LuaTypeStub(string LuaName, string Text);

/// <summary>Binds the classes of one <see cref="LuaExports.BindAll"/> call; each type once.</summary>
public sealed class LuaExportBinder
{
    private readonly Dictionary<Type, LuaClassBuilder> m_bound = new();

    internal LuaExportBinder(LuaState state) => State = state;

    public LuaState State { get; }

    public IReadOnlyCollection<Type> Bound => m_bound.Keys;

    /// <summary>A builder for the type, or null when it is already bound (exported by two assemblies).</summary>
    public LuaClassBuilder? Class(Type type, string luaName)
    {
        if (m_bound.ContainsKey(type) || State.Objects.IsBound(type)) return null;
        var b = new LuaClassBuilder(State, type, luaName, type.FullName ?? luaName);
        m_bound[type] = b;
        return b;
    }

    /// <summary>Chains each class to its nearest bound base class (inherited members, statics).</summary>
    internal void Link()
    {
        foreach (var (type, b) in m_bound)
        {
            for (var t = type.BaseType; t != null && t != typeof(object); t = t.BaseType)
            {
                if (!m_bound.TryGetValue(t, out var baseBuilder)) continue;
                Inherit(b.Key, baseBuilder.Key);
                break;
            }
        }
    }

    private void Inherit(string key, string baseKey)
    {
        var L = State.L;
        int top = LuaApi.lua_gettop(L);
        State.PushCorvelField(L, "inherit");
        LuaApi.lua_pushstring(L, key);
        LuaApi.lua_pushstring(L, baseKey);
        int status = LuaApi.lua_pcall(L, 2, 0, 0);
        if (status != 0) throw State.TakeError(L, status, top);
        LuaApi.lua_settop(L, top);
    }
}
