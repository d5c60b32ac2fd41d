using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Corvel.Bench;

/// <summary>
/// The demo town under load: N bot clients (the framework's socket client) log in to one game server
/// that checks moves against the town map, then for S seconds each walks to random open cells along
/// FindWay's path (4 steps a second), says a chat line every 5 s and sends a heartbeat every 5 s.
/// Every frame the server owes is counted at the receivers: each step taken reaches every client,
/// each chat line every client, each heartbeat its sender. Prints the frames lost, the moves the
/// server refused and the server's CPU and memory.
/// Run: dotnet run -c Release --project bench/Corvel.Bench -- load-town [clients] [seconds] [map]
/// </summary>
internal static class TownLoadTest
{
    private const short Login = 1, Heartbeat = 2, Move = 3, Chat = 4, Error = 9;
    private const double StepSeconds = 0.25, ChatSeconds = 5, HeartbeatSeconds = 5;

    private sealed class Bot
    {
        public readonly SocketClient Socket = new() { use_read_cache_state = false };
        public string Name = "";
        public int Id;
        public volatile bool Online;
        public int X, Y;
        public readonly Queue<(int, int)> Steps = new();
        public double NextStep, NextChat, NextBeat;
        public int Moves, Chats, Beats;
        public int MoveNotices, ChatLines, Echoes, Errors, Lost;
        /// <summary>
        /// Set by a refused step: once every step sent has been answered (each step gets one notice of
        /// the bot's own position, taken or not), the bot stands where the server says and walks anew.
        /// </summary>
        public volatile bool Resync;
        public int InFlight, ServerX, ServerY;
        public readonly object Gate = new();
    }

    private static readonly Dictionary<string, int> s_reasons = new();

    public static int Run(string[] args)
    {
        int clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int seconds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        string mapFile = args.Length > 2 ? args[2] : BuildMap();

        var map = new Map();
        map.LoadData(File.ReadAllBytes(mapFile));
        var open = new List<(int, int)>();
        for (int x = 0; x < map.gridCollumn; x++)
            for (int y = 0; y < map.gridRow; y++)
                if (!map.IsBlock(new Vector2(x + 0.5f, y + 0.5f))) open.Add((x, y));

        using var server = new ServerProcess(DemoLoadTest.ToolDll(), "--map", mapFile);
        var bots = new Bot[clients];
        for (int i = 0; i < clients; i++)
        {
            var b = bots[i] = new Bot { Name = $"bot{i:000}" };
            b.Socket.Endpoint = () => (server.EndPoint.Address.ToString(), server.EndPoint.Port);
            b.Socket.OnRegister();
            b.Socket.PostEvent = (id, buffer) => OnEvent(b, id, buffer);
            b.Socket.SendConnect();
        }
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (bots.Any(b => !b.Online) && DateTime.UtcNow < deadline) Thread.Sleep(10);
        Console.WriteLine($"load-town: {bots.Count(b => b.Online)}/{clients} bots logged in to the town");
        Thread.Sleep(500); // the last log-ins' enter notices

        var random = new Random(11);
        for (int i = 0; i < clients; i++)
        {
            // Spread the bots over the step, chat and heartbeat periods.
            bots[i].NextStep = StepSeconds * i / clients;
            bots[i].NextChat = ChatSeconds * i / clients;
            bots[i].NextBeat = HeartbeatSeconds * i / clients;
        }
        double cpu0 = server.CpuSeconds();
        var clock = Stopwatch.StartNew();
        double late = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            foreach (var b in bots)
            {
                if (!b.Online) continue;
                if (now >= b.NextStep)
                {
                    late = Math.Max(late, now - b.NextStep);
                    b.NextStep += StepSeconds;
                    Step(b, map, open, random);
                }
                if (now >= b.NextChat)
                {
                    b.NextChat += ChatSeconds;
                    Send(b, Chat, w => w.WriteString($"{b.Name} says line {b.Chats}"));
                    b.Chats++;
                }
                if (now >= b.NextBeat)
                {
                    b.NextBeat += HeartbeatSeconds;
                    Send(b, Heartbeat, w => w.WriteInt(b.Beats));
                    b.Beats++;
                }
            }
            // The socket client's per-frame step, as the game loop runs it: sends queued while a read was
            // being handled go out here.
            foreach (var b in bots) b.Socket.Update();
            Thread.Sleep(1);
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        double cpu = server.CpuSeconds() - cpu0;
        // The last answers: wait until nothing more arrives for a second (at most 20 s).
        long Heard() => bots.Sum(b => (long)b.MoveNotices + b.ChatLines + b.Echoes);
        for (long before = -1, waited = 0; waited < 20 && Heard() != before; waited++)
        {
            before = Heard();
            for (int i = 0; i < 100; i++)
            {
                foreach (var b in bots) b.Socket.Update();
                Thread.Sleep(10);
            }
        }
        var (rss, peak) = server.MemoryMiB();

        int online = bots.Count(b => b.Online);
        long moves = bots.Sum(b => (long)b.Moves), chats = bots.Sum(b => (long)b.Chats), beats = bots.Sum(b => (long)b.Beats);
        long moveNotices = bots.Sum(b => (long)b.MoveNotices), chatLines = bots.Sum(b => (long)b.ChatLines), echoes = bots.Sum(b => (long)b.Echoes);
        long errors = bots.Sum(b => (long)b.Errors), lostConnections = bots.Sum(b => (long)b.Lost);
        // A refused step reaches no one; the mover hears the error and its own position instead.
        long expectedMoves = (moves - errors) * clients + errors, expectedChat = chats * clients;
        long lost = (expectedMoves - moveNotices) + (expectedChat - chatLines) + (beats - echoes);
        Console.WriteLine($"load-town: {clients} bots x {seconds} s: {moves} steps, {chats} chat lines, {beats} heartbeats sent in {elapsed:F1} s; the latest send was {late * 1000:F0} ms late");
        Console.WriteLine($"load-town: move notices {moveNotices} of {expectedMoves}, chat lines {chatLines} of {expectedChat}, heartbeat answers {echoes} of {beats}");
        Console.WriteLine($"load-town: lost frames {lost}; moves refused {errors}; connections lost {lostConnections}");
        lock (s_reasons)
            foreach (var (reason, count) in s_reasons) Console.WriteLine($"load-town: refused {count} x \"{reason}\"");
        Console.WriteLine($"load-town: server sent {(moveNotices + chatLines + echoes) / elapsed:F0} frames/s; CPU {cpu:F2} s over {elapsed:F1} s = {100 * cpu / elapsed:F1}% of one core; memory {rss:F0} MiB resident, {peak:F0} MiB peak");
        foreach (var b in bots) b.Socket.OnClose();
        return lost == 0 && errors == 0 && lostConnections == 0 && online == clients ? 0 : 1;
    }

