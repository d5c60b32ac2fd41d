/*
 * Drives the loading view with start-up messages and checks the frame it would draw, without
 * opening a window. Most tests call Create for a fixture and a view that has run two frames, push
 * commands through the AppFacade singleton with Send, then read BuildFrame or the view's fields.
 * The caller owns the returned fixture and disposes it at the end of the test. The background
 * tests replace PictureReader and step the LoadBg enumerator by hand, so they decide when each
 * part of a load runs.
 */
using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.UI;

public class LoopViewTests
{
    /// <summary>
    /// The screen is 1.5 times the 720 by 1280 canvas on both axes, so layout rectangles can be
    /// compared as whole canvas units. The two frames let the view start and load its default
    /// background before a test looks at it.
    /// </summary>
    private static (LoopFixture fx, LoopView view) Create()
    {
        var fx = new LoopFixture();
        LoopView.ScreenSize = () => (1080f, 1920f);
        var view = new GameObject("LoopView").AddComponent<LoopView>();
        fx.Frames(2);
        return (fx, view);
    }

    /// <summary>
    /// No frame is stepped between a Send and the checks after it, so the tests rely on the view
    /// handling the command inside this call.
    /// </summary>
    private static void Send(string name, object body) => AppFacade.Instance.SendMessageCommand(name, body);

    [Fact]
    public void The_default_background_loads_and_the_bar_text_and_version_sit_where_the_layout_puts_them()
    {
        var (fx, view) = Create();
        using var _ = fx;
        GameConfig.Instance.SetValue("ShowVer", "Ver");
        GameConfig.Instance.SetValue("scriptsver", "35");
        Send("SHOW_WINDOW_TEXT", "");
        Send("UpdateMessage", "下载中,1/3,10KB/s");
        Send("UpdateProgress", 40);

        var frame = view.BuildFrame()!;
        Assert.Single(view.bg_list);
        Assert.Equal(1.5f, frame.Layout!.Scale);
        Assert.Equal(new LayoutRect(0, 0, 720, 1280), frame.Find("background")!.Rect);
        var bar = frame.Find("bar")!.Rect;
        // The bar is centred, (720 - 600) / 2 = 60, and its middle row, 1215, lies 65 units above
        // the canvas bottom.
        Assert.Equal(new LayoutRect(60, 1200, 600, 30), bar);
        var fill = frame.Find("fill")!;
        // The full fill is 584 wide, so 40 percent is 233.6, cut to 233 by the cast.
        Assert.Equal((int)(584f / 100 * 40), fill.Rect.width);
        var msg = frame.Find("message")!;
        // Each comma-separated part is followed by three spaces, the last one included.
        Assert.Equal("下载中   1/3   10KB/s   ", msg.Text);
        Assert.Equal(bar.y - 22, msg.Rect.y);
        var version = frame.Find("version")!;
        Assert.Equal("Ver107.35", version.Text);
        // The version box is sized by character count: "Ver107.35" has 9 characters of 22 units
        // each, so it is 198 wide.
        Assert.Equal(new LayoutRect(30, 30, 9 * 22, 22), version.Rect);
        Assert.Null(frame.Find("tipsbg"));
    }

    /// <summary>
    /// The message is sent but the text switch, SHOW_WINDOW_TEXT, is not, so neither the message
    /// line nor the version may appear in the frame.
    /// </summary>
    [Fact]
    public void Without_the_window_text_message_only_the_bar_is_drawn()
    {
        var (fx, view) = Create();
        using var _ = fx;
        Send("UpdateMessage", "hidden");
        var frame = view.BuildFrame()!;
        Assert.NotNull(frame.Find("bar"));
        Assert.Null(frame.Find("message"));
        Assert.Null(frame.Find("version"));
    }

    /// <summary>
    /// A shown number of -1 leaves the choice to the platform, giving 107 here and 19 on Android,
    /// while 3 is used as it is. The script version follows after a dot.
    /// </summary>
    [Theory]
    [InlineData(-1, false, "Ver107.35")]
    [InlineData(-1, true, "Ver19.35")]
    [InlineData(3, false, "Ver3.35")]
    public void Version_text_uses_the_engine_number_of_the_platform(int shown, bool android, string expected)
    {
        using var fx = new LoopFixture();
        AppConst.ShowEngineVersion = shown;
        if (android) AppPlatform.Kind = AppPlatformKind.Android;
        GameConfig.Instance.SetValue("ShowVer", "Ver");
        GameConfig.Instance.SetValue("scriptsver", "35");
        Assert.Equal(expected, LoopView.VersionText());
    }

