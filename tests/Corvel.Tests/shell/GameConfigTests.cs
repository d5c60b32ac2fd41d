/*
 * Covers the life of a GameConfig: parsing the packaged XML into flat keys, overlaying a remote
 * file, comparing versions, and reading and writing the flag files that record update progress.
 * Parsed and RunTask are the two ways in, the first for XML text and the second for the whole Load
 * routine, which works on files. Tests that touch the disk do so inside a ShellSandbox, so its
 * data folder starts without flags.
 */
using System.Collections;
using System.Text;
using System.Xml;

namespace Corvel.Tests.Shell;

public class GameConfigTests
{
    /// <summary>
    /// Asserts that parsing worked, so a bad sample fails here and not in a later comparison.
    /// </summary>
    private static GameConfig Parsed(string xml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        var config = new GameConfig();
        Assert.True(config.ParseConfig(doc));
        return config;
    }

    /// <summary>
    /// An element with two child elements is a group: its children become keys and its own name
    /// disappears. With one child it is a plain value, so G holds 1. Comments do not count as
    /// children, the last duplicate wins, spaces in a value are kept, and anything deeper is
    /// flattened to text, as in 1deep.
    /// </summary>
    [Theory]
    [InlineData("<c><ResUrl>x</ResUrl></c>", "ResUrl=x")]
    [InlineData("<c><T><A>1</A><B>2</B></T></c>", "A=1;B=2")]
    [InlineData("<c><G><A>1</A></G></c>", "G=1")]
    [InlineData("<c><Empty/><K> v </K></c>", "Empty=;K= v ")]
    [InlineData("<c><K>1</K><K>2</K></c>", "K=2")]
    [InlineData("<?xml version=\"1.0\"?>\n<c>\n  <!-- packaged -->\n  <A>1</A>\n  <G><!-- n --><B>2</B><C>3</C></G>\n</c>", "A=1;B=2;C=3")]
    [InlineData("<c><T><A>1<X>deep</X></A><B>2</B></T></c>", "A=1deep;B=2")]
    public void TwoLevelsOfKeys(string xml, string expected)
    {
        var config = Parsed(xml);
        var actual = string.Join(";", config.Keys.Select(k => k + "=" + config.GetValue(k)));
        Assert.Equal(expected, actual);
        Assert.True(config.Finish());
        Assert.Equal("", config.GetValue("Missing"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void RemoteKeysOverridePackagedOnesAndMalformedRemoteChangesNothing()
    {
        var config = Parsed("<c><ResUrl>packaged</ResUrl><ApkVersion>3</ApkVersion></c>");
        Assert.False(config.LoadRemoteConfig(Encoding.UTF8.GetBytes("<c><ResUrl>broken</c>")));
        // This XML is well formed, but G mixes text with an element. The whole file is rejected,
        // so its valid ResUrl is not applied either.
        Assert.False(config.LoadRemoteConfig(Encoding.UTF8.GetBytes("<c><G>text<A>1</A></G><ResUrl>mixed</ResUrl></c>")));
        Assert.Equal("packaged", config.GetValue("ResUrl"));
        Assert.True(config.LoadRemoteConfig(Encoding.UTF8.GetBytes("<c><ResUrl>remote</ResUrl><ApkVersion>4</ApkVersion></c>")));
        Assert.Equal("remote", config.GetValue("ResUrl"));
        Assert.True(config.IsAppChange());
    }

    /// <summary>
    /// A fresh config behaves as version 1, so "1" is no change and "2" is one. An absent value,
    /// "abc" and 70000, which is more than 16 bits hold, also count as no change.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("1", false)]
    [InlineData("2", true)]
    [InlineData("70000", false)]
    [InlineData("abc", false)]
    public void AppChangeComparesTheApkVersion(string remote, bool changed)
    {
        var config = new GameConfig();
        if (remote.Length > 0) config.SetValue("ApkVersion", remote);
        Assert.Equal(changed, config.IsAppChange());
    }

    [Fact]
    public void PackChangeWithoutVerFlagAndAfterWritingIt()
    {
        using var box = new ShellSandbox();
        var config = new GameConfig();
        // A missing flag file reads as version "0", which counts as a changed package.
        Assert.Equal("0", config.ReadLocalVersion());
        Assert.True(config.IsPackChange());
        config.WriteVersion();
        Assert.Equal("1", File.ReadAllText(box.Data("ver.flag")));
        Assert.False(config.IsPackChange());
        File.WriteAllText(box.Data("ver.flag"), "garbage");
        // Unreadable flag content is treated as a change too and does not throw.
        Assert.True(config.IsPackChange());
    }

    /// <summary>
    /// The marker "finish" counts as finished only while the trust switch is on, but passes as
    /// normal either way. "update" is normal without being finished, the pre marker sets its own
    /// reader alone, and with no file all three are false.
    /// </summary>
    [Theory]
    [InlineData(null, true, false, false, false)]
    [InlineData("finish", true, true, false, true)]
    [InlineData("finish", false, false, false, true)]
    [InlineData("update", true, false, false, true)]
    [InlineData("UseAssetBundlePre", true, false, true, false)]
    public void UpdateMarkerReaders(string? marker, bool trustFinish, bool finished, bool pre, bool normal)
    {
        using var box = new ShellSandbox();
        AppConst.OpenUpdateFinishNoCheckMode = trustFinish;
        var config = new GameConfig();
        if (marker != null) config.WriteUpdateState(marker);
        Assert.Equal(finished, config.ReadUpdateFinishState());
        Assert.Equal(pre, config.ReadPreAssetBundleState());
        Assert.Equal(normal, config.ReaNormalAssetBundleState());
        if (marker != null) Assert.Equal(marker, File.ReadAllText(box.Data("rdata/update.flag")));
    }

    [Fact]
    public void FindCustomStringReplacesKeysInMapOrder()
    {
        var config = new GameConfig();
        config.SetValue("PatchFileName", "p_Plat");
        config.SetValue("Plat", "android");
        config.SetValue("Unused", "zzz");
        // Replacement runs in insertion order: PatchFileName becomes p_Plat, and then Plat inside
        // that result becomes android. Had Plat been set first, p_Plat would remain. PackName is
        // not set in this config, so it stays.
        Assert.Equal("cdn/p_android/PackName.txt", config.FindCustomString("cdn/PatchFileName/PackName.txt"));
    }

    /// <summary>
    /// Steps the routine by hand and ignores what it yields. The guard makes a load that never ends
    /// fail at the hundredth step.
    /// </summary>
    private static void RunTask(IEnumerator task)
    {
        var guard = 0;
        while (task.MoveNext()) Assert.True(++guard < 100);
    }

    [Fact]
    public void LoadCopiesThePackagedFileAndReadsTheVersions()
    {
        using var box = new ShellSandbox();
        var src = Path.Combine(box.AppDir, "StreamingAssets", "phone");
        Directory.CreateDirectory(src);
        // The Texts group has two children, so B is found as a key of its own below.
        File.WriteAllText(Path.Combine(src, "config.cfg"), "<config><ApkVersion>7</ApkVersion><Texts><A>a</A><B>b</B></Texts><DataVersion>12</DataVersion></config>");
        var config = new GameConfig();
        config.Init();
        Assert.Same(config, GameConfig.Instance);
        RunTask(config.Load());
        Assert.True(config.Finish());
        Assert.Equal(7, config.LocalAppVersion);
        Assert.Equal(12, config.PackDataVersion);
        Assert.Equal("b", config.GetValue("B"));
        // Loading also leaves a copy of the packaged file in the data folder.
        Assert.True(File.Exists(box.Data("phone/config.cfg")));
    }

    /// <summary>
    /// The cases are no file at all, a DataVersion that is not a number, and broken XML. Each time
    /// the routine runs to its end without throwing, and the failure shows in Finish.
    /// </summary>
    [ExpectsEngineErrors]
    [Theory]
    [InlineData(null)]
    [InlineData("<config><DataVersion>x1</DataVersion></config>")]
    [InlineData("<config><DataVersion>1</config>")]
    public void LoadFailsWithoutAUsablePackagedFile(string? content)
    {
        using var box = new ShellSandbox();
        if (content != null)
        {
            var src = Path.Combine(box.AppDir, "StreamingAssets", "phone");
            Directory.CreateDirectory(src);
            File.WriteAllText(Path.Combine(src, "config.cfg"), content);
        }
        var config = new GameConfig();
        RunTask(config.Load());
        Assert.False(config.Finish());
    }
}
