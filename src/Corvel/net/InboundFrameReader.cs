using System.Buffers.Binary;

namespace Corvel;

/// <summary>
/// The accumulation buffer that cuts the server's byte stream into frames: 32-bit big-endian total
/// length (payload + 4), then the payload. Bytes of an unfinished frame wait for the next chunk.
/// A declared length below 4 or above <see cref="MaxFrameLength"/> can never be served, so it is
/// reported as <see cref="InvalidDataException"/> and the buffer is emptied.
/// </summary>
public sealed class InboundFrameReader
{
    public const int HeaderSize = 4;
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;
    private const int InitialCapacity = 8192;

    private byte[] m_buf = new byte[InitialCapacity];
    private int m_count;

    /// <summary>Largest total frame length accepted (header included).</summary>
    public long MaxFrameLength { get; set; } = DefaultMaxFrameLength;

    /// <summary>Bytes held for a frame that is not complete yet.</summary>
    public int Pending => m_count;

    /// <summary>Drops any partial frame, so the next connection starts clean.</summary>
    public void Reset()
    {
        m_count = 0;
        if (m_buf.Length > 64 * 1024) m_buf = new byte[InitialCapacity];
    }

    /// <summary>
    /// Appends <paramref name="chunk"/> and hands every complete payload, in stream order, to
    /// <paramref name="onFrame"/> as a read-mode buffer that the receiver owns.
    /// </summary>
    public void Append(ReadOnlySpan<byte> chunk, Action<ByteBuffer> onFrame)
    {
        EnsureRoom(chunk.Length);
        chunk.CopyTo(m_buf.AsSpan(m_count));
        m_count += chunk.Length;

        int pos = 0;
        try
        {
            // A header is read only while more than its 4 bytes remain.
            while (m_count - pos > HeaderSize)
            {
                uint total = BinaryPrimitives.ReadUInt32BigEndian(m_buf.AsSpan(pos));
                if (total < HeaderSize)
                    throw new InvalidDataException($"frame length {total} is below the {HeaderSize}-byte header");
                if (total > MaxFrameLength)
                    throw new InvalidDataException($"frame length {total} is above the {MaxFrameLength}-byte limit");
                int payloadLength = (int)(total - HeaderSize);
                if (m_count - pos - HeaderSize < payloadLength) break;
                var payload = m_buf.AsSpan(pos + HeaderSize, payloadLength).ToArray();
                pos += HeaderSize + payloadLength;
                onFrame(ByteBuffer.Adopt(payload));
            }
        }
        catch
        {
            Reset();
            throw;
        }

        int rest = m_count - pos;
        if (pos > 0 && rest > 0) Buffer.BlockCopy(m_buf, pos, m_buf, 0, rest);
        m_count = rest;
    }

    private void EnsureRoom(int extra)
    {
        long needed = (long)m_count + extra;
        if (needed <= m_buf.Length) return;
        long size = Math.Max(needed, (long)m_buf.Length * 2);
        if (size > Array.MaxLength) size = needed;
        Array.Resize(ref m_buf, checked((int)size));
    }
}
