using System.Buffers.Binary;
using System.Text;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The pack head file (".dwelk"): U (inflated length, 0 = empty list) then a zlib stream of
/// L, N, the zero-terminated UTF-8 names, N short digests (4 bytes each), N versions, N lengths.
/// All integers signed 32-bit little-endian.
/// </summary>
public static class HeadFile
{
    /// <summary>Largest inflated head list read unless the caller gives another limit, bytes.</summary>
    public const int DefaultLimit = 64 * 1024 * 1024;

    /// <summary>Encodes a head file. Digests are given as short or full digest text.</summary>
    public static byte[] Write(IReadOnlyList<DbFileInfo> entries)
    {
        if (entries.Count == 0) return new byte[4];
        var names = new MemoryStream();
        foreach (var entry in entries)
        {
            names.Write(Encoding.UTF8.GetBytes(entry.file_name));
            names.WriteByte(0);
        }
        var n = entries.Count;
        var body = new byte[8 + names.Length + 12L * n];
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(0), (int)names.Length);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), n);
        names.GetBuffer().AsSpan(0, (int)names.Length).CopyTo(body.AsSpan(8));
        var arrays = 8 + (int)names.Length;
        for (var i = 0; i < n; i++)
        {
            Convert.FromHexString(entries[i].file_md5.AsSpan(0, 8)).CopyTo(body.AsSpan(arrays + 4 * i));
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(arrays + 4 * (n + i)), entries[i].version);
            BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(arrays + 4 * (2 * n + i)), entries[i].data_len);
        }
        var packed = ZlibInflate.Deflate(body);
        var file = new byte[4 + packed.Length];
        BinaryPrimitives.WriteInt32LittleEndian(file, body.Length);
        packed.CopyTo(file, 4);
        return file;
    }

    /// <summary>
    /// Reads a head file's bytes into <paramref name="map"/> (entries are added, not replaced).
    /// False for an empty list (U = 0). A body shorter than announced is logged ("error: unzip != len")
    /// and the entries that can be read whole are used. A duplicate path or a path that would leave
    /// the data directory raises an error, and so does an announced body longer than <paramref name="limit"/>
    /// bytes (nothing is inflated then). With <paramref name="refuseShort"/> a short body raises an
    /// error instead, and nothing is logged.
    /// </summary>
    public static bool Read(ReadOnlySpan<byte> file, Dictionary<string, DbFileInfo> map, int limit = DefaultLimit, bool refuseShort = false)
    {
        if (file.Length < 4) throw new InvalidDataException("head file is shorter than its length field");
        var unzip = BinaryPrimitives.ReadInt32LittleEndian(file);
        if (unzip == 0) return false;
        if (unzip > limit) throw new InvalidDataException($"head file announces {unzip} bytes, more than the limit of {limit}");
        var data = file[4..].ToArray();
        var body = Sqlite3tool.DecompNetBuffer(data, data.Length, unzip, out var outLen);
        if (outLen != unzip && refuseShort) throw new InvalidDataException("head file body is shorter than announced");
        if (outLen != unzip) EngineLog.Error("error: unzip != len");
        Parse(body.AsSpan(0, Math.Min(outLen, body.Length)), map);
        return true;
    }

    private static void Parse(ReadOnlySpan<byte> body, Dictionary<string, DbFileInfo> map)
    {
        if (body.Length < 8) return;
        var namesLength = BinaryPrimitives.ReadInt32LittleEndian(body);
        var count = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
        if (namesLength < 0 || count < 0) throw new InvalidDataException($"head file announces {count} files in {namesLength} name bytes");
        var namesEnd = (int)Math.Min(8L + namesLength, body.Length);
        var names = body[8..namesEnd];
        var arrays = 8L + namesLength;
        var position = 0;
        // Room for the entries the body can hold whole (each takes at least 13 bytes), whatever it claims.
        map.EnsureCapacity(map.Count + (int)Math.Min(count, body.Length / 13));
        for (var i = 0; i < count; i++)
        {
            var lengthAt = arrays + 4L * (2L * count + i);
            if (lengthAt + 4 > body.Length) break;
            var name = Sqlite3tool.ParseFilePath(names, ref position);
            if (name.Length > 0) ConfinedPath.Check(name);
            var info = new DbFileInfo
            {
                file_name = name,
                hash_info = DataEncrypt.GetPathHashInfo(name),
                file_md5 = Convert.ToHexString(body.Slice((int)(arrays + 4L * i), 4)),
                version = BinaryPrimitives.ReadInt32LittleEndian(body[(int)(arrays + 4L * (count + i))..]),
                data_len = BinaryPrimitives.ReadInt32LittleEndian(body[(int)lengthAt..]),
            };
            info.unzip_len = info.data_len;
            if (!map.TryAdd(name, info))
                throw new InvalidDataException($"head file lists \"{name}\" twice");
        }
    }
}
