namespace Corvel.Tests.Shell;

public class ReviewModeTests
{
    [Theory]
    [InlineData("3", "5", "", true)]   // the package is older than the version under review
    [InlineData("5", "5", "", false)]  // same version: normal players
    [InlineData("7", "5", "", false)]
    [InlineData("3", "5", "1", true)]  // review mode that still shows the formal loading screen
    public void An_iOS_package_older_than_the_reviewed_version_runs_in_review_mode(string cur, string alpha, string showBar, bool review)
    {
        using var fx = new LoopFixture();
        AppPlatform.Kind = AppPlatformKind.IPhonePlayer;
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        fx.PackagedConfig(("ApkVersion", "1"), ("DataVersion", "1"), ("ResUrl", "http://cdn/"), ("ConfigUrl", "c.xml"), ("CurPlatVersion", cur),
            ("AlphaPlatVersion", alpha)); // read when the state is entered, so it comes with the package
        // iOS reads its packaged content from the application's "Raw/" folder.
        File.Copy(fx.Content + "phone/config.cfg", Directory.CreateDirectory(fx.Root + "app/Raw/phone").FullName + "/config.cfg");
        LoopFixture.Write(fx.Data + "ver.flag", "1");
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AlphaCdnUrl", "http://review/"),
            ("ShowLoadingBar", showBar), ("IgnoreUpdateState", "1"), ("CustomAppResDir", "ReviewRes"), ("UseUpdateNewMode", "")));
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));

        Assert.Equal(review, AppConst.IOSAlphaState);
        Assert.Equal(review ? "http://review/" : "http://cdn/", AppConst.CdnUrl);
        Assert.Equal(!review || showBar == "1", AppConst.IsIOSShowFromal);
        Assert.Equal(AppConst.IsIOSShowFromal ? "0" : "1", fx.Messages.Bodies("CONFIRM_IOS_ALPHA").Single());
        Assert.Equal(review, AppConst.IgnoreUpdateState);
        Assert.Equal(review ? "ReviewRes" : null, AppConst.CustomAppResDir);
        Assert.False(AppConst.UseUpdateNewMode); // on iOS only an explicit "1" turns it on
        Assert.Equal("5", GameConfig.Instance.GetValue("AppAlphaPlatVersion"));
        Assert.Equal(AppConst.IsIOSShowFromal ? 1 : 0, fx.Services.GamesStarted); // otherwise the loading view starts it
    }
}
