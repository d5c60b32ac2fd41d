/*
 * Writes PNG files byte by byte, so tests can choose features that an ordinary encoder would not
 * offer. Encode filters each row, compresses the result and wraps it in chunks; Rgb turns a text
 * drawing into samples and passes them to Encode. Forged writes its own chunks, because its header
 * must disagree with its data. The chunks go through Chunk, which adds length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Corvel.Tools;

namespace Corvel.Tools.Tests.Map;

/// <summary>Encodes small PNG files for the tests, with a chosen row filter.</summary>
internal static class TestPng
{
    /// <summary>Encodes raw samples (channels per pixel as the colour type says), every row with <paramref name="filter"/>.</summary>
    public static byte[] Encode(int width, int height, int colourType, byte[] samples, int filter = 0, byte[]? palette = null, byte depth = 8, byte interlace = 0)
    {
        // Samples per pixel, which are also bytes per pixel as samples are written as single
        // bytes; depth changes only the header.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // PNG puts the filter number before each row, so a row takes stride + 1 bytes.
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the sample one pixel to the left, the one above and the one
                // above left, with 0 outside the image. They come from the unfiltered samples,
                // because a decoder predicts from bytes it has already restored.
                int x = samples[y * stride + i];
                int a = i >= channels ? samples[y * stride + i - channels] : 0;
                int b = y > 0 ? samples[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? samples[(y - 1) * stride + i - channels] : 0;
                int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                // The cast keeps the difference modulo 256: sample 10 with prediction 250 stores
                // 16, and the decoder gets back 250 + 16 = 266, which wraps to 10.
                raw.WriteByte((byte)(x - predicted));
            }
        }
        var z = new MemoryStream();
        // Disposing the stream writes the end of the compressed data, so z is complete only after
        // this statement.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

        var o = new MemoryStream();
        o.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = depth;
        ihdr[9] = (byte)colourType;
        ihdr[12] = interlace;
        Chunk(o, "IHDR", ihdr);
        if (palette != null) Chunk(o, "PLTE", palette);
        // Split the data over two IDAT chunks: readers must join them.
        var data = z.ToArray();
        Chunk(o, "IDAT", data[..(data.Length / 2)]);
        Chunk(o, "IDAT", data[(data.Length / 2)..]);
        Chunk(o, "IEND", Array.Empty<byte>());
        return o.ToArray();
    }

    /// <summary>A small file whose header claims <paramref name="width"/> x <paramref name="height"/> grey pixels, with one row of data.</summary>
    public static byte[] Forged(int width, int height)
    {
        var z = new MemoryStream();
        // Holds 16 bytes once unpacked, whatever size the header claims; PngReaderTests expects
        // that number in the error message.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(new byte[16]);
        var o = new MemoryStream();
        o.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // The colour type in byte 9 stays 0, which is greyscale.
        ihdr[8] = 8;
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", Array.Empty<byte>());
        return o.ToArray();
    }

    /// <summary>An RGB image from a text drawing: one character per pixel, mapped by <paramref name="colours"/>.</summary>
    public static byte[] Rgb(Dictionary<char, (byte r, byte g, byte b)> colours, params string[] rows)
    {
        // The first row sets the width, so at least one row is needed. A shorter row or an
        // unmapped character throws, while extra characters in a longer row are ignored.
        int w = rows[0].Length, h = rows.Length;
        var samples = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = colours[rows[y][x]];
                samples[(y * w + x) * 3] = r;
                samples[(y * w + x) * 3 + 1] = g;
                samples[(y * w + x) * 3 + 2] = b;
            }
        // Uses the Paeth filter, so map tests that draw masks this way also pass through the
        // decoder's most involved filter.
        return Encode(w, h, 2, samples, filter: 4);
    }

    /// <summary>
    /// Writes data length, type, data and CRC. The length counts the data alone, while the CRC
    /// covers type and data; both are big-endian and share one four-byte buffer.
    /// </summary>
    private static void Chunk(MemoryStream o, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        o.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        o.Write(t);
        o.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(len, PngCrc.Compute(t, data));
        o.Write(len);
    }

    /// <summary>
    /// Returns whichever neighbour lies closest to a + b - c, with ties going to a, then b, as the
    /// decoder must also do. For a = 10, b = 20, c = 10 the estimate is 20, the distances are 10, 0
    /// and 10, and b is chosen.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}
