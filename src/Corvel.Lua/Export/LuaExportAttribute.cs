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
}

/// <summary>Keeps a public member of an exported type out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Constructor)]
public sealed class LuaHideAttribute : Attribute { }
