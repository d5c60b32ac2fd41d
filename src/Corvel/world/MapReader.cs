using System.Buffers.Binary;

namespace Corvel;

/// <summary>
/// Bounds-checked little-endian reader over a map file. Every read checks the remaining length
/// first and fails with a <see cref="MapFormatException"/> naming what was being read and where.
/// </summary>
public ref struct MapReader
{
    private readonly ReadOnlySpan<byte> m_data;
    private int m_pos;

    public MapReader(ReadOnlySpan<byte> data)
    {
        m_data = data;
        m_pos = 0;
    }

    public readonly int Position => m_pos;
    public readonly int Remaining => m_data.Length - m_pos;

    /// <summary>Fails unless at least <paramref name="count"/> more bytes are present.</summary>
    public readonly void Require(ulong count, string what)
    {
        if (count > (ulong)Remaining)
            throw new MapFormatException(
                $"map file is too short for {what}: needs {count} bytes at offset {m_pos}, only {Remaining} left");
    }

    public ushort ReadUInt16(string what)
    {
        Require(2, what);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(m_data.Slice(m_pos, 2));
        m_pos += 2;
        return v;
    }

    public uint ReadUInt32(string what)
    {
        Require(4, what);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(m_data.Slice(m_pos, 4));
        m_pos += 4;
        return v;
    }

    public int ReadInt32(string what) => unchecked((int)ReadUInt32(what));

    /// <summary>
    /// Reads one UTF-8 encoded character of the Basic Multilingual Plane (one byte for values below
    /// 128). Invalid, overlong, surrogate and four-byte sequences are format errors.
    /// </summary>
    public char ReadChar(string what)
    {
        Require(1, what);
        int start = m_pos;
        byte b0 = m_data[m_pos];
        if (b0 < 0x80)
        {
            m_pos++;
            return (char)b0;
        }
        int value;
        if (b0 >= 0xC2 && b0 <= 0xDF)
        {
            Require(2, what);
            value = ((b0 & 0x1F) << 6) | Continuation(m_data[m_pos + 1], start, what);
            m_pos += 2;
        }
        else if (b0 >= 0xE0 && b0 <= 0xEF)
        {
            Require(3, what);
            value = ((b0 & 0x0F) << 12) | (Continuation(m_data[m_pos + 1], start, what) << 6) | Continuation(m_data[m_pos + 2], start, what);
            if (value < 0x800 || (value >= 0xD800 && value <= 0xDFFF))
                throw new MapFormatException($"invalid UTF-8 character in {what} at offset {start}");
            m_pos += 3;
        }
        else
        {
            throw new MapFormatException($"invalid UTF-8 character in {what} at offset {start} (byte 0x{b0:X2})");
        }
        return (char)value;
    }

    private static int Continuation(byte b, int start, string what)
    {
        if ((b & 0xC0) != 0x80) throw new MapFormatException($"invalid UTF-8 character in {what} at offset {start}");
        return b & 0x3F;
    }
}
