/*
 * Turns an exported type's Roslyn symbols into the TypeModel that the emitter works from. Read is
 * the entry: it refuses types that cannot be exported, then makes a TypeReader for the type and
 * calls Model, which reads enum constants or walks the members. Members that pass the filters go
 * to Callable, Property, Field or Event, which ask the classifier how their values cross. A
 * refusal with a reason goes through Skip into m_skipped and m_warnings. The model is put together
 * last, because those lists and the classifier's factory text grow during the walk.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;

namespace Corvel.Lua.Generator;

/// <summary>
/// Reads one exported type's symbols into its <see cref="TypeModel"/>: which members Lua gets, under which
/// names, how each value crosses, and which members are left out and why. Nothing here writes code except the
/// delegate factories, whose text the classifier makes while it reads delegate types.
/// </summary>
internal sealed class TypeReader
{
    /// <summary>
    /// The first id is for a whole type left out, the second for a single member left out of a type
    /// that is still exported.
    /// </summary>
    public const string NotExportedId = "CLUA002", SkippedId = "CLUA001";
    private const string HideAttribute = "Corvel.Lua.LuaHideAttribute";
    private const string NameAttribute = "Corvel.Lua.LuaNameAttribute";

    private readonly INamedTypeSymbol m_type;
    private readonly string m_typeName;
    private readonly TypeClassifier m_classifier;
    private readonly System.Func<ITypeSymbol, string?> m_luaNameOf;
    /// <summary>
    /// Null when the compilation does not know the attribute; Hidden and LuaMemberName then skip
    /// their attribute lookup.
    /// </summary>
    private readonly INamedTypeSymbol? m_hide;
    private readonly INamedTypeSymbol? m_rename;
    /// <summary>
    /// The export declaration's hide list, matched by exact, case-sensitive name; an entry is
    /// either "Name" or "Name&lt;&gt;".
    /// </summary>
    private readonly HashSet<string> m_hiddenNames;
    private readonly LocationInfo? m_declared;
    /// <summary>
    /// Skip adds one entry to this list and one to m_warnings for each refusal, so both follow the
    /// order in which members were met.
    /// </summary>
    private readonly List<string> m_skipped = new();
    private readonly List<DiagnosticInfo> m_warnings = new();

    private TypeReader(Compilation compilation, INamedTypeSymbol type, AttributeData declaration, LocationInfo? declared)
    {
        m_type = type;
        m_typeName = type.ToDisplayString(TypeClassifier.Format);
        m_luaNameOf = new ExportNames(compilation).LuaNameOf;
        m_classifier = new TypeClassifier(compilation, m_luaNameOf);
        m_hide = compilation.GetTypeByMetadataName(HideAttribute);
        m_rename = compilation.GetTypeByMetadataName(NameAttribute);
        m_hiddenNames = new HashSet<string>(ExportNames.HideArg(declaration));
        m_declared = declared;
    }

    /// <summary>The model of <paramref name="type"/> as exported by <paramref name="declaration"/> (its attribute).</summary>
    public static TypeModel Read(INamedTypeSymbol type, AttributeData declaration, Compilation compilation, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var key = type.ToDisplayString();
        var name = ExportNames.NameArg(declaration) ?? type.Name;
        var declared = LocationInfo.From(declaration.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation() ?? Location.None);
        // Tested before a reader is built, so the member walk never meets an open generic, a
        // delegate type or a ref struct as the exported type.
        var skip = Unexportable(compilation, type);
        if (skip != null) return TypeModel.Unexported(key, name, skip, Warning(key, skip, declared));
        // A failure while reading one type becomes that type's warning and an unexported model, so
        // it does not escape to the caller. Cancellation is let through, since it is a request to
        // stop and not a fault of the type.
        try
        {
            return new TypeReader(compilation, type, declaration, declared).Model(key, name);
        }
        catch (System.Exception e) when (e is not System.OperationCanceledException)
        {
            // Line feeds become spaces so that they do not break the reason over several lines.
            var reason = "generator failure: " + e.Message.Replace("\n", " ");
            return TypeModel.Unexported(key, name, reason, Warning(key, reason, declared));
        }
    }

    private static EquatableArray<DiagnosticInfo> Warning(string key, string reason, LocationInfo? at) =>
        new(new[] { new DiagnosticInfo(NotExportedId, key, reason, at) });

    /// <summary>
    /// Reads the symbols first and builds the model afterwards: m_skipped, m_warnings and
    /// FactoryCode have their full content only once ReadMembers has returned.
    /// </summary>
    private TypeModel Model(string key, string luaName)
    {
        var constants = new List<ConstantModel>();
        var accessors = new List<AccessorModel>();
        var ctors = new List<CallableModel>();
        var methods = new List<(string Name, List<CallableModel> Overloads)>();
        if (m_type.TypeKind == TypeKind.Enum) ReadEnum(constants);
        else ReadMembers(accessors, ctors, methods);
        // IsValueType is true for enums too, so an enum's model has both IsStruct and IsEnum set;
        // code that tells them apart must test IsEnum.
        return new TypeModel(key, luaName, m_typeName, m_type.IsValueType, m_type.IsValueType && m_type.IsReadOnly,
            m_type.TypeKind == TypeKind.Enum, ExportedBase() is { } b ? m_luaNameOf(b) : null,
            new EquatableArray<ConstantModel>(constants), new EquatableArray<AccessorModel>(accessors),
            new EquatableArray<CallableModel>(ctors),
            new EquatableArray<MethodGroup>(methods.Select(m => new MethodGroup(m.Name, new EquatableArray<CallableModel>(m.Overloads)))),
            new EquatableArray<string>(m_skipped), m_classifier.FactoryCode, null, new EquatableArray<DiagnosticInfo>(m_warnings));
    }

    /// <summary>
    /// Finds the nearest exported ancestor, passing over those that are not exported. With C : B :
    /// A and only A exported, C gets A as its base, and MemberSources supplies B's members to C.
    /// Interfaces have no BaseType, so they get null.
    /// </summary>
    private INamedTypeSymbol? ExportedBase()
    {
        for (var t = m_type.BaseType; t != null; t = t.BaseType)
            if (m_luaNameOf(t) != null) return t;
        return null;
    }

    private void ReadEnum(List<ConstantModel> constants)
    {
        foreach (var f in m_type.GetMembers().OfType<IFieldSymbol>())
        {
            // The constant test also drops the enum's underlying value field, which is a field but
            // not a constant.
            if (!f.HasConstantValue || f.DeclaredAccessibility != Accessibility.Public || Hidden(f)) continue;
            // The invariant culture keeps local signs and separators out of the text, which has to
            // be valid source, and "R" lets it be read back as the same double. A constant of 3
            // becomes "3".
            constants.Add(new ConstantModel(f.Name,
                System.Convert.ToDouble(f.ConstantValue, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>
    /// Marked [LuaHide], or named in the export declaration's hide list: "Name" hides every member of that
    /// name, "Name&lt;&gt;" only its generic methods (which Lua cannot call), keeping a non-generic overload.
    /// </summary>
    private bool Hidden(ISymbol s) =>
        m_hiddenNames.Contains(s.Name)
        || s is IMethodSymbol { IsGenericMethod: true } && m_hiddenNames.Contains(s.Name + "<>")
        || m_hide != null && s.GetAttributes().Any(a => SymbolEqualityComparer.Default.Equals(a.AttributeClass, m_hide));

    /// <summary>The name Lua sees: the member's own, or the one its [LuaName] gives.</summary>
    private string LuaMemberName(ISymbol s)
    {
        if (m_rename == null) return s.Name;
        var a = s.GetAttributes().FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, m_rename));
        // An empty name, or an attribute without exactly one argument, falls back to the C# name,
        // so the result is not an empty string.
        return a is { ConstructorArguments.Length: 1 } && a.ConstructorArguments[0].Value is string n && n.Length > 0 ? n : s.Name;
    }

    /// <summary>
    /// True only for the form whose second argument is true, as in [Obsolete("text", true)]: using
    /// such a member is a compile error, which the generated code would run into. A plain
    /// [Obsolete] member stays bound.
    /// </summary>
    private static bool ObsoleteError(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "System.ObsoleteAttribute"
            && a.ConstructorArguments.Length > 1 && a.ConstructorArguments[1].Value is true);

    /// <summary>The type and its base types up to (not including) the nearest exported one, most derived first.</summary>
    private IEnumerable<INamedTypeSymbol> MemberSources()
    {
        yield return m_type;
        if (m_type.TypeKind == TypeKind.Interface)
        {
            // Interfaces inherit from several others, so all of them are looked at. An exported
            // one is left out, but the walk does not stop there: an unexported interface behind it
            // is still read.
            foreach (var i in m_type.AllInterfaces) if (m_luaNameOf(i) == null) yield return i;
            yield break;
        }
        for (var t = m_type.BaseType; t != null; t = t.BaseType)
        {
            // Members of these root types are not bound from here; an override such as ToString is
            // still found on the derived type that declares it.
            if (t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType or SpecialType.System_Enum) yield break;
            // The walk ends at the first exported ancestor, the one ExportedBase returns, so its
            // members are not read a second time into this model.
            if (m_luaNameOf(t) != null) yield break;
            yield return t;
        }
    }

    /// <summary>
    /// The tests shared by methods, properties, fields and events. Failing one drops the member
    /// silently, with no note and no warning, unlike a refusal through Skip. Constructors do not
    /// come through here, because an implicitly declared public one has to count.
    /// </summary>
    private bool Usable(ISymbol m) =>
        m.DeclaredAccessibility == Accessibility.Public && !m.IsImplicitlyDeclared && !Hidden(m) && !ObsoleteError(m) && m_classifier.Accessible(m);

    /// <summary>
    /// Fills the three lists in the order members are found. Sources come most derived first and
    /// the first holder of a signature or name wins, so an override or a hiding member keeps the
    /// base version out.
    /// </summary>
    private void ReadMembers(List<AccessorModel> accessors, List<CallableModel> ctors, List<(string, List<CallableModel>)> methods)
    {
        // Maps a Lua name to the same list object that sits in methods: the dictionary finds the
        // group quickly, while methods keeps the order in which names first appeared.
        var groups = new Dictionary<string, List<CallableModel>>();
        var seenSignatures = new HashSet<string>();
        var seenNames = new HashSet<string>();
        bool isInterface = m_type.TypeKind == TypeKind.Interface;
        foreach (var source in MemberSources())
        {
            foreach (var member in source.GetMembers())
            {
                if (member is IMethodSymbol ctor && ctor.MethodKind == MethodKind.Constructor)
                {
                    // Constructors are not inherited, so only the type's own count, and an
                    // abstract or static class cannot be created at all.
                    if (!SymbolEqualityComparer.Default.Equals(source, m_type) || ctor.IsStatic || m_type.IsAbstract || m_type.IsStatic) continue;
                    if (ctor.DeclaredAccessibility != Accessibility.Public || Hidden(ctor) || ObsoleteError(ctor)) continue;
                    var c = Callable(ctor, true);
                    if (c != null) ctors.Add(c);
                    continue;
                }
                if (!Usable(member)) continue;
                switch (member)
                {
                    // Property and event accessors, operators and explicit interface
                    // implementations have other method kinds. They match no case and are passed
                    // over without a note.
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary:
                    {
                        if (m.IsGenericMethod) { Skip(m, "generic method"); continue; }
                        if (m.ReturnsByRef || m.ReturnsByRefReadonly) { Skip(m, "returns by reference"); continue; }
                        if (m.IsStatic && isInterface) { Skip(m, "static interface member"); continue; }
                        if (m.IsAbstract && m.IsStatic) continue;
                        // The signature is taken before Callable runs, so a derived method that
                        // turns out to be unbindable still blocks the base method it replaces.
                        if (!seenSignatures.Add(Signature(m))) continue;
                        var c = Callable(m, false);
                        if (c == null) continue;
                        var luaMember = LuaMemberName(m);
                        // Overloads are grouped by Lua name, so two C# methods renamed to the same
                        // name become overloads of each other.
                        if (!groups.TryGetValue(luaMember, out var list))
                        {
                            groups[luaMember] = list = new();
                            methods.Add((luaMember, list));
                        }
                        list.Add(c);
                        break;
                    }
                    case IPropertySymbol p:
                        if (p.IsIndexer) { Skip(p, "indexer"); continue; }
                        if (p.ReturnsByRef || p.ReturnsByRefReadonly) { Skip(p, "returns by reference"); continue; }
                        if (p.IsStatic && isInterface) { Skip(p, "static interface member"); continue; }
                        // Properties, fields and events share one set of names. The name is
                        // claimed before the type is classified, so an unbindable derived property
                        // also keeps out a base one of that name.
                        if (!seenNames.Add("p:" + LuaMemberName(p))) continue;
                        if (Property(p) is { } property) accessors.Add(property);
                        break;
                    case IFieldSymbol f:
                        if (!seenNames.Add("p:" + LuaMemberName(f))) continue;
                        if (Field(f) is { } field) accessors.Add(field);
                        break;
                    case IEventSymbol e:
                        if (!seenNames.Add("p:" + e.Name)) continue;
                        if (Event(e) is { } ev) accessors.Add(ev);
                        break;
                }
            }
        }
        // A struct can be created without arguments as its default value. When no parameterless
        // constructor was collected, one marked IsDefault is put first; a constructor with only a
        // params array has one parameter and does not count.
        if (m_type.IsValueType && !m_type.IsStatic && !ctors.Any(c => c.Params.Length == 0))
            ctors.Insert(0, new CallableModel("", m_typeName, true, true, true, default, null));
        if (m_type.TypeKind is not (TypeKind.Class or TypeKind.Struct)) ctors.Clear();
    }

    /// <summary>
    /// Identifies a method by Lua name, parameter ref kinds and types, and static or not: static
    /// Max(int, int) gives "Max(None int,None int)s". The return type is left out, so a hiding
    /// method that returns another type still replaces the base one.
    /// </summary>
    private string Signature(IMethodSymbol m) =>
        LuaMemberName(m) + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + " " + p.Type.ToDisplayString())) + ")" + (m.IsStatic ? "s" : "");

    /// <summary>
    /// Records the refusal twice, as text for a comment in the generated code and as a warning. It
    /// does not remove the member; the caller does that by returning null or moving on.
    /// </summary>
    private void Skip(ISymbol m, string reason)
    {
        m_skipped.Add(m.ToDisplayString().Replace("\n", " ") + " (" + reason + ")");
        // the warning points at the member when it is ours, else at the export declaration
        m_warnings.Add(new DiagnosticInfo(SkippedId, m_type.Name + "." + m.Name, reason,
            LocationInfo.From(m.Locations.FirstOrDefault(l => l.IsInSource) ?? Location.None) ?? m_declared));
    }

    /// <summary>
    /// The declaring type, which for an inherited member is the base and not m_type.
    /// </summary>
    private string Owner(ISymbol m) => m.ContainingType.ToDisplayString(TypeClassifier.Format);

    /// <summary>
    /// Builds the model of a method or constructor, or returns null after Skip. The first parameter
    /// that cannot cross ends the reading, so a method gets one reason even when several would
    /// apply.
    /// </summary>
    private CallableModel? Callable(IMethodSymbol m, bool isCtor)
    {
        var ps = new List<ParamModel>();
        foreach (var p in m.Parameters)
        {
            var pt = p.Type;
            // Lua passes params values one by one, so the element type is classified while
            // TypeName keeps the array: params int[] xs has the info of int and the type name
            // int[].
            if (p.IsParams && pt is IArrayTypeSymbol at) pt = at.ElementType;
            var info = m_classifier.Classify(pt);
            if (info.Kind == LuaKind.Unbindable) { Skip(m, "parameter " + p.Name + ": " + info.Reason); return null; }
            if (info.Kind == LuaKind.ValueSpan) { Skip(m, "parameter " + p.Name + ": span (spans cross only as results)"); return null; }
            if (p.RefKind == RefKind.RefReadOnlyParameter) { Skip(m, "ref readonly parameter"); return null; }
            ps.Add(new ParamModel(p.Name, p.Type.ToDisplayString(TypeClassifier.Format), info,
                p.RefKind == RefKind.Out, p.RefKind == RefKind.Ref, p.RefKind == RefKind.In, p.IsParams, p.IsOptional));
        }
        // Stays null for constructors and void methods, which is how the model says there is no
        // result.
        LuaTypeInfo? ret = null;
        if (!isCtor && !m.ReturnsVoid)
        {
            ret = m_classifier.Classify(m.ReturnType);
            if (ret.Kind == LuaKind.Unbindable) { Skip(m, "return type: " + ret.Reason); return null; }
        }
        // A constructor counts as static because there is no object yet to call it on.
        return new CallableModel(m.Name, Owner(m), m.IsStatic || isCtor, isCtor, false, new EquatableArray<ParamModel>(ps), ret);
    }

    private AccessorModel? Property(IPropertySymbol p)
    {
        var info = m_classifier.Classify(p.Type);
        if (info.Kind == LuaKind.Unbindable) { Skip(p, info.Reason); return null; }
        bool canGet = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
        // An init-only setter cannot be called after construction, and a span crosses only
        // outward, so neither makes the property writable. With { get; private set; } the result
        // is CanGet true and CanSet false.
        bool canSet = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && info.Kind != LuaKind.ValueSpan;
        // A property with no usable accessor is dropped without a note, as non-public members are.
        return canGet || canSet ? new AccessorModel(AccessorKind.Property, p.Name, LuaMemberName(p), Owner(p), p.IsStatic, info, canGet, canSet) : null;
    }

    private AccessorModel? Field(IFieldSymbol f)
    {
        var info = m_classifier.Classify(f.Type);
        if (info.Kind == LuaKind.Unbindable) { Skip(f, info.Reason); return null; }
        if (f.IsFixedSizeBuffer) { Skip(f, "fixed buffer"); return null; }
        // Reading is possible for every field that gets here; writing is not for readonly and
        // const ones.
        return new AccessorModel(AccessorKind.Field, f.Name, LuaMemberName(f), Owner(f), f.IsStatic, info, true, !f.IsReadOnly && !f.IsConst);
    }

    private AccessorModel? Event(IEventSymbol e)
    {
        var info = m_classifier.Classify(e.Type);
        // A handler given from Lua is a function that must be turned into the event's delegate
        // type, so any other classification is refused.
        if (info.Kind != LuaKind.Delegate) { Skip(e, "event type cannot be made from a Lua function"); return null; }
        // Only instance events of a struct are refused; its static events are bound as usual.
        if (m_type.IsValueType && !e.IsStatic) { Skip(e, "event of a struct"); return null; }
        return new AccessorModel(AccessorKind.Event, e.Name, e.Name, Owner(e), e.IsStatic, info, true, true);
    }

    /// <summary>
    /// Returns the reason of the first test that fails, or null when the type can be exported.
    /// </summary>
    private static string? Unexportable(Compilation compilation, INamedTypeSymbol t)
    {
        // Refuses List<> and a List<T> whose T is still a type parameter; List<int> passes.
        if (t.IsUnboundGenericType || t.TypeParameters.Length > 0 && t.TypeArguments.Any(a => a is ITypeParameterSymbol)) return "open generic type";
        // A nested type can be open through its container without parameters of its own:
        // Outer<T>.Inner is refused, Outer<int>.Inner passes.
        for (var c = t; c != null; c = c.ContainingType)
            if (c.TypeParameters.Length > 0 && c.TypeArguments.Any(a => a is ITypeParameterSymbol)) return "inside an open generic type";
        if (t.IsRefLikeType) return "ref struct";
        if (t.TypeKind == TypeKind.Delegate) return "delegate type";
        if (TypeClassifier.IsLuaValue(t)) return "crosses into Lua as a value table of the binding layer";
        // Generated code is compiled into this assembly, so its internal types pass, while a
        // private nested type does not.
        if (!compilation.IsSymbolAccessibleWithin(t, compilation.Assembly)) return "inaccessible";
        return null;
    }
}
