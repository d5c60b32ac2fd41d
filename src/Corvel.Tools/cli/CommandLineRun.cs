using System.CommandLine;
using System.Net.Sockets;

namespace Corvel.Tools;

/// <summary>
/// Parses and runs a command line so that every failure ends as one line on standard error and a
/// non-zero exit code: 2 for a command line that does not parse or validate, 1 for a failure while
/// running. No stack trace reaches the user.
/// </summary>
public static class CommandLineRun
{
    public const int UsageError = 2;
    public const int Failure = 1;

    public static int Invoke(Command root, IReadOnlyList<string> args, TextWriter error)
    {
        var parse = root.Parse(args);
        string name = CommandPath(parse.CommandResult);
        if (parse.Errors.Count > 0)
        {
            // The last error is the most specific one ("Unrecognized command 'x'" after "Required command was not provided").
            error.WriteLine($"{name}: {OneLine(parse.Errors[^1].Message)}");
            error.WriteLine($"Run '{name} --help' for the options.");
            return UsageError;
        }
        try
        {
            return parse.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error.WriteLine($"{name}: {Describe(e)}");
            return Failure;
        }
    }

    /// <summary>One line for an exception: its message, with the kind of failure where the message alone is unclear.</summary>
    public static string Describe(Exception e)
    {
        if (e is AggregateException { InnerExceptions.Count: 1 } aggregate) e = aggregate.InnerExceptions[0];
        string message = OneLine(e.Message);
        return e switch
        {
            SocketException s => $"network error: {message} ({s.SocketErrorCode})",
            UnauthorizedAccessException => $"permission denied: {message}",
            IOException or InvalidDataException or FormatException or ArgumentException => message,
            _ => $"internal error ({e.GetType().Name}): {message}",
        };
    }

    private static string OneLine(string text) => string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    private static string CommandPath(System.CommandLine.Parsing.CommandResult result)
    {
        var names = new List<string>();
        for (var r = result; r != null; r = r.Parent as System.CommandLine.Parsing.CommandResult)
            names.Add(r.Command.Name);
        names.Reverse();
        return string.Join(' ', names);
    }
}
