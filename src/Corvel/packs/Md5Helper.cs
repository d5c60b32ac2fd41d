using System.Security.Cryptography;

namespace Corvel;

/// <summary>MD5 digest text: 32 upper-case hex digits; the short digest is its first 8 characters.</summary>
public static class Md5Helper
{
    public const int ShortLength = 8;

    public static string Md5Buffer(byte[] inputBytes) => Convert.ToHexString(MD5.HashData(inputBytes));

    public static string Md5Buffer(ReadOnlySpan<byte> inputBytes) => Convert.ToHexString(MD5.HashData(inputBytes));

    /// <summary>Digest text of a whole file, read as a stream.</summary>
    public static string Md5File(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
        return Convert.ToHexString(MD5.HashData(stream));
    }

    public static string ShortDigest(string digestText) =>
        digestText.Length <= ShortLength ? digestText : digestText[..ShortLength];
}
