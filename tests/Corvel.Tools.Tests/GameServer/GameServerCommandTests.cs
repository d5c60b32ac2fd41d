/*
 * Runs the game-server verb in process through Program.BuildRoot and checks its option list and
 * exit codes: 2 for a refused argument, 1 for a failure to start.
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
        Assert.Equal(new[] { "--host", "--idle-timeout", "--password", "--port", "--sdk-server" }, verb.Options.Select(o => o.Name).Order());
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
}
