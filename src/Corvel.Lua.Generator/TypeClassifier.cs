/*
 * Turns a Roslyn type symbol into a LuaTypeInfo, the record that later writes the check, read and
 * push expressions for that type. Classify calls Kind, which runs ordered tests and goes back to
 * Classify for array elements, nullable inners and delegate signatures. A delegate also passes
 * through Factory, which appends a method's source to a buffer held by the instance and returns
 * the method's name. FactoryCode is therefore complete only after the last Classify call, and it
 * must be emitted where the reads that use those names can reach it.
 */
using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Corvel.Lua.Generator;

/// <summary>
/// Decides how C# types cross into Lua and collects the delegate factories (Lua function → delegate) that the
/// wrapper class being generated needs.
/// </summary>
internal sealed class TypeClassifier
{
    /// <summary>
    /// Names in this format serve as lookup keys as well as generated code: the value table, the
    /// LuaFunction and LuaTable tests and the factory cache compare them as text. Special types use
    /// keywords, so System.Decimal gives "decimal", which LuaTypeInfo.IsPlain tests for. Nullable
    /// reference marks are not printed, so string? and string give the same name.
    /// </summary>
    public static readonly SymbolDisplayFormat Format = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.EscapeKeywordIdentifiers);

    /// <summary>Engine value types that cross as Lua tables with their own metatable (fields x y z w, r g b a).</summary>
    private static readonly Dictionary<string, string> s_values = new()
    {
        ["global::System.Numerics.Vector2"] = "Vector2",
        ["global::System.Numerics.Vector3"] = "Vector3",
        ["global::System.Numerics.Vector4"] = "Vector4",
        ["global::System.Numerics.Quaternion"] = "Quaternion",
        ["global::Corvel.Engine.Color"] = "Color",
    };

    /// <summary>Whether the type crosses into Lua as a value table rather than a userdata.</summary>
    public static bool IsLuaValue(ITypeSymbol type) => s_values.ContainsKey(type.ToDisplayString(Format));

    private readonly Compilation m_compilation;
    /// <summary>
    /// Gives the Lua class name of an exported type, or null, in which case the annotation falls
    /// back to "userdata".
    /// </summary>
    private readonly System.Func<ITypeSymbol, string?> m_luaNameOf;
    /// <summary>
    /// Maps a delegate's full name to its factory method, for finished factories only; its count
    /// supplies the next number in a method name.
    /// </summary>
    private readonly Dictionary<string, string> m_factories = new();
    private readonly StringBuilder m_factoryCode = new();
    private readonly HashSet<string> m_pending = new();

    public TypeClassifier(Compilation compilation, System.Func<ITypeSymbol, string?> luaNameOf)
    {
        m_compilation = compilation;
        m_luaNameOf = luaNameOf;
    }

    public string FactoryCode => m_factoryCode.ToString();

    /// <summary>
    /// Asked from the assembly as a whole, not from inside a type, because the wrappers are
    /// separate classes there: an internal type passes, a private nested one does not.
    /// </summary>
    public bool Accessible(ISymbol symbol) => m_compilation.IsSymbolAccessibleWithin(symbol, m_compilation.Assembly);

    public LuaTypeInfo Classify(ITypeSymbol type)
    {
        var info = Kind(type);
        // objects and unbindable types are annotated with the Lua class of their type, when it is exported
        if (info.Kind is LuaKind.Object or LuaKind.Unbindable) info.LuaClass = m_luaNameOf(type);
        return info;
    }

    /// <summary>
    /// The order of the tests matters: the first match wins, and whatever passes them all crosses
    /// as an Object.
    /// </summary>
    private LuaTypeInfo Kind(ITypeSymbol type)
    {
        var info = new LuaTypeInfo { Name = type.ToDisplayString(Format) };
        switch (type)
        {
            case IPointerTypeSymbol or IFunctionPointerTypeSymbol:
                return Unbindable(info, "pointer type");
            case ITypeParameterSymbol:
                return Unbindable(info, "generic type parameter");
            case IDynamicTypeSymbol:
                // Named object rather than dynamic, so expressions built from the name are bound
                // at compile time.
                info.Kind = LuaKind.Any; info.Name = "object"; return info;
            case IErrorTypeSymbol:
                return Unbindable(info, "unresolved type");
        }
        // Must come before the ref struct test, which would refuse these spans too. A
        // Span<Vector4> gives null here and is then refused as a ref struct.
        if (SpanElement(type) is { } spanOf) { info.Kind = LuaKind.ValueSpan; info.ValueName = spanOf; return info; }
        if (type.IsRefLikeType) return Unbindable(info, "ref struct");
        if (!Accessible(type)) return Unbindable(info, "inaccessible type");
        switch (type.SpecialType)
        {
            // Integer is the suffix of LuaBind method names: "Int32" leads to ToInt32, CheckInt32,
            // FitsInt32 and IsWholeInt32, so each string must match methods of that name.
            case SpecialType.System_SByte: info.Integer = "SByte"; info.Kind = LuaKind.Number; return info;
            case SpecialType.System_Byte: info.Integer = "Byte"; info.Kind = LuaKind.Number; return info;
            case SpecialType.System_Int16: info.Integer = "Int16"; info.Kind = LuaKind.Number; return info;
            case SpecialType.System_UInt16: info.Integer = "UInt16"; info.Kind = LuaKind.Number; return info;
            case SpecialType.System_Int32: info.Integer = "Int32"; info.Kind = LuaKind.Number; return info;
            case SpecialType.System_UInt32: info.Integer = "UInt32"; info.Kind = LuaKind.Number; return info;
            case SpecialType.System_Int64: info.Integer = "Int64"; info.Kind = LuaKind.Number; return info;
            case SpecialType.System_UInt64: info.Integer = "UInt64"; info.Kind = LuaKind.Number; return info;
            case SpecialType.System_Char: info.Integer = "Char"; info.Kind = LuaKind.Number; return info;
            case SpecialType.System_Single: info.IsSingle = true; info.Kind = LuaKind.Number; return info;
            // With neither Integer nor IsSingle set, both are read by a plain cast from the Lua
            // number. For decimal that cast can overflow and throw, which is why IsPlain keeps it
            // off the fast path.
            case SpecialType.System_Double: case SpecialType.System_Decimal:
                info.Kind = LuaKind.Number; return info;
            case SpecialType.System_Boolean: info.Kind = LuaKind.Bool; return info;
            case SpecialType.System_String: info.Kind = LuaKind.String; return info;
            case SpecialType.System_Object: info.Kind = LuaKind.Any; return info;
            case SpecialType.System_Void: return Unbindable(info, "void");
            case SpecialType.System_TypedReference: case SpecialType.System_ArgIterator: case SpecialType.System_RuntimeArgumentHandle:
                return Unbindable(info, "special type");
        }
        if (type is IArrayTypeSymbol array)
        {
            // Tested before the general array case, so byte[] is annotated as a string and not as
            // number[].
            if (array.Rank == 1 && array.ElementType.SpecialType == SpecialType.System_Byte) { info.Kind = LuaKind.Bytes; return info; }
            // Array reads take a single index, so an int[,] crosses as an opaque object.
            if (array.Rank != 1) { info.Kind = LuaKind.Object; return info; }
            var element = Classify(array.ElementType);
            if (element.Kind == LuaKind.Unbindable) return Unbindable(info, "array of " + element.Reason);
            info.Kind = LuaKind.Array; info.Element = element; return info;
        }
        if (type is INamedTypeSymbol named)
        {
            if (named.TypeKind == TypeKind.Enum)
            {
                info.Kind = LuaKind.Enum;
                // Reads cast twice, from double to this type and then to the enum; an enum E :
                // byte gives (E)(byte).
                info.Underlying = named.EnumUnderlyingType?.ToDisplayString(Format) ?? "int";
                return info;
            }
            if (named.OriginalDefinition.SpecialType == SpecialType.System_Nullable_T)
            {
                var inner = Classify(named.TypeArguments[0]);
                if (inner.Kind == LuaKind.Unbindable) return Unbindable(info, inner.Reason);
                info.Kind = LuaKind.Nullable; info.Element = inner; return info;
            }
            var full = named.ToDisplayString(Format);
            if (s_values.TryGetValue(full, out var valueName)) { info.Kind = LuaKind.Value; info.ValueName = valueName; return info; }
            if (full == "global::Corvel.Lua.LuaFunction") { info.Kind = LuaKind.Function; return info; }
            if (full == "global::Corvel.Lua.LuaTable") { info.Kind = LuaKind.Table; return info; }
            if (named.TypeKind == TypeKind.Delegate)
            {
                var factory = Factory(named, out var reason);
                // A delegate without a factory is still bindable: it travels as an object, so Lua
                // can pass it along, but a Lua function is not converted to it.
                if (factory == null) { info.Kind = LuaKind.Object; info.Reason = reason; return info; }
                info.Kind = LuaKind.Delegate; info.DelegateFactory = factory; return info;
            }
            if (named.IsUnboundGenericType) return Unbindable(info, "open generic type");
        }
        info.Kind = LuaKind.Object;
        return info;
    }

    /// <summary>"Vector2" or "Vector3" for a span of those (a result Lua receives as its own copy); else null.</summary>
    private static string? SpanElement(ITypeSymbol type)
    {
        if (type is not INamedTypeSymbol { IsGenericType: true, TypeArguments.Length: 1 } named) return null;
        var definition = named.OriginalDefinition.ToDisplayString(Format);
        if (definition is not ("global::System.ReadOnlySpan<T>" or "global::System.Span<T>")) return null;
        return s_values.TryGetValue(named.TypeArguments[0].ToDisplayString(Format), out var v) && v is "Vector2" or "Vector3" ? v : null;
    }

    private static LuaTypeInfo Unbindable(LuaTypeInfo info, string reason)
    {
        info.Kind = LuaKind.Unbindable;
        info.Reason = reason;
        return info;
    }

    /// <summary>The name of a factory that wraps a Lua function as this delegate type; null when it cannot.</summary>
    private string? Factory(INamedTypeSymbol delegateType, out string reason)
    {
        reason = "";
        var key = delegateType.ToDisplayString(Format);
        if (m_factories.TryGetValue(key, out var existing)) return existing;
        // The key is added before the signature is classified, which ends the recursion when a
        // delegate mentions itself. For delegate void D(D next), the inner D finds the key and
        // becomes an Object, while the outer D still gets its factory.
        if (!m_pending.Add(key)) { reason = "recursive delegate type"; return null; }
        var invoke = delegateType.DelegateInvokeMethod;
        if (invoke == null) { reason = "delegate without Invoke"; return null; }
        if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly) { reason = "returns by reference"; return null; }
        var ps = new List<(string Decl, LuaTypeInfo Info, string Name)>();
        foreach (var p in invoke.Parameters)
        {
            // The generated lambda pushes arguments and reads one result; it has no step that
            // writes back to a caller's variable.
            if (p.RefKind != RefKind.None && p.RefKind != RefKind.In) { reason = "ref/out delegate parameter"; return null; }
            var pi = Classify(p.Type);
            if (pi.Kind == LuaKind.Unbindable) { reason = pi.Reason; return null; }
            ps.Add((p.Type.ToDisplayString(Format), pi, "p" + ps.Count));
        }
        LuaTypeInfo? ret = null;
        if (!invoke.ReturnsVoid)
        {
            ret = Classify(invoke.ReturnType);
            if (ret.Kind == LuaKind.Unbindable) { reason = ret.Reason; return null; }
            // LuaTypeInfo can push a span but has no read for one, so a span may be a parameter
            // here but not a result.
            if (ret.Kind == LuaKind.ValueSpan) { reason = "returns a span"; return null; }
        }
        // Numbered after the signature is classified, so nested factories finish first, both in
        // numbering and in the shared buffer. On a fresh instance, Action<Func<int>> gives __mk0
        // to Func<int> and __mk1 to the Action.
        var name = "__mk" + m_factories.Count;
        m_factories[key] = name;
        var sb = m_factoryCode;
        // For Func<int, string> the lambda takes (int p0), pushes p0 as a number, calls EndInvoke
        // with 1 argument and 1 result, and returns ToStr(L, -1). A dynamic parameter is declared
        // as object, which still matches the delegate and keeps the push call from being bound at
        // run time.
        sb.Append("        private static ").Append(key).Append(' ').Append(name).Append("(global::Corvel.Lua.LuaFunction f) => (")
          .Append(string.Join(", ", ps.Select(p => (p.Info.Kind == LuaKind.Any ? "object" : p.Decl) + " " + p.Name))).AppendLine(") =>");
        sb.AppendLine("        {");
        var scope = new CallbackScope();
        // Built apart from the shared buffer because writing the pushes and the read is what sets
        // scope.UsesState, which decides whether the earlier "var s" line is needed.
        var body = new StringBuilder();
        foreach (var p in ps) body.Append("                ").Append(p.Info.Push(scope, p.Name)).AppendLine(";");
        body.Append("                f.EndInvoke(L, top, ").Append(ps.Count).Append(", ").Append(ret == null ? 0 : 1).AppendLine(");");
        // The result is on top of the stack at -1, and the return expression is evaluated before
        // the finally block cuts the stack back.
        if (ret != null) body.Append("                return ").Append(ret.Read(scope, "-1")).AppendLine(";");
        if (scope.UsesState) sb.AppendLine("            var s = f.State;");
        // Stands before the try so that top is assigned when the finally block uses it.
        sb.AppendLine("            var L = f.BeginInvoke(out int top);");
        sb.AppendLine("            try");
        sb.AppendLine("            {");
        sb.Append(body);
        sb.AppendLine("            }");
        // Restores the Lua stack height even when a push, the call or the conversion of the result
        // throws.
        sb.AppendLine("            finally { global::Corvel.Lua.Native.LuaApi.lua_settop(L, top); }");
        sb.AppendLine("        };");
        m_pending.Remove(key);
        return name;
    }
}
