using System.Buffers.Binary;
using System.Text;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Big-endian value writer or reader over an in-memory byte stream. A buffer built with no bytes
/// writes; a buffer built over a byte array reads exactly those bytes. The mode is fixed for life:
/// calling an operation of the other mode, or anything after <see cref="Close"/>, throws.
/// </summary>
[LuaExport]
public sealed class ByteBuffer
{
    /// <summary>Largest UTF-8 byte count a string field's 16-bit count can hold.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    private const int InitialCapacity = 64;

    private byte[]? m_data;
    private int m_length;
    private int m_pos;
    private readonly bool m_write_mode;

    /// <summary>A write-mode buffer, empty.</summary>
    public ByteBuffer()
    {
        m_data = new byte[InitialCapacity];
        m_write_mode = true;
    }

    /// <summary>A read-mode buffer over a copy of <paramref name="data"/>; a null array gives a write-mode buffer.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data == null)
        {
            m_data = new byte[InitialCapacity];
            m_write_mode = true;
            return;
        }
        m_data = data.Length == 0 ? data : (byte[])data.Clone();
        m_length = data.Length;
    }

    private ByteBuffer(byte[] owned, int length)
    {
        m_data = owned;
        m_length = length;
    }

    /// <summary>A read-mode buffer that takes <paramref name="owned"/> without copying it; the caller gives it up.</summary>
    internal static ByteBuffer Adopt(byte[] owned) => new(owned, owned.Length);

    /// <summary>True once <see cref="Close"/> ran.</summary>
    [LuaHide]
    public bool IsClosed => m_data == null;

    /// <summary>True for a write-mode buffer.</summary>
    [LuaHide]
    public bool IsWriteMode => m_write_mode;

    /// <summary>Bytes in the stream: written so far, or the whole input in read mode.</summary>
    public long GetLength()
    {
        if (m_data == null) throw Closed();
        return m_length;
    }

    /// <summary>Bytes left after the read position (read mode).</summary>
    [LuaHide]
    public int Remaining { get { Reading(); return m_length - m_pos; } }

    public void Close()
    {
        m_data = null;
        m_length = 0;
        m_pos = 0;
    }

    // ---- writing ----

    public void WriteByte(byte v) => Grow(1)[0] = v;
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16BigEndian(Grow(2), v);
    public void WriteUshort(ushort v) => BinaryPrimitives.WriteUInt16BigEndian(Grow(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32BigEndian(Grow(4), v);
    public void WriteUint(uint v) => BinaryPrimitives.WriteUInt32BigEndian(Grow(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64BigEndian(Grow(8), v);
    public void WriteUlong(ulong v) => BinaryPrimitives.WriteUInt64BigEndian(Grow(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Grow(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Grow(8), v);

    /// <summary>
    /// Writes a 16-bit byte count and the UTF-8 bytes of <paramref name="v"/>. A text over
    /// <see cref="MaxStringBytes"/> bytes is refused: its count cannot be expressed on the wire. So is no
    /// text at all (null throws): a nil from Lua is a script fault, not an empty field.
    /// </summary>
    public void WriteString(string? v)
    {
        Writing();
        ArgumentNullException.ThrowIfNull(v);
        int count = Encoding.UTF8.GetByteCount(v);
        if (count > MaxStringBytes)
            throw new ArgumentException($"string of {count} UTF-8 bytes is longer than the {MaxStringBytes}-byte limit of a string field", nameof(v));
        var span = Grow(2 + count);
        BinaryPrimitives.WriteUInt16BigEndian(span, (ushort)count);
        Encoding.UTF8.GetBytes(v, span[2..]);
    }

    /// <summary>Writes the UTF-8 bytes of <paramref name="v"/> with no count.</summary>
    public void WriteText(string? v)
    {
        Writing();
        if (string.IsNullOrEmpty(v)) return;
        Encoding.UTF8.GetBytes(v, Grow(Encoding.UTF8.GetByteCount(v)));
    }

    /// <summary>Writes a 32-bit byte count and the bytes.</summary>
    public void WriteBytes(byte[]? v) => WriteBlock(v ?? Array.Empty<byte>());

    /// <summary>Writes a Lua byte string as a byte block (count and bytes).</summary>
    public void WriteBuffer(byte[]? v) => WriteBlock(v ?? Array.Empty<byte>());

    /// <summary>Appends raw bytes with no count.</summary>
    [LuaHide]
    public void WriteRaw(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    private void WriteBlock(ReadOnlySpan<byte> bytes)
    {
        var span = Grow(4 + bytes.Length);
        BinaryPrimitives.WriteInt32BigEndian(span, bytes.Length);
        bytes.CopyTo(span[4..]);
    }

    /// <summary>A copy of every byte written; writing may continue.</summary>
    public byte[] ToBytes() => Writing()[..m_length].ToArray();

    /// <summary>The bytes written so far, without copying; valid until the next write or close.</summary>
    [LuaHide]
    public ReadOnlySpan<byte> WrittenSpan => Writing()[..m_length];

    /// <summary>Empties a write-mode buffer so it can be reused for the next message.</summary>
    internal void Clear()
    {
        Writing();
        m_length = 0;
    }

    /// <summary>Writes are unbuffered; kept for callers that flush before reading the bytes.</summary>
    public void Flush() => Writing();

    // ---- reading ----

    public byte ReadByte() => Take(1)[0];
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    public ushort ReadUshort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public uint ReadUint() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));
    public ulong ReadUlong() => BinaryPrimitives.ReadUInt64BigEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>Reads a 16-bit count and that many bytes of UTF-8 (fewer when the data ends first).</summary>
    public string ReadString()
    {
        int count = ReadUshort();
        return Encoding.UTF8.GetString(TakeUpTo(count));
    }

    /// <summary>Reads a 32-bit count and that many bytes (fewer when the data ends first).</summary>
    public byte[] ReadBytes()
    {
        uint count = ReadUint();
        return TakeUpTo(count).ToArray();
    }

    /// <summary>The same bytes as <see cref="ReadBytes"/>, handed to Lua as a string of bytes.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    // ---- internals ----

    private Span<byte> Grow(int count)
    {
        var data = Writing();
        int needed = m_length + count;
        if (needed > data.Length)
        {
            int size = Math.Max(needed, data.Length * 2);
            Array.Resize(ref m_data, size);
            data = m_data;
        }
        var span = data.AsSpan(m_length, count);
        m_length = needed;
        return span;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        var data = Reading();
        if (m_length - m_pos < count)
            throw new EndOfStreamException($"end of data: {count} bytes wanted, {m_length - m_pos} left");
        var span = data.AsSpan(m_pos, count);
        m_pos += count;
        return span;
    }

    private ReadOnlySpan<byte> TakeUpTo(long count)
    {
        var data = Reading();
        int n = (int)Math.Min(count, m_length - m_pos);
        var span = data.AsSpan(m_pos, n);
        m_pos += n;
        return span;
    }

    private byte[] Writing()
    {
        if (m_data == null) throw Closed();
        if (!m_write_mode) throw new InvalidOperationException("this ByteBuffer reads: it has no writer");
        return m_data;
    }

    private byte[] Reading()
    {
        if (m_data == null) throw Closed();
        if (m_write_mode) throw new InvalidOperationException("this ByteBuffer writes: it has no reader");
        return m_data;
    }

    private static ObjectDisposedException Closed() => new(nameof(ByteBuffer), "the ByteBuffer is closed");
}
