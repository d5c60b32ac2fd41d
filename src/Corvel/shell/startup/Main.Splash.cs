/*
 * Draws the start-up splash anew on each GUI call: picture, panel, status line and progress bar,
 * placed by SplashLayout from the current screen. Text and progress come from
 * ApkResourceBootstrap, but a StartupFailure replaces the text, drops the bar and keeps the splash
 * up even when ShowSplash is off. A missing picture falls back to a plain colour.
 */
using Corvel.Engine;

namespace Corvel;

public partial class Main
{
    public static readonly Color SplashFill = new(0.08f, 0.07f, 0.12f, 1f);
    public static readonly Color PanelFill = new(0f, 0f, 0f, 0.65f);
    public static readonly Color BarBackground = new(0.23f, 0.2f, 0.16f, 1f);
    public static readonly Color BarFill = new(1f, 0.72f, 0.15f, 1f);
    public const int SplashDepth = -1000;

    public GUIStyle? startupStatusStyle;

    protected override void OnGUI()
    {
        if (!ApkResourceBootstrap.ShowSplash && StartupFailure == null) return;
        var saved = GUI.color;
        GUI.color = Color.white;
        GUI.depth = SplashDepth;

        var layout = SplashLayout.FromScreen(Screen.width, Screen.height, Screen.safeArea);
        if (splashTex != null) GUI.DrawTexture(layout.Screen, splashTex, ScaleMode.ScaleAndCrop);
        else GUI.FillRect(layout.Screen, SplashFill);

        // The style is built once and kept; only its font size follows the screen, so a width of
        // 720 gives 720 / 28 = 25.
        if (startupStatusStyle == null)
        {
            startupStatusStyle = new GUIStyle(GUI.skin.label) { alignment = TextAnchor.MiddleCenter };
            startupStatusStyle.normal.textColor = Color.white;
        }
        startupStatusStyle.fontSize = layout.FontSize;

        var progress = ApkResourceBootstrap.DownloadProgress;
        GUI.FillRect(layout.Panel, PanelFill);
        GUI.Label(layout.StatusLine, StartupFailure ?? SplashLayout.StatusText(ApkResourceBootstrap.Status, progress), startupStatusStyle);
        if (StartupFailure == null) DrawStartupProgress(layout.Bar, progress);
        GUI.color = saved;
    }

    /// <summary>The bar: background, then a sliding block while busy, or the fill revealed up to the progress.</summary>
    public void DrawStartupProgress(Rect rect, float progress)
    {
        GUI.color = Color.white;
        if (progressBackground != null) GUI.DrawTexture(rect, progressBackground);
        else GUI.FillRect(rect, BarBackground);

        GUI.color = progressFill != null ? Color.white : BarFill;
        var fill = progressFill ?? Texture2D.whiteTexture;
        // Negative progress means the amount is unknown, so a block slides by real time; exactly
        // zero leaves the bare background.
        if (progress < 0f)
        {
            GUI.DrawTexture(SplashLayout.BusyBlock(rect, Time.realtimeSinceStartup), fill);
        }
        else if (progress > 0f)
        {
            // The fill is drawn at full bar size inside a clip, so it is uncovered rather than
            // squeezed: at 0.25, a 400 wide bar shows its first 100.
            GUI.BeginGroup(SplashLayout.FillClip(rect, progress));
            GUI.DrawTexture(new Rect(0, 0, rect.width, rect.height), fill);
            GUI.EndGroup();
        }
        GUI.color = Color.white;
    }
}
