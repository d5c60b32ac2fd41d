using System.IO.Compression;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// zlib (RFC 1950) inflation for head files and compressed downloads. Every call uses an inflater of
/// its own, so head files can be opened from download threads while the main thread inflates too.
/// </summary>
public static class ZlibInflate
{
    /// <summary>The zlib result code reported for a stream that is not valid zlib data.</summary>
    public const int Z_DATA_ERROR = -3;

    /// <summary>Largest expansion zlib's deflate format allows, used to bound an announced length.</summary>
    private const long MaxRatio = 1032;

    /// <summary>
    /// Inflates <paramref name="data_len"/> bytes of <paramref name="data"/>, expecting
    /// <paramref name="unzip_len"/> bytes. A stream error is logged ("zlib inflate error, code is {0}")
    /// and ends the inflation; what was produced so far is returned and counted in
    /// <paramref name="out_len"/>. Output beyond the expected length is not read past one extra byte,
    /// so a lying length cannot make the reader inflate without bound.
    /// </summary>
    public static byte[] Chunked(byte[] data, int data_len, int unzip_len, out int out_len)
    {
        out_len = 0;
        if (unzip_len < 0 || data_len < 0 || data_len > data.Length) 
        {
            EngineLog.Error(string.Format("zlib inflate error, code is {0}", Z_DATA_ERROR));
            return [];
        }
        // The announced length only bounds the output; the buffer grows with what actually inflates.
        var capacity = (int)Math.Min(unzip_len, data_len * MaxRatio + 64);
        var output = new MemoryStream(Math.Min(capacity, FirstBuffer));
        var chunk = new byte[Math.Max(1, Math.Min(capacity, 1 << 20))];
        var limit = (long)unzip_len + 1;
        try
        {
            using var source = new MemoryStream(data, 0, data_len, writable: false);
            using var inflater = new ZLibStream(source, CompressionMode.Decompress);
            while (output.Length < limit)
            {
                var want = (int)Math.Min(chunk.Length, limit - output.Length);
                var read = inflater.Read(chunk, 0, want);
                if (read == 0) break;
                output.Write(chunk, 0, read);
            }
        }
        catch (InvalidDataException)
        {
            EngineLog.Error(string.Format("zlib inflate error, code is {0}", Z_DATA_ERROR));
        }
        out_len = (int)output.Length;
        return output.ToArray();
    }

    private const int FirstBuffer = 1 << 20;

    /// <summary>
    /// Inflates a zlib buffer that must come to exactly <paramref name="length"/> bytes. Inflation stops
    /// one byte past that length; a stream that is corrupt, shorter or longer raises
    /// <see cref="InvalidDataException"/>.
    /// </summary>
    public static byte[] Exact(byte[] data, int length)
    {
        if (length < 0) throw new InvalidDataException($"cannot inflate to {length} bytes");
        var output = new byte[length];
        using var source = new MemoryStream(data, writable: false);
        using var inflater = new ZLibStream(source, CompressionMode.Decompress);
        var filled = 0;
        while (filled < length)
        {
            var read = inflater.Read(output, filled, length - filled);
            if (read == 0) throw new InvalidDataException($"the stream inflates to {filled} bytes, {length} expected");
            filled += read;
        }
        Span<byte> probe = stackalloc byte[1];
        if (inflater.Read(probe) != 0) throw new InvalidDataException($"the stream inflates to more than the {length} bytes expected");
        return output;
    }

    /// <summary>The largest zlib stream that <paramref name="length"/> bytes can deflate to (zlib's compressBound).</summary>
    public static long DeflateBound(long length)
    {
        if (length < 0) length = 0;
        return length + (length >> 12) + (length >> 14) + (length >> 25) + 13;
    }

    /// <summary>Inflates a whole zlib buffer in one step; a corrupt stream raises <see cref="InvalidDataException"/>.</summary>
    public static byte[] OneShot(byte[] data)
    {
        using var source = new MemoryStream(data, writable: false);
        using var inflater = new ZLibStream(source, CompressionMode.Decompress);
        using var output = new MemoryStream(data.Length * 4);
        inflater.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>zlib-compresses a buffer (used by the pack builder and for test fixtures).</summary>
    public static byte[] Deflate(byte[] data, CompressionLevel level = CompressionLevel.Optimal)
    {
        using var output = new MemoryStream();
        using (var deflater = new ZLibStream(output, level, leaveOpen: true))
            deflater.Write(data);
        return output.ToArray();
    }
}
