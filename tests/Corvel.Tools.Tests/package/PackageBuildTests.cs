/*
 * Builds package zips from small source trees and checks what the builder and the checker make of
 * them. Write lays out input below a temporary folder, and Pack supplies bytes that begin with the
 * bundle signature. PackageBuilder then turns src into a zip, which a test reads back or hands to
 * PackageChecker with an unpacked data folder. xUnit creates a new instance for each test, so
 * m_dir is not shared between them.
 */
using System.IO.Compression;
using System.Text;
using Corvel.Engine;

namespace Corvel.Tools.Tests.Package;

public class PackageBuildTests : IDisposable
{
    /// <summary>
    /// The trailing slash matters: the tests form paths by plain concatenation, as in m_dir +
    /// "src".
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "corvel-package-" + Guid.NewGuid().ToString("N")[..8]) + "/";

    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, true);
    }

    private void Write(string relative, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_dir + relative)!);
        File.WriteAllBytes(m_dir + relative, bytes);
    }

    /// <summary>
    /// The signature overwrites the start of the filled array, so size must be at least its length
    /// or CopyTo throws. The fill byte makes packs of equal size differ.
    /// </summary>
    private static byte[] Pack(int size, byte fill)
    {
        var bytes = Enumerable.Repeat(fill, size).ToArray();
        BundleFormat.Signature.CopyTo(bytes);
        return bytes;
    }

    [Fact]
    public void EntriesGoUnderAssetsAndMissingListsAreWrittenFromTheFolders()
    {
        Write("src/client/androidres/ldata/bHVh.qvld", Pack(100, 1));
        Write("src/client/androidres/ldata/bHVhX2E=.qvld", Pack(120, 2));
        Write("src/client/androidres/rdata/dWljb21wb25lbnQ=.qvrd", Pack(90, 3));
        Write("src/client/androidres/rdata/bad.qvrd", Encoding.ASCII.GetBytes("no signature here"));
        Write("src/patchs/kilnres_main.qvdb", [1, 2, 3]);
        Write("src/phone/config.cfg", Encoding.UTF8.GetBytes("<config/>"));
        var warnings = new List<string>();
        var progress = new List<long>();
        // No list files were written, so the builder has to make them from the folder contents.
        var summary = new PackageBuilder { Warn = warnings.Add }.Build(m_dir + "src", m_dir + "out/package.zip", (done, _) => progress.Add(done));

        using var zip = ZipFile.OpenRead(m_dir + "out/package.zip");
        Assert.All(zip.Entries, e => Assert.StartsWith("assets/", e.FullName));
        Assert.Contains(zip.Entries, e => e.FullName == "assets/patchs/kilnres_main.qvdb");
        using (var list = new StreamReader(zip.GetEntry("assets/client/androidres/ldata_list.txt")!.Open()))
            Assert.Equal(["bHVh.qvld", "bHVhX2E=.qvld"], PackageList.Parse(Encoding.UTF8.GetBytes(list.ReadToEnd()), ".qvld"));
        Assert.Equal(2, summary.ScriptPacks);
        // The count includes bad.qvrd: a pack without the signature draws a warning but is still
        // counted.
        Assert.Equal(2, summary.UiPacks);
        Assert.Equal(1, summary.PatchFiles);
        Assert.Contains(warnings, w => w.Contains("rdata/bad.qvrd") && w.Contains("signature"));
        // The progress callback receives a running total, so its last value must equal the
        // summary's byte count.
        Assert.Equal(summary.Bytes, progress[^1]);
        Assert.Empty(Directory.GetFiles(m_dir + "out", "*" + AtomicFile.TempSuffix));

        // The same content gives the same zip.
        var first = File.ReadAllBytes(m_dir + "out/package.zip");
        new PackageBuilder().Build(m_dir + "src", m_dir + "out/package.zip");
        Assert.Equal(first, File.ReadAllBytes(m_dir + "out/package.zip"));
    }

    [Fact]
    public void AGivenListIsKeptAndItsMissingOrEscapingNamesAreReported()
    {
        Write("src/client/androidres/ldata/bHVh.qvld", Pack(100, 1));
        // One name exists, one has no file, and one climbs out of the folder.
        Write("src/client/androidres/ldata_list.txt", Encoding.UTF8.GetBytes("bHVh.qvld\nbm9uZQ==.qvld\n../up.qvld\n"));
        var warnings = new List<string>();
        new PackageBuilder { Warn = warnings.Add }.Build(m_dir + "src", m_dir + "package.zip");
        Assert.Contains(warnings, w => w.Contains("bm9uZQ==.qvld") && w.Contains("does not carry"));
        Assert.Contains(warnings, w => w.Contains("../up.qvld") && w.Contains("leave"));
        using var zip = ZipFile.OpenRead(m_dir + "package.zip");
        using var list = new StreamReader(zip.GetEntry("assets/client/androidres/ldata_list.txt")!.Open());
        // The list goes into the zip unchanged, including the two names that drew warnings.
        Assert.Equal("bHVh.qvld\nbm9uZQ==.qvld\n../up.qvld\n", list.ReadToEnd());
    }

    [Fact]
    public void TheCheckFindsMissingDifferentAndLeftoverFiles()
    {
        Write("src/client/androidres/ldata/bHVh.qvld", Pack(100, 1));
        Write("src/client/androidres/rdata/dWljb21wb25lbnQ=.qvrd", Pack(90, 3));
        Write("src/patchs/a_main.qvdb", [1]);
        new PackageBuilder().Build(m_dir + "src", m_dir + "package.zip");
        // Same length and signature as the packaged file, only the fill differs (9 against 1), so
        // a size check alone would miss it.
        Write("data/ldata/bHVh.qvld", Pack(100, 9));
        Write("data/rdata/dWljb21wb25lbnQ=.qvrd", Pack(90, 3));
        Write("data/rdata/x" + AtomicFile.TempSuffix, [0]);
        var findings = PackageChecker.Check(m_dir + "package.zip", m_dir + "data");
        // The order is asserted too: problems with package entries come first, then the missing
        // marker, then leftovers.
        Assert.Equal(
            ["ldata/bHVh.qvld: differs from the package", "rdata/uicomponent.qvrd: plain-named copy missing", "patchs/a_main.qvdb: missing",
             ApkResourceBootstrap.DoneMarker + ": missing", "rdata/x" + AtomicFile.TempSuffix + ": temporary file left behind"],
            findings.Select(f => f.Path + ": " + f.Problem));
    }
}
