using System.Diagnostics;

namespace Corvel.Testing;

/// <summary>Runs xdotool against the test's display, for window tests that send real input.</summary>
internal static class Xdotool
{
    /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed (waits at most 30 s).</summary>
    public static string Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return output;
    }

    /// <summary>The last window the process <paramref name="pid"/> shows, waiting until it has one.</summary>
    public static string WindowOf(int pid) =>
        Run("search", "--sync", "--pid", pid.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
}
