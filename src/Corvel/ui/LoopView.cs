using System.Globalization;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The loading screen of start-up: background (a picture or a slideshow), progress bar, message line,
/// version text and a tips window whose buttons lead back into the start-up loop. It learns everything
/// from facade messages and lays itself out on a 720 × 1280 canvas scaled to the screen height (turned to
/// 1280 × 720 on a landscape screen, see <see cref="LoopViewLayout"/>).
/// </summary>
public sealed partial class LoopView : View
{
    public static readonly string[] MessageList =
    {
        "UpdateMessage", "UpdateExtract", "UPDATE_APP_MESSAGE", "UPDATE_ENSURE", "UpdateProgress", "GOINTO_GAME",
        "SHOW_MESSAGE", "SHOW_WINDOW_TEXT", "TRY_LOAD_CONFIG", "UPDATE_CDN_MSG", "UPDATE_RES_MD5_ERROR",
        "CONFIRM_IOS_ALPHA", "ENTER_PRE_RES_STATE", LoopManager.StepFailedMessage,
    };

    public string message = "";
    public string? window_content;
    public bool show_tips_window;
    public bool show_window_text;
    public string? cur_msg_type;
    public float update_progress_value;
    public float total_play_bg_time;
    public float gui_alpha = 1f;
    public readonly List<Texture2D?> bg_list = new();
    public IntroVideoPlayer? video_player;
    public int video_playing_state;
    public int pre_res_state;
    public bool first_loadbg = true;
    public Texture2D? img_black_bg, img_bottom_bg, img_progress_bg, img_progress, img_tips_black_bg, img_tips_bg, img_lbtn_bg, img_rbtn_bg;
    public readonly float progress_bg_bottom_height = LoopViewLayout.BottomBandHeight;
    public float _guiScaleFactor = -1f;

    /// <summary>Slide order and fades (now_index, last_play_time, time_gap_ms, health_in_bg_list).</summary>
    public readonly LoopSlideshow slideshow = new();

    /// <summary>What the last GUI pass drew (the painter draws it; tests read it).</summary>
    public LoopViewFrame? LastFrame { get; private set; }

    /// <summary>Screen size used for layout; the window's size unless a host sets it.</summary>
    public static Func<(float width, float height)> ScreenSize { get; set; } = () => (Screen.width, Screen.height);

    private static readonly System.Diagnostics.Stopwatch s_clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>
    /// Millisecond tick for the slideshow: milliseconds since the process started, plus one (0 means "not
    /// started"), small enough that a float keeps sub-millisecond steps for hours.
    /// </summary>
    public static Func<float> NowMs { get; set; } = DefaultNowMs;

    internal static float DefaultNowMs() => (float)(s_clock.Elapsed.TotalMilliseconds + 1.0);

    /// <summary>Replaces the GUI painter (returns the pressed button's name or none); tests record passes with it.</summary>
    public static Func<LoopViewFrame, string?>? Painter { get; set; }

    /// <summary>Quits the application (tips window buttons).</summary>
    public static Action Quit { get; set; } = () => Engine.Engine.Current.Quit();

    /// <summary>Puts the screen size, clock, painter and quit hooks back to the running engine's.</summary>
    internal static void ResetHooks()
    {
        ScreenSize = () => (Screen.width, Screen.height);
        NowMs = DefaultNowMs;
        Painter = null;
        Quit = () => Engine.Engine.Current.Quit();
        PictureReader = Texture2D.FromFile;
    }

    protected override void Awake()
    {
        StartCoroutine(LoadBg("update"));
        img_black_bg = LoopViewPictures.Load("splash");
        img_bottom_bg = LoopViewPictures.Load("progressmask");
        img_progress_bg = LoopViewPictures.Load("uidl_034");
        img_progress = LoopViewPictures.Load("uidl_033");
        img_tips_black_bg = LoopViewPictures.Load("tipsback");
        img_tips_bg = LoopViewPictures.Load("tipsbg");
        img_lbtn_bg = LoopViewPictures.Load("com_rect_btn2");
        img_rbtn_bg = LoopViewPictures.Load("com_rect_btn1");
        var names = MessageList.ToList();
        RemoveMessage(this, names);
        RegisterMessage(this, names);
    }

