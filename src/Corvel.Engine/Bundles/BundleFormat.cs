namespace Corvel.Engine;

/// <summary>
/// Layout of an asset-bundle file. All integers are little-endian.
/// <code>
/// offset size  field
///  0      7    signature "KilnFS\0" (4B 69 6C 6E 46 53 00)
///  7      1    format version (1)
///  8      4    flags: bit 0 = payload is deflate-compressed; other bits must be 0
/// 12      4    stored payload length (bytes after the 24-byte header; must equal file size - 24)
/// 16      4    payload length once inflated (equals the stored length when not compressed)
/// 20      4    CRC-32 of the stored payload bytes
/// 24      ...  payload
/// </code>
/// Payload (after inflating):
/// <code>
/// str   bundle name
/// u32   dependency count, then that many str (bundle names)
/// u32   asset count, then per asset: str name, u8 kind, u32 offset, u32 length (into the data area)
/// u32   data area length, then the data area
/// </code>
/// A str is a u32 byte count followed by that many UTF-8 bytes. Every count and length is checked
/// against the bytes that remain before anything is allocated; the record layout of each asset kind
/// is described by <see cref="BundleAssetKind"/>.
/// </summary>
public static class BundleFormat
{
    /// <summary>The bytes every bundle file starts with.</summary>
    public static ReadOnlySpan<byte> Signature => "KilnFS\0"u8;

    public const int SignatureLength = 7;
    public const byte Version = 1;
    public const int HeaderLength = 24;
    public const uint FlagDeflate = 1;

    /// <summary>Deflate cannot expand data by more than about 1032:1; a larger claim is a lie.</summary>
    internal const long MaxInflateRatio = 1100;

    /// <summary>Largest payload this reader accepts (the limit of one managed byte array).</summary>
    internal const long MaxPayloadLength = 0x7FFFFFC7;

    /// <summary>Asset name under which the manifest bundle stores its <see cref="AssetBundleManifest"/>.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>True when <paramref name="bytes"/> is at least 7 bytes long and starts with the signature.</summary>
    public static bool HasSignature(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= SignatureLength && bytes[..SignatureLength].SequenceEqual(Signature);
}
