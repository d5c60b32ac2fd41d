/*
 * Covers how Util turns asset names into stored bundle names and back, and how it picks the data
 * and content folders. The results depend on static settings in AppConst and AppPlatform, so each
 * test works inside a ShellSandbox. Util caches paths as well, which is why a test that changes
 * platform or mode calls ResetPathCaches between its cases.
 */
using System.Text;

namespace Corvel.Tests.Shell;

public class UtilPathTests
{
    /// <summary>
    /// The setting is a kind and an argument. Kind 3 puts the text before the file name and kind 2
    /// after it, ahead of the extension. Kind 1 moves that many leading characters to the end: main
    /// by 1 gives ainm, foo by 2 gives ofo. A missing argument, an unknown kind or a folder other
    /// than rdata and ldata leaves the name alone. In the last row only the file name changes, not
    /// the folder that is also called a.
    /// </summary>
    [Theory]
    [InlineData("3,ab", "rdata/foo.qvrd", "rdata/abfoo.qvrd")]
    [InlineData("2,ab", "rdata/foo.qvrd", "rdata/fooab.qvrd")]
    [InlineData("1,2", "rdata/foo.qvrd", "rdata/ofo.qvrd")]
    [InlineData("1,1", "ldata/Lua/main.qvld", "ldata/Lua/ainm.qvld")]
    [InlineData("1,3", "rdata/foo.qvrd", "rdata/foo.qvrd")]
    [InlineData("3,ab", "ldata/foo.qvld", "ldata/abfoo.qvld")]
    [InlineData("3,ab", "mdata/foo.qvrd", "mdata/foo.qvrd")]
    [InlineData("3,ab", "other/foo.qvrd", "other/foo.qvrd")]
    [InlineData("3", "rdata/foo.qvrd", "rdata/foo.qvrd")]
    [InlineData("9,ab", "rdata/foo.qvrd", "rdata/foo.qvrd")]
    [InlineData("3,a", "/d/rdata/a/a.qvrd", "/d/rdata/a/aa.qvrd")]
    public void StoredNamesMapAndMapBack(string pre, string source, string stored)
    {
        using var _ = new ShellSandbox();
        AppConst.UseAssetBundlePre = pre;
        Assert.Equal(stored, Util.GetPreAssetBundle(source));
        Assert.Equal(source, Util.GetPreAssetBundleSrcName(stored));
    }

    [Fact]
    public void WithoutMappingNamesStayAndBundlesAreFoundUnderTheirOwnName()
    {
        using var box = new ShellSandbox();
        var path = box.Data("rdata/foo.qvrd");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "x");
        Assert.Equal(path, Util.GetPreAssetBundle(path));
        Assert.True(Util.AssetBundleExists(path));

        AppConst.UseAssetBundlePre = "3,ab";
        // Once a mapping is set only the stored name counts, so the plain foo.qvrd on disk is not
        // found.
        Assert.False(Util.AssetBundleExists(path));
        File.WriteAllText(box.Data("rdata/abfoo.qvrd"), "y");
        Assert.True(Util.AssetBundleExists(path));
        // Deleting takes the source name and removes both the plain and the mapped file.
        Util.AssetBundleDelete(path);
        Assert.False(File.Exists(path));
        Assert.False(File.Exists(box.Data("rdata/abfoo.qvrd")));
    }

    [Fact]
    public void Base64BundleNamesAndTheirCache()
    {
        using var _ = new ShellSandbox();
        var b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes("Hero_Icon"));
        // Only the data folder and the bare file name survive: ui/ and .png are dropped, and the
        // name is encoded with its case kept.
        Assert.Equal("rdata/" + b64 + ".qvrd", Util.GetAssetsBundlePath("rdata/ui/Hero_Icon.png"));
        Assert.Equal("mdata/" + b64 + ".qvrd", Util.GetAssetsBundlePath("mdata/Hero_Icon.map"));
        var lua = Util.GetAssetsBundlePath("ldata/Lua/Hero_Icon.lua");
        Assert.Equal("ldata/" + b64 + ".qvld", lua);
        // Decoding gives the name in lower case, so the way back does not restore the original
        // case.
        Assert.Equal("hero_icon", Util.GetAssetsBundlePathFromBase64(lua!));
        // A later folder in the list wins when a path names several.
        Assert.StartsWith("ldata/", Util.GetAssetsBundlePath("rdata/ldata/x.txt"));

        Assert.Null(Util.GetAssetsBundlePath("textures/a.png"));
        // Asked twice on purpose: a path without a known folder must give null on the repeated
        // call as well.
        Assert.Null(Util.GetAssetsBundlePath("textures/a.png"));
        Assert.Equal("ldata/", Util.GetAssetsBundlePathFromBase64("ldata/"));
        // The star is not a base64 character, and the decoding error reaches the caller.
        Assert.Throws<FormatException>(() => Util.GetAssetsBundlePathFromBase64("rdata/no*base64.qvrd"));
    }

    [Fact]
    public void BundlePathsAreCachedUntilReset()
    {
        using var _ = new ShellSandbox();
        var first = Util.GetAssetsBundlePath("rdata/a.png");
        // The same instance, not just an equal string, shows that the second answer comes from the
        // cache.
        Assert.Same(first, Util.GetAssetsBundlePath("rdata/a.png"));
    }

    [Fact]
    public void DataDirectoryFollowsThePlatformAndMode()
    {
        using var box = new ShellSandbox(overrideDataDir: false);
        AppPlatform.Kind = AppPlatformKind.Android;
        Assert.Equal(AppPlatform.PersistentDataPath + "/corvel/", Util.DataPath);

        // Without this the path worked out for Android would be returned again.
        Util.ResetPathCaches();
        AppPlatform.Kind = AppPlatformKind.LinuxPlayer;
        AppConst.DebugMode = true;
        Assert.Equal(AppPlatform.Normalize(box.AppDir) + "/StreamingAssets/", Util.DataPath);

        Util.ResetPathCaches();
        AppConst.DebugMode = false;
        AppConst.WindowDataPath = "Corvel" + "default";
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // The variable belongs to the whole process, so the finally block puts the earlier
            // value back. The expected folder name is the lower-case form of WindowDataPath.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(box.Root, "xdg"));
            Assert.Equal(AppPlatform.Normalize(Path.Combine(box.Root, "xdg")) + "/corveldefault/", Util.DataPath);
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg); }
    }

    [Fact]
    public void OverrideWinsAndPathsEndInSlash()
    {
        using var box = new ShellSandbox();
        Assert.Equal(AppPlatform.Normalize(box.DataDir) + "/", Util.DataPath);
        Assert.Equal(AppPlatform.Normalize(box.AppDir) + "/StreamingAssets/", Util.AppContentPath());
        AppConst.UpdateMode = true;
        Assert.Equal("file://" + Util.DataPath, Util.GetRelativePath());
    }

    [Fact]
    public void AndroidContentLiesInsideThePackage()
    {
        using var _ = new ShellSandbox();
        AppPlatform.Kind = AppPlatformKind.Android;
        AppPlatform.ApplicationDataPath = "/data/app/base.apk";
        Assert.Equal("jar:file:///data/app/base.apk!/assets/", Util.AppContentPath());
    }
}
