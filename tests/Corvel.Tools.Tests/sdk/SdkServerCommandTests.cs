/*
 * Checks the exit codes of the server commands: 2 when arguments are refused, 1 when the port is
 * taken.
 */
using System.Net;
using System.Net.Sockets;

namespace Corvel.Tools.Tests.Sdk;

public class SdkServerCommandTests
{
    [Theory]
    [InlineData("sdk-server", "--port", "70000")]
    [InlineData("game-server", "--port", "0", "--sdk-server", "http://example.com/")]
    [InlineData("game-server", "--port", "0", "--sdk-server", "not a url")]
    public void CommandLinesItCannotServeAreRefused(params string[] args)
    {
        Assert.Equal(2, CommandLineRun.Invoke(Program.BuildRoot(), args, TextWriter.Null));
    }

    [Fact]
    public void APortInUseIsReportedAsAFailure()
    {
        // Port 0 lets the system pick a free port, which the listener then holds until the test
        // ends.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        Assert.Equal(1, Program.BuildRoot().Parse(new[] { "sdk-server", "--port", port.ToString() }).Invoke());
    }
}
