/*
 * Checks the engine's platform-facing state: application folders, the emulated platform, URL
 * opening, machine facts and the screen's safe area. That state is reached through static members,
 * so a test that changes it puts the earlier value back in a finally block, or passes null to drop
 * its override. Without that step a changed folder, platform or safe area would leak into
 * whichever test runs next.
 */
namespace Corvel.Engine.Tests;

public class PlatformTests
{
    [Fact]
    public void FoldersAreSettableAndPackagedContentFollowsTheAppFolder()
    {
        var keepData = Application.dataPath;
        var keepPersistent = Application.persistentDataPath;
        try
        {
            Application.dataPath = "/tmp/corvel-app";
            Application.persistentDataPath = "relative-data";
            Assert.Equal("/tmp/corvel-app/StreamingAssets", Application.streamingAssetsPath);
            // A relative folder was assigned above, so a rooted result shows that the property
            // resolves it to an absolute path.
            Assert.True(Path.IsPathRooted(Application.persistentDataPath));
        }
        finally
        {
            Application.dataPath = keepData;
            Application.persistentDataPath = keepPersistent;
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    public void MobileEmulationChangesThePlatform(RuntimePlatform platform, bool mobile)
    {
        try
        {
            Application.EmulatePlatform(platform);
            Assert.Equal(platform, Application.platform);
            Assert.Equal(mobile, Application.isMobilePlatform);
        }
        finally { Application.EmulatePlatform(null); }
        Assert.Equal(Application.HostPlatform, Application.platform);
        Assert.False(Application.isEditor);
    }

    [Theory]
    [InlineData("https://example.com/page?a=1", true)]
    [InlineData("mailto:support@example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("relative/path", false)]
    public void OpenUrlOnlyOpensWebAndMailAddresses(string url, bool opened)
    {
        var keep = Application.UrlOpener;
        var seen = new List<Uri>();
        try
        {
            // The opener becomes the list's Add, so an accepted address is recorded and no browser
            // or mail program starts.
            Application.UrlOpener = seen.Add;
            Application.OpenURL(url);
        }
        finally { Application.UrlOpener = keep; }
        Assert.Equal(opened, seen.Count == 1);
    }

    [Fact]
    public void DeviceFactsAreReadFromTheMachine()
    {
        var meminfo = File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:"));
        // The line holds a label, a number in kB and a unit; removing empty entries makes the
        // number field 1 however many spaces pad it. Integer division by 1024 then gives whole
        // megabytes.
        long kb = long.Parse(meminfo.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        Assert.Equal((int)(kb / 1024), SystemInfo.systemMemorySize);
        var id = SystemInfo.deviceUniqueIdentifier;
        Assert.Matches("^[0-9a-f]{40}$", id);
        Assert.Equal(id, SystemInfo.deviceUniqueIdentifier);
        // The identifier may not carry the raw machine id inside it.
        if (File.Exists("/etc/machine-id")) Assert.DoesNotContain(File.ReadAllText("/etc/machine-id").Trim(), id);
        Assert.False(string.IsNullOrWhiteSpace(SystemInfo.deviceModel));
    }

    [Fact]
    public void SafeAreaStaysInsideTheScreen()
    {
        var engine = Engine.Create();
        engine.Backend = new HeadlessBackend(1000, 500);
        engine.Step(0.016f);
        Assert.Equal(new Rect(0, 0, 1000, 500), Screen.safeArea);
        try
        {
            Screen.SetSafeArea(new Rect(40, -10, 2000, 480));
            // The override is clipped to the 1000x500 screen: x runs from 40 to 2040 and is cut at
            // 1000, leaving 960; y runs from -10 to 470 and is cut at 0, leaving 470.
            Assert.Equal(new Rect(40, 0, 960, 470), Screen.safeArea);
        }
        finally { Screen.SetSafeArea(null); }
    }
}
