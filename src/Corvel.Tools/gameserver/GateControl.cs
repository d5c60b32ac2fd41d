namespace Corvel.Tools.GameServer;

/// <summary>
/// The operator's hold on the map's gate (one area of the map): lines typed on the server's console
/// ("gate open", "gate close", "gate" to switch it) and an optional timer that switches it every
/// so many seconds. Each change goes through <see cref="DemoGameServer.SetArea"/>, which tells the players.
/// </summary>
public sealed class GateControl(DemoGameServer server, uint area, Action<string> log)
{
    public uint Area => area;

    /// <summary>Runs one console line; returns what it did, or why it did nothing.</summary>
    public string Command(string line)
    {
        var words = line.Trim().ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length == 0) return "";
        if (words[0] != "gate" || words.Length > 2) return $"unknown command '{line.Trim()}' (gate, gate open, gate close)";
        bool? wanted = words.Length == 1 ? null : words[1] switch { "close" => true, "open" => false, _ => null };
        if (words.Length == 2 && wanted == null) return $"unknown command '{line.Trim()}' (gate, gate open, gate close)";
        if (server.IsAreaClosed(area) is not { } closed) return $"the map has no area {area} to serve as the gate";
        bool close = wanted ?? !closed;
        server.SetArea(area, close);
        return close ? "gate closed" : "gate open";
    }

    /// <summary>Reads console lines until the input ends or <paramref name="token"/> is cancelled.</summary>
    public async Task ReadAsync(TextReader input, CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            string? line;
            try { line = await input.ReadLineAsync(token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            if (line == null) return;
            var said = Command(line);
            if (said.Length > 0) log("game-server: " + said);
        }
    }

    /// <summary>Switches the gate every <paramref name="period"/> until cancelled.</summary>
    public async Task SwitchEveryAsync(TimeSpan period, CancellationToken token)
    {
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
                log("game-server: " + Command("gate"));
        }
        catch (OperationCanceledException) { }
    }
}
