/*
 * Reads and builds bundle files. Parse works from the outside in: it checks the header and the
 * checksum, calls Inflate when the payload is compressed, then lets ParsePayload read the table of
 * contents, slice the data area into entries and decode each record. Build is the reverse and must
 * write its fields in exactly the order ParsePayload reads them. Entry data are slices of the
 * payload rather than copies, so an uncompressed container keeps using the memory passed to Parse,
 * which must stay unchanged.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace Corvel.Engine;

/// <summary>
/// The parsed table of contents of a bundle file: its name, dependencies and asset records.
/// <see cref="Parse"/> checks the whole layout (see <see cref="BundleFormat"/>) and every record of the
/// structured kinds, so a bundle that parses cannot fail later on a malformed record.
/// </summary>
public sealed class BundleContainer
{
    private BundleContainer(string name, string[] dependencies, BundleEntry[] entries, bool compressed)
    {
        Name = name;
        Dependencies = dependencies;
        Entries = entries;
        Compressed = compressed;
    }

    public string Name { get; }
    public IReadOnlyList<string> Dependencies { get; }
    public IReadOnlyList<BundleEntry> Entries { get; }
    public bool Compressed { get; }

    /// <summary>Parses a whole bundle file held in memory. Throws <see cref="BundleFormatException"/>.</summary>
    public static BundleContainer Parse(ReadOnlyMemory<byte> file)
    {
        var span = file.Span;
        // The signature is tested before the full header length, so a short foreign file is
        // reported as no bundle, while 7 to 23 bytes with the right signature are reported as a
        // truncated one.
        if (span.Length < BundleFormat.SignatureLength)
            throw new BundleFormatException($"not an asset bundle: {span.Length} bytes is shorter than the signature");
        if (!BundleFormat.HasSignature(span))
            throw new BundleFormatException("not an asset bundle: the signature does not match");
        if (span.Length < BundleFormat.HeaderLength)
            throw new BundleFormatException($"truncated bundle: {span.Length} bytes is shorter than the {BundleFormat.HeaderLength}-byte header");
        byte version = span[7];
        if (version != BundleFormat.Version)
            throw new BundleFormatException($"unsupported bundle format version {version} (this engine reads version {BundleFormat.Version})");
        uint flags = BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        // Masks out the one known bit and refuses the rest: flags of 3 leave 2 and fail.
        if ((flags & ~BundleFormat.FlagDeflate) != 0)
            throw new BundleFormatException($"unknown bundle flags 0x{flags:X8}");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        uint raw = BinaryPrimitives.ReadUInt32LittleEndian(span[16..]);
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(span[20..]);
        long actual = span.Length - BundleFormat.HeaderLength;
        // The lengths must match exactly. A 100-byte file holds 76 payload bytes, so a header
        // saying 80 means truncation and one saying 70 means 6 trailing bytes.
        if (stored != actual)
            throw new BundleFormatException(stored > actual
                ? $"truncated bundle: the header announces {stored} payload bytes but the file holds {actual}"
                : $"bundle has {actual - stored} bytes of trailing garbage after its {stored}-byte payload");
        var payload = file[BundleFormat.HeaderLength..];
        // The checksum covers the payload as stored, so damage shows before the inflater sees the
        // data.
        if (Crc32.HashToUInt32(payload.Span) != crc)
            throw new BundleFormatException("bundle payload is corrupt: checksum mismatch");

        bool compressed = (flags & BundleFormat.FlagDeflate) != 0;
        if (compressed) payload = Inflate(payload, raw);
        else if (raw != stored)
            throw new BundleFormatException($"uncompressed bundle announces {raw} payload bytes but stores {stored}");

        return ParsePayload(payload, compressed);
    }

    private static ReadOnlyMemory<byte> Inflate(ReadOnlyMemory<byte> stored, uint raw)
    {
        // Tested before the output array is allocated, so a tiny file cannot demand a huge buffer:
        // 100 stored bytes may claim at most 100 * 1100 + 64 = 110064. The cast to long keeps the
        // product from overflowing an int.
        if (raw > BundleFormat.MaxPayloadLength || raw > (long)stored.Length * BundleFormat.MaxInflateRatio + 64)
            throw new BundleFormatException($"compressed bundle claims {raw} bytes from {stored.Length}, more than deflate can produce");
        var output = new byte[raw];
        try
        {
            // Reads straight from the underlying array when there is one and copies only for other
            // kinds of memory.
            using var input = MemoryMarshal.TryGetArray(stored, out var segment)
                ? new MemoryStream(segment.Array!, segment.Offset, segment.Count, writable: false)
                : new MemoryStream(stored.ToArray(), writable: false);
            using var inflater = new DeflateStream(input, CompressionMode.Decompress);
            int total = 0;
            while (total < output.Length)
            {
                // One Read may return fewer bytes than asked for, hence the loop; 0 means the
                // compressed data has ended.
                int n = inflater.Read(output, total, output.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total != output.Length)
                throw new BundleFormatException($"compressed payload inflates to {total} bytes, not the announced {raw}");
            // A full output array does not prove that the stream has ended, so one more byte is
            // requested to detect surplus data. When the announced length is 0, the loop is
            // skipped and this is the only read.
            if (inflater.Read(new byte[1], 0, 1) != 0)
                throw new BundleFormatException($"compressed payload inflates to more than the announced {raw} bytes");
        }
        catch (InvalidDataException ex)
        {
            throw new BundleFormatException("compressed payload is not valid deflate data", ex);
        }
        return output;
    }

    private static BundleContainer ParsePayload(ReadOnlyMemory<byte> payload, bool compressed)
    {
        var r = new BundleReader(payload, "bundle table of contents");
        string name = r.ReadString("bundle name");
        r.Context = $"bundle '{name}'";
        // 4 bytes is the smallest possible string, an empty one with just its length prefix.
        int depCount = r.ReadCount("dependency count", 4);
        var deps = new string[depCount];
        for (int i = 0; i < depCount; i++) deps[i] = r.ReadString("dependency name");

        // The smallest table row takes 13 bytes: 4 for the name length, 1 for the kind, 4 for the
        // offset and 4 for the length.
        int assetCount = r.ReadCount("asset count", 13);
        // Rows are held back because the data area follows the table, so their ranges can be
        // checked only once its size is known.
        var toc = new (string name, BundleAssetKind kind, uint offset, uint length)[assetCount];
        for (int i = 0; i < assetCount; i++)
        {
            string assetName = r.ReadString("asset name");
            byte kind = r.ReadByte("asset kind");
            // IsDefined needs a value of the enum's underlying type, so the raw byte is passed; an
            // int would make it throw.
            if (!Enum.IsDefined(typeof(BundleAssetKind), kind))
                throw r.Fail($"asset '{assetName}' has unknown kind {kind}");
            toc[i] = (assetName, (BundleAssetKind)kind, r.ReadUInt32("asset offset"), r.ReadUInt32("asset length"));
        }
        var data = r.ReadBlob("data area");
        r.ExpectEnd();

        var entries = new BundleEntry[assetCount];
        var seen = new HashSet<(string, BundleAssetKind)>();
        for (int i = 0; i < assetCount; i++)
        {
            var (assetName, kind, offset, length) = toc[i];
            // The sum is taken in 64 bits because a 32-bit one could wrap: offset 4294967295 plus
            // length 2 would give 1 and pass. Once this holds, both values fit in an int and the
            // casts below lose nothing.
            if ((ulong)offset + length > (ulong)data.Length)
                throw r.Fail($"asset '{assetName}' spans {offset}..{(ulong)offset + length} beyond the {data.Length}-byte data area");
            if (!seen.Add((assetName.ToLowerInvariant(), kind)))
                throw r.Fail($"asset '{assetName}' of kind {kind} appears twice");
            var entry = new BundleEntry(assetName, kind, data.Slice((int)offset, (int)length));
            entry.Definition = BundleRecords.Decode(entry, name);
            entries[i] = entry;
        }
        return new BundleContainer(name, deps, entries, compressed);
    }

    /// <summary>Lays out a bundle file: header, then the (optionally deflated) payload.</summary>
    internal static byte[] Build(string name, IReadOnlyList<string> dependencies, IReadOnlyList<BundleEntry> entries, bool compress)
    {
        var w = new BundleWriterBuffer();
        w.WriteString(name);
        w.WriteCount(dependencies.Count);
        foreach (var d in dependencies) w.WriteString(d);
        w.WriteCount(entries.Count);
        // Offsets count from the start of the data area, not of the file. Records of 10, 20 and 5
        // bytes get offsets 0, 10 and 30, and the final 35 is written as the area's length.
        uint offset = 0;
        foreach (var e in entries)
        {
            w.WriteString(e.Name);
            w.WriteByte((byte)e.Kind);
            w.WriteUInt32(offset);
            w.WriteUInt32((uint)e.Data.Length);
            // Throws on overflow, since a wrapped offset would point at another record.
            offset = checked(offset + (uint)e.Data.Length);
        }
        w.WriteUInt32(offset);
        // Must follow the table's order, because the offsets were summed in that order.
        foreach (var e in entries) w.WriteRaw(e.Data.Span);
        byte[] raw = w.ToArray();

        byte[] stored = raw;
        if (compress)
        {
            using var ms = new MemoryStream();
            // The deflate stream must be disposed before ms is read, as disposal writes out the
            // last compressed bytes.
            using (var deflate = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true)) deflate.Write(raw);
            stored = ms.ToArray();
        }

        var file = new byte[BundleFormat.HeaderLength + stored.Length];
        BundleFormat.Signature.CopyTo(file);
        // The signature fills bytes 0 to 6, so the version lands at 7; this and the offsets below
        // must agree with those in Parse.
        file[7] = BundleFormat.Version;
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), compress ? BundleFormat.FlagDeflate : 0);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)stored.Length);
        // Without compression stored and raw are the same array, which gives the equal lengths
        // Parse insists on.
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(16), (uint)raw.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(20), Crc32.HashToUInt32(stored));
        stored.CopyTo(file, BundleFormat.HeaderLength);
        return file;
    }
}
