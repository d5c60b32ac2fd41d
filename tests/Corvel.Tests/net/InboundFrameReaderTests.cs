/*
 * Checks how InboundFrameReader cuts a byte stream into frames, each a big-endian 32-bit length
 * followed by the payload. Frame builds valid input, and Feed appends a chunk and records each
 * payload as hex in m_frames, so tests compare plain strings. Pending shows how many bytes the
 * reader still holds for a frame it has not delivered.
 */
using System.Buffers.Binary;
using Corvel;

namespace Corvel.Tests.Net;

[Collection(nameof(InboundFrameReaderTests))]
public class InboundFrameReaderTests
{
    private readonly InboundFrameReader m_reader = new();
    private readonly List<string> m_frames = new();

    private void Feed(params byte[] chunk) =>
        m_reader.Append(chunk, b => m_frames.Add(Convert.ToHexString(b.ReadBytesRaw())));

    private static byte[] Frame(params byte[] payload)
    {
        var f = new byte[payload.Length + 4];
        // The length counts its own four bytes: payload 1, 2, 3 gives 00000007 and seven bytes in
        // all.
        BinaryPrimitives.WriteUInt32BigEndian(f, (uint)f.Length);
        payload.CopyTo(f, 4);
        return f;
    }

    [Fact]
    public void One_frame_yields_its_payload_only()
    {
        Feed(0, 0, 0, 7, 0x41, 0x42, 0x43);
        Assert.Equal(new[] { "414243" }, m_frames);
        Assert.Equal(0, m_reader.Pending);
    }

    [Fact]
    public void Stream_split_at_every_byte_boundary_yields_the_same_frames()
    {
        var stream = Frame(1, 2, 3).Concat(Frame()).Concat(Frame(9)).Concat(Frame(new byte[300])).ToArray();
        var expected = new[] { "010203", "", "09", Convert.ToHexString(new byte[300]) };
        // The stream has 7 + 4 + 5 + 304 = 320 bytes, so 321 cuts are tried, including the two
        // that leave one chunk empty.
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            var reader = new InboundFrameReader();
            var got = new List<string>();
            reader.Append(stream.AsSpan(0, cut), b => got.Add(Convert.ToHexString(b.ReadBytesRaw())));
            reader.Append(stream.AsSpan(cut), b => got.Add(Convert.ToHexString(b.ReadBytesRaw())));
            Assert.Equal(expected, got);
            Assert.Equal(0, reader.Pending);
        }
    }

    [Fact]
    public void Byte_by_byte_delivery_and_many_frames_per_read_keep_order()
    {
        var frames = Enumerable.Range(0, 50).Select(i => Frame((byte)i, (byte)(i * 3))).ToArray();
        // The first 25 frames arrive one byte at a time, the other 25 together in one chunk of 150
        // bytes.
        foreach (var b in frames.Take(25).SelectMany(f => f)) Feed(b);
        Feed(frames.Skip(25).SelectMany(f => f).ToArray());
        Assert.Equal(frames.Select(f => Convert.ToHexString(f, 4, 2)), m_frames);
    }

    [Fact]
    public void Empty_frame_at_the_end_waits_for_one_more_byte()
    {
        // Length 4 is a whole frame without payload, yet it is held until a fifth byte comes. That
        // byte belongs to the next header, so it remains pending.
        Feed(0, 0, 0, 4);
        Assert.Empty(m_frames);
        Feed(0);
        Assert.Equal(new[] { "" }, m_frames);
        Assert.Equal(1, m_reader.Pending);
    }

    /// <summary>
    /// 0 and 3 are less than the header itself, 1000 is one above the limit set below, and
    /// uint.MaxValue would be negative if it were read as a signed number.
    /// </summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(3u)]
    [InlineData(1000u)]
    [InlineData(uint.MaxValue)]
    public void Impossible_length_fails_and_empties_the_buffer(uint declared)
    {
        m_reader.MaxFrameLength = 999;
        var bad = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(bad, declared);
        // The good frame in front shows that frames ahead of a bad length are still delivered
        // before the exception.
        var stream = Frame(7).Concat(bad).ToArray();
        Assert.Throws<InvalidDataException>(() => Feed(stream));
        Assert.Equal(new[] { "07" }, m_frames);
        Assert.Equal(0, m_reader.Pending);
    }

    [Fact]
    public void Default_bound_accepts_a_16_MiB_frame_and_refuses_a_larger_one()
    {
        Assert.Equal(16 * 1024 * 1024, m_reader.MaxFrameLength);
        var head = new byte[5];
        BinaryPrimitives.WriteUInt32BigEndian(head, 16 * 1024 * 1024);
        Feed(head);
        Assert.Equal(5, m_reader.Pending);
        // Without this, the next header would be taken as payload of the 16 MiB frame that is
        // still open.
        m_reader.Reset();
        BinaryPrimitives.WriteUInt32BigEndian(head, 16 * 1024 * 1024 + 1);
        Assert.Throws<InvalidDataException>(() => Feed(head));
    }

    [Fact]
    public void Reset_discards_an_unfinished_frame()
    {
        // Nine bytes are declared and six sent; without the reset, the first three bytes of the
        // next frame would complete this one.
        Feed(0, 0, 0, 9, 1, 2);
        m_reader.Reset();
        Feed(Frame(5));
        Assert.Equal(new[] { "05" }, m_frames);
    }
}

internal static class ByteBufferTestExtensions
{
    /// <summary>The unread rest of a read-mode buffer.</summary>
    public static byte[] ReadBytesRaw(this ByteBuffer b)
    {
        // The size is taken before the loop, because each ReadByte lowers Remaining.
        var rest = new byte[b.Remaining];
        for (int i = 0; i < rest.Length; i++) rest[i] = b.ReadByte();
        return rest;
    }
}
