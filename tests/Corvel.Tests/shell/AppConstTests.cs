/*
 * Checks how AppConst derives its folders from the application path, the mode switches and the
 * platform; the settings are static, so each test works inside a ShellSandbox.
 */
namespace Corvel.Tests.Shell;

public class AppConstTests
{
    /// <summary>
    /// Debug mode alone drops the last folder from AppDataPath and leaves FrameworkRoot as it was.
    /// With standalone debugging three folders go: /w/kdx/app/localTest/ClientApp_Data becomes
    /// /w/kdx.
    /// </summary>
    [Theory]
    [InlineData("/p/Game/Assets", true, false, "/p/Game", "/p/Game/Assets/Corvel")]
    [InlineData("/p/Game/Assets", false, false, "/p/Game/Assets", "/p/Game/Assets/Corvel")]
    [InlineData("/w/kdx/app/localTest/ClientApp_Data", true, true, "/w/kdx", "/w/kdx/Assets/Corvel")]
    [InlineData("/w/kdx/app/localTest/ClientApp_Data", false, false, "/w/kdx/app/localTest/ClientApp_Data", "/w/kdx/app/localTest/ClientApp_Data/Corvel")]
    public void ComputedFoldersFollowTheModes(string app, bool debug, bool standalone, string appDataPath, string frameworkRoot)
    {
        using var _ = new ShellSandbox();
        AppPlatform.ApplicationDataPath = app;
        AppConst.DebugMode = debug;
        AppConst.StandaloneDebugMode = standalone;
        Assert.Equal(appDataPath, AppConst.AppDataPath);
        Assert.Equal(frameworkRoot, AppConst.FrameworkRoot);
    }

    [Fact]
    public void VoiceCacheLivesInTheDataFolderNotTheApplicationFolder()
    {
        using var box = new ShellSandbox();
        Assert.Equal(AppPlatform.Normalize(box.DataDir) + "/cachedVoice", AppConst.CachedVoicePath);
        // The platform changes between two reads, so the path has to follow it and not keep its
        // first value.
        AppPlatform.Kind = AppPlatformKind.Android;
        Assert.Equal(AppPlatform.PersistentDataPath + "/cachedVoice", AppConst.CachedVoicePath);
    }
}
