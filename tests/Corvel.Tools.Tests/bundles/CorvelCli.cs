using System.Diagnostics;

namespace Corvel.Tools.Tests.Bundles;

/// <summary>
/// Runs the built <c>corvel</c> tool in its own process. Its assembly ("corvel.dll") shares a file name,
/// case aside, with the framework's "Corvel.dll", so the build drops it from this project's references.
/// </summary>
internal static class CorvelCli
{
    private static string ToolPath()
    {
        // tests/Corvel.Tools.Tests/bin/<Configuration>/<tfm>/ -> src/Corvel.Tools/bin/<Configuration>/<tfm>/corvel.dll
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var configuration = here.Parent!.Name;
        var repo = here.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        var bin = Path.Combine(repo, "src", "Corvel.Tools", "bin", configuration, tfm);
        // The tool's assembly is Corvel.Tools.dll; older builds called it corvel.dll.
        var current = Path.Combine(bin, "Corvel.Tools.dll");
        return File.Exists(current) ? current : Path.Combine(bin, "corvel.dll");
    }

    public static (int code, string output, string error) Run(params string[] args)
    {
        var tool = ToolPath();
        Assert.True(File.Exists(tool), $"corvel tool not built at {tool}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(tool);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }
}
