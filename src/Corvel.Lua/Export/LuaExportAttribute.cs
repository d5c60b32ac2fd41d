namespace Corvel.Lua;

/// <summary>
/// Marks a class, struct, enum or interface whose public members are bound into Lua as a global
/// table of the same name (or <see cref="Name"/>). Wrappers are generated at build time.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>The global name in Lua; the C# type name when null.</summary>
    public string? Name { get; set; }
}

/// <summary>
/// Exports a type defined in another assembly (the engine layer, the base library) from this assembly's
/// export list: <c>[assembly: LuaExportType(typeof(GameObject))]</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExportTypeAttribute : Attribute
{
    public LuaExportTypeAttribute(Type type) => Type = type;
    public Type Type { get; }
    public string? Name { get; set; }

    /// <summary>
    /// Public members of the type that stay out of Lua (engine internals the framework uses but the Lua surface
    /// does not promise), by name; inherited by the classes that derive from the type.
    /// </summary>
    public string[]? Hide { get; set; }
}

/// <summary>Keeps a public member of an exported type out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute { }

/// <summary>
/// Gives a member another name in Lua, for a Lua name that C# cannot use for it (the engine's per-frame
/// <c>Update</c> is taken by the component callback, say).
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field)]
public sealed class LuaNameAttribute : Attribute
{
    public LuaNameAttribute(string name) => Name = name;
    public string Name { get; }
}
