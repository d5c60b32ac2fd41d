using System.Buffers.Binary;

namespace Corvel.Tools.GameServer;

/// <summary>
/// Cuts a client's byte stream into payloads: 16-bit big-endian total length (payload + 4), the
/// word 1000, the payload. A wrong marker or a length below 4 makes the stream unusable.
/// </summary>
public sealed class ClientFrameReader
{
    private byte[] m_buf = new byte[8192];
    private int m_count;

    /// <summary>Appends <paramref name="chunk"/> and hands each complete payload to <paramref name="onFrame"/>; the span is valid only during the call.</summary>
    public void Append(ReadOnlySpan<byte> chunk, FrameHandler onFrame)
    {
        if (m_count + chunk.Length > m_buf.Length)
            Array.Resize(ref m_buf, Math.Max(m_count + chunk.Length, m_buf.Length * 2));
        chunk.CopyTo(m_buf.AsSpan(m_count));
        m_count += chunk.Length;

        int pos = 0;
        while (m_count - pos >= 4)
        {
            int total = BinaryPrimitives.ReadUInt16BigEndian(m_buf.AsSpan(pos));
            int marker = BinaryPrimitives.ReadUInt16BigEndian(m_buf.AsSpan(pos + 2));
            if (marker != Corvel.OutboundFrame.Marker)
                throw new InvalidDataException($"frame marker {marker} is not {Corvel.OutboundFrame.Marker}");
            if (total < 4) throw new InvalidDataException($"frame length {total} is below the 4-byte header");
            if (m_count - pos < total) break;
            onFrame(m_buf.AsSpan(pos + 4, total - 4));
            pos += total;
        }
        if (pos > 0)
        {
            Buffer.BlockCopy(m_buf, pos, m_buf, 0, m_count - pos);
            m_count -= pos;
        }
    }
}

public delegate void FrameHandler(ReadOnlySpan<byte> payload);