    /// <summary>
    /// The error window latches: neither a plain message nor another window request may replace its
    /// type or text, or the player would lose sight of the failure.
    /// </summary>
    [Fact]
    public void The_md5_error_window_ignores_every_later_message()
    {
        var (fx, view) = Create();
        using var _ = fx;
        Send("UPDATE_RES_MD5_ERROR", "校验失败");
        Send("UpdateMessage", "later");
        Send("TRY_LOAD_CONFIG", "net");
        Assert.Equal("UPDATE_RES_MD5_ERROR", view.cur_msg_type);
        Assert.Equal("校验失败", view.window_content);
        Assert.NotEqual("later", view.message);
    }

    [Fact]
    public void A_progress_message_during_the_retry_window_turns_its_one_button_into_two()
    {
        var (fx, view) = Create();
        using var _ = fx;
        Send("SHOW_WINDOW_TEXT", "");
        Send("TRY_LOAD_CONFIG", "网络错误");
        var frame = view.BuildFrame()!;
        Assert.NotNull(frame.Find("left"));
        Assert.Null(frame.Find("right"));
        // A lone button is centred on the 720-wide canvas: 161 / 2 is 80 in integer division, so
        // it starts at 280. It keeps the name "left", and the frame has no "right" element.
        Assert.Equal(360 - 161 / 2, frame.Find("left")!.Rect.x);
        Assert.Equal("网络错误", frame.Find("body")!.Text);

        Send("UpdateProgress", 10);
        frame = view.BuildFrame()!;
        Assert.True(view.show_tips_window);
        // With two buttons, each stands 40 units from the centre line at 360: the left one spans
        // 159 to 320 and the right one starts at 400. The progress message changes the layout but
        // leaves the window open.
        Assert.Equal(360 - 161 - 40, frame.Find("left")!.Rect.x);
        Assert.Equal(400, frame.Find("right")!.Rect.x);
    }

    [Fact]
    public void Low_memory_shows_its_own_window_and_continue_clears_the_hold()
    {
        var (fx, view) = Create();
        using var _ = fx;
        Send("SHOW_WINDOW_TEXT", "");
        // The flag is set directly and no message is sent, so this shows that BuildFrame itself
        // picks the low-memory window from the state.
        AppConst.IsLowMemoryState = true;
        var frame = view.BuildFrame()!;
        Assert.Equal("继续游戏", frame.Find("right")!.Text);
        Assert.Equal("退出设置", frame.Find("left")!.Text);
        view.PressRight();
        Assert.False(AppConst.IsLowMemoryState);
        Assert.Null(view.BuildFrame()!.Find("tipsbg"));
    }

    /// <summary>
    /// Runs the real start-up loop until loading the configuration fails, then retries from the
    /// window. Three requests precede each window, so the total going from 3 to 6 proves that the
    /// button began a whole new round.
    /// </summary>
    [Fact]
    public void The_retry_button_re_enters_the_configuration_state()
    {
        using var fx = new LoopFixture();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        fx.PackagedConfig(("ApkVersion", "1"), ("DataVersion", "1"), ("ResUrl", "http://p/"), ("ConfigUrl", "c.xml"), ("NetWorkError", "网络错误"));
        LoopFixture.Write(fx.Data + "ver.flag", "1");
        var view = new GameObject("LoopView").AddComponent<LoopView>();
        fx.Start();
        Assert.True(fx.RunUntil(() => view.show_tips_window));
        Assert.Equal("TRY_LOAD_CONFIG", view.cur_msg_type);
        int before = fx.Services.Requests.Count;
        Assert.Equal(3, before);
        view.PressLeft();
        // The window must already be closed here, otherwise the next RunUntil would be satisfied
        // by the old window and not wait for the second failure.
        Assert.False(view.show_tips_window);
        Assert.True(fx.RunUntil(() => view.show_tips_window));
        Assert.Equal(6, fx.Services.Requests.Count);
        Assert.All(fx.Services.Requests, u => Assert.StartsWith("http://p/c.xml?v=", u));
        Assert.Equal(2, fx.Messages.Bodies("TRY_LOAD_CONFIG").Count());
    }

