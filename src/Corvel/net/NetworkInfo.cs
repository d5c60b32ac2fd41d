namespace Corvel;

/// <summary>One network event: its number and its buffer (or none).</summary>
public sealed class NetworkInfo
{
    public int id;
    public ByteBuffer? buffer;

    public NetworkInfo(int id, ByteBuffer? buffer)
    {
        this.id = id;
        this.buffer = buffer;
    }
}
