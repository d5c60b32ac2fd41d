namespace Corvel;

/// <summary>
/// One block of the chunked event queue: a fixed array of slots written in order by the producer
/// and read in order by the consumer. Not thread-safe by itself.
/// </summary>
public sealed class LinkMsg
{
    public const int BlockSize = 100;

    public int count;
    public int pos;
    public NetworkInfo?[]? msgList = new NetworkInfo?[BlockSize];
    public LinkMsg? next;

    /// <summary>Stores <paramref name="info"/> in the next slot; true when the block became full.</summary>
    public bool Push(NetworkInfo info)
    {
        msgList![count] = info;
        count++;
        return count >= BlockSize;
    }

    /// <summary>
    /// The next record starting at <paramref name="block"/>, or none. Moves <paramref name="block"/>
    /// forward over blocks that are read to their end and have a successor.
    /// </summary>
    public static NetworkInfo? Read(ref LinkMsg block)
    {
        while (block.pos >= block.count)
        {
            if (block.next == null) return null;
            block.msgList = null;
            block = block.next;
        }
        var slots = block.msgList!;
        var info = slots[block.pos];
        slots[block.pos] = null;
        block.pos++;
        return info;
    }

    /// <summary>Creates an empty block, links it after this one and returns it.</summary>
    public LinkMsg NewOne()
    {
        next = new LinkMsg();
        return next;
    }
}
