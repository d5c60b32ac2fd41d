/*
 * Checks that an edit makes the generator redo only the work it affects. RunAfterEdit runs a
 * driver over three files, swaps one and runs again; the tests then read from the tracked steps
 * why each output was produced or reused. Types marked with LuaExport and types named by an
 * assembly attribute pass through separate steps, so both are checked. A last test walks the
 * models to show they hold no compiler objects.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Corvel.Lua.Generator.Tests;

/// <summary>
/// The pipeline reads each exported type into a model after every edit, but writes a type's wrapper again only
/// when its model changed: an edit elsewhere leaves the wrapper step's output cached.
/// </summary>
public sealed class IncrementalTests
{
    /// <summary>
    /// Two marked types, so an edit to one can be seen to leave the other's wrapper alone.
    /// </summary>
    private const string Exports = """
        using Corvel.Lua;
        namespace Demo
        {
            [LuaExport] public static class Maths { public static double Add(double a, double b) => a + b; }
            [LuaExport] public sealed class Counter { public int Value { get; set; } public event System.Action<int> Changed; }
        }
        """;

    /// <summary>
    /// Plain carries no attribute of its own; the assembly attribute exports it, which sends it
    /// through the declared steps.
    /// </summary>
    private const string Declared = """
        [assembly: Corvel.Lua.LuaExportType(typeof(Demo.Plain), Name = "Plain")]
        namespace Demo { public sealed class Plain { public int N; public void Reset() => N = 0; } }
        """;

    private const string Other = "namespace Demo { public static class Other { public static int One() => 1; } }";

    /// <summary>Runs once, replaces one file, runs again on the same driver.</summary>
    private static GeneratorRunResult RunAfterEdit(string file, string edited)
    {
        var compilation = GeneratorRun.Compile(("Exports.cs", Exports), ("Declared.cs", Declared), ("Other.cs", Other));
        // Drivers are immutable: RunGenerators returns a new one holding the first run's results.
        // The second run must start from that one, or there would be nothing to compare with.
        var driver = GeneratorRun.Driver().RunGenerators(compilation);
        var old = compilation.SyntaxTrees.Single(t => t.FilePath == file);
        // Keeps the old tree's path and parse options, so the text is the only difference between
        // the two runs.
        var next = compilation.ReplaceSyntaxTree(old, CSharpSyntaxTree.ParseText(edited, (CSharpParseOptions)old.Options, file));
        return driver.RunGenerators(next).GetRunResult().Results.Single();
    }

    private static List<IncrementalStepRunReason> Reasons(GeneratorRunResult run, string step) =>
        run.TrackedSteps[step].SelectMany(s => s.Outputs).Select(o => o.Reason).ToList();

    /// <summary>
    /// Each row gives a file, its new text, and how many marked and declared models should change.
    /// The inserted comment moves the exports down a line, so a model that stored line positions
    /// would fail that row.
    /// </summary>
    public static TheoryData<string, string, int, int> Edits() => new()
    {
        // an unrelated file, and a comment in the exports' own file: every model comes out equal
        { "Other.cs", Other.Replace("=> 1", "=> 2"), 0, 0 },
        { "Exports.cs", Exports.Replace("namespace Demo", "// maths\nnamespace Demo"), 0, 0 },
        { "Other.cs", Other.Replace("One()", "One(int unused)"), 0, 0 },
        // a new member changes that type's model only
        { "Exports.cs", Exports.Replace("public int Value", "public int Step() => 1; public int Value"), 1, 0 },
        { "Exports.cs", Exports.Replace("double b) => a + b;", "double b) => a + b; public static bool On;"), 1, 0 },
        { "Declared.cs", Declared.Replace("public int N;", "public int N; public int M;"), 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Wrappers_are_written_again_only_for_the_types_an_edit_changes(string file, string edited, int markedChanged, int declaredChanged)
    {
        var run = RunAfterEdit(file, edited);
        // Both pipelines get the same checks, with 2 marked exports and 1 declared. For the row
        // that adds Step to Counter, the marked pipeline expects one model and one wrapper
        // Modified and the other wrapper Cached, while the declared pipeline expects no change.
        foreach (var (modelStep, wrapperStep, exports, changed) in new[]
        {
            (LuaExportGenerator.MarkedStep, LuaExportGenerator.MarkedWrapperStep, 2, markedChanged),
            (LuaExportGenerator.DeclaredStep, LuaExportGenerator.DeclaredWrapperStep, 1, declaredChanged),
        })
        {
            var models = Reasons(run, modelStep);
            var wrappers = Reasons(run, wrapperStep);
            Assert.Equal(exports, models.Count);
            Assert.Equal(exports, wrappers.Count);
            Assert.Equal(changed, models.Count(r => r == IncrementalStepRunReason.Modified));
            // Unchanged means the step ran again and gave an equal model; Cached means it did not
            // have to run. Either keeps the wrapper from being rewritten.
            Assert.All(models.Where(r => r != IncrementalStepRunReason.Modified),
                r => Assert.True(r is IncrementalStepRunReason.Unchanged or IncrementalStepRunReason.Cached, modelStep + ": " + r));
            // an equal model's wrapper is taken from the cache; a changed one is written again
            Assert.Equal(exports - changed, wrappers.Count(r => r == IncrementalStepRunReason.Cached));
            Assert.Equal(changed, wrappers.Count(r => r == IncrementalStepRunReason.Modified));
        }
    }

    [Fact]
    public void A_model_holds_no_symbols_or_syntax()
    {
        // The text is the same but the syntax tree is new, which is enough to get a second run
        // with tracked outputs.
        var run = RunAfterEdit("Other.cs", Other);
        var values = run.TrackedSteps[LuaExportGenerator.MarkedStep].Concat(run.TrackedSteps[LuaExportGenerator.DeclaredStep])
            .SelectMany(s => s.Outputs).Select(o => o.Value).ToList();
        // Without this an empty list would pass, since the loop below would check nothing.
        Assert.NotEmpty(values);
        // Compares by reference, so two equal but separate objects are both walked.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var v in values) AssertPlain(v, seen, v.GetType().Name);
    }

    /// <summary>Walks an object's properties and items: nothing from the compiler may be held.</summary>
    private static void AssertPlain(object? value, HashSet<object> seen, string path)
    {
        // Strings stop here and are not walked as sequences of characters. Seen objects stop here
        // too, which ends the walk on cycles.
        if (value == null || value is string || value.GetType().IsPrimitive || value.GetType().IsEnum || !seen.Add(value)) return;
        Assert.False(value is ISymbol or SyntaxNode or SyntaxTree or Compilation or SemanticModel or Location, path + " holds " + value.GetType().Name);
        if (value is System.Collections.IEnumerable items)
        {
            int i = 0;
            foreach (var item in items) AssertPlain(item, seen, path + "[" + i++ + "]");
            return;
        }
        // Indexers need arguments and cannot be read this way. The path grows with each step, so a
        // failure names the property that leads to the object.
        foreach (var p in value.GetType().GetProperties())
            if (p.GetIndexParameters().Length == 0) AssertPlain(p.GetValue(value), seen, path + "." + p.Name);
    }
}
