/*
 * Draws the loading screen and acts on its tips window. Each GUI pass turns the view's state,
 * which messages, the video player and the background loads have set, into a list of draw items; a
 * painter draws that list and returns the name of the pressed button, if any. Building the list is
 * not a pure read: it also moves the slideshow on, releases a finished video player and can start
 * the game. A press closes the window and is dispatched on cur_msg_type, the same field that picks
 * the captions, so captions and actions have to be changed together.
 */
using System.Globalization;
using System.Text;
using Corvel.Engine;

namespace Corvel;

public sealed partial class LoopView
{
    /// <summary>
    /// The channels are 116, 107 and 103 divided by 255.
    /// </summary>
    private static readonly Color s_body_colour = new(0.45490196f, 0.41960785f, 0.40392157f);

    protected override void OnGUI()
    {
        // BuildFrame changes slideshow and start-up state, so it is called once per pass and its
        // result is shared by LastFrame and the painter.
        var frame = BuildFrame();
        LastFrame = frame;
        if (frame == null) return;
        var pressed = Painter != null ? Painter(frame) : LoopViewPainter.Paint(frame);
        // Enter presses the window's first button (retry, confirm), as a click on it would.
        if (pressed == null && show_tips_window && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            && frame.Items.Any(i => i.Kind == LoopDrawKind.Button && i.Name == "left"))
            pressed = "left";
        if (pressed == "left") PressLeft();
        else if (pressed == "right") PressRight();
    }

    /// <summary>Lays out one pass; none when nothing is drawn.</summary>
    internal LoopViewFrame? BuildFrame()
    {
        if (video_playing_state == 1)
        {
            // While the video plays nothing else is laid out; until its first picture is decoded
            // the pass draws nothing.
            if (video_player?.CurrentFrame is { } vf)
            {
                var (sw, sh) = ScreenSize();
                // The video needs no canvas layout: its rectangle is already in screen units, and
                // alpha 1 keeps the slideshow's fade off it.
                var f = new LoopViewFrame(null, 1f);
                f.Items.Add(new LoopDraw(LoopDrawKind.Picture, "video", FitToScreen(vf, sw, sh), vf, ScreenSpace: true));
                return f;
            }
            return null;
        }
        // EndReached is raised from inside the player's own Update and only sets the state; the
        // player is destroyed here on a later pass. Once pre_res_state has left 0, it stays until
        // DestoryTexture.
        if (video_playing_state == 2 && video_player != null && pre_res_state == 0)
        {
            EngineObject.Destroy(video_player);
            video_player = null;
        }
        if (bg_list.Count == 0 || !enabled) return null;

        // When any of these conditions fails, now_index and gui_alpha keep their last values, so a
        // single background is shown as a still picture.
        if (UiContext.Current.IOSAlphaState && bg_list.Count > 1 && total_play_bg_time > 0 && pre_res_state <= 1)
        {
            // One reading serves the due check, the advance and the fade, so a slide that starts
            // in this pass has an age of exactly 0 and alpha 0.2.
            float now = NowMs();
            if (slideshow.SlideDue(now))
            {
                // With several backgrounds, ENTER_PRE_RES_STATE does not start the game itself;
                // the current slide first runs out and the game starts here. StartGame sets
                // pre_res_state to 2, which keeps later passes out of this block.
                if (pre_res_state == 1)
                {
                    StartGame();
                    return null;
                }
                slideshow.Advance(bg_list.Count, now);
            }
            // With a gap of 4000 ms, alpha is 0.7 at 500 ms, 1 at 2000 ms and 0.7 again at 3500
            // ms.
            gui_alpha = LoopSlideshow.Alpha(now - slideshow.last_play_time, slideshow.time_gap_ms);
        }

        int index = slideshow.now_index;
        // LoadBg adds null for a picture it could not get. The layout is computed from the
        // picture's size, so such an entry ends the pass.
        var picture = index >= 0 && index < bg_list.Count ? bg_list[index] : null;
        if (picture == null) return null;

        var (screenW, screenH) = ScreenSize();
        var layout = new LoopViewLayout(screenW, screenH, picture.width, picture.height);
        _guiScaleFactor = layout.Scale;
        var frame = new LoopViewFrame(layout, gui_alpha);
        var items = frame.Items;

        // The splash covers the whole screen in screen units, whereas the items below use
        // rectangles from the layout.
        if (img_black_bg != null) items.Add(new LoopDraw(LoopDrawKind.Picture, "splash", new LayoutRect(0, 0, screenW, screenH), img_black_bg, ScreenSpace: true));
        items.Add(new LoopDraw(LoopDrawKind.Picture, "background", layout.Background, picture));

        // Only iOS can hide the bar, and the message and version lines go with it.
        bool showBar = !(AppPlatform.IsIOS && !UiContext.Current.IsIOSShowFromal);
        if (showBar)
        {
            if (img_bottom_bg != null) items.Add(new LoopDraw(LoopDrawKind.Picture, "bottom", layout.BottomBand, img_bottom_bg));
            // The message line is placed relative to this rectangle, so a 600 × 30 size stands in
            // when the bar picture is missing.
            var barBg = img_progress_bg != null ? layout.BarBackground(img_progress_bg.width, img_progress_bg.height) : layout.BarBackground(600, 30);
            if (img_progress_bg != null) items.Add(new LoopDraw(LoopDrawKind.Picture, "bar", barBg, img_progress_bg));
            if (img_progress != null)
                items.Add(new LoopDraw(LoopDrawKind.Picture, "fill", layout.BarFill(img_progress.width, img_progress.height, update_progress_value), img_progress));
            // Until SHOW_WINDOW_TEXT has arrived, a pass with the bar ends here, before the texts
            // and the tips window.
            if (!show_window_text) return frame;

            items.Add(new LoopDraw(LoopDrawKind.Label, "message", LoopViewLayout.MessageLine(barBg), Text: MessageLineText(message), Colour: Color.white));
            if (!UiContext.Current.IgnoreShowVersion)
            {
                var version = VersionText();
                items.Add(new LoopDraw(LoopDrawKind.Label, "version", layout.VersionText(version.Length), Text: version, Colour: Color.white, Anchor: TextAnchor.MiddleLeft));
            }
        }

        // Low memory brings up the window by itself, without show_tips_window being set.
        if (show_tips_window || UiContext.Current.IsLowMemoryState) AddTipsWindow(items, layout);
        return frame;
    }

