namespace Corvel.Tests.Net;

/// <summary>Command numbers and log-in codes of the demo game server, as docs/demo-protocol.md lists them.</summary>
internal static class DemoProtocol
{
    public const short Login = 1, Heartbeat = 2, Move = 3, Chat = 4, PlayerEnter = 5, PlayerLeave = 6, Error = 9, Voice = 10, Gate = 12;
    public const short LoginOk = 0, LoginBadName = 1, LoginWrongPassword = 2, LoginNameInUse = 3, LoginAlreadyLoggedIn = 4, LoginBadMap = 5;
}
