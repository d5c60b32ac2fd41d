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
    /// <summary>
    /// Names of the pipeline steps (for tests of the caching): the per-type models read from the symbols, and the
    /// wrappers written from them.
    /// </summary>
    public const string MarkedStep = "MarkedTypes", DeclaredStep = "DeclaredTypes",
        MarkedWrapperStep = "MarkedWrappers", DeclaredWrapperStep = "DeclaredWrappers";

    private static readonly DiagnosticDescriptor s_skipped = new(
        TypeReader.SkippedId, "Lua export leaves a member out",
        "{0} is not bound into Lua: {1}; mark it [LuaHide] (or list it in Hide of its export declaration) if Lua is not meant to see it",
        "Corvel.Lua", DiagnosticSeverity.Warning, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor s_notExported = new(
        TypeReader.NotExportedId, "Lua export leaves a type out",
        "{0} is not exported to Lua: {1}",
        "Corvel.Lua", DiagnosticSeverity.Warning, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        // The transforms read each type into a model of plain values; Roslyn runs them again after every edit
        // (the compilation changed), but an unchanged type gives an equal model, so the wrapper steps after
        // them are cached and no code is written again.
        var marked = context.SyntaxProvider.ForAttributeWithMetadataName(ExportNames.ExportAttribute,
            static (node, _) => node is BaseTypeDeclarationSyntax,
            static (ctx, ct) => TypeReader.Read((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0], ctx.SemanticModel.Compilation, ct))
            .WithTrackingName(MarkedStep)
            .Select(static (model, ct) => Wrapper(model, ct))
            .WithTrackingName(MarkedWrapperStep);
        var declared = context.SyntaxProvider.ForAttributeWithMetadataName(ExportNames.ExportTypeAttribute,
            static (node, _) => node is CompilationUnitSyntax,
            static (ctx, ct) => new EquatableArray<TypeModel>(ctx.Attributes
                .Where(a => a.ConstructorArguments.Length == 1 && a.ConstructorArguments[0].Value is INamedTypeSymbol)
                .Select(a => TypeReader.Read((INamedTypeSymbol)a.ConstructorArguments[0].Value!, a, ctx.SemanticModel.Compilation, ct))))
            .WithTrackingName(DeclaredStep)
            .Select(static (models, ct) => new EquatableArray<ExportModel>(models.Select(m => Wrapper(m, ct))))
            .WithTrackingName(DeclaredWrapperStep);
        // the binding layer's own assembly declares the attributes and binds its classes by hand
        var isBindingLayer = context.CompilationProvider.Select(static (c, _) => c.AssemblyName == "Corvel.Lua");
        var all = marked.Collect().Combine(declared.Collect()).Combine(isBindingLayer);
        context.RegisterSourceOutput(all, static (spc, input) =>
        {
            var ((ownTypes, declarations), skip) = input;
            if (!skip) Emit(spc, ownTypes.Concat(declarations.SelectMany(d => d)));
        });
    }

    /// <summary>The wrapper source and annotation stub written from a type's model, with the model's warnings.</summary>
    private static ExportModel Wrapper(TypeModel model, CancellationToken ct)
    {
        ct.ThrowIfCancellationRequested();
        if (model.NotExported != null)
            return new ExportModel(model.Key, model.LuaName, "", "", "", model.NotExported, model.Diagnostics);
        try
        {
            var emitter = new TypeEmitter(model);
            var code = emitter.Emit();
            return new ExportModel(model.Key, model.LuaName, emitter.ClassName, code, emitter.Stub, null, model.Diagnostics);
        }
        catch (System.Exception e) when (e is not System.OperationCanceledException)
        {
            var reason = "generator failure: " + e.Message.Replace("\n", " ");
            return new ExportModel(model.Key, model.LuaName, "", "", "", reason,
                new EquatableArray<DiagnosticInfo>(new[] { new DiagnosticInfo(s_notExported.Id, model.Key, reason, null) }));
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
}
