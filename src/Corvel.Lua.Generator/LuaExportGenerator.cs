using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Corvel.Lua.Generator;

/// <summary>
/// Generates, for every type marked [LuaExport] in the assembly and every type named by
/// [assembly: LuaExportType(typeof(X))], a wrapper class of native callbacks, and one registration class whose
/// module initializer hands the binders and annotation stubs to <c>Corvel.Lua.LuaExports</c>. Members that
/// cannot be bound are left out with a comment in the generated code and a build warning (CLUA001), never an
/// error; marking them hidden ([LuaHide], or <c>Hide</c> on the export declaration) silences the warning.
/// <para>
/// The pipeline starts from the two attributes: each marked type (and each export declaration) becomes a model
/// of plain values, so a run after an edit elsewhere reuses the models and only the registration is rewritten.
/// </para>
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaExportGenerator : IIncrementalGenerator
{
    /// <summary>Names of the pipeline steps that make the per-type models (for tests of the caching).</summary>
    public const string MarkedStep = "MarkedTypes", DeclaredStep = "DeclaredTypes";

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
        var marked = context.SyntaxProvider.ForAttributeWithMetadataName(ExportNames.ExportAttribute,
            static (node, _) => node is BaseTypeDeclarationSyntax,
            static (ctx, ct) => Model((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0], ctx.SemanticModel.Compilation, ct))
            .WithTrackingName(MarkedStep);
        var declared = context.SyntaxProvider.ForAttributeWithMetadataName(ExportNames.ExportTypeAttribute,
            static (node, _) => node is CompilationUnitSyntax,
            static (ctx, ct) => new EquatableArray<ExportModel>(ctx.Attributes
                .Where(a => a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol)
                .Select(a => Model((INamedTypeSymbol)a.ConstructorArguments[0].Value!, a, ctx.SemanticModel.Compilation, ct))))
            .WithTrackingName(DeclaredStep);
        // the binding layer's own assembly declares the attributes and binds its classes by hand
        var isBindingLayer = context.CompilationProvider.Select(static (c, _) => c.AssemblyName == "Corvel.Lua");
        var all = marked.Collect().Combine(declared.Collect()).Combine(isBindingLayer);
        context.RegisterSourceOutput(all, static (spc, input) =>
        {
            var ((ownTypes, declarations), skip) = input;
            if (!skip) Emit(spc, ownTypes.Concat(declarations.SelectMany(d => d)));
        });
    }

    private static ExportModel Model(INamedTypeSymbol type, AttributeData declaration, Compilation compilation, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        var key = type.ToDisplayString();
        var name = ExportNames.NameArg(declaration) ?? type.Name;
        var declared = LocationInfo.From(declaration.ApplicationSyntaxReference?.GetSyntax(ct).GetLocation() ?? Location.None);
        var skip = Unexportable(compilation, type);
        if (skip != null)
            return new ExportModel(key, name, "", "", "", skip,
                new EquatableArray<DiagnosticInfo>(new[] { new DiagnosticInfo(s_notExported.Id, key, skip, declared) }));
        var names = new ExportNames(compilation);
        var emitter = new TypeEmitter(compilation, type, name, names.LuaNameOf,
            compilation.GetTypeByMetadataName(HideAttribute), compilation.GetTypeByMetadataName(NameAttribute), ExportNames.HideArg(declaration));
        try
        {
            var code = emitter.Emit();
            // each warning points at the member when it is ours, else at the export declaration
            var diagnostics = emitter.Skipped.Select(s => new DiagnosticInfo(s_skipped.Id, type.Name + "." + s.Member.Name, s.Reason,
                LocationInfo.From(s.Member.Locations.FirstOrDefault(l => l.IsInSource) ?? Location.None) ?? declared));
            return new ExportModel(key, name, emitter.ClassName, code, emitter.Stub, null, new EquatableArray<DiagnosticInfo>(diagnostics));
        }
        catch (System.Exception e) when (e is not System.OperationCanceledException)
        {
            var reason = "generator failure: " + e.Message.Replace("\n", " ");
            return new ExportModel(key, name, "", "", "", reason,
                new EquatableArray<DiagnosticInfo>(new[] { new DiagnosticInfo(s_notExported.Id, key, reason, declared) }));
        }
    }

    private static void Emit(SourceProductionContext spc, IEnumerable<ExportModel> models)
    {
        // a type both marked and declared is exported once, as marked
        var seen = new HashSet<string>();
        var exports = models.Where(m => seen.Add(m.Key)).ToList();
        if (exports.Count == 0) return;
        var reg = new StringBuilder();
        var stubs = new StringBuilder();
        var used = new HashSet<string>();
        foreach (var m in exports.OrderBy(e => e.Key))
        {
            foreach (var d in m.Diagnostics)
            {
                var descriptor = d.Id == s_skipped.Id ? s_skipped : s_notExported;
                spc.ReportDiagnostic(Diagnostic.Create(descriptor, d.At?.ToLocation() ?? Location.None, d.Subject, d.Reason));
            }
            if (m.NotExported != null)
            {
                reg.Append("            // not exported: ").Append(m.Key).Append(" (").Append(m.NotExported).AppendLine(")");
                continue;
            }
            var hint = m.ClassName;
            while (!used.Add(hint)) hint += "_";
            spc.AddSource(hint + ".g.cs", SourceText.From(m.Code, Encoding.UTF8));
            reg.Append("            global::Corvel.Lua.Generated.").Append(m.ClassName).AppendLine(".Bind(b);");
            stubs.Append("            new global::Corvel.Lua.LuaTypeStub(\"").Append(m.LuaName).Append("\", @\"").Append(m.Stub.Replace("\"", "\"\"")).AppendLine("\"),");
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
}
