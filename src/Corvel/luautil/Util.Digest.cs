using System.Security.Cryptography;
using System.Text;

namespace Corvel;

public static partial class Util
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="source"/>, 32 lower-case hex digits.</summary>
    public static string md5(string source) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>MD5 of a file's contents, 32 lower-case hex digits; any failure is raised with its reason.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception ex)
        {
            throw new IOException("md5file() fail, error:" + ex.Message, ex);
        }
    }

    /// <summary>Upper-case MD5 of <paramref name="bytes"/>, or its first 8 digits when not <paramref name="full"/>.</summary>
    internal static string DigestText(ReadOnlySpan<byte> bytes, bool full)
    {
        var hex = Convert.ToHexString(MD5.HashData(bytes));
        return full ? hex : hex[..8];
    }
}
