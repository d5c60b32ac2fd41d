/*
 * Runs the start-up state loop against scripted services and checks what happens when a step
 * fails. Release prepares a packaged configuration with recognizable window texts; each test then
 * scripts the remote answers or the updater, starts the loop and runs frames until a state or
 * message appears. Failures must produce one message and one log line, hold the state, and leave a
 * retry that really goes on. The remaining test covers the flag file written after an update.
 */
using Corvel.Engine;

namespace Corvel.Tests.Shell;

/// <summary>Start-up steps that cannot go on: the user is asked (retry / quit) and the retry works.</summary>
public class StartUpFailureTests
{
    /// <summary>
    /// The extra pairs are added after the basic ones. The window texts are set here so that the
    /// tests can tell configured wording from built-in defaults.
    /// </summary>
    private static LoopFixture Release(params (string, string)[] extra)
    {
        var fx = new LoopFixture();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        AppConst.IsIOSShowFromal = true;
        fx.PackagedConfig(new[]
        {
            ("ApkVersion", "1"), ("DataVersion", "1"), ("ResUrl", "http://primary/"), ("ConfigUrl", "remote.xml"),
            ("NetWorkError", "网络错误"), ("UpdateStepError", "更新失败"), ("UpdateRetryBtn", "重试"), ("UpdateQuitBtn", "退出"),
        }.Concat(extra).ToArray());
        LoopFixture.Write(fx.Data + "ver.flag", "1");
        return fx;
    }

    [ExpectsEngineErrors]
    [Theory]
    [InlineData(MainLoopStateType.VersionFile)]
    [InlineData(MainLoopStateType.UpdateRes)]
    public void A_failed_step_asks_once_names_itself_in_one_log_line_and_the_retry_button_runs_it_again(MainLoopStateType step)
    {
        using var fx = Release();
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AppUrl", "x")));
        var updater = fx.Services.Updater;
        // Keeps the updater from finishing once the five progress values are used up, so the loop
        // stays in the step under test until the retry.
        updater.FinishWhenDrained = false;
        for (var i = 0; i < 5; i++) updater.Progress.Enqueue(0.5f);
        // The version list failure is there from the start. For UpdateRes it is set only after
        // that state is entered, since an earlier failure would already stop the loop at
        // VersionFile.
        if (step == MainLoopStateType.VersionFile) updater.FailureText = "the version list was refused";
        var view = new GameObject("LoopView").AddComponent<LoopView>();
        var quits = 0;
        // Quit is a static delegate; it is swapped for a counter so the test process survives, and
        // put back in the finally block.
        var quit = LoopView.Quit;
        LoopView.Quit = () => quits++;
        try
        {
            fx.Start();
            Assert.True(fx.RunUntil(() => fx.InState(step)));
            if (step == MainLoopStateType.UpdateRes)
            {
                fx.Frames(2);
                updater.FailureText = "downloads failed 5 rounds in a row";
            }
            Assert.True(fx.RunUntil(() => fx.Messages.Has(LoopManager.StepFailedMessage)));
            // Thirty idle frames after this count show that a waiting step does not repeat its
            // message or its log line.
            var sentBefore = fx.Messages.All.Count;
            fx.Frames(30);

            Assert.Equal("更新失败", fx.Messages.Bodies(LoopManager.StepFailedMessage).Single());
            Assert.Equal(sentBefore, fx.Messages.All.Count);   // nothing else while the window is up
            Assert.Single(fx.Log, l => l.StartsWith("start-up step " + step + " cannot go on: " + updater.FailureText));
            Assert.True(fx.InState(step));
            Assert.True(view.show_tips_window);
            Assert.False(view.IsSingleButton);
            Assert.Equal(("重试", "退出", "更新失败"), view.TipsTexts());

            // The left button must retry through the updater exactly once and must not quit.
            view.PressLeft();
            Assert.Equal(1, updater.Retries);
            Assert.Equal(0, quits);
            // With this set and the failure gone, the same loop carries on to PreRes, which proves
            // that the retry resumes the run.
            updater.FinishWhenDrained = true;
            Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));

