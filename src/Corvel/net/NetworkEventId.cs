namespace Corvel;

/// <summary>Numbers of the events the socket client posts to the network event queue.</summary>
public static class NetworkEventId
{
    /// <summary>The connect completed; the buffer is an empty write-mode buffer.</summary>
    public const int Connected = 101;
    /// <summary>The connection was lost with an error; the buffer holds the reason text.</summary>
    public const int Exception = 102;
    /// <summary>The peer closed the connection; the buffer holds the reason text.</summary>
    public const int Disconnect = 103;
    /// <summary>One complete inbound frame; the buffer reads its payload.</summary>
    public const int Message = 104;
    /// <summary>Write method 1: a write finished, or a message was sent while not connected.</summary>
    public const int WriteDone = 105;
}
