/*
 * Runs the "pack build" command through the program's own command line and reads back what it
 * wrote. Each folder directly under src, here ui and cfg, becomes a pack. The output has a cdn
 * tree with the published files, a head database per pack and version.xml, and a package tree with
 * a database and record zip. Versions carry over because the second run uses the same output
 * folder.
 */
using System.Xml;
using Corvel.Tools;

namespace Corvel.Tools.Tests.Packs;

public class PackBuildCommandTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "corvel-packbuild-" + Guid.NewGuid().ToString("N")[..8]) + "/";

    /// <summary>
    /// A test that writes nothing may never have created the folder, hence the check.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_dir)) Directory.Delete(m_dir, true);
    }

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_dir + relative)!);
        File.WriteAllText(m_dir + relative, text);
    }

    /// <summary>
    /// Reads a pack's published head into a map keyed by file path, with a leading slash.
    /// </summary>
    private Dictionary<string, DbFileInfo> Head(string pack)
    {
        var map = new Dictionary<string, DbFileInfo>();
        Sqlite3tool.OpenDwelk(m_dir + "out/cdn/patchs/" + pack + "_main.dwelk", ref map);
        return map;
    }

    [Fact]
    public void BuildsTheCdnTreeAndCarriesVersionsOver()
    {
        Write("src/ui/rdata/a.qvrd", "alpha");
        Write("src/ui/rdata/sub/b.qvrd", "beta");
        Write("src/cfg/c.txt", "gamma");
        // Only cfg is named as compressed, so the ui files are published as they are.
        var args = new[] { "pack", "build", m_dir + "src", m_dir + "out", "--compressed", "cfg", "--zip-dir", "zip", "--zip-ext", ".z" };
        Assert.Equal(0, Program.BuildRoot().Parse(args).Invoke());

        var ui = Head("ui");
        Assert.Equal(["/rdata/a.qvrd", "/rdata/sub/b.qvrd"], ui.Keys);
        Assert.All(ui.Values, e => Assert.Equal(1, e.version));
        Assert.Equal(Md5Helper.Md5Buffer("alpha"u8.ToArray())[..8], ui["/rdata/a.qvrd"].file_md5);
        Assert.Equal("beta", File.ReadAllText(m_dir + "out/cdn/rdata/sub/b.qvrd"));
        // A compressed pack publishes zlib bytes under the zip folder with the zip suffix; its digest is of those bytes.
        var zipped = File.ReadAllBytes(m_dir + "out/cdn/zip/c.txt.z");
        Assert.Equal("gamma", System.Text.Encoding.UTF8.GetString(ZlibInflate.OneShot(zipped)));
        // The head keeps the source path "/c.txt", without the zip folder or suffix.
        Assert.Equal(Md5Helper.Md5Buffer(zipped)[..8], Head("cfg")["/c.txt"].file_md5);

        var list = new XmlDocument();
        list.Load(m_dir + "out/cdn/patchs/version.xml");
        var packs = list.DocumentElement!.FirstChild!.ChildNodes.OfType<XmlElement>().ToDictionary(e => e.GetAttribute("pack_name"), e => e.GetAttribute("md5"));
        // Here the digest is the full one, taken over the head database file itself.
        Assert.Equal(Md5Helper.Md5File(m_dir + "out/cdn/patchs/ui_main.dwelk"), packs["ui"]);

        // The block closes the database before the second build runs over the same output.
        using (var db = new Sqlite3tool())
        {
            db.OpenOrCreateDb(m_dir + "out/package/patchs/ui_main.qvdb");
            Assert.Equal(2, db.CacheFileList().Count);
        }
        var records = CompressHelper.ReadRecords(File.ReadAllBytes(m_dir + "out/package/ui_0.zip"));
        Assert.Equal(["/rdata/a.qvrd", "/rdata/sub/b.qvrd"], records.Select(r => r.Name));

        // Only this file changes, so it alone moves from version 1 to 2.
        Write("src/ui/rdata/a.qvrd", "alpha 2");
        Assert.Equal(0, Program.BuildRoot().Parse(args).Invoke());
        ui = Head("ui");
        Assert.Equal(2, ui["/rdata/a.qvrd"].version);
        Assert.Equal(1, ui["/rdata/sub/b.qvrd"].version);
    }

    /// <summary>
    /// The file name starts with a combining character, which makes the build fail with exit code
    /// 1; a missing source folder gives 2.
    /// </summary>
    [Theory]
    [InlineData("src/p/\u0300bad.txt")]
    public void UnhashablePathsFailTheBuild(string file)
    {
        Write(file, "x");
        Assert.Equal(1, Program.BuildRoot().Parse(["pack", "build", m_dir + "src", m_dir + "out"]).Invoke());
    }

    [Fact]
    public void MissingSourceIsAnError() =>
        Assert.Equal(2, Program.BuildRoot().Parse(["pack", "build", m_dir + "nothing", m_dir + "out"]).Invoke());
}
