/*
 * Starts a game server process, logs in a set of socket clients, drives them from one paced loop,
 * then compares what they received with what the server owed them. Run owns the server and the
 * clients: it connects them, waits for the log-ins, calls Send on schedule, pauses for late
 * answers and totals the counters. OnEvent works from the other side, answering a connection with
 * a log-in and counting incoming frames. The two meet in Client, whose Online flag decides whether
 * Send does anything. ToolDll finds the server program, for the other benchmarks too.
 */
using System.Diagnostics;
using System.Globalization;

namespace Corvel.Bench;

/// <summary>
/// Load on the demo game server: N loopback clients (the framework's own socket client) log in, then
/// each sends R frames a second for S seconds — heartbeats, and one move in every ten frames. Counts
/// heartbeat answers and move notices against what was sent, and reads the server's CPU and memory.
/// Run: dotnet run -c Release --project bench/Corvel.Bench -- load [clients] [rate] [seconds]
/// </summary>
internal static class DemoLoadTest
{
    /// <summary>
    /// The first short of a frame's body, in both directions.
    /// </summary>
    private const short Login = 1, Heartbeat = 2, Move = 3;

    /// <summary>
    /// Sent and Moves change only in Send, called from Run's loop; the counters on the line below
    /// them change only in OnEvent, through Interlocked.
    /// </summary>
    private sealed class Client
    {
        public readonly SocketClient Socket = new() { use_read_cache_state = false };
        public short Map;
        public volatile bool Online;
        public int Sent, Moves;
        public int Echoes, MoveNotices, Errors, Lost;
    }

    public static int Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 500;
        int rate = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        int seconds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 30;
        const int maps = 100;

        using var server = new ServerProcess(ToolDll());
        var all = new Client[clients];
        for (int i = 0; i < clients; i++)
        {
            // Clients go round the maps in turn, so 500 clients put 5 on each of the 100 maps.
            var c = all[i] = new Client { Map = (short)(i % maps) };
            c.Socket.Endpoint = () => (server.EndPoint.Address.ToString(), server.EndPoint.Port);
            c.Socket.OnRegister();
            // Set before SendConnect, because the Connected event is what makes OnEvent send the
            // log-in.
            c.Socket.PostEvent = (id, buffer) => OnEvent(c, id, buffer);
            c.Socket.SendConnect();
        }
        // After 30 s the run goes on with whoever is online; Send skips the rest.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (all.Any(c => !c.Online) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        int online = all.Count(c => c.Online);
        Console.WriteLine($"load: {online}/{clients} clients logged in");

        // Read after the log-ins, so their cost stays out of the CPU figure.
        double cpu0 = server.CpuSeconds();
        var clock = Stopwatch.StartNew();
        // In Stopwatch ticks, the unit of ElapsedTicks; a rate of 10 gives a tenth of a second.
        long interval = Stopwatch.Frequency / rate;
        var next = new long[clients];
        for (int i = 0; i < clients; i++) next[i] = interval * i / clients; // spread the clients over the interval
        long end = Stopwatch.Frequency * seconds;
        long lateSends = 0;
        while (clock.ElapsedTicks < end)
        {
            long now = clock.ElapsedTicks;
            for (int i = 0; i < clients; i++)
            {
                if (next[i] > now) continue;
                if (now - next[i] > interval) lateSends++;
                // Advances from the planned time, not from now, so a delayed client catches up by
                // one frame a pass and the average rate holds.
                next[i] += interval;
                Send(all[i]);
            }
            Thread.Sleep(1);
        }
        // Time and CPU are both taken before the pause below, which would otherwise dilute the
        // percentage.
        double elapsed = clock.Elapsed.TotalSeconds;
        double cpu = server.CpuSeconds() - cpu0;
        Thread.Sleep(2000); // let the last answers arrive
        var (rss, peak) = server.MemoryMiB();

        long sent = all.Sum(c => (long)c.Sent), moves = all.Sum(c => (long)c.Moves);
        long echoes = all.Sum(c => (long)c.Echoes), notices = all.Sum(c => (long)c.MoveNotices);
        long expectedNotices = 0;
        // A move is owed to each client on its map, the sender included: 5 clients with 30 moves
        // each expect 150 x 5 = 750 notices.
        foreach (var group in all.GroupBy(c => c.Map)) expectedNotices += group.Sum(c => (long)c.Moves) * group.Count();
        long heartbeats = sent - moves;
        Console.WriteLine($"load: {clients} clients x {rate} frames/s x {seconds} s; {sent} frames sent in {elapsed:F1} s ({sent / elapsed:F0}/s), {lateSends} sends more than one interval late");
        Console.WriteLine($"load: heartbeats {heartbeats} sent, {echoes} answered, lost {heartbeats - echoes}");
        Console.WriteLine($"load: moves {moves} sent, {notices} of {expectedNotices} notices received, lost {expectedNotices - notices}");
        Console.WriteLine($"load: errors {all.Sum(c => c.Errors)}, connections lost {all.Sum(c => c.Lost)}");
        Console.WriteLine($"load: server CPU {cpu:F2} s over {elapsed:F1} s = {100 * cpu / elapsed:F1}% of one core; memory {rss:F0} MiB resident, {peak:F0} MiB peak");
        foreach (var c in all) c.Socket.OnClose();
        return heartbeats == echoes && expectedNotices == notices ? 0 : 1;
    }

    private static void Send(Client c)
    {
        if (!c.Online) return;
        var body = new ByteBuffer();
        // True at Sent = 9, 19, 29; the first move carries (9, 0), the second (19, 1), and the
        // remainders keep both values within 0 to 63.
        bool move = c.Sent % 10 == 9;
        if (move)
        {
            body.WriteShort(Move);
            body.WriteShort((short)(c.Sent % 64));
            body.WriteShort((short)(c.Moves % 64));
            c.Moves++;
        }
        else
        {
            body.WriteShort(Heartbeat);
            body.WriteInt(c.Sent);
        }
        c.Sent++;
        c.Socket.SendMessage(body);
    }

    private static void OnEvent(Client c, int id, ByteBuffer? buffer)
    {
        switch (id)
        {
            case NetworkEventId.Connected:
                var login = new ByteBuffer();
                login.WriteShort(Login);
                // The random part keeps names distinct between clients and between runs.
                login.WriteString("load" + c.GetHashCode().ToString("x", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8]);
                login.WriteString("");
                login.WriteShort(c.Map);
                c.Socket.SendMessage(login);
                break;
            case NetworkEventId.Message:
                short cmd = buffer!.ReadShort();
                // Status 0 means accepted; any other leaves the client offline and silent.
                if (cmd == Login) c.Online = buffer.ReadShort() == 0;
                else if (cmd == Heartbeat) Interlocked.Increment(ref c.Echoes);
                else if (cmd == Move) Interlocked.Increment(ref c.MoveNotices);
                else if (cmd == 9) Interlocked.Increment(ref c.Errors);
                break;
            case NetworkEventId.Exception:
            case NetworkEventId.Disconnect:
                Interlocked.Increment(ref c.Lost);
                c.Online = false;
                break;
        }
    }

    internal static string ToolDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Read before the loop climbs, since it reassigns dir: from bin/Release/TFM, cfg is
        // Release, and the tool is looked up under the same pair.
        string tfm = dir.Name, cfg = dir.Parent!.Name;
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvel.sln"))) dir = dir.Parent;
        var path = Path.Combine(dir?.FullName ?? ".", "src", "Corvel.Tools", "bin", cfg, tfm, "Corvel.Tools.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("build src/Corvel.Tools first", path);
        return path;
    }
}
