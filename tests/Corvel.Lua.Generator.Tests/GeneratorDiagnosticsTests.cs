/*
 * Feeds one small source to the wrapper generator and checks two things: which members it warns
 * about, and which names it writes into the bindings. Both tests go through Run, which compiles
 * the source under the path Demo.cs by way of GeneratorRun and joins the generated files into one
 * string to search.
 */
using System.Collections.Immutable;
using Corvel.Lua.Generator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Corvel.Lua.Generator.Tests;

/// <summary>Runs the wrapper generator over small sources and looks at its warnings and output.</summary>
public sealed class GeneratorDiagnosticsTests
{
    /// <summary>
    /// Peek and Same cannot be bound and should warn. Hidden takes a span but is marked LuaHide, so
    /// it should stay silent. In the Hide list, "Make&lt;&gt;" names only the generic Make, leaving
    /// the overload that takes a Type.
    /// </summary>
    private const string Source = """
        using Corvel.Lua;

        [assembly: LuaExportType(typeof(Demo.Engineish), Hide = new[] { "Secret", "Make<>" })]

        namespace Demo
        {
            [LuaExport]
            public static unsafe class Tools
            {
                public static int Peek(int* p) => *p;
                public static T Same<T>(T x) => x;
                [LuaHide] public static int Hidden(System.Span<int> s) => s.Length;
                public static void Swap(ref int a, ref int b) { }
            }

            public class Engineish
            {
                public bool Secret => true;
                public T Make<T>() where T : new() => new T();
                public object Make(System.Type t) => null;
                public int Visible => 1;
                [LuaName("Update")] public void Step() { }
            }
        }
        """;

    private static (ImmutableArray<Diagnostic> Diagnostics, string Generated) Run(string source)
    {
        var (diagnostics, sources, _) = GeneratorRun.Run(source);
        return (diagnostics, string.Join("\n", sources.Select(t => t.SourceText.ToString())));
    }

    [Fact]
    public void Each_member_left_out_is_a_warning_at_the_member_unless_hidden()
    {
        var (diagnostics, _) = Run(Source);
        var skipped = diagnostics.Where(d => d.Id == "CLUA001").ToList();
        Assert.All(skipped, d => Assert.Equal(DiagnosticSeverity.Warning, d.Severity));
        // Sorting makes the order independent of how the generator reports. Assert.Collection also
        // fixes the number, so a third CLUA001 warning fails the test.
        var messages = skipped.Select(d => d.GetMessage()).OrderBy(m => m).ToList();
        Assert.Collection(messages,
            m => Assert.StartsWith("Tools.Peek is not bound into Lua: parameter p: pointer type", m),
            m => Assert.StartsWith("Tools.Same is not bound into Lua: generic method", m));
        // the warning points at the member, so the build log names the line to fix
        var peek = skipped.Single(d => d.GetMessage().StartsWith("Tools.Peek"));
        // Line positions count from zero, so the start line indexes the split source directly.
        var at = peek.Location.GetLineSpan();
        Assert.Equal("Demo.cs", at.Path);
        Assert.Contains("Peek(int* p)", Source.Split('\n')[at.StartLinePosition.Line]);
    }

    [Fact]
    public void Hide_lists_and_Lua_names_shape_what_Lua_sees()
    {
        var (diagnostics, generated) = Run(Source);
        // The generic Make would be reported as Same is, were it not in the Hide list.
        Assert.DoesNotContain(diagnostics, d => d.GetMessage().Contains("Engineish"));
        Assert.Contains("b.Getter(\"Visible\"", generated);
        // The quotes are part of the search: it looks for the name as a string given to Lua, not
        // for C# code that mentions the member.
        Assert.DoesNotContain("\"Secret\"", generated);
        Assert.Contains("b.Method(\"Make\"", generated); // the Type form stays
        Assert.Contains("b.Method(\"Update\"", generated);
        // Only the quoted name must be gone; the generated code may still call Step in C#.
        Assert.DoesNotContain("\"Step\"", generated);
        Assert.Contains("b.Method(\"Swap\"", generated); // ref parameters are bound (passed and returned)
    }
}
