/*
 * Checks the wire format of ByteBuffer and the rules of its two modes. A buffer made without an
 * array, or with null, writes; one made from an array reads. Numbers are big endian, strings carry
 * a two-byte count and byte arrays a four-byte count. Most tests write values, take the result
 * with ToBytes and compare it as hex, or feed hand-made bytes to a reader.
 */
using Corvel;

namespace Corvel.Tests.Net;

public class ByteBufferTests
{
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>
    /// Each row holds the expected hex, a write, the matching read and the expected value, which is
    /// boxed in the exact type the read returns. The string count is in UTF-8 bytes, not
    /// characters: one character that encodes as E7B3B4 has the count 0003.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, Func<ByteBuffer, object>, object> Values => new()
    {
        { "FF", b => b.WriteByte(255), b => b.ReadByte(), (byte)255 },
        { "FFFE", b => b.WriteShort(-2), b => b.ReadShort(), (short)-2 },
        { "8000", b => b.WriteShort(short.MinValue), b => b.ReadShort(), short.MinValue },
        { "FFFF", b => b.WriteUshort(65535), b => b.ReadUshort(), (ushort)65535 },
        { "00000001", b => b.WriteInt(1), b => b.ReadInt(), 1 },
        { "FFFFFFFE", b => b.WriteInt(-2), b => b.ReadInt(), -2 },
        { "DEADBEEF", b => b.WriteUint(0xDEADBEEF), b => b.ReadUint(), 0xDEADBEEFu },
        { "0102030405060708", b => b.WriteLong(0x0102030405060708), b => b.ReadLong(), 0x0102030405060708L },
        { "FFFFFFFFFFFFFFFF", b => b.WriteLong(-1), b => b.ReadLong(), -1L },
        { "FFFFFFFFFFFFFFFE", b => b.WriteUlong(ulong.MaxValue - 1), b => b.ReadUlong(), ulong.MaxValue - 1 },
        { "3F800000", b => b.WriteFloat(1.0f), b => b.ReadFloat(), 1.0f },
        { "C0490FDB", b => b.WriteFloat(-3.14159274f), b => b.ReadFloat(), -3.14159274f },
        { "3FF0000000000000", b => b.WriteDouble(1.0), b => b.ReadDouble(), 1.0 },
        { "0000", b => b.WriteString(""), b => b.ReadString(), "" },
        { "0003616263", b => b.WriteString("abc"), b => b.ReadString(), "abc" },
        { "0003E7B3B4", b => b.WriteString("\u7CF4"), b => b.ReadString(), "\u7CF4" },
        { "00000000", b => b.WriteBytes(Array.Empty<byte>()), b => Hex(b.ReadBytes()), "" },
        { "000000020A0B", b => b.WriteBytes(new byte[] { 10, 11 }), b => Hex(b.ReadBytes()), "0A0B" },
        { "000000020A0B", b => b.WriteBuffer(new byte[] { 10, 11 }), b => Hex(b.ReadBuffer()), "0A0B" },
    };

    [Theory, MemberData(nameof(Values))]
    public void Every_value_kind_encodes_big_endian_and_reads_back(string wire, Action<ByteBuffer> write, Func<ByteBuffer, object> read, object expected)
    {
        var w = new ByteBuffer();
        write(w);
        var bytes = w.ToBytes();
        Assert.Equal(wire, Hex(bytes));
        Assert.Equal(bytes.Length, w.GetLength());

        var r = new ByteBuffer(bytes);
        Assert.Equal(expected, read(r));
        // Nothing may be left over, so the read must consume exactly the bytes that the write
        // produced.
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void Raw_text_has_no_count_and_mixed_fields_keep_order()
    {
        var w = new ByteBuffer();
        w.WriteText("abc");
        w.WriteShort(300);
        w.WriteString("hé");
        // WriteText gives 616263 with no count, 300 is 012C, and "hé" has the count 3 because é
        // takes two bytes. That makes ten bytes, and the next write brings the length to 11.
        Assert.Equal("616263012C000368C3A9", Hex(w.ToBytes()));
        w.WriteByte(1); // writing continues after ToBytes
        Assert.Equal(11, w.GetLength());
    }

    [Fact]
    public void Oversize_string_is_refused_instead_of_truncated()
    {
        var w = new ByteBuffer();
        // The longest string a 16-bit count can describe, 65535 bytes, still has to be accepted.
        w.WriteString(new string('a', ByteBuffer.MaxStringBytes));
        Assert.Equal(2 + ByteBuffer.MaxStringBytes, w.GetLength());
        var ex = Assert.Throws<ArgumentException>(() => w.WriteString(new string('a', ByteBuffer.MaxStringBytes + 1)));
        Assert.Contains("65535", ex.Message);
        // The length is unchanged after the refusal, so the check comes before the count or any
        // text is written.
        Assert.Equal(2 + ByteBuffer.MaxStringBytes, w.GetLength());
    }

    [Fact]
    public void Reads_past_the_end_fail_for_fixed_width_and_shorten_for_counted()
    {
        // The count says 5 but only two bytes follow, so the string is cut to "ab". A counted read
        // thus returns what is there, while ReadInt with three bytes left throws.
        var r = new ByteBuffer(new byte[] { 0, 5, 0x61, 0x62 });
        Assert.Equal("ab", r.ReadString());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(new byte[] { 0, 0, 1 }).ReadInt());
        Assert.Equal("0102", Hex(new ByteBuffer(new byte[] { 0, 0, 0, 9, 1, 2 }).ReadBytes()));
    }

    [Fact]
    public void Length_of_a_read_buffer_is_the_whole_input_whatever_was_read()
    {
        var r = new ByteBuffer(new byte[7]);
        Assert.Equal(7, r.GetLength());
        r.ReadInt();
        // Reading four of the seven bytes does not change the length; what is left is reported by
        // Remaining.
        Assert.Equal(7, r.GetLength());
    }

    [Fact]
    public void Read_buffer_copies_its_input()
    {
        var input = new byte[] { 1 };
        var r = new ByteBuffer(input);
        // Changing the caller's array afterwards must not alter what the buffer reads.
        input[0] = 9;
        Assert.Equal(1, r.ReadByte());
    }

    /// <summary>
    /// The test passes in a fresh write buffer. The two rows about readers ignore it and build
    /// their own from one byte, so WriteByte fails because of the mode and not for lack of data.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>> WrongMode => new()
    {
        { "read on a writer", b => b.ReadByte() },
        { "string read on a writer", b => b.ReadString() },
        { "write on a reader", b => new ByteBuffer(new byte[1]).WriteByte(1) },
        { "ToBytes on a reader", b => new ByteBuffer(new byte[1]).ToBytes() },
        { "after close", b => { b.Close(); b.WriteInt(1); } },
        { "length after close", b => { b.Close(); b.GetLength(); } },
    };

    [Theory, MemberData(nameof(WrongMode))]
    public void Operations_of_the_other_mode_or_after_close_fail(string _, Action<ByteBuffer> call)
    {
        // ThrowsAny is needed because a closed buffer may throw ObjectDisposedException, which
        // derives from InvalidOperationException.
        Assert.ThrowsAny<InvalidOperationException>(() => call(new ByteBuffer()));
    }

    [Fact]
    public void Null_array_gives_a_write_buffer()
    {
        var b = new ByteBuffer(null);
        b.WriteByte(3);
        Assert.Equal("03", Hex(b.ToBytes()));
    }
}
