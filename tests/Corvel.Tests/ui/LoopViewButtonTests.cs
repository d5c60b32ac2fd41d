/*
 * Covers the two buttons of LoopView's application update window and the address check in
 * Util.OpenWeb. AtAppUpdateQuestion runs start-up until the question is on screen; the tests then
 * press a button and watch the loop state or the replaced browser and quit hooks. Those hooks are
 * static, so they are put back in finally blocks.
 */
using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.UI;

public class LoopViewButtonTests
{
    /// <summary>Release start-up on Android with a newer application published; stops at the update question.</summary>
    private static (LoopFixture fx, LoopView view) AtAppUpdateQuestion()
    {
        var fx = new LoopFixture();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        // The packaged ApkVersion is 1 and the answer below offers 2, which is what raises the
        // question. Configuration, version flag and answer must be in place before fx.Start.
        fx.PackagedConfig(("ApkVersion", "1"), ("DataVersion", "1"), ("ResUrl", "http://cdn/"), ("ConfigUrl", "c.xml"), ("UpdateApp", "新版本"));
        LoopFixture.Write(fx.Data + "ver.flag", "1");
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("ApkVersion", "2"), ("AppUrl", "https://example.com/app")));
        var view = new GameObject("LoopView").AddComponent<LoopView>();
        fx.Start();
        // Waits for the first request before the platform is switched, so the earlier start-up
        // steps run under the fixture's own platform.
        Assert.True(fx.RunUntil(() => fx.Services.Requests.Count == 1));
        AppPlatform.Kind = AppPlatformKind.Android; // the application check is Android's
        Assert.True(fx.RunUntil(() => view.show_tips_window));
        // Ten more frames show that the loop stays in CheckAppUpdate until a button is pressed.
        fx.Frames(10);
        Assert.True(fx.InState(MainLoopStateType.CheckAppUpdate));
        Assert.Equal("新版本", view.window_content);
        return (fx, view);
    }

    [Fact]
    public void Continue_goes_on_with_start_up_after_the_application_update_question()
    {
        var (fx, view) = AtAppUpdateQuestion();
        // The helper hands over the fixture, so the caller disposes it.
        using var _ = fx;
        view.PressRight();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));
        Assert.False(view.show_tips_window);
    }

    [Fact]
    public void Update_opens_the_application_address_and_quits()
    {
        var (fx, view) = AtAppUpdateQuestion();
        using var _ = fx;
        var opened = new List<string>();
        int quits = 0;
        BrowserLauncher.Override = opened.Add;
        // Keeps the static delegate so that it can be restored after the counter has replaced it.
        var quit = LoopView.Quit;
        LoopView.Quit = () => quits++;
        try
        {
            view.PressLeft();
            Assert.Equal(new[] { "https://example.com/app" }, opened);
            Assert.Equal(1, quits);
        }
        finally
        {
            BrowserLauncher.Override = null;
            LoopView.Quit = quit;
        }
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a url")]
    public void OpenWeb_hands_on_only_web_addresses(string url)
    {
        var opened = new List<string>();
        BrowserLauncher.Override = opened.Add;
        try
        {
            Util.OpenWeb(url);
            Assert.Empty(opened);
            // An accepted address after the refused one proves that the hook is connected, so the
            // empty list above means a refusal.
            Util.OpenWeb("http://example.com/x");
            Assert.Equal(new[] { "http://example.com/x" }, opened);
        }
        finally { BrowserLauncher.Override = null; }
    }
}
