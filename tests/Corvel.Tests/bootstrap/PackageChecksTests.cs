/*
 * Exercises the checks and file steps that ready packed resources in a folder: reading a pack
 * list, judging a sample pack, deciding whether patch data must be set up again, writing a decoded
 * alias and replacing a pack database. Tests that touch the disk build a small tree in a TempDir
 * that is disposed when they end, then call ApkResourceBootstrap on it. Contents come from
 * TinyPackage, so signature and size are controlled exactly.
 */
using System.Text;
using Corvel.Engine;
using Corvel.Tests.Packs;

namespace Corvel.Tests.Bootstrap;

public class PackageChecksTests
{
    [Fact]
    public void ListKeepsOnlyNamesOfTheExtensionInFileOrderAndRefusesEscapingNames()
    {
        // The text mixes a byte order mark, CRLF, LF, a lone CR at the end, blanks, padding and
        // comments. The entry other.qvrd has the wrong extension and lands in neither result,
        // while the two escaping names are reported as refused.
        var text = "\uFEFF# packs\r\nb.qvld\r\n\r\n  a.QVLD  \nother.qvrd\n#c.qvld\n../up.qvld\n/abs.qvld\nsub/d.qvld\r";
        var refused = new List<string>();
        var names = PackageList.Parse(Encoding.UTF8.GetBytes(text), ".qvld", refused);
        Assert.Equal(["b.qvld", "a.QVLD", "sub/d.qvld"], names);
        Assert.Equal(["../up.qvld", "/abs.qvld"], refused);
        // A list without a single matching name gives null, not an empty list.
        Assert.Null(ApkResourceBootstrap.ParseList(Encoding.UTF8.GetBytes("a.q"), "list", ".qvld"));
    }

    [Theory]
    [InlineData(50_000, true)]
    [InlineData(49_999, false)]
    public void SampleCheckNeedsTheSignatureAndTheSize(int size, bool ready)
    {
        using var dir = new TempDir();
        var path = dir["ldata/" + ApkResourceBootstrap.QvldSample];
        Directory.CreateDirectory(dir["ldata"]);
        File.WriteAllBytes(path, TinyPackage.Pack(size));
        // The small sample is valid in both runs, so the outcome depends on the large one alone.
        File.WriteAllBytes(dir["ldata/" + ApkResourceBootstrap.QvldSmallSample], TinyPackage.Pack(8));
        Assert.Equal(ready, ApkResourceBootstrap.IsValidQvldSample(dir.Path));
        // The size is unchanged and one signature byte differs, so at 50,000 bytes the signature
        // is the sole reason for refusal.
        var unsigned = TinyPackage.Pack(size);
        unsigned[0] = (byte)'X';
        File.WriteAllBytes(path, unsigned);
        Assert.False(ApkResourceBootstrap.IsValidQvldSample(dir.Path));
    }

    [Theory]
    [InlineData(2_559_999, true)]
    [InlineData(2_560_000, false)]
    public void PatchBootstrapIsNeededForAShortBundleIndex(int size, bool needed)
    {
        using var dir = new TempDir();
        dir.Write("patchs/pack_version.xml", "<v/>");
        // SetLength gives the file its length without real content, so the check can depend on
        // nothing but the size.
        using (var f = File.Create(dir["patchs/kilnbundle_main.qvdb"])) f.SetLength(size);
        Assert.Equal(needed, ApkResourceBootstrap.NeedsPatchBootstrap(dir.Path));
        // Without the version file the setup is needed even when the index has its full 2,560,000
        // bytes.
        File.Delete(dir["patchs/pack_version.xml"]);
        Assert.True(ApkResourceBootstrap.NeedsPatchBootstrap(dir.Path));
    }

    [Theory]
    [InlineData("dWljb21wb25lbnQ=.qvrd", "uicomponent.qvrd")]
    [InlineData("bHVh.qvld", null)]
    [InlineData("not*base64.qvrd", null)]
    [InlineData("Li4vZXNjYXBl.qvrd", null)] // "../escape": the plain name would leave the folder
    public void PlainAliasIsTheDecodedNameInTheSameFolder(string stored, string? alias)
    {
        using var dir = new TempDir();
        var path = dir["rdata/" + stored];
        Directory.CreateDirectory(dir["rdata"]);
        File.WriteAllBytes(path, TinyPackage.Pack(64));
        var warnings = new List<string>();
        void Log(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        // The event is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting in later tests.
        EngineLog.Message += Log;
        try { ApkResourceBootstrap.WritePlainAlias(path); }
        finally { EngineLog.Message -= Log; }
        // The search starts at the temp root, not at rdata, so an alias that climbed one folder up
        // would be found too.
        var others = Directory.GetFiles(dir.Path, "*", SearchOption.AllDirectories).Select(p => Path.GetFileName(p)!).Where(n => n != stored).ToArray();
        if (alias == null)
        {
            Assert.Empty(others);
            if (stored.EndsWith(".qvrd")) Assert.Contains(warnings, w => w.StartsWith("[ApkBootstrap] plain alias skip "));
        }
        else
        {
            Assert.Equal(new[] { alias! }, others);
            Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(dir["rdata/" + alias]));
        }
    }

    [Fact]
    public void WritingAPackDatabaseRemovesTheJournalOfTheOneItReplaces()
    {
        using var dir = new TempDir();
        var db = dir.Write("patchs/a_main.qvdb", "old");
        // The -wal and -shm files describe the old database content; left beside the new bytes
        // they would no longer match it.
        dir.Write("patchs/a_main.qvdb-wal", "stale");
        dir.Write("patchs/a_main.qvdb-shm", "stale");
        Assert.True(ApkResourceBootstrap.TryWriteAllBytes(db, [1, 2, 3]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(db));
        Assert.False(File.Exists(db + "-wal"));
        Assert.False(File.Exists(db + "-shm"));
    }
}
