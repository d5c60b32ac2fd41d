/*
 * Turns the command-line options into a running demo game server and keeps it up until the command
 * is cancelled. The action checks its inputs in turn (listen address, optional map, optional SDK
 * address and key) and leaves with an exit code and a line on standard error before the server is
 * started. It then starts the server, prints the bound endpoint and runs a gate control beside it,
 * fed by console lines and, if asked, by a timer. On cancellation the timer task is awaited first,
 * then the move counts are printed, and the server is disposed before the SDK client.
 */
using System.CommandLine;
using System.Net;
using Corvel.Tools.GameServer;

namespace Corvel.Tools;

/// <summary><c>corvel game-server --port N</c>: runs the demo game server until interrupted.</summary>
public sealed class GameServerCommand : IToolCommand
{
    public Command Build()
    {
        var port = new Option<int>("--port") { Description = "TCP port to listen on (0 picks a free one)", DefaultValueFactory = _ => 9527 }.IsPort();
        var host = new Option<string>("--host") { Description = "address to listen on", DefaultValueFactory = _ => "127.0.0.1" };
        var password = new Option<string>("--password") { Description = "password every log-in must carry (default: the CORVEL_DEMO_PASSWORD variable, or none)" };
        var idle = new Option<double>("--idle-timeout") { Description = "seconds of silence after which a connection is closed", DefaultValueFactory = _ => 30 }.IsPositive();
        var map = new Option<string>("--map") { Description = "3D map file (corvel map build) every move is checked against: walls, one cell per step, walking speed" };
        var logMoves = new Option<bool>("--log-moves") { Description = "print every move taken or refused" };
        var sdk = new Option<string>("--sdk-server") { Description = "check log-in tokens and redeem payments with this SDK service (key: the CORVEL_SDK_SERVER_KEY variable)" };
        var gateArea = new Option<uint>("--gate-area") { Description = "the map area that serves as the gate (console lines: gate open, gate close, gate)", DefaultValueFactory = _ => 1 };
        var gateEvery = new Option<double>("--gate-every") { Description = "seconds between switches of the gate, open to closed and back (0: only on the console)", DefaultValueFactory = _ => 0 };
        var command = new Command("game-server", "Run the demo game server: log-in, heartbeat, map moves and chat over the client frame protocol");
        command.Options.Add(port);
        command.Options.Add(host);
        command.Options.Add(password);
        command.Options.Add(idle);
        command.Options.Add(map);
        command.Options.Add(logMoves);
        command.Options.Add(sdk);
        command.Options.Add(gateArea);
        command.Options.Add(gateEvery);
        command.SetAction(async (result, token) =>
        {
            // Only literal IP addresses pass, so a host name such as localhost is refused. Exit
            // code 2 marks bad arguments here, while 1 marks a map that cannot be loaded or a port
            // that cannot be opened.
            if (!IPAddress.TryParse(result.GetValue(host), out var address))
            {
                Console.Error.WriteLine($"corvel game-server: '{result.GetValue(host)}' is not an IP address");
                return 2;
            }
            MoveRules? moves = null;
            if (result.GetValue(map) is { } mapFile)
            {
                // Without --map, moves stays null, which also keeps the timed gate switching
                // further down from starting.
                try { moves = MoveRules.Load(mapFile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or MapFormatException)
                {
                    Console.Error.WriteLine($"corvel game-server: cannot load the map {mapFile}: {e.Message}");
                    return 1;
                }
            }
            SdkServiceClient? sdkClient = null;
            if (result.GetValue(sdk) is { Length: > 0 } sdkUrl)
            {
                var key = Environment.GetEnvironmentVariable(SdkServerCommand.KeyVariable) ?? "";
                // The order matters: IsAllowed needs the URI that TryCreate has parsed. The key is
                // tested here too, so a missing variable stops the command before the server
                // starts.
                if (!Uri.TryCreate(sdkUrl, UriKind.Absolute, out var sdkUri) || !Corvel.DesktopChannelSdk.IsAllowed(sdkUri) || key.Length == 0)
                {
                    Console.Error.WriteLine($"corvel game-server: --sdk-server needs an https (or loopback http) address and {SdkServerCommand.KeyVariable}");
                    return 2;
                }
                sdkClient = new SdkServiceClient(sdkUri, key);
            }
            // A using on null does nothing, so this line serves with and without --sdk-server.
            // Because it is declared before the server it is disposed after it, and the client
            // outlives the server that was given it.
            using var sdkOwner = sdkClient;
            // A --password on the command line wins over the variable, since ?? moves on only from
            // null. The idle time has a floor of 0.05 seconds, so --idle-timeout 0.01 gives 50 ms.
            var options = new DemoServerOptions
            {
                Sdk = sdkClient,
                Address = address,
                Port = result.GetValue(port),
                Password = result.GetValue(password) ?? Environment.GetEnvironmentVariable("CORVEL_DEMO_PASSWORD") ?? "",
                IdleTimeout = TimeSpan.FromSeconds(Math.Max(0.05, result.GetValue(idle))),
                Log = Console.WriteLine,
                Moves = moves,
                LogMoves = result.GetValue(logMoves),
            };
            await using var server = new DemoGameServer(options);
            IPEndPoint bound;
            try { bound = server.Start(); }
            catch (System.Net.Sockets.SocketException e)
            {
                Console.Error.WriteLine($"corvel game-server: cannot listen on {address}:{options.Port}: {e.Message}");
                return 1;
            }
            // Prints the endpoint that Start returned and not the option, because with --port 0
            // the option still says 0.
            Console.WriteLine($"game-server listening on {bound}");
            if (moves != null) Console.WriteLine($"game-server: moves checked against {result.GetValue(map)} ({moves.Columns} x {moves.Rows} cells)");
            Console.Out.Flush();
            var gate = new GateControl(server, result.GetValue(gateArea), Console.WriteLine);
            using var stopping = CancellationTokenSource.CreateLinkedTokenSource(token);
            // The console is read on a pool thread, as a blocking read would otherwise hold up
            // this method. Shutdown does not wait for this task.
            var console = Task.Run(() => gate.ReadAsync(Console.In, stopping.Token), CancellationToken.None);
            // Switching needs both a positive interval and a loaded map: --gate-every 5 without
            // --map starts nothing. A completed task stands in otherwise, so the await at shutdown
            // needs no null check.
            var switching = result.GetValue(gateEvery) is > 0 and var every && moves != null
                ? gate.SwitchEveryAsync(TimeSpan.FromSeconds(every), stopping.Token) : Task.CompletedTask;
            // The delay has no end of its own, so cancellation is the normal way out and its
            // exception is swallowed.
            try { await Task.Delay(Timeout.Infinite, token); }
            catch (OperationCanceledException) { }
            stopping.Cancel();
            // Awaited before the method returns, so that no timed switch is still under way when
            // the server is disposed.
            await switching;
            Console.WriteLine($"game-server stopping: {server.MovesTaken} moves taken, {server.MovesRefused} refused");
            return 0;
        });
        return command;
    }
}
