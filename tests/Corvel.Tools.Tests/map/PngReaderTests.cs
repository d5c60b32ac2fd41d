/*
 * Tests the PNG decoder on files that TestPng builds in memory. Valid images are encoded from
 * random samples with each pairing of colour type and row filter, and then compared pixel by pixel
 * with those samples. Broken files must be refused with a message that names the file and the
 * reason. Forged headers check that memory use follows the data present and not the size claimed.
 */
using Corvel.Tools;

namespace Corvel.Tools.Tests.Map;

public class PngReaderTests
{
    public static TheoryData<int, int> ColourTypesAndFilters()
    {
        var data = new TheoryData<int, int>();
        // Five colour types times five filters give 25 cases.
        foreach (int colourType in new[] { 0, 2, 3, 4, 6 })
            for (int filter = 0; filter <= 4; filter++) data.Add(colourType, filter);
        return data;
    }

    [Theory]
    [MemberData(nameof(ColourTypesAndFilters))]
    public void Decodes_every_colour_type_with_every_filter(int colourType, int filter)
    {
        const int w = 7, h = 5;
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var samples = new byte[w * h * channels];
        // The seed differs for each case and is fixed, type 3 with filter 2 giving 32, so a
        // failure repeats with the same samples.
        var random = new Random(colourType * 10 + filter);
        random.NextBytes(samples);
        byte[]? palette = null;
        if (colourType == 3)
        {
            // All 256 entries are filled, so any random sample byte is a valid palette index.
            palette = new byte[256 * 3];
            random.NextBytes(palette);
        }

        var image = PngReader.Read(TestPng.Encode(w, h, colourType, samples, filter, palette));

        Assert.Equal((w, h), (image.Width, image.Height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Start of the pixel's samples: for RGB, pixel (2, 1) is at (1 * 7 + 2) * 3 = 27.
                int s = (y * w + x) * channels;
                // Grey is repeated into the three colour channels, and types without an alpha
                // channel must come out fully opaque.
                var expected = colourType switch
                {
                    0 => (samples[s], samples[s], samples[s], (byte)255),
                    4 => (samples[s], samples[s], samples[s], samples[s + 1]),
                    2 => (samples[s], samples[s + 1], samples[s + 2], (byte)255),
                    3 => (palette![samples[s] * 3], palette[samples[s] * 3 + 1], palette[samples[s] * 3 + 2], (byte)255),
                    _ => (samples[s], samples[s + 1], samples[s + 2], samples[s + 3]),
                };
                Assert.Equal(expected, image[x, y]);
            }
    }

    public static TheoryData<string, byte[], string> Broken()
    {
        var good = TestPng.Encode(4, 3, 0, new byte[12]);
        var badCrc = (byte[])good.Clone();
        // The last 16 bytes are the 12-byte IEND chunk and the preceding IDAT's CRC, so this flips
        // a byte of compressed data and leaves the stored CRC as it was.
        badCrc[^20] ^= 0xFF;
        // The cut at 40 bytes falls inside the first IDAT chunk, since signature and IHDR take 33.
        // The 16-bit and interlaced cases differ only in the header byte, so they must be refused
        // from the header.
        return new TheoryData<string, byte[], string>
        {
            { "not png", new byte[] { 1, 2, 3 }, "not a PNG" },
            { "bad crc", badCrc, "CRC" },
            { "cut", good[..40], "ends inside a chunk" },
            { "16-bit", TestPng.Encode(2, 2, 0, new byte[8], depth: 16), "bit depth" },
            { "interlaced", TestPng.Encode(2, 2, 0, new byte[4], interlace: 1), "interlaced" },
            { "short data", TallerHeader(good), "image data holds" },
            { "palette missing", TestPng.Encode(2, 2, 3, new byte[4]), "PLTE" },
        };
    }

    // Claims 9 rows where the data holds 3: the decoder must stop at the data's end.
    private static byte[] TallerHeader(byte[] png)
    {
        var b = (byte[])png.Clone();
        // Height sits at offset 20, after the signature, chunk length, type and width. At 5 bytes
        // a row, 9 rows need 45 bytes where the data gives 15.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), 9);
        // The header's CRC covers type and data and must be renewed, or the file would be refused
        // for its checksum before the row count mattered.
        uint crc = PngCrc.Compute(b.AsSpan(12, 4), b.AsSpan(16, 13));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), crc);
        return b;
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void Refuses_broken_or_unsupported_files(string _, byte[] file, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => PngReader.Read(file, "t.png"));
        Assert.Contains(message, error.Message);
        Assert.StartsWith("t.png: ", error.Message);
    }

    [Fact]
    public void A_header_claiming_a_giant_image_allocates_only_what_the_data_holds()
    {
        var forged = TestPng.Forged(PngReader.MaxSide, PngReader.MaxSide); // under 100 bytes, claims 256 MiB of pixels
        Assert.Equal((PngReader.MaxSide, PngReader.MaxSide), PngReader.ReadSize(forged));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => PngReader.Read(forged, "t.png"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Contains("image data holds 16 bytes", error.Message);
        // The limit is 4 MiB, far below the claimed pixels, so a decoder that sized its buffer
        // from the header would fail here.
        Assert.True(allocated < 4 << 20, $"{allocated} bytes allocated for a {forged.Length}-byte file");
    }
}
