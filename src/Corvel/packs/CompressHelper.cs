using System.Buffers.Binary;
using System.Text;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The multi-file container: records of (name length, UTF-8 name, content length, content), all
/// lengths signed 32-bit little-endian, no header or index. Packaged resources ship in it.
/// </summary>
[LuaExport]
public class CompressHelper
{
    /// <summary>
    /// Writes the listed files into volumes <c>saveFullPath + n + ".zip"</c>. A volume closes after the
    /// file that takes it to <paramref name="zip_file_size"/> bytes or more, or at the end of the list.
    /// Missing files are skipped. Each volume is written to a temporary name and moved into place.
    /// </summary>
    public static void Compress(string root_path, string[] sourceFileList, string saveFullPath, long zip_file_size)
    {
        var volume = 0;
        MemoryStream? current = null;
        Span<byte> length = stackalloc byte[4];
        for (var i = 0; i < sourceFileList.Length; i++)
        {
            var file = sourceFileList[i];
            current ??= new MemoryStream();
            if (File.Exists(file))
            {
                var name = Encoding.UTF8.GetBytes(root_path.Length == 0 ? file : file.Replace(root_path, ""));
                var content = File.ReadAllBytes(file);
                BinaryPrimitives.WriteInt32LittleEndian(length, name.Length);
                current.Write(length);
                current.Write(name);
                BinaryPrimitives.WriteInt32LittleEndian(length, content.Length);
                current.Write(length);
                current.Write(content);
            }
            if (current.Length >= zip_file_size || i == sourceFileList.Length - 1)
            {
                AtomicFile.Write(saveFullPath + volume + ".zip", current.GetBuffer().AsSpan(0, (int)current.Length));
                volume++;
                current = null;
            }
        }
    }

    /// <summary>Unpacks a container held in memory under <paramref name="targetPath"/>.</summary>
    public static void DeCompress(string targetPath, MemoryStream ms) =>
        Unpack(targetPath, ms.GetBuffer().AsSpan(0, (int)ms.Length).ToArray());

    public static void DeCompressFromByte(string targetPath, byte[] content) => Unpack(targetPath, content);

    /// <summary>Unpacks a container file; a missing file is not an error and does nothing.</summary>
    public static void DeCompressFromFile(string zipPath, string targetPath)
    {
        if (!File.Exists(zipPath)) return;
        using var input = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        using var memory = new MemoryStream(input.CanSeek ? (int)input.Length : 4096);
        var chunk = new byte[4096];
        int read;
        while ((read = input.Read(chunk, 0, chunk.Length)) > 0) memory.Write(chunk, 0, read);
        Unpack(targetPath, memory.ToArray());
    }

    /// <summary>
    /// Lists the records of a container without writing anything. A length that is negative or runs
    /// past the end, or a name that would leave the target root, raises an error.
    /// </summary>
    [LuaHide]
    public static List<(string Name, int Offset, int Length)> ReadRecords(ReadOnlySpan<byte> data)
    {
        var records = new List<(string, int, int)>();
        var position = 0;
        while (position < data.Length)
        {
            var nameLength = ReadLength(data, ref position, "name");
            var name = Encoding.UTF8.GetString(data.Slice(position, nameLength));
            position += nameLength;
            var contentLength = ReadLength(data, ref position, "content");
            ConfinedPath.Check(name);
            records.Add((name, position, contentLength));
            position += contentLength;
        }
        return records;
    }

    private static int ReadLength(ReadOnlySpan<byte> data, ref int position, string field)
    {
        if (data.Length - position < 4)
            throw new InvalidDataException($"container record {field} length at offset {position} runs past the end");
        var value = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(position, 4));
        position += 4;
        if (value < 0 || value > data.Length - position)
            throw new InvalidDataException($"container record {field} length {value} at offset {position - 4} runs past the end");
        return value;
    }

    private static void Unpack(string targetPath, byte[] data)
    {
        // The whole container is checked before the first file is written.
        var records = ReadRecords(data);
        foreach (var (name, offset, length) in records)
        {
            var target = ConfinedPath.Join(targetPath, name);
            target = ContainerTargets.Map(target);
            AtomicFile.Write(target, data.AsSpan(offset, length));
        }
    }
}
