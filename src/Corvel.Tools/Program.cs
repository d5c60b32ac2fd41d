using System.CommandLine;
using System.CommandLine.Help;

namespace Corvel.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        ToolConsole.Configure();
        return CommandLineRun.Invoke(BuildRoot(), args, Console.Error);
    }

    public static Command BuildRoot()
    {
        // A plain command named for the launcher: a RootCommand would take its name (and the
        // usage line of every help page) from the assembly, "Corvel.Tools".
        var root = new Command("corvel", "corvel: build, serve and inspect content for Corvel game clients")
        {
            new HelpOption(),
            new VersionOption(),
        };
        var verbs = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IToolCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(t => ((IToolCommand)Activator.CreateInstance(t)!).Build())
            .OrderBy(c => c.Name, StringComparer.Ordinal);
        foreach (var verb in verbs) root.Subcommands.Add(verb);
        return root;
    }
}
