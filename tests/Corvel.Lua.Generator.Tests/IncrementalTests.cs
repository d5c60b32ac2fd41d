using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Corvel.Lua.Generator.Tests;

/// <summary>The pipeline keeps the model of an exported type while edits elsewhere leave it as it was.</summary>
public sealed class IncrementalTests
{
    private const string Exports = """
        using Corvel.Lua;
        namespace Demo
        {
            [LuaExport] public static class Maths { public static double Add(double a, double b) => a + b; }
            [LuaExport] public sealed class Counter { public int Value { get; set; } }
        }
        """;

    private const string Other = "namespace Demo { public static class Other { public static int One() => 1; } }";

    /// <summary>Runs once, edits one file, runs again; returns the reasons of the per-type model step's outputs.</summary>
    private static List<IncrementalStepRunReason> ReasonsAfterEdit(string file, string edited)
    {
        var compilation = GeneratorRun.Compile(("Exports.cs", Exports), ("Other.cs", Other));
        var driver = GeneratorRun.Driver().RunGenerators(compilation);
        var old = compilation.SyntaxTrees.Single(t => t.FilePath == file);
        var next = compilation.ReplaceSyntaxTree(old, CSharpSyntaxTree.ParseText(edited, (CSharpParseOptions)old.Options, file));
        var result = driver.RunGenerators(next).GetRunResult().Results.Single();
        return result.TrackedSteps[LuaExportGenerator.MarkedStep]
            .SelectMany(step => step.Outputs).Select(o => o.Reason).ToList();
    }

    public static TheoryData<string, string, bool> Edits() => new()
    {
        // an unrelated file, and a comment in the exports' own file: the models are reused
        { "Other.cs", Other.Replace("=> 1", "=> 2"), false },
        { "Exports.cs", Exports.Replace("namespace Demo", "// maths\nnamespace Demo"), false },
        // a new member changes the exported type's model
        { "Exports.cs", Exports.Replace("public int Value", "public int Step() => 1; public int Value"), true },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void A_type_model_is_remade_only_when_its_export_changes(string file, string edited, bool changes)
    {
        var reasons = ReasonsAfterEdit(file, edited);
        Assert.Equal(2, reasons.Count);
        Assert.Equal(changes, reasons.Contains(IncrementalStepRunReason.Modified));
        Assert.All(reasons, r => Assert.True(r is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged or IncrementalStepRunReason.Modified, r.ToString()));
    }
}