    /// <summary>One step along the bot's walk; a new walk to a random open cell when it has arrived.</summary>
    private static void Step(Bot b, Map map, List<(int, int)> open, Random random)
    {
        lock (b.Gate) StepLocked(b, map, open, random);
    }

    private static void StepLocked(Bot b, Map map, List<(int, int)> open, Random random)
    {
        if (b.Resync)
        {
            if (b.InFlight > 0) return; // waiting to hear where the server has it
            (b.X, b.Y) = (b.ServerX, b.ServerY);
            b.Steps.Clear();
            b.Resync = false;
        }
        if (b.Steps.Count == 0)
        {
            var (tx, ty) = open[random.Next(open.Count)];
            var turns = map.FindWay(new Vector2(b.X + 0.5f, b.Y + 0.5f), new Vector2(tx + 0.5f, ty + 0.5f), 0);
            if (turns.Length < 2) return;
            int x = b.X, y = b.Y;
            for (int i = turns.Length - 2; i >= 0; i--) // target side first, start last
            {
                int px = (int)turns[i].X, py = (int)turns[i].Y;
                while (x != px || y != py)
                {
                    x += Math.Sign(px - x);
                    y += Math.Sign(py - y);
                    b.Steps.Enqueue((x, y));
                }
            }
            if (b.Steps.Count == 0) return;
        }
        var (sx, sy) = b.Steps.Dequeue();
        b.X = sx;
        b.Y = sy;
        b.InFlight++;
        Send(b, Move, w => { w.WriteShort((short)sx); w.WriteShort((short)sy); });
        b.Moves++;
    }

    private static void Send(Bot b, short command, Action<ByteBuffer> write)
    {
        var body = new ByteBuffer();
        body.WriteShort(command);
        write(body);
        b.Socket.SendMessage(body);
    }

    private static void OnEvent(Bot b, int id, ByteBuffer? buffer)
    {
        switch (id)
        {
            case NetworkEventId.Connected:
                Send(b, Login, w => { w.WriteString(b.Name); w.WriteString(""); w.WriteShort(0); });
                break;
            case NetworkEventId.Message:
                short cmd = buffer!.ReadShort();
                if (cmd == Login)
                {
                    bool ok = buffer.ReadShort() == 0;
                    b.Id = buffer.ReadInt();
                    buffer.ReadShort();
                    b.X = b.ServerX = buffer.ReadShort();
                    b.Y = b.ServerY = buffer.ReadShort();
                    b.Online = ok;
                }
                else if (cmd == Move)
                {
                    Interlocked.Increment(ref b.MoveNotices);
                    if (buffer.ReadInt() == b.Id)
                        lock (b.Gate)
                        {
                            b.ServerX = buffer.ReadShort();
                            b.ServerY = buffer.ReadShort();
                            b.InFlight--;
                        }
                }
                else if (cmd == Chat) Interlocked.Increment(ref b.ChatLines);
                else if (cmd == Heartbeat) Interlocked.Increment(ref b.Echoes);
                else if (cmd == Error)
                {
                    Interlocked.Increment(ref b.Errors);
                    buffer.ReadShort();
                    var reason = buffer.ReadString();
                    lock (s_reasons) s_reasons[reason] = s_reasons.GetValueOrDefault(reason) + 1;
                    b.Resync = true;
                }
                break;
            case NetworkEventId.Exception:
            case NetworkEventId.Disconnect:
                Interlocked.Increment(ref b.Lost);
                b.Online = false;
                break;
        }
    }

    /// <summary>Builds the demo town's map from its mask with the tool, into a temporary file.</summary>
    private static string BuildMap()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Corvel.sln"))) dir = dir.Parent;
        var maps = Path.Combine(dir?.FullName ?? ".", "demo", "maps");
        var output = Path.Combine(Path.GetTempPath(), $"corvel-town-{Environment.ProcessId}.map");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in new[] { DemoLoadTest.ToolDll(), "map", "build", Path.Combine(maps, "town.png"), "-o", output, "--res-id", "1", "--area", "1:0=" + Path.Combine(maps, "town-gate.png") })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("LD_PRELOAD");
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("corvel map build failed");
        return output;
    }
}
