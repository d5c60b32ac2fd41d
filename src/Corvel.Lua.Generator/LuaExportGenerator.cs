using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.Text;

namespace Corvel.Lua.Generator;

/// <summary>
/// Generates, for every type marked [LuaExport] in the assembly and every type named by
/// [assembly: LuaExportType(typeof(X))], a wrapper class of native callbacks, and one registration class whose
/// module initializer hands the binders and annotation stubs to <c>Corvel.Lua.LuaExports</c>. Members that
/// cannot be bound are left out with a comment in the generated code and a build warning (CLUA001), never an
/// error; marking them hidden ([LuaHide], or <c>Hide</c> on the export declaration) silences the warning.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaExportGenerator : IIncrementalGenerator
{
    private const string ExportAttribute = "Corvel.Lua.LuaExportAttribute";
    private const string ExportTypeAttribute = "Corvel.Lua.LuaExportTypeAttribute";
    private const string HideAttribute = "Corvel.Lua.LuaHideAttribute";
    private const string NameAttribute = "Corvel.Lua.LuaNameAttribute";

    private static readonly DiagnosticDescriptor s_skipped = new(
        "CLUA001", "Lua export leaves a member out",
        "{0} is not bound into Lua: {1}; mark it [LuaHide] (or list it in Hide of its export declaration) if Lua is not meant to see it",
        "Corvel.Lua", DiagnosticSeverity.Warning, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor s_notExported = new(
        "CLUA002", "Lua export leaves a type out",
        "{0} is not exported to Lua: {1}",
        "Corvel.Lua", DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider, static (spc, compilation) => Execute(spc, compilation));
    }

    private static void Execute(SourceProductionContext spc, Compilation compilation)
    {
        var export = compilation.GetTypeByMetadataName(ExportAttribute);
        var exportType = compilation.GetTypeByMetadataName(ExportTypeAttribute);
        var hide = compilation.GetTypeByMetadataName(HideAttribute);
        var rename = compilation.GetTypeByMetadataName(NameAttribute);
        if (export == null || exportType == null) return;
        if (compilation.AssemblyName == "Corvel.Lua") return;

        var exports = new List<(INamedTypeSymbol Type, string Name, AttributeData Declaration)>();
        var seen = new HashSet<INamedTypeSymbol>(SymbolEqualityComparer.Default);
        foreach (var t in AllTypes(compilation.Assembly.GlobalNamespace))
        {
            var a = t.GetAttributes().FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, export));
            if (a != null && seen.Add(t)) exports.Add((t, NameArg(a) ?? t.Name, a));
        }
        foreach (var a in compilation.Assembly.GetAttributes())
        {
            if (!SymbolEqualityComparer.Default.Equals(a.AttributeClass, exportType)) continue;
            if (a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol t && seen.Add(t))
                exports.Add((t, NameArg(a) ?? t.Name, a));
        }
        if (exports.Count == 0) return;

        var luaNames = new Dictionary<ITypeSymbol, string>(SymbolEqualityComparer.Default);
        foreach (var (t, n, _) in exports) luaNames[t] = n;
        string? LuaNameOf(ITypeSymbol t)
        {
            if (luaNames.TryGetValue(t, out var n)) return n;
            // exported by its own assembly
            var a = t.GetAttributes().FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.AttributeClass, export));
            return a == null ? null : NameArg(a) ?? t.Name;
        }

        var reg = new StringBuilder();
        var stubs = new StringBuilder();
        var used = new HashSet<string>();
        foreach (var (type, name, declaration) in exports.OrderBy(e => e.Type.ToDisplayString()))
        {
            var declared = declaration.ApplicationSyntaxReference?.GetSyntax().GetLocation() ?? Location.None;
            var skip = Unexportable(compilation, type);
            if (skip != null)
            {
                spc.ReportDiagnostic(Diagnostic.Create(s_notExported, declared, type.ToDisplayString(), skip));
                reg.Append("            // not exported: ").Append(type.ToDisplayString()).Append(" (").Append(skip).AppendLine(")");
                continue;
            }
            var emitter = new TypeEmitter(compilation, type, name, LuaNameOf, hide, rename, HideArg(declaration));
            string code;
            try
            {
                code = emitter.Emit();
                foreach (var (member, _, reason) in emitter.Skipped)
                {
                    // point at the member when it is ours, else at the export declaration
                    var at = member.Locations.FirstOrDefault(l => l.IsInSource) ?? declared;
                    spc.ReportDiagnostic(Diagnostic.Create(s_skipped, at, type.Name + "." + member.Name, reason));
                }
            }
            catch (System.Exception e)
            {
                spc.ReportDiagnostic(Diagnostic.Create(s_notExported, declared, type.ToDisplayString(), "generator failure: " + e.Message));
                reg.Append("            // not exported: ").Append(type.ToDisplayString()).Append(" (generator failure: ").Append(e.Message.Replace("\n", " ")).AppendLine(")");
                continue;
            }
            var hint = emitter.ClassName;
            while (!used.Add(hint)) hint += "_";
            spc.AddSource(hint + ".g.cs", SourceText.From(code, Encoding.UTF8));
            reg.Append("            global::Corvel.Lua.Generated.").Append(emitter.ClassName).AppendLine(".Bind(b);");
            stubs.Append("            new global::Corvel.Lua.LuaTypeStub(\"").Append(name).Append("\", @\"").Append(emitter.Stub.Replace("\"", "\"\"")).AppendLine("\"),");
        }

        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#pragma warning disable");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("namespace Corvel.Lua.Generated");
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Registers this assembly's Lua exports when the assembly loads.</summary>");
        sb.AppendLine("    internal static class __CorvelLuaExports");
        sb.AppendLine("    {");
        sb.AppendLine("        [global::System.Runtime.CompilerServices.ModuleInitializer]");
        sb.AppendLine("        internal static void Register() =>");
        sb.AppendLine("            global::Corvel.Lua.LuaExports.Register(typeof(__CorvelLuaExports).Assembly, Bind, Stubs);");
        sb.AppendLine("        private static void Bind(global::Corvel.Lua.LuaExportBinder b)");
        sb.AppendLine("        {");
        sb.Append(reg);
        sb.AppendLine("        }");
        sb.AppendLine("        private static readonly global::Corvel.Lua.LuaTypeStub[] Stubs =");
        sb.AppendLine("        {");
        sb.Append(stubs);
        sb.AppendLine("        };");
        sb.AppendLine("    }");
        sb.AppendLine("}");
        spc.AddSource("__CorvelLuaExports.g.cs", SourceText.From(sb.ToString(), Encoding.UTF8));
    }

    private static string? Unexportable(Compilation compilation, INamedTypeSymbol t)
    {
        if (t.IsUnboundGenericType || t.TypeParameters.Length > 0 && t.TypeArguments.Any(a => a is ITypeParameterSymbol)) return "open generic type";
        for (var c = t; c != null; c = c.ContainingType)
            if (c.TypeParameters.Length > 0 && c.TypeArguments.Any(a => a is ITypeParameterSymbol)) return "inside an open generic type";
        if (t.IsRefLikeType) return "ref struct";
        if (t.TypeKind == TypeKind.Delegate) return "delegate type";
        if (TypeClassifier.IsLuaValue(t)) return "crosses into Lua as a value table of the binding layer";
        if (!compilation.IsSymbolAccessibleWithin(t, compilation.Assembly)) return "inaccessible";
        return null;
    }

    /// <summary>The member names listed in <c>Hide</c> of an export declaration.</summary>
    private static IEnumerable<string> HideArg(AttributeData a)
    {
        var v = a.NamedArguments.FirstOrDefault(kv => kv.Key == "Hide").Value;
        if (v.Kind != TypedConstantKind.Array || v.IsNull) return System.Array.Empty<string>();
        return v.Values.Select(x => x.Value as string).Where(x => x != null).Select(x => x!).ToList();
    }

    private static string? NameArg(AttributeData a) =>
        a.NamedArguments.FirstOrDefault(kv => kv.Key == "Name").Value.Value as string;

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var member in ns.GetMembers())
        {
            if (member is INamespaceSymbol child)
                foreach (var t in AllTypes(child)) yield return t;
            else if (member is INamedTypeSymbol type)
                foreach (var t in WithNested(type)) yield return t;
        }
    }

    private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
    {
        yield return type;
        foreach (var n in type.GetTypeMembers())
            foreach (var t in WithNested(n)) yield return t;
    }
}
