using System.Buffers.Binary;

namespace Corvel;

/// <summary>
/// Client-to-server frame: 16-bit big-endian total length (payload + 4), the word 1000, the payload.
/// </summary>
public static class OutboundFrame
{
    public const int HeaderSize = 4;
    public const ushort Marker = 1000;
    /// <summary>Largest payload whose total length fits the 16-bit length field.</summary>
    public const int MaxPayload = ushort.MaxValue - HeaderSize;

    /// <summary>Throws when <paramref name="payloadLength"/> cannot be framed.</summary>
    public static void CheckPayload(long payloadLength)
    {
        if (payloadLength > MaxPayload)
            throw new ArgumentException($"message body of {payloadLength} bytes is longer than the {MaxPayload}-byte limit of a frame");
    }

    /// <summary>Appends the frame of <paramref name="payload"/> to <paramref name="output"/>.</summary>
    public static void Write(ReadOnlySpan<byte> payload, ByteBuffer output)
    {
        CheckPayload(payload.Length);
        output.WriteUshort((ushort)(payload.Length + HeaderSize));
        output.WriteUshort(Marker);
        output.WriteRaw(payload);
    }

    /// <summary>The frame of <paramref name="payload"/> as a new array.</summary>
    public static byte[] Build(ReadOnlySpan<byte> payload)
    {
        CheckPayload(payload.Length);
        var frame = new byte[payload.Length + HeaderSize];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)frame.Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), Marker);
        payload.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }
}
