/*
 * Feeds broken bundle bytes to the container parser and the loader and expects
 * BundleFormatException, mostly with a message that names the cause. The damage ranges from cut or
 * patched bytes of a real bundle, through false sizes for compressed data, to payloads that
 * contradict themselves behind a correct header. Those payloads are assembled field by field with
 * TocPayload, Entry, Record and OneAsset, then wrapped by Pack. One test sends a truthful payload
 * through the same helpers to show that they write a valid layout.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Corvel.Engine.Tests.Bundles;

public class BundleRejectionTests : BundleTestBase
{
    /// <summary>
    /// Builds a new array on each call, so Patched may change it. Equal arguments must give equal
    /// lengths, because Prefixes measures one copy and the test cuts another.
    /// </summary>
    private static byte[] SmallBundle(bool compress) => new AssetBundleWriter("rdata/small.qvrd") { Compress = compress }
        .AddDependency("rdata/dep.qvrd")
        .AddText("hello", "world")
        .AddSprite("s", new SpriteDefinition("t", 0, 0, 1, 1, Vector2.Zero, Vector4.Zero))
        .AddTemplate("obj", new TemplateNode("o"))
        .ToArray();

    public static IEnumerable<object[]> Prefixes()
    {
        // Yields the lengths from 0 to one below the full size, so the complete bundle is not
        // among the cases.
        foreach (var compress in new[] { false, true })
            for (int n = 0; n < SmallBundle(compress).Length; n++)
                yield return new object[] { compress, n };
    }

    [Theory]
    [MemberData(nameof(Prefixes))]
    public void EveryTruncationIsRejected(bool compress, int length)
    {
        var prefix = SmallBundle(compress)[..length];
        Assert.Throws<BundleFormatException>(() => BundleContainer.Parse(prefix));
    }

    /// <summary>
    /// Applies one change to a fresh uncompressed bundle. Nothing is recomputed afterwards, so a
    /// changed payload byte no longer matches the stored checksum.
    /// </summary>
    private static byte[] Patched(Action<byte[]> patch)
    {
        var bytes = SmallBundle(false);
        patch(bytes);
        return bytes;
    }

    /// <summary>
    /// Each row holds a label, the bytes and a fragment the message must contain. The patches rely
    /// on fixed header offsets: version at byte 7, flags from byte 8, stored length at 12, raw
    /// length at 16 and checksum at 20. Moving a header field means changing these numbers.
    /// Flipping a payload byte and flipping a checksum byte give the same message, as either one
    /// breaks the comparison.
    /// </summary>
    public static IEnumerable<object[]> GarbledHeaders() => new[]
    {
        new object[] { "signature", Patched(b => b[3] ^= 0x20), "signature" },
        new object[] { "version", Patched(b => b[7] = 2), "version 2" },
        new object[] { "flags", Patched(b => b[9] = 1), "flags" },
        new object[] { "stored length too long", Patched(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 0xFFFFFFF0)), "truncated" },
        new object[] { "stored length too short", Patched(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(12), 5)), "trailing" },
        new object[] { "raw length differs", Patched(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 3)), "announces" },
        new object[] { "payload byte flipped", Patched(b => b[^1] ^= 1), "checksum" },
        new object[] { "checksum", Patched(b => b[20] ^= 1), "checksum" },
        new object[] { "not a bundle", "<html>not found</html>"u8.ToArray(), "signature" },
        new object[] { "empty", Array.Empty<byte>(), "shorter than the signature" },
    };

    [Theory]
    [MemberData(nameof(GarbledHeaders))]
    public void GarbledHeadersAreRejectedWithAReason(string what, byte[] bytes, string reason)
    {
        var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(reason, ex.Message);
    }

    /// <summary>
    /// Only the announced size is false; the deflate data itself is sound. The payload is at least
    /// 30 bytes, so 10 is exceeded while inflating and 5000 is never reached. The two huge values
    /// are beyond deflate's ratio of roughly 1000 to 1 and can be refused from the sizes alone.
    /// </summary>
    [Theory]
    [InlineData(0xFFFFFFFFu, "more than deflate can produce")]
    [InlineData(0x7FFFFFC0u, "more than deflate can produce")]
    [InlineData(10u, "more than the announced")]
    [InlineData(5000u, "not the announced")]
    public void CompressedPayloadsThatLieAboutTheirSizeAreRejected(uint rawLength, string reason)
    {
        var payload = TocPayload(w => Entry(w, "a", BundleAssetKind.Text, 0, 3), "abc"u8.ToArray());
        var ex = Assert.Throws<BundleFormatException>(() => BundleContainer.Parse(Pack(payload, compress: true, rawLength: rawLength)));
        Assert.Contains(reason, ex.Message);
    }

    [Fact]
    public void CompressedFlagOverNonDeflateBytesIsRejected()
    {
        var junk = Pack(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF }, compress: false);
        // Turns on the compression flag after packing, so the plain bytes are read as deflate
        // data. Their first byte, 0xFF, selects deflate's reserved block type, which cannot be
        // inflated. The raw length of 100 is a believable result for six stored bytes, so the size
        // alone does not give the case away.
        junk[8] = 1;
        BinaryPrimitives.WriteUInt32LittleEndian(junk.AsSpan(16), 100);
        Assert.Throws<BundleFormatException>(() => BundleContainer.Parse(junk));
    }

    // ---- payloads that lie, wrapped in a correct header ----

    private static byte[] TocPayload(Action<BundleWriterBuffer> entries, byte[] data, int assetCount = 1, string name = "b", Action<BundleWriterBuffer>? deps = null, byte[]? trailer = null)
    {
        // Writes the fields in the order the reader takes them: name, dependencies, asset count,
        // entries, data, then an optional trailer. The count is separate from the entries, so a
        // case can claim more assets than it writes. Without deps, a dependency count of zero is
        // written.
        var w = new BundleWriterBuffer();
        w.WriteString(name);
        if (deps != null) deps(w); else w.WriteUInt32(0);
        w.WriteUInt32((uint)assetCount);
        entries(w);
        w.WriteBlob(data);
        if (trailer != null) w.WriteRaw(trailer);
        return w.ToArray();
    }

    /// <summary>
    /// Writes one row of the asset table. Offset and length refer to the data area and are not
    /// checked, so a case can point outside it.
    /// </summary>
    private static void Entry(BundleWriterBuffer w, string name, BundleAssetKind kind, uint offset, uint length)
    {
        w.WriteString(name);
        w.WriteByte((byte)kind);
        w.WriteUInt32(offset);
        w.WriteUInt32(length);
    }

    /// <summary>
    /// Collects the bytes of a single asset record from a callback, without validating them.
    /// </summary>
    private static byte[] Record(Action<BundleWriterBuffer> write)
    {
        var w = new BundleWriterBuffer();
        write(w);
        return w.ToArray();
    }

    /// <summary>
    /// Writes one chain of nodes. Each child follows its parent's fields directly, so a flat loop
    /// produces the nesting without recursion.
    /// </summary>
    private static byte[] DeepTemplate(int depth) => Record(w =>
    {
        for (int i = 0; i < depth; i++)
        {
            w.WriteString("n"); w.WriteBool(true); w.WriteInt32(0); w.WriteString("");
            w.WriteVector3(Vector3.Zero); w.WriteQuaternion(Quaternion.Identity); w.WriteVector3(Vector3.One);
            w.WriteUInt32(0);
            // The child count is 1 except on the last node, so a depth of 200 gives 200 nested
            // nodes, past the limit of 128.
            w.WriteUInt32(i == depth - 1 ? 0u : 1u);
        }
    });

    /// <summary>
    /// The entry spans exactly the record, so the table is correct and only the record can cause
    /// the rejection.
    /// </summary>
    private static byte[] OneAsset(BundleAssetKind kind, byte[] record) =>
        TocPayload(w => Entry(w, "x", kind, 0, (uint)record.Length), record);

    /// <summary>
    /// Each row holds a label, a payload and the expected message fragment. In "offset overflow",
    /// 0xFFFFFFFF plus 2 would wrap to 1 in 32 bits and seem to fit the 3-byte data area, so the
    /// bounds check must not wrap. "a" and "A" count as duplicates because names ignore case.
    /// Giving the number 12 to a new asset kind means changing the "next kind" row.
    /// </summary>
    public static IEnumerable<object[]> LyingPayloads() => new[]
    {
        new object[] { "unknown kind", TocPayload(w => Entry(w, "a", (BundleAssetKind)99, 0, 0), Array.Empty<byte>()), "unknown kind 99" },
        new object[] { "next kind", TocPayload(w => Entry(w, "a", (BundleAssetKind)12, 0, 0), Array.Empty<byte>()), "unknown kind 12" },
        new object[] { "kind zero", TocPayload(w => Entry(w, "a", 0, 0, 0), Array.Empty<byte>()), "unknown kind 0" },
        new object[] { "huge asset count", TocPayload(w => Entry(w, "a", BundleAssetKind.Text, 0, 0), Array.Empty<byte>(), assetCount: int.MaxValue), "claims 2147483647 entries" },
        new object[] { "huge dependency count", TocPayload(_ => { }, Array.Empty<byte>(), 0, deps: w => w.WriteUInt32(0xFFFFFFFF)), "claims 4294967295 entries" },
        new object[] { "string longer than payload", TocPayload(_ => { }, Array.Empty<byte>(), 0, deps: w => { w.WriteUInt32(1); w.WriteUInt32(0x7FFFFFFF); }), "claims 2147483647 bytes" },
        new object[] { "asset past the data", TocPayload(w => Entry(w, "a", BundleAssetKind.Text, 2, 5), "abc"u8.ToArray()), "beyond the 3-byte data area" },
        new object[] { "offset overflow", TocPayload(w => Entry(w, "a", BundleAssetKind.Bytes, 0xFFFFFFFF, 2), "abc"u8.ToArray()), "beyond" },
        new object[] { "bytes after the data area", TocPayload(w => Entry(w, "a", BundleAssetKind.Text, 0, 3), "abc"u8.ToArray(), trailer: new byte[] { 0 }), "unexpected bytes" },
        new object[] { "duplicate asset", TocPayload(w => { Entry(w, "a", BundleAssetKind.Text, 0, 1); Entry(w, "A", BundleAssetKind.Text, 1, 1); }, "ab"u8.ToArray(), assetCount: 2), "appears twice" },
        new object[] { "invalid UTF-8 name", TocPayload(w => { w.WriteUInt32(1); w.WriteByte(0xC3); w.WriteByte((byte)BundleAssetKind.Text); w.WriteUInt32(0); w.WriteUInt32(0); }, Array.Empty<byte>()), "UTF-8" },
        new object[] { "invalid UTF-8 text", OneAsset(BundleAssetKind.Text, new byte[] { 0xFF, 0xFE }), "UTF-8" },
        new object[] { "truncated sprite", OneAsset(BundleAssetKind.Sprite, Record(w => { w.WriteString("t"); w.WriteSingle(1); })), "sprite y" },
        new object[] { "negative sprite size", OneAsset(BundleAssetKind.Sprite, Record(w => { w.WriteString("t"); w.WriteSingle(0); w.WriteSingle(0); w.WriteSingle(-1); w.WriteSingle(1); w.WriteVector2(default); w.WriteVector4(default); w.WriteSingle(100); })), "not a valid rectangle" },
        new object[] { "unknown texture filter", OneAsset(BundleAssetKind.Texture, new byte[] { 7, 0 }), "filter 7" },
        new object[] { "unknown audio format", OneAsset(BundleAssetKind.AudioClip, Record(w => w.WriteString("exe"))), "audio format 'exe'" },
        new object[] { "bad font size", OneAsset(BundleAssetKind.Font, Record(w => w.WriteSingle(float.NaN))), "font size" },
        new object[] { "material property type", OneAsset(BundleAssetKind.Material, Record(w => { w.WriteString(""); w.WriteUInt32(1); w.WriteString("p"); w.WriteByte(9); w.WriteRaw(new byte[8]); })), "unknown type 9" },
        new object[] { "material property count", OneAsset(BundleAssetKind.Material, Record(w => { w.WriteString(""); w.WriteUInt32(1000); })), "claims 1000 entries" },
        new object[] { "template bool", OneAsset(BundleAssetKind.ObjectTemplate, Record(w => { w.WriteString("n"); w.WriteByte(2); })), "not 0 or 1" },
        new object[] { "template too deep", OneAsset(BundleAssetKind.ObjectTemplate, DeepTemplate(200)), "deeper than 128" },
        new object[] { "template field value type", OneAsset(BundleAssetKind.ObjectTemplate, Record(w =>
            {
                // The node is well formed up to its one component, C, with one field, f. The type
                // byte 77 is the invalid part, so the reader must get through everything before it
                // to give the expected message.
                w.WriteString("n"); w.WriteBool(true); w.WriteInt32(0); w.WriteString("");
                w.WriteVector3(default); w.WriteQuaternion(Quaternion.Identity); w.WriteVector3(Vector3.One);
                w.WriteUInt32(1); w.WriteString("C"); w.WriteUInt32(1); w.WriteString("f"); w.WriteByte(77); w.WriteUInt32(0); w.WriteUInt32(0);
            })), "unknown field value type 77" },
        new object[] { "manifest duplicate", OneAsset(BundleAssetKind.Manifest, Record(w => { w.WriteUInt32(2); for (int i = 0; i < 2; i++) { w.WriteString("a"); w.WriteString(""); w.WriteUInt32(0); } })), "twice" },
        new object[] { "render texture size", OneAsset(BundleAssetKind.RenderTexture, Record(w => { w.WriteInt32(0); w.WriteInt32(4); w.WriteInt32(0); w.WriteByte(0); w.WriteByte(0); })), "size 0x4" },
        new object[] { "render texture depth", OneAsset(BundleAssetKind.RenderTexture, Record(w => { w.WriteInt32(4); w.WriteInt32(4); w.WriteInt32(8); w.WriteByte(0); w.WriteByte(0); })), "depth 8" },
        new object[] { "shader trailing bytes", OneAsset(BundleAssetKind.Shader, Record(w => { w.WriteString(""); w.WriteString(""); w.WriteByte(1); })), "unexpected bytes" },
    };

    [Theory]
    [MemberData(nameof(LyingPayloads))]
    public void PayloadsThatLieAreRejectedWithAReason(string what, byte[] payload, string reason)
    {
        // Both storage forms must lead to the same message. The error comes from the load itself,
        // before any asset is requested.
        foreach (var compress in new[] { false, true })
        {
            var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromMemory(Pack(payload, compress)));
            Assert.Contains(reason, ex.Message);
        }
        // A rejected bundle must not stay registered, or it would block a later bundle of the same
        // name.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void TheSameHandMadePayloadParsesWhenItTellsTheTruth()
    {
        // Uses the helpers of the failing cases with correct numbers, so those cases can be put
        // down to their stated lie and not to a wrong layout.
        var bundle = AssetBundle.LoadFromMemory(Pack(TocPayload(w => Entry(w, "a", BundleAssetKind.Text, 0, 3), "abc"u8.ToArray())))!;
        Assert.Equal("abc", bundle.LoadAsset<TextAsset>("a")!.text);
    }

    [Fact]
    public void FileErrorsNameTheFile()
    {
        var path = TempPath("broken.qvrd");
        // The file exists and can be read but stops after 30 bytes, so the loader has to add the
        // file name to a parsing error.
        File.WriteAllBytes(path, SmallBundle(false)[..30]);
        var ex = Assert.Throws<BundleFormatException>(() => AssetBundle.LoadFromFile(path));
        Assert.Contains("broken.qvrd", ex.Message);
    }
}
