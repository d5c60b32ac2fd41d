namespace Corvel;

/// <summary>
/// First-in first-out queue of network events over blocks of <see cref="LinkMsg"/>. Not thread-safe
/// by itself: the network manager serialises every call with one lock.
/// </summary>
public sealed class SequenceMsg
{
    private LinkMsg readMsg;
    private LinkMsg writeMsg;

    public SequenceMsg()
    {
        readMsg = writeMsg = new LinkMsg();
    }

    /// <summary>Appends <paramref name="info"/>; none is ignored.</summary>
    public void Add(NetworkInfo? info)
    {
        if (info == null) return;
        if (writeMsg.Push(info)) writeMsg = writeMsg.NewOne();
    }

    /// <summary>The oldest record, or none when the queue is empty.</summary>
    public NetworkInfo? Pop() => LinkMsg.Read(ref readMsg);
}
