/*
 * Turns the bytes of a PNG file into RGBA pixels, four bytes for each. Read walks the chunks,
 * checks the header, gathers the IDAT pieces into one stream, then passes the result through
 * Inflate, Unfilter and ToRgba in that order. The three steps share one buffer in which a filter
 * byte stands before the pixel bytes of each row, so they must agree on that layout. Broken or
 * unsupported input ends in an InvalidDataException that carries the caller's name for the image.
 * ReadSize stands apart and looks only at the first 29 bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Corvel.Tools;

/// <summary>
/// Decodes non-interlaced 8-bit PNG images: grey, grey with alpha, RGB, RGBA and 8-bit palette,
/// with all five row filters. Chunk CRCs are checked; anything else is refused with a clear error.
/// </summary>
public static class PngReader
{
    /// <summary>Largest accepted side, so a forged header cannot ask for a giant buffer.</summary>
    public const int MaxSide = 16384;

    private static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// The path is passed on as the image name too, so decoding errors say which file is at fault.
    /// </summary>
    public static PngImage Read(string path) => Read(InputFile.ReadAll(path, "PNG file"), path);

    /// <summary>
    /// The size a PNG file states in its header, read without decoding anything, so a caller can
    /// refuse an image before paying for its pixels.
    /// </summary>
    public static (int width, int height) ReadSize(ReadOnlySpan<byte> file, string name = "image")
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(s_signature)) throw Fail(name, "not a PNG file");
        // 29 bytes are needed: the signature (8), the chunk's length and type (8) and the IHDR
        // data (13). The CRC is neither required nor checked here.
        if (file.Length < 8 + 8 + 13 || !file.Slice(12, 4).SequenceEqual("IHDR"u8) || BinaryPrimitives.ReadInt32BigEndian(file[8..]) != 13)
            throw Fail(name, "no IHDR chunk at the start");
        // The two numbers come back as the header states them, without the 1 to MaxSide check that
        // Read applies.
        return (BinaryPrimitives.ReadInt32BigEndian(file[16..]), BinaryPrimitives.ReadInt32BigEndian(file[20..]));
    }

    public static PngImage Read(ReadOnlySpan<byte> file, string name = "image")
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(s_signature)) throw Fail(name, "not a PNG file");
        int pos = 8;
        // A colour type of -1 means that no IHDR has been seen; the check after the loop relies on
        // it.
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // 12 bytes is the smallest chunk: length, type and CRC of 4 bytes each, with no data.
            if (file.Length - pos < 12) throw Fail(name, "the file ends inside a chunk");
            int length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            // The length is read as signed, so a stated value of 2^31 or more shows up as
            // negative. Subtracting from the file length, instead of adding to pos, keeps a huge
            // length from overflowing.
            if (length < 0 || length > file.Length - pos - 12) throw Fail(name, "a chunk is longer than the file");
            var type = file.Slice(pos + 4, 4);
            var data = file.Slice(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(file[(pos + 8 + length)..]);
            // The CRC covers the type and the data but not the length field.
            if (PngCrc.Compute(type, data) != crc) throw Fail(name, $"chunk {System.Text.Encoding.ASCII.GetString(type)} has a bad CRC");
            pos += 12 + length;
            // A chunk type without a case here is skipped, though its CRC has been checked by now.
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (length != 13) throw Fail(name, "bad IHDR chunk");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colourType = data[9];
                    // This limit also keeps the later int arithmetic in range: 16384 x 16384
                    // pixels at 4 bytes are 2^30 bytes, and the filter bytes add only 16384 more.
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                        throw Fail(name, $"size {width} x {height} is outside 1 to {MaxSide} pixels");
                    if (depth != 8) throw Fail(name, $"bit depth {depth} is not supported (only 8 bits per channel)");
                    if (colourType is not (0 or 2 or 3 or 4 or 6)) throw Fail(name, $"colour type {colourType} is not valid");
                    if (data[10] != 0 || data[11] != 0) throw Fail(name, "unknown compression or filter method");
                    if (data[12] != 0) throw Fail(name, "interlaced images are not supported");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    paletteAlpha = data.ToArray();
                    break;
                case "IDAT":
                    // The IDAT chunks together form one zlib stream that may be cut at any byte,
                    // so they are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
        }
        if (colourType < 0) throw Fail(name, "no IHDR chunk");
        if (colourType == 3 && palette == null) throw Fail(name, "palette image without a PLTE chunk");

        // Bytes per pixel in the file; a palette image stores one index. As depth is 8, this is
        // also the distance between equal channels that Unfilter needs.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row has one filter byte before its pixels: a 2 x 2 RGB image has a stride of 6 and
        // needs 2 * 7 = 14 bytes.
        long expected = (long)height * (stride + 1);
        var raw = Inflate(idat, expected, name);
        Unfilter(raw, height, stride, channels, name);
        return new PngImage(width, height, ToRgba(raw, width, height, stride, colourType, palette, paletteAlpha, name), colourType is 0 or 4);
    }

    private static byte[] Inflate(MemoryStream idat, long expected, string name)
    {
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        // The buffer grows with the data actually inflated: a header's claim alone allocates nothing.
        var raw = new byte[Math.Min(expected, Math.Max(1 << 16, idat.Length * 4))];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            while (read < expected)
            {
                // Doubles the buffer but stops at the expected size: for 200000 bytes it can go
                // 65536, 131072, 200000. The loop therefore ends with a buffer of exactly the
                // expected length.
                if (read == raw.Length) Array.Resize(ref raw, (int)Math.Min(expected, (long)raw.Length * 2));
                int n = z.Read(raw, read, raw.Length - read);
                // The space offered is never empty at this point, so 0 can only mean that the
                // stream has ended early.
                if (n == 0) throw Fail(name, $"image data holds {read} bytes, {expected} expected");
                read += n;
            }
        }
        catch (InvalidDataException e)
        {
            throw Fail(name, "corrupt image data: " + e.Message);
        }
        return raw;
    }

    /// <summary>
    /// Undoes the row filters in place. Rows must go from top to bottom and bytes from left to
    /// right, because each byte is rebuilt from neighbours that are already decoded.
    /// </summary>
    private static void Unfilter(byte[] raw, int height, int stride, int bpp, string name)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            var cur = raw.AsSpan(row + 1, stride);
            // The row above begins at (y - 1) * (stride + 1) + 1, which is row - stride. With a
            // stride of 6, row 1 starts at 7 and the pixels above it at 1.
            var prev = y > 0 ? raw.AsSpan(row - stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // a is the same channel one pixel to the left, b the byte above and c the one
                // above a; neighbours outside the image count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                // The sums are made as int and the cast keeps the low 8 bits, as the filters work
                // modulo 256: 200 + 100 gives 44.
                cur[i] = filter switch
                {
                    0 => cur[i],
                    1 => (byte)(cur[i] + a),
                    2 => (byte)(cur[i] + b),
                    3 => (byte)(cur[i] + ((a + b) >> 1)),
                    4 => (byte)(cur[i] + Paeth(a, b, c)),
                    _ => throw Fail(name, $"row {y} has unknown filter {filter}"),
                };
            }
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 50, b = 60,
    /// c = 52 the estimate is 58, the distances are 8, 2 and 6, and b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    private static byte[] ToRgba(byte[] raw, int width, int height, int stride, int colourType, byte[]? palette, byte[]? alpha, string name)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // The extra 1 steps over the row's filter byte.
            int row = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                switch (colourType)
                {
                    case 0:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = raw[row + x];
                        rgba[o + 3] = 255;
                        break;
                    case 4:
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = raw[row + x * 2];
                        rgba[o + 3] = raw[row + x * 2 + 1];
                        break;
                    case 2:
                        rgba[o] = raw[row + x * 3];
                        rgba[o + 1] = raw[row + x * 3 + 1];
                        rgba[o + 2] = raw[row + x * 3 + 2];
                        rgba[o + 3] = 255;
                        break;
                    case 3:
                        int p = raw[row + x];
                        // A palette of 6 bytes holds entries 0 and 1: index 1 ends at byte 5 and
                        // passes, index 2 would end at byte 8 and is refused.
                        if (p * 3 + 2 >= palette!.Length) throw Fail(name, $"pixel ({x}, {y}) uses palette entry {p} beyond the palette");
                        rgba[o] = palette[p * 3];
                        rgba[o + 1] = palette[p * 3 + 1];
                        rgba[o + 2] = palette[p * 3 + 2];
                        // The alpha table may be shorter than the palette; entries beyond its end
                        // are opaque.
                        rgba[o + 3] = alpha != null && p < alpha.Length ? alpha[p] : (byte)255;
                        break;
                    default:
                        // Only colour type 6 gets here, since the header check refuses unknown
                        // types; its bytes are already in RGBA order.
                        raw.AsSpan(row + x * 4, 4).CopyTo(rgba.AsSpan(o, 4));
                        break;
                }
            }
        }
        return rgba;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" even as
    /// an arm of a switch expression.
    /// </summary>
    private static InvalidDataException Fail(string name, string why) => new($"{name}: {why}");
}
