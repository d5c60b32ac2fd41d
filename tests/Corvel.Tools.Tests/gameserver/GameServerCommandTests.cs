/*
 * Checks the game-server verb in process through Program.BuildRoot: its options, then exit code 2
 * for a refused argument and 1 when startup fails on a taken port or an unusable map.
 */
using System.Net;
using System.Net.Sockets;

namespace Corvel.Tools.Tests.GameServer;

public class GameServerCommandTests
{
    [Fact]
    public void The_verb_is_on_the_command_line_with_its_options()
    {
        var verb = Program.BuildRoot().Subcommands.Single(c => c.Name == "game-server");
        Assert.Equal(new[] { "--host", "--idle-timeout", "--log-moves", "--map", "--password", "--port", "--sdk-server" }, verb.Options.Select(o => o.Name).Order());
    }

    [Fact]
    public void A_host_that_is_not_an_address_is_refused()
    {
        Assert.Equal(2, Program.BuildRoot().Parse(new[] { "game-server", "--host", "example.invalid", "--port", "0" }).Invoke());
    }

    [Fact]
    public void A_port_in_use_is_reported_as_a_failure()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // The listener must be started before its system-chosen port can be read, and it stays
        // open while the command runs.
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        Assert.Equal(1, Program.BuildRoot().Parse(new[] { "game-server", "--port", port.ToString() }).Invoke());
    }

    /// <summary>
    /// Null leaves the file missing; the other two write text that is not a map.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("x")]
    [InlineData("this is not a map file at all")]
    public void A_map_that_cannot_be_loaded_is_reported_as_a_failure(string? content)
    {
        var path = Path.Combine(Path.GetTempPath(), $"corvel-bad-map-{Guid.NewGuid():N}.map");
        if (content != null) File.WriteAllText(path, content);
        try
        {
            // Port 0 asks the system for a free port, so a port clash cannot be what makes startup
            // fail.
            Assert.Equal(1, Program.BuildRoot().Parse(new[] { "game-server", "--port", "0", "--map", path }).Invoke());
        }
        finally { File.Delete(path); }
    }
}
