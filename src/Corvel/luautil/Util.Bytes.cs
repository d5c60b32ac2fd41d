/*
 * Packs and unpacks gzip data in memory, cuts arrays into slices and reverses the byte order of
 * integers, all without shared state. The array methods reject null first and leave their input
 * unchanged. The integer methods pick a library overload by argument type, and applying the same
 * one twice restores the value.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Corvel;

public static partial class Util
{
    /// <summary>Compresses <paramref name="data"/> into the gzip format.</summary>
    public static byte[] CompressBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var output = new MemoryStream();
        // The inner using must end before output is read: disposing the gzip stream writes its
        // last data and trailer, and leaveOpen keeps output usable after that.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(data, 0, data.Length);
        return output.ToArray();
    }

    /// <summary>Inflates gzip data, reading it in blocks of 4096 bytes.</summary>
    public static byte[] DecompressBytes(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var input = new GZipStream(new MemoryStream(data, writable: false), CompressionMode.Decompress);
        // Twice the input length is only a starting capacity; the stream grows when the data
        // inflates further.
        using var output = new MemoryStream(data.Length * 2);
        var block = new byte[4096];
        int read;
        while ((read = input.Read(block, 0, block.Length)) > 0) output.Write(block, 0, read);
        return output.ToArray();
    }

    /// <summary>
    /// Cuts <paramref name="srcArr"/> into consecutive slices of <paramref name="splitLength"/> bytes;
    /// the last slice holds what is left.
    /// </summary>
    public static byte[][] SplitByteArray(byte[] srcArr, int splitLength)
    {
        ArgumentNullException.ThrowIfNull(srcArr);
        if (srcArr.Length == 0) throw new ArgumentException("the array to split is empty", nameof(srcArr));
        if (splitLength <= 0) throw new ArgumentOutOfRangeException(nameof(splitLength), "the slice length must be positive");
        // Division rounded up in integers: 10 bytes in slices of 4 give (10 + 3) / 4 = 3 slices,
        // of 4, 4 and 2 bytes.
        int count = (srcArr.Length + splitLength - 1) / splitLength;
        var slices = new byte[count][];
        for (int i = 0; i < count; i++)
        {
            int start = i * splitLength;
            slices[i] = srcArr.AsSpan(start, Math.Min(splitLength, srcArr.Length - start)).ToArray();
        }
        return slices;
    }

    /// <summary>
    /// For example, 0x01020304 becomes 0x04030201.
    /// </summary>
    public static int ReverseBytes(int value) => BinaryPrimitives.ReverseEndianness(value);
    public static short SwapInt16(short value) => BinaryPrimitives.ReverseEndianness(value);
    public static ushort SwapUInt16(ushort value) => BinaryPrimitives.ReverseEndianness(value);
    public static int SwapInt32(int value) => BinaryPrimitives.ReverseEndianness(value);
    public static uint SwapUInt32(uint value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>Each 32-bit half byte-reversed and the halves exchanged: the full 64-bit byte reversal.</summary>
    public static long SwapInt64(long value) => BinaryPrimitives.ReverseEndianness(value);
    public static ulong SwapUInt64(ulong value) => BinaryPrimitives.ReverseEndianness(value);
}