            // The same window's other button quits.
            updater.FailureText = "x";
            // The failure is raised directly with an empty retry action, because only the quit
            // button matters now. One frame lets the window open before the press.
            fx.Loop!.StepFailed(step, "x", () => { });
            fx.Frames(1);
            view.PressRight();
            Assert.Equal(1, quits);
        }
        finally
        {
            LoopView.Quit = quit;
        }
    }

    /// <summary>
    /// The game starts in both cases. Files left uninstalled keep the marker at "update" instead of
    /// "finish", so the flag does not claim a complete update.
    /// </summary>
    [Theory]
    [InlineData(false, "finish")]
    [InlineData(true, "update")]
    public void The_update_is_marked_finished_only_when_every_file_is_installed(bool uninstalled, string marker)
    {
        using var fx = Release();
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AppUrl", "x")));
        fx.Services.Updater.Uninstalled = uninstalled;
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.InState(MainLoopStateType.PreRes)));
        Assert.Equal(1, fx.Services.GamesStarted);
        Assert.Equal(marker, File.ReadAllText(fx.Data + "rdata/update.flag"));
    }

    /// <summary>
    /// The cases differ in how a loop could be missed: by comparing with the last address only, by
    /// comparing raw text, or by looking for repeats when there are none.
    /// </summary>
    public static TheoryData<string, string[]> RedirectChains => new()
    {
        // case, addresses named by NewCdnUrl, in the order they are answered
        { "names itself", ["http://primary/remote.xml"] },
        { "names itself with another query and host case", ["http://PRIMARY/remote.xml?from=cdn"] },
        { "two addresses naming each other", ["http://b/cfg.xml", "http://primary/remote.xml"] },
        { "a chain that never repeats", Enumerable.Range(1, 50).Select(i => $"http://hop{i}/cfg.xml").ToArray() },
    };

    [ExpectsEngineErrors]
    [Theory]
    [MemberData(nameof(RedirectChains))]
    public void A_redirect_loop_of_the_remote_configuration_ends_on_the_error_window(string name, string[] chain)
    {
        using var fx = Release();
        // Maps the key of a requested address to the address its answer names. The primary address
        // leads into the chain.
        var next = new Dictionary<string, string> { ["http://primary/remote.xml"] = chain[0] };
        for (var i = 0; i + 1 < chain.Length; i++) next[Key(chain[i])] = chain[i + 1];
        // Closes the ring by sending the last address back to the primary one. TryAdd keeps an
        // existing link, as in the two-address case, where the last address is the primary itself.
        if (chain.Length > 1) next.TryAdd(Key(chain[^1]), "http://primary/remote.xml");
        // An address without a link answers with the first one in the chain, so a chain of one
        // keeps naming itself.
        fx.Services.Answer = url => (true, LoopFixture.ConfigXml(("NewCdnUrl", next.GetValueOrDefault(Key(url), chain[0]))));
        fx.Start();
        Assert.True(fx.RunUntil(() => fx.Messages.Has("TRY_LOAD_CONFIG")), name);
        fx.Frames(30);
        Assert.Equal("网络错误", fx.Messages.Bodies("TRY_LOAD_CONFIG").Single());
        // The first request is not a redirect, hence the + 1 on the limit.
        Assert.InRange(fx.Services.Requests.Count, 1, UpdateConfigStateListner.MaxConfigRedirects + 1);
        Assert.Single(fx.Log, l => l.StartsWith("start-up step UpdateConfig cannot go on: the remote configuration redirects"));
        Assert.True(fx.InState(MainLoopStateType.UpdateConfig));

        // The retry starts a fresh chain on the primary address.
        var before = fx.Services.Requests.Count;
        // The count taken before the retry is the index of its first request. That request must go
        // to the primary address, not to the last one redirected to.
        fx.Loop!.ToUpdateConfigState();
        fx.Frames(1);
        Assert.StartsWith("http://primary/remote.xml?v=", fx.Services.Requests[before]);
    }

    /// <summary>
    /// Uses the listener's own key, so the table treats two addresses as equal exactly when the
    /// redirect check does. Requests carry a ?v= query, which a lookup by raw text would not match.
    /// </summary>
    private static string Key(string url) => UpdateConfigStateListner.AddressKey(url);
}