    /// <summary>
    /// Missing pictures are replaced by fixed sizes, so the buttons and body text keep their
    /// places. The item names "left" and "right" are the values OnGUI compares the painter's result
    /// with.
    /// </summary>
    private void AddTipsWindow(List<LoopDraw> items, LoopViewLayout layout)
    {
        if (img_tips_black_bg != null) items.Add(new LoopDraw(LoopDrawKind.Picture, "tipsback", layout.Background, img_tips_black_bg));
        var tips = img_tips_bg != null ? layout.TipsWindow(img_tips_bg.width, img_tips_bg.height) : layout.TipsWindow(578, 340);
        if (img_tips_bg != null) items.Add(new LoopDraw(LoopDrawKind.Picture, "tipsbg", tips, img_tips_bg));

        var (left, right, body) = TipsTexts();
        bool single = IsSingleButton;
        var (lw, lh) = img_lbtn_bg != null ? (img_lbtn_bg.width, img_lbtn_bg.height) : (161, 60);
        items.Add(new LoopDraw(LoopDrawKind.Button, "left", layout.LeftButton(tips, lw, lh, single), img_lbtn_bg, left, Colour: Color.white));
        if (!single)
        {
            var (rw, rh) = img_rbtn_bg != null ? (img_rbtn_bg.width, img_rbtn_bg.height) : (161, 60);
            items.Add(new LoopDraw(LoopDrawKind.Button, "right", layout.RightButton(tips, rw, rh), img_rbtn_bg, right, Colour: Color.white));
        }
        items.Add(new LoopDraw(LoopDrawKind.Label, "body", LoopViewLayout.TipsBody(tips), Text: body, FontSize: LoopViewLayout.BodyFontSize, Colour: s_body_colour, Wrap: true));
    }

    /// <summary>
    /// PressRight has no case for these two messages, so their window offers only the left button.
    /// </summary>
    internal bool IsSingleButton => cur_msg_type is "TRY_LOAD_CONFIG" or "UPDATE_ENSURE";

