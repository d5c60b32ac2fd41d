/*
 * Tests screenshots from a request to the PNG on disk, using a headless 64 by 48 backend so that
 * no display is needed. A capture completes only as the engine steps, so tests loop over frames
 * with short sleeps until a callback or file appears, at most 200 times, so a lost result fails an
 * assertion instead of hanging.
 */
using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.Sdk;

public sealed class ScreenShotManagerTests : IDisposable
{
    private readonly ShellSandbox m_box = new();

    public ScreenShotManagerTests() => m_box.Engine.Backend = new HeadlessBackend(64, 48);

    public void Dispose() => m_box.Dispose();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) m_box.Engine.Step(1 / 60f);
    }

    private string[] Pngs() => Directory.GetFiles(m_box.DataDir, "*.png", SearchOption.AllDirectories).Order().ToArray();

    [Fact]
    public void CapturesInOneSecondGetDistinctNamesAndEachCallbackRunsOnceAfterItsFileIsWritten()
    {
        var written = new List<string?>();
        int done = 0;
        // All three are requested before any frame runs, so names built from the time alone could
        // clash; the pattern below allows a suffix such as _1.
        for (int i = 0; i < 3; i++) ScreenShotManager.Capture(null, () => done++, written.Add);
        for (int i = 0; i < 200 && done < 3; i++) { Frames(1); Thread.Sleep(5); }
        Assert.Equal(3, done);
        Assert.Equal(3, written.Distinct().Count());
        Assert.All(written, p => Assert.True(File.Exists(p)));
        Assert.All(written, p => Assert.Matches(@"Screenshot_\d+(_\d)?\.png$", p!));
        var png = File.ReadAllBytes(written[0]!);
        Assert.Equal(".png", ImageCodec.DetectFormat(png));
        ImageCodec.Decode(png, out var w, out var h);
        Assert.Equal((64, 48), (w, h));
        // Extra frames would expose a callback that runs a second time.
        Frames(3);
        Assert.Equal(3, done);
    }

    [ExpectsEngineErrors]
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/tmp/elsewhere.png")]
    public void APathOutsideTheDataFolderIsRefused(string path)
    {
        Assert.Null(ScreenShotManager.Capture(path, null));
        Frames(2);
        // Path.Combine drops the data folder when the second path is absolute, so this looks at
        // the real target in both cases.
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(m_box.DataDir, path))));
    }

    [Fact]
    public void F12OnTheDesktopWritesAScreenshotIntoTheDataFolder()
    {
        // Touching Instance makes sure the manager exists before the key goes down, as nothing
        // else in this test calls it.
        _ = ScreenShotManager.Instance;
        Frames(1);
        m_box.Engine.Input.SetKey(KeyCode.F12, true);
        Frames(1);
        m_box.Engine.Input.SetKey(KeyCode.F12, false);
        for (int i = 0; i < 200 && Pngs().Length == 0; i++) { Frames(1); Thread.Sleep(5); }
        Assert.Single(Pngs());
    }

    [Fact]
    public void LuaTakesAScreenshotAndHearsTheCallback()
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>("LuaManager");
        lua.BindAll();
        lua.DoString("shots = 0 ScreenShotManager.Screenshot('shots/one.png', function() shots = shots + 1 end)");
        // Lua numbers come back as doubles, hence the cast before comparing.
        for (int i = 0; i < 200 && (double)lua.DoString("return shots")[0]! == 0; i++) { Frames(1); Thread.Sleep(5); }
        Assert.Equal(1.0, lua.DoString("return shots")[0]);
        Assert.True(File.Exists(m_box.Data("shots/one.png")));
    }
}
