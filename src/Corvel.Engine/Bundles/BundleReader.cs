/*
 * Moves a single cursor forward through a region of memory and turns the bytes into typed values.
 * Fixed-size reads go through Take, which checks the range and advances; strings and blobs first
 * read a 32-bit length and compare it with what remains. The label passed to each read joins
 * Context in the error message. A caller whose region must be used up finishes with ExpectEnd.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Corvel.Engine;

/// <summary>
/// Bounds-checked little-endian reader over one region of a bundle. Every read checks the bytes that
/// remain first and throws <see cref="BundleFormatException"/> naming <see cref="Context"/> when they
/// run out, so a lying length can neither read past the region nor allocate more than it holds.
/// </summary>
internal sealed class BundleReader
{
    private readonly ReadOnlyMemory<byte> m_data;
    /// <summary>
    /// Stays between 0 and the data length, so Remaining is never negative and can be cast to uint.
    /// </summary>
    private int m_pos;

    public BundleReader(ReadOnlyMemory<byte> data, string context)
    {
        m_data = data;
        Context = context;
    }

    public string Context { get; set; }
    public int Position => m_pos;
    public int Remaining => m_data.Length - m_pos;

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        // Comparing with Remaining avoids adding to the position, which could overflow. A failed
        // check leaves the cursor where it was.
        if (count < 0 || count > Remaining)
            throw Fail($"{what} needs {(uint)count} bytes but only {Remaining} remain");
        var span = m_data.Span.Slice(m_pos, count);
        m_pos += count;
        return span;
    }

    public byte ReadByte(string what) => Take(1, what)[0];
    public int ReadInt32(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));
    public uint ReadUInt32(string what) => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));
    public long ReadInt64(string what) => BinaryPrimitives.ReadInt64LittleEndian(Take(8, what));
    public float ReadSingle(string what) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));
    public double ReadDouble(string what) => BinaryPrimitives.ReadDoubleLittleEndian(Take(8, what));

    public bool ReadBool(string what) => ReadByte(what) switch
    {
        0 => false,
        1 => true,
        var b => throw Fail($"{what} is {b}, not 0 or 1"),
    };

    public Vector2 ReadVector2(string what) => new(ReadSingle(what), ReadSingle(what));
    public Vector3 ReadVector3(string what) => new(ReadSingle(what), ReadSingle(what), ReadSingle(what));
    public Vector4 ReadVector4(string what) => new(ReadSingle(what), ReadSingle(what), ReadSingle(what), ReadSingle(what));
    /// <summary>
    /// Arguments are evaluated left to right, so the stored order is x, y, z, w; the vectors rely
    /// on the same rule.
    /// </summary>
    public Quaternion ReadQuaternion(string what) => new(ReadSingle(what), ReadSingle(what), ReadSingle(what), ReadSingle(what));

    /// <summary>Reads a count of items that each take at least <paramref name="minItemBytes"/> bytes.</summary>
    public int ReadCount(string what, int minItemBytes)
    {
        uint count = ReadUInt32(what);
        // The 64-bit product cannot wrap: 5 items of 4 bytes need 20, so 19 remaining bytes fail.
        // A minimum below 1 counts as 1, which keeps an accepted count within Remaining and the
        // cast to int exact.
        if ((ulong)count * (ulong)Math.Max(1, minItemBytes) > (ulong)Remaining)
            throw Fail($"{what} claims {count} entries but only {Remaining} bytes remain");
        return (int)count;
    }

    public string ReadString(string what)
    {
        uint length = ReadUInt32(what + " length");
        // Compared as unsigned before the cast, because a length such as 4294967295 would turn
        // into -1.
        if (length > (uint)Remaining)
            throw Fail($"{what} claims {length} bytes but only {Remaining} remain");
        var bytes = Take((int)length, what);
        try
        {
            return s_strict_utf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw Fail($"{what} is not valid UTF-8");
        }
    }

    public ReadOnlyMemory<byte> ReadBlob(string what)
    {
        uint length = ReadUInt32(what + " length");
        if (length > (uint)Remaining)
            throw Fail($"{what} claims {length} bytes but only {Remaining} remain");
        return ReadMemory((int)length, what);
    }

    /// <summary>
    /// Returns a view of the region, not a copy. Take has already advanced the cursor, so the slice
    /// starts count bytes back.
    /// </summary>
    public ReadOnlyMemory<byte> ReadMemory(int count, string what)
    {
        Take(count, what);
        return m_data.Slice(m_pos - count, count);
    }

    public ReadOnlyMemory<byte> ReadRest() => ReadMemory(Remaining, "data");

    /// <summary>Throws when bytes are left over: a record must be consumed exactly.</summary>
    public void ExpectEnd()
    {
        if (Remaining != 0) throw Fail($"{Remaining} unexpected bytes after the end");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler sees that the path ends there.
    /// </summary>
    public BundleFormatException Fail(string message) => new($"{Context}: {message}");

    /// <summary>
    /// The second argument makes invalid bytes throw instead of becoming replacement characters;
    /// ReadString relies on that.
    /// </summary>
    private static readonly UTF8Encoding s_strict_utf8 = new(false, true);
}