    /// <summary>Button captions and body of the tips window for the current message.</summary>
    internal (string left, string right, string body) TipsTexts()
    {
        // Low memory takes precedence over the current message, as it does in PressLeft and
        // PressRight.
        if (UiContext.Current.IsLowMemoryState)
            return (Config(ConfigKeys.ReEnterGame), Config(ConfigKeys.ContinueGame),
                Config(ConfigKeys.LowMemoryState));
        var body = window_content ?? "";
        return cur_msg_type switch
        {
            "UPDATE_CDN_MSG" => (Config(ConfigKeys.UpdateCDNLeftText), Config(ConfigKeys.UpdateCDNRightText), body),
            "UPDATE_RES_MD5_ERROR" => (Config(ConfigKeys.UpdateFileMd5ErrorLeft), Config(ConfigKeys.UpdateFileMd5ErrorRight), body),
            LoopManager.StepFailedMessage => (Or(Config(ConfigKeys.UpdateRetryBtn), Config(ConfigKeys.ConfirmBtn)), Or(Config(ConfigKeys.UpdateQuitBtn), Config(ConfigKeys.CancelBtn)), body),
            _ => (Config(ConfigKeys.ConfirmBtn), Config(ConfigKeys.CancelBtn), body),
        };
    }

    /// <summary>
    /// Config gives an empty text here for a caption that is not set, hence the length test.
    /// </summary>
    private static string Or(string value, string fallback) => value.Length == 0 ? fallback : value;

    /// <summary>Each ","-separated part followed by three spaces.</summary>
    internal static string MessageLineText(string message)
    {
        var sb = new StringBuilder();
        // "a,b" becomes "a", three spaces, "b", three spaces; an empty message still gives one
        // empty part and so three spaces.
        foreach (var part in message.Split(',')) sb.Append(part).Append("   ");
        return sb.ToString();
    }

    /// <summary>"ShowVer" + engine number (+ "." + "scriptsver").</summary>
    internal static string VersionText()
    {
        // -1 means that no engine version was set; 19 on mobile or 107 elsewhere is then shown.
        // With 107 and scripts version "5" the number part reads "107.5".
        int number = UiContext.Current.ShowEngineVersion != -1 ? UiContext.Current.ShowEngineVersion : AppPlatform.IsMobile ? 19 : 107;
        var scripts = Config(ConfigKeys.ScriptsVersion);
        return Config(ConfigKeys.ShowVer) + number.ToString(CultureInfo.InvariantCulture) + (scripts.Length > 0 ? "." + scripts : "");
    }

    /// <summary>The tips window's left button.</summary>
    public void PressLeft()
    {
        // Cleared before the action runs, so that a message raised by the action can open the
        // window again without being hidden afterwards.
        show_tips_window = false;
        if (UiContext.Current.IsLowMemoryState) { Quit(); return; }
        switch (cur_msg_type)
        {
            case "UPDATE_APP_MESSAGE":
                Util.OpenWeb(UiContext.Current.AppUrl());
                Quit();
                break;
            case "TRY_LOAD_CONFIG":
                UiContext.Current.LoopToUpdateConfigState();
                break;
            case LoopManager.StepFailedMessage:
                UiContext.Current.LoopRetryStep();
                break;
            case "UPDATE_ENSURE":
                ManagerCallUpdateList();
                break;
            default:
                Quit();
                break;
        }
    }

    /// <summary>The tips window's right button.</summary>
    public void PressRight()
    {
        show_tips_window = false;
        // Clearing the flag is the whole action: the player carries on, and cur_msg_type is not
        // looked at.
        if (UiContext.Current.IsLowMemoryState) { UiContext.Current.IsLowMemoryState = false; return; }
        // A message without a case, such as SHOW_MESSAGE, just has its window closed.
        switch (cur_msg_type)
        {
            case "UPDATE_APP_MESSAGE":
                UiContext.Current.LoopToLoadBgState();
                break;
            case "UPDATE_CDN_MSG":
            case "UPDATE_RES_MD5_ERROR":
            case LoopManager.StepFailedMessage:
                Quit();
                break;
        }
    }

    /// <summary>The player agreed to a large update: the update manager goes on downloading its list.</summary>
    private static void ManagerCallUpdateList() => UiContext.Current.ConfirmUpdateList();

    private static LayoutRect FitToScreen(Texture2D t, float sw, float sh)
    {
        // The smaller ratio keeps the whole picture visible and its proportions intact. A 720 ×
        // 1280 video on a 1920 × 1080 screen gets k = 0.84375, so it is 607.5 × 1080 with its left
        // edge at 656.25.
        float k = Math.Min(sw / t.width, sh / t.height);
        float w = t.width * k, h = t.height * k;
        return new LayoutRect((sw - w) / 2, (sh - h) / 2, w, h);
    }
}
