/*
 * Checks the head list format by writing entries with HeadFile.Write and reading them back into a
 * dictionary keyed by path. Several tests alter the bytes in between, relying on the layout: a
 * little-endian length of the unzipped body in the first four bytes, then the compressed body. The
 * last two tests go to Sqlite3tool instead, for its name parser and for opening a head file that
 * does not exist.
 */
using System.Buffers.Binary;
using Corvel;

namespace Corvel.Tests.Packs;

public class HeadFileTests
{
    /// <summary>
    /// Leaves hash_info and unzip_len unset, so the values asserted after a read show that reading
    /// fills them in.
    /// </summary>
    private static DbFileInfo Entry(string name, string md5, int version, int length) =>
        new() { file_name = name, file_md5 = md5, version = version, data_len = length };

    [Fact]
    public void RoundTripKeepsOrderDigestsVersionsAndHashes()
    {
        var bytes = HeadFile.Write([Entry("/a/b.txt", "0123ABCD", 7, 100), Entry("/ü/ç.png", "FFEEDDCC99", -1, 0)]);
        var map = new Dictionary<string, DbFileInfo>();
        Assert.True(HeadFile.Read(bytes, map));
        Assert.Equal(["/a/b.txt", "/ü/ç.png"], map.Keys);
        var first = map["/a/b.txt"];
        Assert.Equal(("0123ABCD", 7, 100, 100), (first.file_md5, first.version, first.data_len, first.unzip_len));
        Assert.Equal(DataEncrypt.GetPathHashInfo("/a/b.txt"), first.hash_info);
        // The digest was written with ten digits; only the first eight survive the round trip.
        Assert.Equal("FFEEDDCC", map["/ü/ç.png"].file_md5);
    }

    [Fact]
    public void ZeroLengthMeansEmptyList()
    {
        var map = new Dictionary<string, DbFileInfo>();
        Assert.False(HeadFile.Read(HeadFile.Write([]), map));
        // The zero length decides by itself: the broken stream behind it causes neither an
        // exception nor an entry.
        Assert.False(HeadFile.Read([0, 0, 0, 0, 0x78, 0x9C, 0xFF], map));
        Assert.Empty(map);
    }

    [ExpectsEngineErrors]
    [Fact]
    public void ShorterBodyKeepsTheEntriesThatCanBeRead()
    {
        var entries = Enumerable.Range(0, 50).Select(i => Entry($"/f{i}.bin", "AABBCCDD", i, i * 10)).ToList();
        var full = HeadFile.Write(entries);
        var unzip = BinaryPrimitives.ReadInt32LittleEndian(full);
        // Announce 4 bytes more than the body holds: the reader logs and keeps what it has.
        BinaryPrimitives.WriteInt32LittleEndian(full, unzip + 4);
        var map = new Dictionary<string, DbFileInfo>();
        Assert.True(HeadFile.Read(full, map));
        Assert.Equal(50, map.Count);

        // A body cut short (truncated stream) yields only whole entries.
        var cut = full.AsSpan(0, full.Length - 10).ToArray();
        // The copy inherited the length raised by 4 above, so the true one is restored and only
        // the missing tail is tested.
        BinaryPrimitives.WriteInt32LittleEndian(cut, unzip);
        var partial = new Dictionary<string, DbFileInfo>();
        HeadFile.Read(cut, partial);
        Assert.True(partial.Count < 50);
        // The name carries its own check: "/f12.bin"[2..^4] is "12", and 12 * 10 must equal
        // data_len 120.
        Assert.All(partial.Values, e => Assert.Equal(int.Parse(e.file_name[2..^4]) * 10, e.data_len));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void BadZlibStreamYieldsNoEntries()
    {
        // Announces 40 unzipped bytes, followed by eight bytes that are not a zlib stream.
        var bytes = new byte[] { 40, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8 };
        var map = new Dictionary<string, DbFileInfo>();
        HeadFile.Read(bytes, map);
        Assert.Empty(map);
    }

    [Theory]
    [InlineData("/../../etc/passwd")]
    [InlineData("a/../../x")]
    [InlineData("C:/windows/x.dll")]
    public void TraversalNamesAreRefused(string name)
    {
        // Write accepts such names; the refusal comes from Read, even after a good first entry.
        var bytes = HeadFile.Write([Entry("/ok.txt", "AABBCCDD", 1, 1), Entry(name, "AABBCCDD", 1, 1)]);
        Assert.Throws<UnsafePathException>(() => HeadFile.Read(bytes, new Dictionary<string, DbFileInfo>()));
    }

    [Fact]
    public void DuplicatePathEndsTheRead()
    {
        var bytes = HeadFile.Write([Entry("/a", "AABBCCDD", 1, 1), Entry("/a", "AABBCCDD", 2, 1)]);
        Assert.Throws<InvalidDataException>(() => HeadFile.Read(bytes, new Dictionary<string, DbFileInfo>()));
    }

    [Fact]
    public void ParseFilePathWithoutTerminatorGivesEmptyName()
    {
        var block = "ab\0cd"u8.ToArray();
        var position = 0;
        Assert.Equal("ab", Sqlite3tool.ParseFilePath(block, ref position));
        // The terminator is at index 2, so parsing resumes at 3. The unterminated "cd" then moves
        // the position to the end, 5.
        Assert.Equal(3, position);
        Assert.Equal("", Sqlite3tool.ParseFilePath(block, ref position));
        Assert.Equal(block.Length, position);
    }

    [Fact]
    public void MissingHeadFileRaises()
    {
        var map = new Dictionary<string, DbFileInfo>();
        Assert.Throws<FileNotFoundException>(() => Sqlite3tool.OpenDwelk("/nonexistent/x.dwelk", ref map));
    }
}
