using System.Net;

namespace Corvel.Tools.GameServer;

/// <summary>Settings of the demo game server.</summary>
public sealed class DemoServerOptions
{
    /// <summary>Address to listen on; loopback unless the operator asks otherwise.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;
    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }
    /// <summary>When not empty, every log-in must carry this password.</summary>
    public string Password { get; init; } = "";
    public int MapCount { get; init; } = 100;
    public int MapWidth { get; init; } = 64;
    public int MapHeight { get; init; } = 64;
    /// <summary>The map every move is checked against (walls, one step at a time, speed); null lets a player stand anywhere on the grid.</summary>
    public MoveRules? Moves { get; init; }
    /// <summary>Logs every move taken or refused too (for tests and for watching one game).</summary>
    public bool LogMoves { get; init; }
    public int MaxNameLength { get; init; } = 24;
    public int MaxChatLength { get; init; } = 200;
    /// <summary>A connection that sends nothing (not even a heartbeat) for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);
    /// <summary>Frames waiting for a slow client beyond which it is dropped.</summary>
    public int MaxQueuedFrames { get; init; } = 4096;
    /// <summary>When set, log-ins carry an SDK token ("sdk:UID:TOKEN" as the password) checked with this SDK service.</summary>
    public SdkServiceClient? Sdk { get; init; }
    /// <summary>Gems credited per unit of a redeemed payment.</summary>
    public int GemsPerUnit { get; init; } = 10;
    /// <summary>Receives one line per connection, log-in and disconnect; null keeps the server quiet.</summary>
    public Action<string>? Log { get; init; }
}
