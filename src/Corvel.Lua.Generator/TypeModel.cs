namespace Corvel.Lua.Generator;

/// <summary>One parameter of a bound method or constructor.</summary>
internal sealed record ParamModel(string Name, string TypeName, LuaTypeInfo Info, bool IsOut, bool IsRef, bool IsIn, bool IsParams, bool IsOptional);

/// <summary>
/// A method or constructor Lua can call. <see cref="IsDefault"/> is the parameterless constructor a struct
/// always has; <see cref="Owner"/> is the declaring type's C# name (static calls go through it).
/// </summary>
internal sealed record CallableModel(string Name, string Owner, bool IsStatic, bool IsCtor, bool IsDefault,
    EquatableArray<ParamModel> Params, LuaTypeInfo? Return)
{
    public int Score
    {
        get
        {
            int score = 0;
            foreach (var p in Params) if (!p.IsOut) score += p.Info.Score;
            return score;
        }
    }
}

/// <summary>The overloads Lua reaches under one name.</summary>
internal sealed record MethodGroup(string LuaName, EquatableArray<CallableModel> Overloads);

internal enum AccessorKind { Property, Field, Event }

/// <summary>
/// A property, field or event: what Lua reads and writes by name. For an event <see cref="Info"/> is its
/// delegate type.
/// </summary>
internal sealed record AccessorModel(AccessorKind Kind, string Name, string LuaName, string Owner, bool IsStatic,
    LuaTypeInfo Info, bool CanGet, bool CanSet);

/// <summary>A constant of an exported enum, its value already written as Lua and C# read it.</summary>
internal sealed record ConstantModel(string Name, string Value);

/// <summary>
/// Everything the emitter needs of one exported type, read from its symbols in the generator's first step:
/// plain values and value-compared arrays only (no symbols, no syntax), so an edit that leaves the type as it
/// was gives an equal model and the generated code is reused without being written again. Members are in the
/// order they were found, which is the order of the generated code. <see cref="Skipped"/> holds the
/// "not bound" comment of each member left out.
/// </summary>
internal sealed record TypeModel(
    string Key,
    string LuaName,
    string TypeName,
    bool IsStruct,
    bool IsReadOnlyStruct,
    bool IsEnum,
    string? BaseLuaName,
    EquatableArray<ConstantModel> Constants,
    EquatableArray<AccessorModel> Accessors,
    EquatableArray<CallableModel> Constructors,
    EquatableArray<MethodGroup> Methods,
    EquatableArray<string> Skipped,
    string FactoryCode,
    string? NotExported,
    EquatableArray<DiagnosticInfo> Diagnostics)
{
    /// <summary>A type the generator leaves out, with its reason and warning.</summary>
    public static TypeModel Unexported(string key, string luaName, string reason, EquatableArray<DiagnosticInfo> diagnostics) =>
        new(key, luaName, "", false, false, false, null, default, default, default, default, default, "", reason, diagnostics);
}
