/*
 * Pins down how FormatCodec turns big-endian bytes into text fields joined by SPLIT_CHAT, and
 * back, with the format letters choosing the field types. The data rows write the separator as |
 * and the tests swap in the real character before they use the codec. Failing writes are checked
 * for what they leave in the buffer as well as for the exception.
 */
using Corvel;

namespace Corvel.Tests.Net;

[Collection(nameof(FormatCodecTests))]
public class FormatCodecTests
{
    private const char Sep = FormatCodec.SPLIT_CHAT;

    /// <summary>
    /// In the first row FFFE is a signed 16-bit H, so it reads as -2. In the second, x uses up no
    /// byte and yields no field, so 05 goes to c. A string has a 16-bit byte count in front: 0006
    /// covers two characters of three UTF-8 bytes each.
    /// </summary>
    [Theory]
    [InlineData("Hc", "FFFE07", "-2|7")]
    [InlineData("xc", "05", "5")]
    [InlineData("chHiIlL", "FF FFFF 8000 FFFFFFFF 80000000 FFFFFFFFFFFFFFFF 8000000000000000",
        "255|65535|-32768|4294967295|-2147483648|18446744073709551615|-9223372036854775808")]
    [InlineData("s", "0006E4BDA0E5A5BD", "你好")]
    [InlineData("sc", "0000 09", "|9")]
    public void Read_joins_the_fields_with_the_separator(string format, string hex, string expected)
    {
        var buffer = new ByteBuffer(Convert.FromHexString(hex.Replace(" ", "")));
        Assert.Equal(expected.Replace('|', Sep), FormatCodec.Read(buffer, format));
    }

    /// <summary>
    /// A letter that writes nothing still uses up its item: for xc with 9|5, x takes the 9 and c
    /// writes 05.
    /// </summary>
    [Theory]
    [InlineData("cs", "7|abc", "07 0003616263")]
    [InlineData("xc", "9|5", "05")]
    [InlineData("hHiIlL", "65535|-1|1|-1|2|-2", "FFFF FFFF 00000001 FFFFFFFF 0000000000000002 FFFFFFFFFFFFFFFE")]
    [InlineData("s", "a,b", "0003612C62")]
    public void Write_takes_item_k_for_the_field_at_position_k(string format, string data, string hex)
    {
        var buffer = new ByteBuffer();
        FormatCodec.Write(buffer, format, data.Replace('|', Sep));
        Assert.Equal(hex.Replace(" ", ""), Convert.ToHexString(buffer.ToBytes()));
    }

    [Theory]
    [InlineData("")]
    [InlineData("xyz")]
    public void Read_without_a_field_letter_fails(string format)
    {
        Assert.Throws<ArgumentException>(() => FormatCodec.Read(new ByteBuffer(new byte[4]), format));
    }

    [Fact]
    public void Read_past_the_end_fails_and_no_buffer_reads_as_empty()
    {
        Assert.Throws<EndOfStreamException>(() => FormatCodec.Read(new ByteBuffer(new byte[1]), "cI"));
        Assert.Equal("", FormatCodec.Read(null, "c"));
    }

    [Theory]
    [InlineData("cc", "7", "07")]         // missing second item
    [InlineData("cI", "7|x", "07")]       // not a number
    [InlineData("Hc", "-2|256", "FFFE")]  // out of range for a byte
    [InlineData("c", "-1", "")]           // negative for an unsigned field
    public void Write_fails_on_a_bad_item_after_writing_the_fields_before_it(string format, string data, string written)
    {
        var buffer = new ByteBuffer();
        Assert.ThrowsAny<Exception>(() => FormatCodec.Write(buffer, format, data.Replace('|', Sep)));
        // Fields before the bad item stay in the buffer: Hc with -2|256 leaves FFFE behind.
        Assert.Equal(written, Convert.ToHexString(buffer.ToBytes()));
    }

    [Fact]
    public void Write_with_missing_arguments_writes_nothing()
    {
        var buffer = new ByteBuffer();
        FormatCodec.Write(buffer, "c", null);
        FormatCodec.Write(buffer, null, "1");
        FormatCodec.Write(null, "c", "1");
        Assert.Equal(0, buffer.GetLength());
    }
}
