/*
 * Runs the desktop channel SDK service until either the command line or the web host asks it to
 * stop. The server key is settled first, from the environment or at random, and checked for
 * length; only then is the server built and started, and its address printed. Exit code 2 means an
 * unusable key, 1 a port that could not be opened, and 0 a normal stop.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Corvel.Tools.Sdk;

namespace Corvel.Tools;

/// <summary><c>corvel sdk-server --port N</c>: runs the desktop channel SDK service until interrupted.</summary>
public sealed class SdkServerCommand : IToolCommand
{
    /// <summary>
    /// GameServerCommand reads the same variable through this constant, so both commands must be
    /// run with the same value for log-in tokens to be checked.
    /// </summary>
    public const string KeyVariable = "CORVEL_SDK_SERVER_KEY";

    public Command Build()
    {
        var port = new Option<int>("--port") { Description = "loopback TCP port to listen on (0 picks a free one)", DefaultValueFactory = _ => 0 }.IsPort();
        var command = new Command("sdk-server", "Run the desktop channel SDK service on loopback: log-in with tokens, log-out, payments, role reports (docs/sdk-protocol.md). "
            + "The server key comes from the " + KeyVariable + " variable; without it a random one is made and game servers cannot check tokens.");
        command.Options.Add(port);
        command.SetAction(async (result, token) =>
        {
            var key = Environment.GetEnvironmentVariable(KeyVariable);
            if (string.IsNullOrEmpty(key))
            {
                // 24 random bytes become 48 hexadecimal characters, so a generated key passes the
                // length check below.
                key = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
                Console.Error.WriteLine($"corvel sdk-server: {KeyVariable} is not set; using a random server key");
            }
            if (key.Length < 16)
            {
                Console.Error.WriteLine($"corvel sdk-server: {KeyVariable} has fewer than 16 characters");
                return 2;
            }
            await using var server = new SdkServer(new SdkServerOptions { Port = result.GetValue(port), ServerKey = key })
            {
                // Set in the initializer, before StartAsync, so that the first request is already
                // logged.
                RequestLog = line => Console.WriteLine("sdk-server: " + line),
            };
            Uri url;
            try { url = await server.StartAsync(); }
            catch (IOException e)
            {
                Console.Error.WriteLine($"corvel sdk-server: cannot listen on port {result.GetValue(port)}: {e.Message}");
                return 1;
            }
            // The address comes from StartAsync, so it shows the real port when --port is 0.
            Console.WriteLine($"sdk-server listening on {url}");
            Console.Out.Flush();
            // The web host takes SIGTERM for itself: either it or the command line ends the wait.
            using var either = CancellationTokenSource.CreateLinkedTokenSource(token, server.Stopping);
            // The wait ends only by cancellation, so the exception is the normal way out, and both
            // sources lead to exit code 0.
            try { await Task.Delay(Timeout.Infinite, either.Token); }
            catch (OperationCanceledException) { }
            Console.WriteLine("sdk-server stopping");
            return 0;
        });
        return command;
    }
}
