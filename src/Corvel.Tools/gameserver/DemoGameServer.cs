/*
 * Accepts TCP connections and runs a receive loop and a send loop for each, while one more task
 * closes idle connections. Received bytes go through the session's frame reader to OnFrame, which
 * reads the command number and calls its handler. Handlers change or copy the shared world state
 * under m_world_lock, then queue their frames through Reply or Broadcast after releasing it. When
 * both loops of a connection have ended, Leave removes the player and tells the others on the map.
 * Start must come before any client can connect, and StopAsync waits for all these tasks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Corvel;

namespace Corvel.Tools.GameServer;

/// <summary>
/// A small game server for the demo client and for tests: log-in, heartbeat, moving on a grid map
/// and chat broadcast, over the framework's frame protocol (see docs/demo-protocol.md).
/// </summary>
public sealed class DemoGameServer : IAsyncDisposable
{
    private readonly DemoServerOptions m_options;
    private readonly CancellationTokenSource m_cts = new();
    /// <summary>
    /// Every open connection by connection id, logged in or not. It is concurrent because the
    /// accept loop, the idle check and Leave use it without a common lock.
    /// </summary>
    private readonly ConcurrentDictionary<int, GameSession> m_sessions = new();
    /// <summary>
    /// Guards m_by_name and the changes to a player's map, position and step allowance. It is held
    /// only for short, synchronous work; frames are queued after it is released.
    /// </summary>
    private readonly object m_world_lock = new();
    /// <summary>
    /// Logged-in players only. Names ignore case, so "Ann" and "ann" cannot be in the game
    /// together.
    /// </summary>
    private readonly Dictionary<string, GameSession> m_by_name = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// One task per connection, finished once Leave has run. The list is its own lock.
    /// </summary>
    private readonly List<Task> m_loops = new();
    private Socket? m_listener;
    private Task? m_accept;
    private Task? m_reaper;
    private int m_next_connection;
    private int m_next_player;
    /// <summary>
    /// The receive loops of different sessions run at the same time, so these counters change only
    /// through Interlocked.
    /// </summary>
    private long m_frames_in;
    private long m_frames_out;
    private long m_moves_taken;
    private long m_moves_refused;

    public DemoGameServer(DemoServerOptions? options = null)
    {
        m_options = options ?? new DemoServerOptions();
    }

    /// <summary>The address the server listens on, once started.</summary>
    public IPEndPoint? EndPoint { get; private set; }
    /// <summary>
    /// Counts connections that have not logged in, too.
    /// </summary>
    public int SessionCount => m_sessions.Count;
    public long FramesIn => Interlocked.Read(ref m_frames_in);
    public long FramesOut => Interlocked.Read(ref m_frames_out);
    /// <summary>Moves taken and moves refused (walls, too far, too fast) since the start.</summary>
    public long MovesTaken => Interlocked.Read(ref m_moves_taken);
    public long MovesRefused => Interlocked.Read(ref m_moves_refused);
    /// <summary>
    /// The map of the move rules, when there is one, overrides the configured size.
    /// </summary>
    private int Width => m_options.Moves?.Columns ?? m_options.MapWidth;
    private int Height => m_options.Moves?.Rows ?? m_options.MapHeight;

    /// <summary>Binds and starts accepting; returns the bound address.</summary>
    public IPEndPoint Start()
    {
        var listener = new Socket(m_options.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(m_options.Address, m_options.Port));
        listener.Listen(1024);
        m_listener = listener;
        // Read back after binding, because with port 0 the system chooses the port.
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        // Started only now because the accept loop uses m_listener without checking it for null.
        m_accept = Task.Run(AcceptLoopAsync);
        m_reaper = Task.Run(ReapIdleAsync);
        return EndPoint;
    }

    private async Task AcceptLoopAsync()
    {
        var token = m_cts.Token;
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            // StopAsync ends this wait by cancelling the token and closing the listener. Each of
            // these exceptions ends accepting for good.
            try { socket = await m_listener!.AcceptAsync(token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { break; }

            var session = new GameSession(Interlocked.Increment(ref m_next_connection), socket, m_options.MaxQueuedFrames, token);
            // Registered before its loops start; otherwise a connection that ends at once could
            // run Leave first and stay in the table.
            m_sessions[session.ConnectionId] = session;
            m_options.Log?.Invoke($"connection {session.ConnectionId} from {session.Remote}");
            var recv = session.ReceiveLoopAsync(OnChunk);
            var send = session.SendLoopAsync();
            // Leave waits for both loops, and the continuation runs even if one of them failed.
            var done = Task.WhenAll(recv, send).ContinueWith(_ => Leave(session), TaskScheduler.Default);
            lock (m_loops)
            {
                // Dropping finished tasks at each accept keeps the list from growing with every
                // connection ever made.
                m_loops.RemoveAll(t => t.IsCompleted);
                m_loops.Add(done);
            }
        }
    }

    private async Task ReapIdleAsync()
    {
        // Checks four times per timeout, within 50 ms to 5 s. With the default 30 s a quarter
        // would be 7.5 s, so it checks every 5 s and a silent client is closed after roughly 30 to
        // 35 s.
        var period = TimeSpan.FromMilliseconds(Math.Clamp(m_options.IdleTimeout.TotalMilliseconds / 4, 50, 5000));
        try
        {
            while (!m_cts.IsCancellationRequested)
            {
                await Task.Delay(period, m_cts.Token).ConfigureAwait(false);
                long now = Environment.TickCount64;
                // Close only ends the connection; the entry leaves m_sessions later, in Leave.
                foreach (var session in m_sessions.Values)
                    if (now - session.LastHeard > m_options.IdleTimeout.TotalMilliseconds)
                        session.Close($"idle for more than {m_options.IdleTimeout.TotalSeconds:0.##} s");
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>
    /// Called on the session's receive loop, so one client's frames are handled one after another,
    /// in order. An InvalidDataException from the frame reader goes up to that loop, which closes
    /// the connection.
    /// </summary>
    private void OnChunk(GameSession session, ReadOnlyMemory<byte> chunk) =>
        session.Frames.Append(chunk.Span, payload => OnFrame(session, payload));

    private void OnFrame(GameSession session, ReadOnlySpan<byte> payload)
    {
        Interlocked.Increment(ref m_frames_in);
        // The span points into the frame reader's buffer and is valid only during this call, hence
        // the copy.
        var body = new ByteBuffer(payload.ToArray());
        short command;
        try
        {
            // Read inside the try, so a payload too short to hold even a command number gets an
            // answer as well.
            command = body.ReadShort();
            if (command != DemoCommand.Login && !session.LoggedIn)
            {
                Reply(session, ServerMessage.Error(command, "log in first"));
                return;
            }
            switch (command)
            {
                // C# evaluates arguments from left to right, so the reads follow the order of the
                // fields in the payload. Reordering parameters here would change what is read.
                case DemoCommand.Login: Login(session, body.ReadString(), body.ReadString(), body.ReadShort()); break;
                case DemoCommand.Heartbeat: Heartbeat(session, body.ReadInt()); break;
                case DemoCommand.Move: Move(session, body.ReadShort(), body.ReadShort()); break;
                case DemoCommand.Chat: Chat(session, body.ReadString()); break;
                case DemoCommand.Voice: Voice(session, body.ReadInt(), body.ReadShort(), body.ReadShort(), body.ReadBytes()); break;
                case DemoCommand.Redeem: Redeem(session, body.ReadString()); break;
                default: Reply(session, ServerMessage.Error(command, "unknown command")); break;
            }
        }
        catch (EndOfStreamException)
        {
            // Command 0 is reported because the failure may have come before the command was read.
            // The connection stays open.
            Reply(session, ServerMessage.Error(0, "message too short"));
        }
    }

    /// <summary>
    /// Every outgoing frame passes here to be counted, including one that Send drops because the
    /// session is already closed.
    /// </summary>
    private void Reply(GameSession session, byte[] frame)
    {
        Interlocked.Increment(ref m_frames_out);
        session.Send(frame);
    }

    private static byte[] Enter(GameSession s) => ServerMessage.Build(DemoCommand.PlayerEnter, b =>
    {
        b.WriteInt(s.PlayerId); b.WriteString(s.Name); b.WriteShort(s.X); b.WriteShort(s.Y);
    });

    /// <summary>
    /// The first check that fails sets the code and the message, and the later ones are skipped.
    /// The name is claimed only if all pass, and the client gets an answer in either case.
    /// </summary>
    private void Login(GameSession session, string name, string password, short map)
    {
        short code = LoginCode.Ok;
        string message = "welcome";
        name = name.Trim();
        if (session.LoggedIn) (code, message) = (LoginCode.AlreadyLoggedIn, "already logged in");
        else if (name.Length == 0 || name.Length > m_options.MaxNameLength || name.Any(char.IsControl))
            (code, message) = (LoginCode.BadName, $"a name has 1 to {m_options.MaxNameLength} printable characters");
        else if (m_options.Sdk != null)
        {
            // This session's receive loop waits for the SDK service, so its later frames keep their order.
            var verified = CheckSdkLogin(password).GetAwaiter().GetResult();
            // The name the SDK service returns replaces the typed one, so the check for a name in
            // use below applies to the SDK name.
            if (verified is { } v) { name = v.name; session.SdkUid = v.uid; }
            else (code, message) = (LoginCode.SdkRefused, "the SDK service did not accept the token");
        }
        else if (m_options.Password.Length > 0 && !FixedTimeEquals(password, m_options.Password))
            (code, message) = (LoginCode.WrongPassword, "wrong password");
        else if (map < 0 || map >= m_options.MapCount) (code, message) = (LoginCode.BadMap, "no such map");

        // Stays empty when the log-in is refused.
        List<GameSession> others = new();
        if (code == LoginCode.Ok)
        {
            // Looking up the name and claiming it happen under one lock, so two connections cannot
            // both get it. The list of others is taken in the same step, so of two players
            // entering together the second finds the first, and they are introduced exactly once.
            lock (m_world_lock)
            {
                if (m_by_name.ContainsKey(name)) (code, message) = (LoginCode.NameInUse, "name in use");
                else
                {
                    // Setting the name is what makes LoggedIn true, which opens the other commands
                    // to this session.
                    session.Name = name;
                    session.PlayerId = Interlocked.Increment(ref m_next_player);
                    session.Map = map;
                    // Players start in the middle: 32,32 on the default 64 by 64 map.
                    session.X = (short)(Width / 2);
                    session.Y = (short)(Height / 2);
                    session.StepAllowance = m_options.Moves?.Burst ?? 0;
                    session.LastStepTick = Environment.TickCount64;
                    m_by_name[name] = session;
                    others = OnMap(map, except: session);
                }
            }
        }

        // A refused answer has the same fields. They hold the session's current values: player id
        // 0 if it never logged in, its real id and position if it already was.
        Reply(session, ServerMessage.Build(DemoCommand.Login, b =>
        {
            b.WriteShort(code); b.WriteInt(session.PlayerId); b.WriteShort(session.Map);
            b.WriteShort(session.X); b.WriteShort(session.Y); b.WriteString(message);
        }));
        if (code != LoginCode.Ok)
        {
            m_options.Log?.Invoke($"connection {session.ConnectionId} log-in refused: {message}");
            return;
        }
        m_options.Log?.Invoke($"connection {session.ConnectionId} logged in as {session.Name} (player {session.PlayerId}, map {session.Map})");
        // The newcomer gets one PlayerEnter for each player already on the map, and each of them
        // gets one about the newcomer.
        foreach (var other in others) Reply(session, Enter(other));
        Broadcast(others, Enter(session));
    }

    /// <summary>
    /// Returns null for a malformed password, without asking the service, and when the service
    /// gives no name. The split stops at three parts, so a token may contain colons: "sdk:7:a:b"
    /// gives uid "7" and token "a:b".
    /// </summary>
    private async Task<(string uid, string name)?> CheckSdkLogin(string password)
    {
        var parts = password.Split(':', 3);
        if (parts.Length != 3 || parts[0] != "sdk" || parts[1].Length == 0 || parts[2].Length == 0) return null;
        var name = await m_options.Sdk!.VerifyAsync(parts[1], parts[2]).ConfigureAwait(false);
        return name == null ? null : (parts[1], name);
    }

    /// <summary>
    /// The code starts as refused and becomes 0 only when gems are credited. Like the SDK log-in,
    /// it blocks this session's receive loop until the service answers.
    /// </summary>
    private void Redeem(GameSession session, string orderId)
    {
        short code = 1;
        string message;
        if (m_options.Sdk == null || session.SdkUid == null) message = "payments need an SDK log-in";
        else if (m_options.Sdk.RedeemAsync(orderId).GetAwaiter().GetResult() is not { } paid) message = "the order is not paid or was already redeemed";
        else if (paid.uid != session.SdkUid) message = "the order belongs to another account";
        else
        {
            // Math.Round takes halves to the even number: at 10 gems per unit, an amount of 0.25
            // gives 2.5 and credits 2.
            session.Gems += (int)Math.Round(paid.amount * m_options.GemsPerUnit);
            (code, message) = (0, "credited");
        }
        Reply(session, ServerMessage.Build(DemoCommand.Redeem, b => { b.WriteShort(code); b.WriteInt(session.Gems); b.WriteString(message); }));
    }

    /// <summary>
    /// Returns the sequence number unchanged, so the client can match the answer to its request.
    /// The idle clock is not touched here; the receive loop resets it whenever bytes arrive.
    /// </summary>
    private void Heartbeat(GameSession session, int seq)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Reply(session, ServerMessage.Build(DemoCommand.Heartbeat, b => { b.WriteInt(seq); b.WriteLong(now); }));
    }

    private void Move(GameSession session, short x, short y)
    {
        // Checked first, so the move rules see only targets on the grid. With width 64, x runs
        // from 0 to 63.
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            Interlocked.Increment(ref m_moves_refused);
            Reply(session, ServerMessage.Error(DemoCommand.Move, "outside the map"));
            return;
        }
        List<GameSession> watchers;
        string? refused = null;
        short atX, atY;
        // The step is judged from the current position and applied under the same lock, so the
        // position and the list of watchers belong together.
        lock (m_world_lock)
        {
            var rules = m_options.Moves;
            if (rules != null)
            {
                refused = rules.CheckStep(session.X, session.Y, x, y);
                // Reached only when the step itself is allowed, so walking into a wall does not
                // call TakeStep. It takes both values by reference, which is why GameSession has
                // them as fields and not properties.
                if (refused == null && !rules.TakeStep(ref session.StepAllowance, ref session.LastStepTick, Environment.TickCount64))
                    refused = "walking too fast";
            }
            if (refused == null)
            {
                session.X = x;
                session.Y = y;
            }
            (atX, atY) = (session.X, session.Y);
            // Nobody is left out, so the mover also receives its own accepted move.
            watchers = OnMap(session.Map, except: null);
        }
        // Holds the new position after an accepted move and the unchanged one after a refusal. It
        // uses the values copied under the lock.
        var notice = ServerMessage.Build(DemoCommand.Move, b => { b.WriteInt(session.PlayerId); b.WriteShort(atX); b.WriteShort(atY); });
        if (refused != null)
        {
            // The mover hears why, then where it really stands, so it can step back.
            Interlocked.Increment(ref m_moves_refused);
            if (m_options.LogMoves) m_options.Log?.Invoke($"{session.Name} move to {x},{y} refused: {refused}");
            Reply(session, ServerMessage.Error(DemoCommand.Move, refused));
            Reply(session, notice);
            return;
        }
        Interlocked.Increment(ref m_moves_taken);
        if (m_options.LogMoves) m_options.Log?.Invoke($"{session.Name} moved to {x},{y}");
        Broadcast(watchers, notice);
    }

    /// <summary>
    /// Goes to all logged-in players on every map, the sender included. The length is counted in
    /// UTF-16 units, so many emoji count as two.
    /// </summary>
    private void Chat(GameSession session, string text)
    {
        if (text.Length == 0 || text.Length > m_options.MaxChatLength)
        {
            Reply(session, ServerMessage.Error(DemoCommand.Chat, $"a chat line has 1 to {m_options.MaxChatLength} characters"));
            return;
        }
        List<GameSession> everyone;
        // Copied under the lock, so the broadcast can go through the list while players come and
        // go.
        lock (m_world_lock) everyone = m_by_name.Values.ToList();
        Broadcast(everyone, ServerMessage.Build(DemoCommand.Chat, b => { b.WriteInt(session.PlayerId); b.WriteString(session.Name); b.WriteString(text); }));
    }

    /// <summary>Voice messages are at most this many pieces of 61,440 bytes (30 s of 16 kHz mono).</summary>
    public const int MaxVoicePieces = 16;
    /// <summary>
    /// A client frame's 16-bit length leaves at most 65,531 bytes of payload, so a piece and its
    /// other fields must fit in that. Sixteen full pieces make 983,040 bytes.
    /// </summary>
    public const int VoicePieceSize = 61440;

    /// <summary>
    /// Passes each piece on as it arrives. The server neither stores nor joins pieces and does not
    /// track which have come, so that is left to the listeners.
    /// </summary>
    private void Voice(GameSession session, int message, short index, short count, byte[] piece)
    {
        if (count is < 1 or > MaxVoicePieces || index < 0 || index >= count || piece.Length is 0 or > VoicePieceSize)
        {
            Reply(session, ServerMessage.Error(DemoCommand.Voice, $"a voice message is 1 to {MaxVoicePieces} pieces of 1 to {VoicePieceSize} bytes"));
            return;
        }
        List<GameSession> listeners;
        lock (m_world_lock) listeners = OnMap(session.Map, except: session);
        Broadcast(listeners, ServerMessage.Build(DemoCommand.Voice, b =>
        {
            b.WriteInt(session.PlayerId); b.WriteInt(message); b.WriteShort(index); b.WriteShort(count); b.WriteBytes(piece);
        }));
    }

    /// <summary>
    /// The same array is queued for every receiver, so a frame must not be changed once it is
    /// built. Send only queues, so a slow client does not hold up the others.
    /// </summary>
    private void Broadcast(List<GameSession> to, byte[] frame)
    {
        foreach (var s in to) Reply(s, frame);
    }

    /// <summary>
    /// The caller must hold m_world_lock, because this walks m_by_name. The returned list is a new
    /// one and can be used after the lock is released.
    /// </summary>
    private List<GameSession> OnMap(short map, GameSession? except)
    {
        var list = new List<GameSession>();
        foreach (var s in m_by_name.Values)
            if (s.Map == map && !ReferenceEquals(s, except)) list.Add(s);
        return list;
    }

    /// <summary>
    /// Runs after both loops of the session have ended, so no handler of this session is still at
    /// work.
    /// </summary>
    private void Leave(GameSession session)
    {
        m_sessions.TryRemove(session.ConnectionId, out _);
        double seconds = (Environment.TickCount64 - session.Opened) / 1000.0;
        m_options.Log?.Invoke($"connection {session.ConnectionId} closed: {session.CloseReason} ({(session.Name != null ? session.Name + ", " : "")}{seconds:0.0} s)");
        List<GameSession> others;
        lock (m_world_lock)
        {
            // A connection that never logged in has nothing to announce. The reference check makes
            // sure that only this session's own entry is removed.
            if (session.Name == null || !m_by_name.TryGetValue(session.Name, out var current) || !ReferenceEquals(current, session)) return;
            m_by_name.Remove(session.Name);
            others = OnMap(session.Map, except: session);
        }
        Broadcast(others, ServerMessage.Build(DemoCommand.PlayerLeave, b => b.WriteInt(session.PlayerId)));
    }

    /// <summary>
    /// For inputs of equal length, the time taken does not depend on where they differ.
    /// </summary>
    private static bool FixedTimeEquals(string a, string b) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(a), System.Text.Encoding.UTF8.GetBytes(b));

    /// <summary>Stops accepting, closes every connection and waits for their loops.</summary>
    public async Task StopAsync()
    {
        // A repeated call returns at once, so disposing after a stop does no harm.
        if (m_cts.IsCancellationRequested) return;
        m_cts.Cancel();
        m_listener?.Close();
        foreach (var s in m_sessions.Values) s.Close("server stopping");
        Task[] loops;
        // Copied so that the lock is not held during the wait below.
        lock (m_loops) loops = m_loops.ToArray();
        await Task.WhenAll(loops.Append(m_accept ?? Task.CompletedTask).Append(m_reaper ?? Task.CompletedTask)).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        // Disposed only after the wait, because the accept loop and the idle check use its token.
        m_cts.Dispose();
    }
}