    /// <summary>
    /// The message arrives twice on purpose: a repeat must leave the state at 2 and must not start
    /// the game again.
    /// </summary>
    [Fact]
    public void Entering_PreRes_starts_the_game_once_when_there_is_no_intro()
    {
        var (fx, view) = Create();
        using var _ = fx;
        Send("ENTER_PRE_RES_STATE", "");
        Send("ENTER_PRE_RES_STATE", "");
        Assert.Equal(2, view.pre_res_state);
        Assert.Equal(1, fx.Services.GamesStarted);
    }

    [Fact]
    public void Going_into_the_game_disables_the_view_and_releases_its_pictures()
    {
        var (fx, view) = Create();
        using var _ = fx;
        Send("GOINTO_GAME", "进入游戏");
        Assert.False(view.enabled);
        Assert.Empty(view.bg_list);
        Assert.Null(view.img_progress);
        // A disabled view yields no frame at all, so callers of BuildFrame have to expect null.
        Assert.Null(view.BuildFrame());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_background_is_read_on_a_worker_while_the_frame_before_it_passes(bool readable)
    {
        var (fx, view) = Create();
        using var _ = fx;
        var local = UiContext.Current.DataPath + "phone/ahead.jpg";
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        // The bytes are no real picture; the file only has to exist, because the replaced reader
        // supplies the texture or the failure.
        File.WriteAllBytes(local, [1, 2, 3]);
        var picture = new Texture2D(2, 2);
        using var read = new ManualResetEventSlim();
        int readerThread = 0;
        string? readPath = null;
        LoopView.PictureReader = path =>
        {
            readerThread = Environment.CurrentManagedThreadId;
            readPath = path;
            // The signal comes before the reader returns or throws, so the second MoveNext may run
            // while the worker is still finishing and must still end with its result. The thread
            // id and path are written first, which makes them visible to the test after its wait.
            read.Set();
            return readable ? picture : throw new InvalidDataException("not a picture");
        };

        var loading = view.LoadBg("ahead");
        Assert.True(loading.MoveNext());
        Assert.True(read.Wait(TimeSpan.FromSeconds(30)), "the picture was not read while the task waited for its frame");
        Assert.Equal(local, readPath);
        Assert.NotEqual(Environment.CurrentManagedThreadId, readerThread);
        var before = view.bg_list.Count;

        Assert.False(loading.MoveNext());
        Assert.Equal(before + 1, view.bg_list.Count);
        // An unreadable file falls back to the built-in picture of that name (none for this name).
        if (readable) Assert.Same(picture, view.bg_list[^1]);
        else Assert.Null(view.bg_list[^1]);
        if (!readable) Assert.Contains(fx.Log, l => l.StartsWith("background unreadable: " + local));
    }

    // The default background is asked for twice during start-up: an unchanged file is decoded once and
    // each load gets a texture of its own with the same pixels; a changed file is read again.
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void The_same_unchanged_background_is_decoded_once_for_two_loads(bool changeBetween, int reads)
    {
        var (fx, view) = Create();
        using var _ = fx;
        var local = UiContext.Current.DataPath + "phone/twice.jpg";
        Directory.CreateDirectory(Path.GetDirectoryName(local)!);
        File.WriteAllBytes(local, [1, 2, 3]);
        int readCount = 0;
        LoopView.PictureReader = path =>
        {
            // The reader can run on a worker thread, hence the interlocked count.
            Interlocked.Increment(ref readCount);
            var t = new Texture2D(2, 1) { name = "twice" };
            t.SetPixel(1, 0, new Color(1, 0, 0, 1));
            return t;
        };

        static void Run(System.Collections.IEnumerator e) { while (e.MoveNext()) { } }
        Run(view.LoadBg("twice"));
        // The new content is also a byte longer, so the change can be noticed even if the file's
        // timestamp stays the same.
        if (changeBetween) File.WriteAllBytes(local, [1, 2, 3, 4]);
        Run(view.LoadBg("twice"));

        Assert.Equal(reads, readCount);
        var (first, second) = (view.bg_list[^2]!, view.bg_list[^1]!);
        Assert.NotSame(first, second);
        Assert.Equal("twice", second.name);
        Assert.Equal(first.GetPixels32(), second.GetPixels32());
        Assert.Equal(new Color32(255, 0, 0, 255), second.GetPixel32(1, 0));
    }
}
