/*
 * Checks the frame a client sends: a big-endian 16-bit total length, the marker 1000 and the
 * payload.
 */
using Corvel;

namespace Corvel.Tests.Net;

[Collection(nameof(OutboundFrameTests))]
public class OutboundFrameTests
{
    [Fact]
    public void Frame_carries_total_length_and_marker()
    {
        var payload = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        // Ten payload bytes and four header bytes make 14, or 000E; 03E8 is 1000.
        Assert.Equal("000E03E8" + Convert.ToHexString(payload), Convert.ToHexString(OutboundFrame.Build(payload)));
        Assert.Equal("000403E8", Convert.ToHexString(OutboundFrame.Build(ReadOnlySpan<byte>.Empty)));
    }

    [Fact]
    public void Largest_payload_fits_and_one_more_byte_is_refused()
    {
        var frame = OutboundFrame.Build(new byte[OutboundFrame.MaxPayload]);
        // The largest frame fills the 16-bit length completely, with FFFF, so one more byte could
        // not be expressed.
        Assert.Equal(0xFF, frame[0]);
        Assert.Equal(0xFF, frame[1]);
        Assert.Throws<ArgumentException>(() => OutboundFrame.Build(new byte[OutboundFrame.MaxPayload + 1]));
        Assert.Throws<ArgumentException>(() => OutboundFrame.Write(new byte[OutboundFrame.MaxPayload + 1], new ByteBuffer()));
    }
}
