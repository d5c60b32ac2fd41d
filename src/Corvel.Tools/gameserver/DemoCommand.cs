namespace Corvel.Tools.GameServer;

/// <summary>Command numbers of the demo protocol: the first signed 16-bit field of every payload.</summary>
public static class DemoCommand
{
    /// <summary>Client: name, password, map. Server: code, player id, map, x, y, message.</summary>
    public const short Login = 1;
    /// <summary>Client: sequence number. Server: the same number and the server time in milliseconds.</summary>
    public const short Heartbeat = 2;
    /// <summary>Client: x, y. Server (to the map): player id, x, y.</summary>
    public const short Move = 3;
    /// <summary>Client: text. Server (to everyone logged in): player id, name, text.</summary>
    public const short Chat = 4;
    /// <summary>Server: a player is on the map: player id, name, x, y.</summary>
    public const short PlayerEnter = 5;
    /// <summary>Server: a player left the map: player id.</summary>
    public const short PlayerLeave = 6;
    /// <summary>Server: a request was refused: the command it answers, and a message.</summary>
    public const short Error = 9;
    /// <summary>
    /// Client: one piece of a voice message: message id, piece index, piece count, bytes.
    /// Server (to the others on the map): player id, then the same four fields.
    /// </summary>
    public const short Voice = 10;
    /// <summary>Client: SDK order id of a paid order. Server: code (0 credited, 1 refused), gems now held, message.</summary>
    public const short Redeem = 11;
}

/// <summary>Result codes of the log-in answer.</summary>
public static class LoginCode
{
    public const short Ok = 0;
    public const short BadName = 1;
    public const short WrongPassword = 2;
    public const short NameInUse = 3;
    public const short AlreadyLoggedIn = 4;
    public const short BadMap = 5;
    public const short SdkRefused = 6;
}
