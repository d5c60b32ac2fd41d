/*
 * Runs the start-up task of the Main component frame by frame and checks which mode switches and
 * managers it leaves behind. Platform, switches and engine.ini are prepared in the sandbox before
 * RunStartTask adds Main, since start-up takes its decisions from them.
 */
using Corvel.Engine;

namespace Corvel.Tests.Shell;

public class StartTaskTests
{
    /// <summary>
    /// Steps the engine until start-up reports that it is done, at most the given number of frames,
    /// so a hang fails the assertion instead of blocking. The splash must be showing before the
    /// first step.
    /// </summary>
    private static Main RunStartTask(ShellSandbox box, int frames = 6)
    {
        var main = new GameObject("Main").AddComponent<Main>();
        Assert.True(ApkResourceBootstrap.ShowSplash);
        for (int i = 0; i < frames && !main.StartUpDone; i++) box.Engine.Step(1f / 60f);
        Assert.True(main.StartUpDone);
        return main;
    }

    [Fact]
    public void DesktopDevelopmentTreeKeepsDebugModeAndRegistersEveryManager()
    {
        using var box = new ShellSandbox();
        RunStartTask(box);
        Assert.True(AppConst.DebugMode);
        Assert.True(AppConst.StandaloneDebugMode);
        Assert.False(AppConst.UpdateMode);
        Assert.False(AppConst.LuaBundleMode);
        Assert.True(AppConst.SupportSDKMode);
        var names = AppFacade.Instance.ManagerNames;
        // Only the first six names are compared in order; later managers may be added without
        // touching this check.
        Assert.Equal(["LuaManager", "Log", "InlineSprite", "SDKManager", "RecordManager", "PanelManager"], names.Take(6));
        Assert.Contains("AfterImageManager", names);
        // The StartUp command is gone once start-up has finished, and the splash is hidden.
        Assert.False(AppFacade.Instance.HasCommand("StartUp"));
        Assert.False(ApkResourceBootstrap.ShowSplash);
    }

    [ExpectsEngineErrors]
    [Theory]
    [InlineData(AppPlatformKind.Android)]
    [InlineData(AppPlatformKind.IPhonePlayer)]
    public void OnDevicesDebugModeEndsFalseWhateverItsDefault(AppPlatformKind kind)
    {
        using var box = new ShellSandbox();
        AppPlatform.Kind = kind;
        // Set to true on purpose, so that the false below must come from the start-up task.
        AppConst.DebugMode = true;
        RunStartTask(box);
        Assert.False(AppConst.DebugMode);
        Assert.True(AppConst.LuaBundleMode);
        Assert.True(AppConst.UpdateMode);
        Assert.False(AppConst.StandaloneDebugMode);
    }

    [Fact]
    public void ReleaseIniSwitchesTheDesktopPlayerToUpdateMode()
    {
        using var box = new ShellSandbox();
        // releaseMode=1 replaces the development defaults, and customDataPath is appended to the
        // folder name, giving Corvel_x.
        File.WriteAllText(Path.Combine(box.AppDir, "engine.ini"), "[AppConstConfig]\nreleaseMode=1\ncustomDataPath=_x\n");
        RunStartTask(box);
        Assert.False(AppConst.DebugMode);
        Assert.True(AppConst.UpdateMode);
        Assert.Equal("Corvel_x", AppConst.WindowDataPath);
    }
}
