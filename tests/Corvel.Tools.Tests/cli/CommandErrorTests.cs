/*
 * Runs a table of failing command lines against the built tool and checks the exit code, the
 * message and the shape of the output. The table is static and holds placeholders; the test fills
 * them with this instance's scratch folder and the port its listener occupies, then splits the
 * line and passes it to CorvelCli. One further test covers the help text and a successful pack
 * build.
 */
using System.Net;
using System.Net.Sockets;
using Corvel.Tools.Tests.Bundles;

namespace Corvel.Tools.Tests.Cli;

/// <summary>
/// Bad command lines and bad inputs, run through the built tool: each ends in one clear line on
/// standard error and a non-zero exit, never a stack trace.
/// </summary>
[Collection(nameof(CommandErrorTests))]
public class CommandErrorTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("corvel-cli-").FullName;
    /// <summary>
    /// Holds a loopback port for the whole test, so {busy} names a port the tool cannot listen on.
    /// </summary>
    private readonly TcpListener m_busy = new(IPAddress.Loopback, 0);

    public CommandErrorTests()
    {
        m_busy.Start();
        File.WriteAllText(Path.Combine(m_dir, "file"), "x");
        // A real image, to show that a file of another kind is turned down as a map.
        File.WriteAllBytes(Path.Combine(m_dir, "town.png"), File.ReadAllBytes(Path.Combine(RepoRoot(), "demo", "maps", "town.png")));
    }

    public void Dispose()
    {
        m_busy.Stop();
        Directory.Delete(m_dir, true);
    }

    /// <summary>
    /// Walks up from the test binaries to the folder holding Corvel.sln, and throws when it runs
    /// out of parents.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Corvel.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Static because MemberData reads it without an instance, so the folder and port can appear
    /// just as placeholders. Exit codes depend on the verb: a missing folder is 2 for serve and
    /// pack build, while a missing input file is 1 for bundle list and map build.
    /// </summary>
    public static TheoryData<string, int, string> Cases() => new()
    {
        // command line ({dir}: a scratch folder holding "file" and "town.png"; {busy}: a port in use), exit code, message
        { "serve {dir} --port 99999", 2, "--port must be a TCP port from 0 to 65535, not 99999" },
        { "serve {dir} --port -1", 2, "--port must be a TCP port from 0 to 65535, not -1" },
        { "serve {dir} --port {busy}", 1, "cannot listen on 127.0.0.1:{busy}" },
        { "serve {dir} --fail-rate 2", 2, "--fail-rate must be a share from 0 to 1" },
        { "serve {dir} --delay-ms -5", 2, "--delay-ms must be" },
        { "serve {dir}/missing", 2, "no such folder" },
        { "game-server --port 99999", 2, "--port must be a TCP port" },
        { "game-server --port {busy}", 1, "cannot listen on 127.0.0.1:{busy}" },
        { "game-server --idle-timeout -5", 2, "--idle-timeout must be a number above 0" },
        { "lua-stubs {dir}/file", 1, "is a file; name a folder" },
        { "lua-stubs {dir}/file/sub", 1, "cannot create the folder" },
        { "bundle list {dir}", 1, "is a folder, not a bundle file" },
        { "bundle list {dir}/missing", 1, "no such bundle file" },
        { "map show {dir}/town.png", 1, "not a map file" },
        { "map show {dir}/file", 1, "not a map file" },
        { "map show {dir}/file --cell-width 0", 2, "--cell-width must be a cell size from 1 to 65535" },
        { "map build {dir}/missing.png -o {dir}/x.map", 1, "no such PNG mask" },
        { "pack build {dir}/missing {dir}/out", 2, "no such folder" },
        { "nosuchverb", 2, "Unrecognized command or argument 'nosuchverb'" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fails_with_one_clear_line_and_no_trace(string commandLine, int code, string message)
    {
        string port = ((IPEndPoint)m_busy.LocalEndpoint).Port.ToString();
        // Used on the message too, since some expected texts contain the port.
        string Fill(string s) => s.Replace("{dir}", m_dir).Replace("{busy}", port);
        // Splitting on spaces means that no argument, the scratch path included, may contain one.
        var (exit, output, error) = CorvelCli.Run(Fill(commandLine).Split(' '));

        Assert.Equal(code, exit);
        Assert.Contains(Fill(message), error);
        // Stack frames in a .NET trace start this way.
        Assert.DoesNotContain("   at ", error + output);
        Assert.DoesNotContain("Exception", error + output);
        // The message itself is one line; a usage hint may follow it.
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.InRange(lines.Length, 1, 2);
        if (lines.Length == 2) Assert.StartsWith("Run 'corvel", lines[1]);
    }

    [Fact]
    public void Help_names_the_launcher_and_redirected_output_carries_no_colour_codes()
    {
        var (exit, help, _) = CorvelCli.Run("--help");
        Assert.Equal(0, exit);
        // Carriage returns are removed so that the two-line match also holds with Windows line
        // ends.
        Assert.Contains("Usage:\n  corvel [command] [options]", help.Replace("\r", ""));

        Directory.CreateDirectory(Path.Combine(m_dir, "src", "pack1"));
        File.WriteAllText(Path.Combine(m_dir, "src", "pack1", "a.txt"), "a");
        var (built, output, error) = CorvelCli.Run("pack", "build", Path.Combine(m_dir, "src"), Path.Combine(m_dir, "out"));
        Assert.Equal(0, built);
        Assert.Contains("pack1", output);
        // The escape character starts a colour sequence; CorvelCli redirects both streams, so none
        // should appear.
        Assert.DoesNotContain('\u001b', output + error);
    }
}
