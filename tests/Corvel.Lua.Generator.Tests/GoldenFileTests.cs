using System.Runtime.CompilerServices;
using System.Text;

namespace Corvel.Lua.Generator.Tests;

/// <summary>
/// Source in, generated source out: each Golden/NAME.cs is run through the generator and its warnings and
/// every file it writes are compared with Golden/NAME.g.txt. After a deliberate change of the output, run the
/// tests with CORVEL_UPDATE_GOLDEN=1 to rewrite the expected files, and read their diff before committing.
/// </summary>
public sealed class GoldenFileTests
{
    private static string Folder([CallerFilePath] string path = "") => Path.Combine(Path.GetDirectoryName(path)!, "Golden");

    public static TheoryData<string> Cases() => new(Directory.GetFiles(Folder(), "*.cs").Select(Path.GetFileNameWithoutExtension).Order()!);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Generated_output_matches_the_expected_file(string name)
    {
        var source = File.ReadAllText(Path.Combine(Folder(), name + ".cs"));
        var (diagnostics, sources, errors) = GeneratorRun.Run(source);
        // the output must also compile: a golden file of broken code would prove nothing
        Assert.Empty(errors.Select(e => e.ToString()));

        var text = new StringBuilder();
        text.Append("// ---- diagnostics\n");
        foreach (var d in diagnostics.OrderBy(d => d.Location.GetLineSpan().StartLinePosition.Line).ThenBy(d => d.GetMessage()))
            text.Append(d.Id).Append(" line ").Append(d.Location.GetLineSpan().StartLinePosition.Line + 1).Append(": ").Append(d.GetMessage()).Append('\n');
        foreach (var s in sources.OrderBy(s => s.HintName, StringComparer.Ordinal))
            text.Append("// ---- ").Append(s.HintName).Append('\n').Append(s.SourceText.ToString().Replace("\r\n", "\n"));
        var actual = text.ToString();

        var expectedPath = Path.Combine(Folder(), name + ".g.txt");
        if (Environment.GetEnvironmentVariable("CORVEL_UPDATE_GOLDEN") == "1") File.WriteAllText(expectedPath, actual);
        Assert.True(File.Exists(expectedPath), $"no expected output {expectedPath}; run with CORVEL_UPDATE_GOLDEN=1 to write it");
        var expected = File.ReadAllText(expectedPath).Replace("\r\n", "\n");
        if (expected == actual) return;
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        int line = 0;
        while (line < e.Length && line < a.Length && e[line] == a[line]) line++;
        Assert.Fail($"{name}: output differs from {name}.g.txt at line {line + 1}:\n  expected: {(line < e.Length ? e[line] : "(end)")}\n  actual:   {(line < a.Length ? a[line] : "(end)")}");
    }
}
