/*
 * Picks what to run from the first command-line word: a known word hands the remaining arguments
 * to a hand-written harness, whose result becomes the process exit code, and anything else falls
 * through to BenchmarkDotNet. Each branch returns, so one process runs one choice.
 */
using BenchmarkDotNet.Running;

namespace Corvel.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks picked by BenchmarkDotNet's own arguments (for example --filter *Frame*);
    /// "load" runs the demo game-server load test instead; "resources" the resource manager's load harness.
    /// </summary>
    public static void Main(string[] args)
    {
        // The length test must come first, or an empty command line would index past the array.
        // The match is exact and case-sensitive, and args[1..] drops the word itself:
        // "effects-frame 100 5" passes on "100" and "5".
        if (args.Length > 0 && args[0] == "load")
        {
            Environment.ExitCode = DemoLoadTest.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "load-town")
        {
            Environment.ExitCode = TownLoadTest.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "resources")
        {
            Environment.ExitCode = ResourceLoadBench.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "ui-frame")
        {
            Environment.ExitCode = UiFrameBench.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "effects-frame")
        {
            Environment.ExitCode = EffectsFrameBench.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "rich-text")
        {
            Environment.ExitCode = RichTextBench.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "paths")
        {
            Environment.ExitCode = World.PathsBench.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "idle")
        {
            Environment.ExitCode = IdleClientBench.Run(args[1..]);
            return;
        }
        if (args.Length > 0 && args[0] == "lua-calls")
        {
            Environment.ExitCode = Lua.LuaCallRatios.Run(args[1..]);
            return;
        }
        // Receives args whole, since no word was claimed. It finds benchmark classes by
        // reflection, so a new one needs no entry here.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
