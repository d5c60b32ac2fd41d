/*
 * Builds the whole WAV file in memory and then writes it in one go, replacing an existing file.
 * Write puts the samples behind the space kept for the header, and WriteHeader fills that space
 * from the same byte count.
 */
using System.Buffers.Binary;

namespace Corvel;

/// <summary>Writes samples (−1…1, interleaved) as a 16-bit PCM WAV file with the standard 44-byte header.</summary>
internal static class WavWriter
{
    public const int HeaderSize = 44;

    public static void Write(string path, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var bytes = new byte[HeaderSize + samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            // NaN is replaced first because Clamp lets it through. Clamping keeps the product
            // within a short: 1 becomes 32767, -1 becomes -32767 and 0.5 is cut to 16383.
            float v = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(HeaderSize + i * 2), (short)(v * 32767f));
        }
        WriteHeader(bytes, channels, frequency, samples.Length * 2);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes);
    }

    private static void WriteHeader(Span<byte> b, int channels, int frequency, int dataBytes)
    {
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8 leading bytes: 100 samples make 200 data bytes and a
        // size of 236.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], HeaderSize + dataBytes - 8);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], frequency);
        // Bytes per second at two bytes a sample: stereo at 44100 Hz gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], channels * 2 * frequency);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
    }
}
