/*
 * Follows LoopView from the CONFIRM_IOS_ALPHA message, which begins the intro video or the
 * slideshow, to the start of the game. ENTER_PRE_RES_STATE asks for that start, but a playing
 * video or a running slideshow holds it back; without either, the game starts at once.
 * Configuration must be set before the first message, and the tests advance the view frame by
 * frame through the fixture.
 */
using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.UI;

public class LoopViewIntroTests
{
    private static byte[] Png(byte shade)
    {
        var t = Texture2D.Solid(8, 8, new Color32(shade, shade, shade, 255));
        return t.EncodeToPNG();
    }

    private static (LoopFixture fx, LoopView view) Create()
    {
        var fx = new LoopFixture();
        // Set before the view exists, so its first frames already see a 720 by 1280 screen.
        LoopView.ScreenSize = () => (720f, 1280f);
        var view = new GameObject("LoopView").AddComponent<LoopView>();
        fx.Frames(2);
        return (fx, view);
    }

    [Fact]
    public void The_intro_plays_its_frames_then_starts_the_game_the_PreRes_state_asked_for()
    {
        var (fx, view) = Create();
        using var _ = fx;
        Directory.CreateDirectory(fx.Content + "phone");
        // Two frames at 30 per second last about 0.07 s, so the video ends well within the 120
        // frames allowed below.
        IntroVideo.Write(fx.Content + "phone/intro.cvid", 30, 8, 8, new[] { ("a.png", Png(10)), ("b.png", Png(200)) });
        GameConfig.Instance.SetValue("ShowEnterVideo", "intro.cvid");
        AppFacade.Instance.SendMessageCommand("CONFIRM_IOS_ALPHA", "1");
        Assert.True(fx.RunUntil(() => view.video_playing_state == 1, 20));
        // The intro was written to the content folder alone, so finding it under Data shows that
        // it was copied there before playing.
        Assert.True(File.Exists(fx.Data + "phone/intro.cvid"));

        AppFacade.Instance.SendMessageCommand("ENTER_PRE_RES_STATE", "");
        Assert.Equal(1, view.pre_res_state);        // waits for the video
        Assert.Equal(0, fx.Services.GamesStarted);
        fx.Frames(1);
        // While the video plays, it is the one item drawn.
        Assert.Equal("video", view.LastFrame!.Items.Single().Name);

        // State 1 means playing and 2 means finished; pre_res_state moves from 1, waiting, to 2
        // once the game has been started.
        Assert.True(fx.RunUntil(() => view.video_playing_state == 2, 120));
        Assert.Equal(2, view.pre_res_state);
        Assert.Equal(1, fx.Services.GamesStarted);
    }

    [Theory]
    [InlineData(false)] // no such file in the package
    [InlineData(true)]  // a file that is not a frame container
    public void A_missing_or_broken_intro_is_skipped_and_the_game_starts_from_the_message(bool broken)
    {
        var (fx, view) = Create();
        using var _ = fx;
        if (broken) LoopFixture.Write(fx.Content + "phone/intro.cvid", "not a video");
        GameConfig.Instance.SetValue("ShowEnterVideo", "intro.cvid");
        AppFacade.Instance.SendMessageCommand("CONFIRM_IOS_ALPHA", "1");
        fx.Frames(10);
        Assert.NotEqual(1, view.video_playing_state);
        AppFacade.Instance.SendMessageCommand("ENTER_PRE_RES_STATE", "");
        // No frame runs after the message, so the game must have been started while the message
        // was handled.
        Assert.Equal(1, fx.Services.GamesStarted);
    }

    [Fact]
    public void Review_mode_slideshow_loads_the_configured_backgrounds_and_starts_the_game_at_the_next_slide_change()
    {
        var (fx, view) = Create();
        using var _ = fx;
        AppConst.IOSAlphaState = true;
        // A hand-driven clock makes slide changes depend on the test's steps and not on real time.
        float now = 1000;
        LoopView.NowMs = () => now;
        try
        {
            GameConfig.Instance.SetValue("BgList", "bg1,bg2,bg3");
            GameConfig.Instance.SetValue("BgListPlayTime", "3");
            AppFacade.Instance.SendMessageCommand("CONFIRM_IOS_ALPHA", "1");
            fx.Frames(3);
            Assert.Equal(4, view.bg_list.Count); // "update" and the three configured ones (built-in stand-ins)
            // The 3 configured seconds are shared by all four backgrounds: 3000 / 4 = 750 ms.
            Assert.Equal(750f, view.slideshow.time_gap_ms);
            var seen = new List<int>();
            // Each step of 800 ms exceeds the 750 ms gap, so every frame here moves on by exactly
            // one slide.
            for (int i = 0; i < 3; i++) { now += 800; fx.Frames(1); seen.Add(view.slideshow.now_index); }
            Assert.Equal(new[] { 1, 2, 3 }, seen);

            AppFacade.Instance.SendMessageCommand("ENTER_PRE_RES_STATE", "");
            Assert.Equal(0, fx.Services.GamesStarted); // more than one background: the slideshow decides
            now += 800;
            fx.Frames(1);
            // NowMs is static, so a real clock is put back for tests that run later.
            Assert.Equal(1, fx.Services.GamesStarted);
        }
        finally { LoopView.NowMs = () => Environment.TickCount64 % 1_000_000_000L; }
    }
}
