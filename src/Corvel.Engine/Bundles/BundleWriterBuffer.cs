/*
 * Builds a record in memory by appending to one growing stream, from which ToArray copies out what
 * has been written so far. Numbers pass through a shared 8-byte scratch array, so one instance
 * must not be used from two threads at once. No field names or types are recorded: the order of
 * the calls is the format, and a reader must take the fields in that same order.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Corvel.Engine;

/// <summary>Little-endian writer matching <see cref="BundleReader"/>.</summary>
internal sealed class BundleWriterBuffer
{
    private readonly MemoryStream m_stream = new();
    private readonly byte[] m_scratch = new byte[8];

    public int Length => (int)m_stream.Length;

    public void WriteByte(byte value) => m_stream.WriteByte(value);
    public void WriteBool(bool value) => m_stream.WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt32(int value) { BinaryPrimitives.WriteInt32LittleEndian(m_scratch, value); m_stream.Write(m_scratch, 0, 4); }
    public void WriteUInt32(uint value) { BinaryPrimitives.WriteUInt32LittleEndian(m_scratch, value); m_stream.Write(m_scratch, 0, 4); }
    public void WriteInt64(long value) { BinaryPrimitives.WriteInt64LittleEndian(m_scratch, value); m_stream.Write(m_scratch, 0, 8); }
    public void WriteSingle(float value) { BinaryPrimitives.WriteSingleLittleEndian(m_scratch, value); m_stream.Write(m_scratch, 0, 4); }
    public void WriteDouble(double value) { BinaryPrimitives.WriteDoubleLittleEndian(m_scratch, value); m_stream.Write(m_scratch, 0, 8); }

    public void WriteVector2(Vector2 v) { WriteSingle(v.X); WriteSingle(v.Y); }
    public void WriteVector3(Vector3 v) { WriteSingle(v.X); WriteSingle(v.Y); WriteSingle(v.Z); }
    public void WriteVector4(Vector4 v) { WriteSingle(v.X); WriteSingle(v.Y); WriteSingle(v.Z); WriteSingle(v.W); }
    public void WriteQuaternion(Quaternion q) { WriteSingle(q.X); WriteSingle(q.Y); WriteSingle(q.Z); WriteSingle(q.W); }

    /// <summary>
    /// The checked cast makes a negative count throw OverflowException; unchecked, -1 would be
    /// stored as 4294967295.
    /// </summary>
    public void WriteCount(int count) => WriteUInt32(checked((uint)count));

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, so "é" is stored as the length 2 followed by
    /// two bytes.
    /// </summary>
    public void WriteString(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        WriteUInt32((uint)bytes.Length);
        m_stream.Write(bytes);
    }

    public void WriteBlob(ReadOnlySpan<byte> bytes)
    {
        WriteUInt32((uint)bytes.Length);
        m_stream.Write(bytes);
    }

    /// <summary>
    /// Adds no length, so a reader can't tell where the bytes stop unless they are the last field,
    /// as in FontDefinition.
    /// </summary>
    public void WriteRaw(ReadOnlySpan<byte> bytes) => m_stream.Write(bytes);

    public byte[] ToArray() => m_stream.ToArray();
}
