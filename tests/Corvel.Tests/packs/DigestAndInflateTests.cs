/*
 * Checks the MD5 text form and the inflate entry points. Chunked tolerates damage and returns what
 * it managed to produce, with the count in outLen; OneShot and Exact throw InvalidDataException
 * instead. The last test builds a head file with a huge claimed size and measures allocations to
 * show that it is refused early.
 */
using System.Text;
using Corvel;

namespace Corvel.Tests.Packs;

public class DigestAndInflateTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    public void DigestTextIsUpperCaseHex(string text, string expected)
    {
        var digest = Md5Helper.Md5Buffer(Encoding.UTF8.GetBytes(text));
        Assert.Equal(expected, digest);
        Assert.Equal(expected[..8], Md5Helper.ShortDigest(digest));
    }

    [Fact]
    public void ChunkedInflateRoundTripsInOnePass()
    {
        var body = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("pack body ", 5000)));
        var packed = ZlibInflate.Deflate(body);
        var result = ZlibInflate.Chunked(packed, packed.Length, body.Length, out var outLen);
        Assert.Equal(body.Length, outLen);
        Assert.Equal(body, result);
    }

    [ExpectsEngineErrors]
    [Fact]
    public void CorruptStreamReturnsWhatWasProduced()
    {
        var body = new byte[200_000];
        // Random bytes hardly compress, so the first half of the packed data covers about 100,000
        // bytes of the body, which leaves the 90,000 compared below clear of the damage. The fixed
        // seed keeps runs alike.
        new Random(3).NextBytes(body);
        var packed = ZlibInflate.Deflate(body);
        for (var i = packed.Length / 2; i < packed.Length; i++) packed[i] ^= 0x5A;
        var result = ZlibInflate.Chunked(packed, packed.Length, body.Length, out var outLen);
        Assert.True(outLen < body.Length);
        Assert.Equal(outLen, result.Length);
        // Bytes before the damaged half come out intact.
        Assert.Equal(body.AsSpan(0, 90_000).ToArray(), result.AsSpan(0, 90_000).ToArray());
    }

    [ExpectsEngineErrors]
    [Fact]
    public void MissingZlibHeaderIsRejected()
    {
        // The low four bits of a zlib stream's first byte must be 8 for deflate; here they are 1,
        // so nothing is produced.
        var raw = new byte[] { 1, 2, 3, 4, 5, 6 };
        ZlibInflate.Chunked(raw, raw.Length, 100, out var outLen);
        Assert.Equal(0, outLen);
    }

    [Fact]
    public void LyingLengthDoesNotInflateWithoutBound()
    {
        var body = new byte[1_000_000];
        var packed = ZlibInflate.Deflate(body);
        ZlibInflate.Chunked(packed, packed.Length, 1000, out var outLen);
        // Inflation stops one byte past the announced 1000, enough to reveal the overrun without
        // producing the whole million.
        Assert.Equal(1001, outLen);
    }

    [Fact]
    public void OneShotInflate()
    {
        var body = Encoding.UTF8.GetBytes("compressed download");
        Assert.Equal(body, ZlibInflate.OneShot(ZlibInflate.Deflate(body)));
        // 78 9C is a valid zlib header, but the FF after it selects the reserved deflate block
        // type, so the failure comes from the body.
        Assert.Throws<InvalidDataException>(() => ZlibInflate.OneShot([0x78, 0x9C, 0xFF, 0xFF]));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    [InlineData(1, false)]
    public void ExactInflateRefusesAnyOtherLength(int delta, bool accepted)
    {
        var body = new byte[70_000];
        new Random(3).NextBytes(body.AsSpan(0, 1000));
        var packed = ZlibInflate.Deflate(body);
        // A delta of -1 asks for 69,999 bytes and 1 asks for 70,001; both must be refused, not cut
        // or padded.
        if (accepted) Assert.Equal(body, ZlibInflate.Exact(packed, body.Length + delta));
        else Assert.Throws<InvalidDataException>(() => ZlibInflate.Exact(packed, body.Length + delta));
        Assert.InRange(packed.LongLength, 0, ZlibInflate.DeflateBound(body.Length));
    }

    [Fact]
    public void AHeadListBombIsRefusedBeforeItInflates()
    {
        // 200 MB of zeros deflate to about 200 KB; the head file announces the full 200 MB.
        const int claimed = 200 * 1024 * 1024;
        var packed = new MemoryStream();
        using (var deflater = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < claimed >> 20; i++) deflater.Write(zeros);
        }
        // The head file starts with the inflated size as a little-endian integer, followed by the
        // zlib stream.
        var file = new byte[4 + packed.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(file, claimed);
        packed.ToArray().CopyTo(file, 4);

        // The file is built before this reading, so the difference covers the refusal itself.
        // Staying within 8 MiB proves that the claimed 200 MiB were never allocated.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var error = Assert.Throws<InvalidDataException>(() => HeadFile.Read(file, new Dictionary<string, DbFileInfo>()));
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - before, 0, 8L << 20);
        Assert.Contains("more than the limit", error.Message);
    }
}
