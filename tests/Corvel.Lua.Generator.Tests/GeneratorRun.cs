/*
 * Compiles source text in memory and runs LuaExportGenerator over it for the other tests. Run does
 * a whole pass and returns warnings, generated files and compile errors, while Compile and Driver
 * are separate so that a test can run one driver over several compilations.
 */
using System.Collections.Immutable;
using Corvel.Lua;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Corvel.Lua.Generator.Tests;

/// <summary>Runs the wrapper generator over sources compiled against the binding layer.</summary>
internal static class GeneratorRun
{
    /// <summary>
    /// The runtime lists its own assemblies in one string, split here into paths. The two Corvel
    /// assemblies may already be among them, hence Distinct. Lazy builds the list once for all
    /// tests.
    /// </summary>
    private static readonly Lazy<List<MetadataReference>> s_references = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(LuaExportAttribute).Assembly.Location)
            .Append(typeof(Corvel.Engine.Color).Assembly.Location)
            .Distinct()
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToList());

    /// <summary>
    /// The path given here is what diagnostics report and what a test uses to find a tree again.
    /// Unsafe code is allowed because some sources use pointers.
    /// </summary>
    public static CSharpCompilation Compile(params (string Path, string Text)[] files) =>
        CSharpCompilation.Create("Demo",
            files.Select(f => CSharpSyntaxTree.ParseText(f.Text, new CSharpParseOptions(LanguageVersion.Latest), f.Path)),
            s_references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));

    /// <summary>
    /// Without step tracking the run result would hold no TrackedSteps, which the incremental tests
    /// read.
    /// </summary>
    public static GeneratorDriver Driver() =>
        CSharpGeneratorDriver.Create(new[] { new LuaExportGenerator().AsSourceGenerator() },
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));

    /// <summary>The generator's diagnostics and sources, and the errors of compiling the sources with its output.</summary>
    public static (ImmutableArray<Diagnostic> Diagnostics, ImmutableArray<GeneratedSourceResult> Sources, List<Diagnostic> CompileErrors) Run(string source)
    {
        var compilation = Compile(("Demo.cs", source));
        var driver = Driver().RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        var result = driver.GetRunResult().Results.Single();
        // Taken from the updated compilation, so errors in the source and in the generated code
        // both count.
        var errors = output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList();
        return (result.Diagnostics, result.GeneratedSources, errors);
    }
}