    protected override void OnDestroy()
    {
        RemoveMessage(this, MessageList.ToList());
        DestoryTexture();
    }

    public void UpdateMessage(string data) => message = data;

    public override void OnMessage(IMessage msg)
    {
        if (cur_msg_type == "UPDATE_RES_MD5_ERROR") return;
        cur_msg_type = msg.Name;
        var body = msg.Body switch
        {
            null => "",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            var o => o.ToString() ?? "",
        };
        switch (msg.Name)
        {
            case "UpdateMessage":
            case "UpdateExtract":
                message = body;
                break;
            case "UPDATE_APP_MESSAGE":
            case "SHOW_MESSAGE":
            case "UPDATE_CDN_MSG":
            case "TRY_LOAD_CONFIG":
            case "UPDATE_ENSURE":
            case "UPDATE_RES_MD5_ERROR":
            case LoopManager.StepFailedMessage:
                window_content = body;
                show_tips_window = true;
                EngineLog.Warning($"loading screen: {msg.Name} window: {body}");
                break;
            case "SHOW_WINDOW_TEXT":
                show_window_text = true;
                break;
            case "UpdateProgress":
                if (float.TryParse(body, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) update_progress_value = v;
                if (gui_alpha > 0 && gui_alpha < 1 && UiContext.Current.LoopIsInState(nameof(MainLoopStateType.PreRes)))
                    gui_alpha = (100 - update_progress_value) * 0.002f;
                break;
            case "CONFIRM_IOS_ALPHA":
                if (body == "1")
                {
                    var video = Config(ConfigKeys.ShowEnterVideo);
                    if (video.Length == 0) InitAlphaBg();
                    else StartCoroutine(showEnterVideo(video));
                }
                else
                {
                    StartCoroutine(LoadBg("update"));
                }
                break;
            case "ENTER_PRE_RES_STATE":
                if (pre_res_state == 2) break; // the game starts once
                pre_res_state = 1;
                if (video_playing_state != 1 && bg_list.Count <= 1) StartGame();
                break;
            case "GOINTO_GAME":
                enabled = false;
                DestoryTexture();
                break;
        }
    }

    /// <summary>Starts the background slideshow that the configuration describes.</summary>
    public void InitAlphaBg()
    {
        slideshow.health_in_bg_list = Config(ConfigKeys.HealthInBgList);
        var names = Config(ConfigKeys.BgList);
        if (names.Length == 0) return;
        var playTime = Config(ConfigKeys.BgListPlayTime).Trim();
        if (playTime.Length > 0 && float.TryParse(playTime, NumberStyles.Float, CultureInfo.InvariantCulture, out var t))
            total_play_bg_time = t;
        foreach (var name in names) StartCoroutine(LoadBg(name));
        if (total_play_bg_time > 0) slideshow.time_gap_ms = total_play_bg_time / (names.Length + 1) * 1000f;
    }

    /// <summary>Releases the video player, the backgrounds and the built-in pictures.</summary>
    public void DestoryTexture()
    {
        if (video_player != null)
        {
            EngineObject.Destroy(video_player);
            video_player = null;
        }
        foreach (var t in bg_list) if (t != null) EngineObject.Destroy(t);
        bg_list.Clear();
        m_last_read = null;
        foreach (var t in new[] { img_black_bg, img_bottom_bg, img_progress_bg, img_progress, img_tips_black_bg, img_tips_bg, img_lbtn_bg, img_rbtn_bg })
            if (t != null) EngineObject.Destroy(t);
        img_black_bg = img_bottom_bg = img_progress_bg = img_progress = img_tips_black_bg = img_tips_bg = img_lbtn_bg = img_rbtn_bg = null;
    }

    /// <summary>Starts the game once (the second step of <see cref="pre_res_state"/>).</summary>
    private void StartGame()
    {
        pre_res_state = 2;
        UiContext.Current.StartGame();
    }

    internal static T Config<T>(ConfigKey<T> key) => UiContext.Current.Config(key);
}
