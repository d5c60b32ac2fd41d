/*
 * Packs files into numbered volumes with CompressHelper, unpacks them again, and then feeds it
 * damaged containers. A record is a name length, the name, a content length and the content, with
 * both lengths as little-endian 32-bit integers. Unpacking is all or nothing: one bad record means
 * that not even the good records before it are written. The constructor replaces the static
 * PackContext.Current, so no context from another test carries over.
 */
using System.Buffers.Binary;
using System.Text;
using Corvel;

namespace Corvel.Tests.Packs;

public class ContainerTests
{
    public ContainerTests() => PackContext.Current = new PackContext();

    [Fact]
    public void RoundTripAcrossVolumesSkippingMissingFiles()
    {
        using var dir = new TempDir();
        var src = dir["src"];
        var a = dir.Write("src/a.txt", new string('a', 600));
        var b = dir.Write("src/sub/b.txt", new string('b', 600));
        var c = dir.Write("src/sub/deep/c.txt", "c");
        var files = new[] { a, dir["src/missing.txt"], b, c, dir["src/missing2.txt"] };

        // The existing files hold 1201 bytes against a limit of 1000, so two volumes are expected
        // and no third. Missing paths are skipped without ending the run.
        CompressHelper.Compress(src, files, dir["out/vol"], 1000);

        Assert.True(File.Exists(dir["out/vol0.zip"]));
        Assert.True(File.Exists(dir["out/vol1.zip"]));
        Assert.False(File.Exists(dir["out/vol2.zip"]));
        var target = dir["unpacked"];
        CompressHelper.DeCompressFromFile(dir["out/vol0.zip"], target);
        CompressHelper.DeCompressFromByte(target, File.ReadAllBytes(dir["out/vol1.zip"]));
        Assert.Equal(new string('a', 600), File.ReadAllText(target + "/a.txt"));
        Assert.Equal(new string('b', 600), File.ReadAllText(target + "/sub/b.txt"));
        Assert.Equal("c", File.ReadAllText(target + "/sub/deep/c.txt"));
    }

    [Fact]
    public void TrailingMissingFilesStillWriteTheVolume()
    {
        using var dir = new TempDir();
        var a = dir.Write("src/a.txt", "alpha");
        // The limit is far above the content, so the volume never fills up and must be written at
        // the end of the list, even though the last two entries do not exist.
        CompressHelper.Compress(dir["src"], [a, dir["src/gone1"], dir["src/gone2"]], dir["v"], 1 << 20);
        var records = CompressHelper.ReadRecords(File.ReadAllBytes(dir["v0.zip"]));
        Assert.Equal("/a.txt", Assert.Single(records).Name);
    }

    [Fact]
    public void ZeroRecordsAndMissingFileUnpackNothing()
    {
        using var dir = new TempDir();
        CompressHelper.DeCompressFromByte(dir["t/"], []);
        CompressHelper.DeCompress(dir["t/"], new MemoryStream());
        CompressHelper.DeCompressFromFile(dir["nothing.zip"], dir["t/"]);
        Assert.False(Directory.Exists(dir["t"]));
    }

    public static IEnumerable<object[]> BadContainers()
    {
        // The optional lengths replace only the declared values, not the bytes, which yields
        // records that lie about their size. For ok.txt with three bytes the record is 17 long: 6
        // at offset 0, the name at 4, 3 at 10 and the content at 14.
        byte[] Record(string name, byte[] content, int? nameLen = null, int? contentLen = null)
        {
            var n = Encoding.UTF8.GetBytes(name);
            var buf = new byte[8 + n.Length + content.Length];
            BinaryPrimitives.WriteInt32LittleEndian(buf, nameLen ?? n.Length);
            n.CopyTo(buf, 4);
            BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(4 + n.Length), contentLen ?? content.Length);
            content.CopyTo(buf, 8 + n.Length);
            return buf;
        }
        var good = Record("ok.txt", [1, 2, 3]);
        yield return [good.Concat(Record("x.txt", [1], contentLen: 500)).ToArray(), typeof(InvalidDataException)];
        yield return [good.Concat(Record("x.txt", [1], nameLen: 9999)).ToArray(), typeof(InvalidDataException)];
        yield return [good.Concat(Record("x.txt", [1], contentLen: -4)).ToArray(), typeof(InvalidDataException)];
        // Two trailing bytes are too few for the four-byte name length.
        yield return [good.Concat(new byte[] { 1, 0 }).ToArray(), typeof(InvalidDataException)];
        yield return [good.Concat(Record("../escape.txt", [1])).ToArray(), typeof(UnsafePathException)];
        yield return [good.Concat(Record("a/../../escape.txt", [1])).ToArray(), typeof(UnsafePathException)];
        yield return [good.Concat(Record("C:/escape.txt", [1])).ToArray(), typeof(UnsafePathException)];
        yield return [good.Concat(Record("a\\..\\..\\e.txt", [1])).ToArray(), typeof(UnsafePathException)];
    }

    [Theory]
    [MemberData(nameof(BadContainers))]
    public void BadContainerIsRejectedAndNothingIsWritten(byte[] container, Type error)
    {
        using var dir = new TempDir();
        var target = dir["t/"];
        Assert.Throws(error, () => CompressHelper.DeCompressFromByte(target, container));
        Assert.False(Directory.Exists(target));
        // This is where ../escape.txt would land, one level above the target.
        Assert.False(File.Exists(dir["escape.txt"]));
    }
}
