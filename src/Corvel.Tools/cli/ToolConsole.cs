using Spectre.Console;

namespace Corvel.Tools;

/// <summary>
/// The console the tools write tables and progress to: colours and cursor moves only when standard
/// output is a terminal and NO_COLOR is not set, so files and pipes receive plain text.
/// </summary>
public static class ToolConsole
{
    public static void Configure()
    {
        HostLog.Attach(Console.Out, Console.Error, Environment.GetEnvironmentVariable("CORVEL_LOG_LEVELS"));
        bool plain = Console.IsOutputRedirected || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));
        AnsiConsole.Console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = plain ? AnsiSupport.No : AnsiSupport.Detect,
            ColorSystem = plain ? ColorSystemSupport.NoColors : ColorSystemSupport.Detect,
            Interactive = plain ? InteractionSupport.No : InteractionSupport.Detect,
        });
    }
}
