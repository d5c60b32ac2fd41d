/*
 * Drives the start-up loop through a refused config update, a retry and a tear-down, checking the
 * process-wide Application.hurryFrames flag at each stage. LoopFixture supplies the packaged
 * settings, the services and the message log. The test steers the updater through FailureText and
 * FinishWhenDrained, then runs frames until the loop reaches the awaited state or sends the
 * awaited message.
 */
using Corvel.Engine;
using Corvel.Testing;

namespace Corvel.Tests.Shell;

/// <summary>Start-up frames are hurried while steps move on, and paced while the loading view waits for the player.</summary>
public class StartupPacingTests
{
    [Fact]
    [ExpectsEngineErrors] // the refused version list is logged as an error
    public void Frames_are_hurried_until_a_window_waits_for_the_player_again_after_the_retry_and_paced_once_start_up_ends()
    {
        using var fx = new LoopFixture();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        AppConst.IsIOSShowFromal = true;
        fx.PackagedConfig(("ApkVersion", "1"), ("DataVersion", "1"), ("ResUrl", "http://primary/"), ("ConfigUrl", "remote.xml"),
            ("NetWorkError", "网络错误"), ("UpdateRetryBtn", "重试"), ("UpdateQuitBtn", "退出"));
        LoopFixture.Write(fx.Data + "ver.flag", "1");
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AppUrl", "x")));
        var updater = fx.Services.Updater;
        // Stays false until the flag has been checked after the retry; it turns true just before
        // the wait for PreRes.
        updater.FinishWhenDrained = false;
        updater.FailureText = "the version list was refused";
        try
        {
            Application.hurryFrames = false;
            fx.Start(withView: true);
            var view = fx.Engine.Objects.Single(o => o.name == "LoopView").GetComponent<LoopView>()!;
            Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.UpdateConfig)));
            fx.Frames(1);
            Assert.True(Application.hurryFrames);

            Assert.True(fx.RunUntil(() => fx.Messages.Has(LoopManager.StepFailedMessage)));
            fx.Frames(2);
            Assert.True(view.show_tips_window);
            Assert.False(Application.hurryFrames);

            // The refusal must be lifted before the button is pressed, or the retry would meet the
            // same failure text.
            updater.FailureText = null;
            view.PressLeft();
            fx.Frames(2);
            Assert.True(Application.hurryFrames);

            updater.FinishWhenDrained = true;
            Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));
            // The loop is still in PreRes here, so it is the tear-down that has to clear the flag.
            fx.Loop!.DestoryStateMachine();
            Assert.False(Application.hurryFrames);
        }
        finally
        {
            // The flag is static, so a failed assertion must not leave it set for later tests.
            Application.hurryFrames = false;
        }
    }
}
