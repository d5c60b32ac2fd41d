using Corvel.Engine;

namespace Corvel;

/// <summary>
/// Where the splash puts its status line, progress bar and backing panel, from the screen size and
/// its safe area (the safe area's y is measured from the bottom of the screen, as devices report it).
/// </summary>
public readonly struct SplashLayout
{
    public const float DesignWidth = 720f;
    public const float DesignHeight = 1280f;

    public Rect Screen { get; }
    public Rect StatusLine { get; }
    public Rect Bar { get; }
    public Rect Panel { get; }
    public float Scale { get; }
    public int FontSize { get; }

    public SplashLayout(int screenWidth, int screenHeight, Rect safeArea)
    {
        Screen = new Rect(0, 0, screenWidth, screenHeight);
        var a = safeArea;
        float k = Math.Min(a.width / DesignWidth, a.height / DesignHeight);
        float top = screenHeight - (a.y + a.height);
        var line = new Rect(a.x, top + 0.84f * a.height, a.width, 46f * k);
        var bar = new Rect(a.x + 0.06f * a.width, line.y + line.height + 12f * k, 0.88f * a.width, 38f * k);
        Panel = new Rect(a.x, line.y - 12f * k, a.width, 32f * k + (bar.y + bar.height - line.y));
        StatusLine = line;
        Bar = bar;
        Scale = k;
        FontSize = FontSizeFor(screenWidth);
    }

    /// <summary>The layout for the engine's screen, whose safe area is measured from the top.</summary>
    public static SplashLayout FromScreen(int screenWidth, int screenHeight, Rect safeAreaFromTop) =>
        new(screenWidth, screenHeight, new Rect(safeAreaFromTop.x, screenHeight - safeAreaFromTop.yMax, safeAreaFromTop.width, safeAreaFromTop.height));

    /// <summary>Screen width / 28, kept between 20 and 36.</summary>
    public static int FontSizeFor(int screenWidth) => Math.Clamp(screenWidth / 28, 20, 36);

    /// <summary>The status line: the bootstrap's text (or the default) and, when known, the percentage.</summary>
    public static string StatusText(string? status, float progress)
    {
        var text = string.IsNullOrEmpty(status) ? Main.DefaultStatus : status;
        if (progress >= 0f) text += " " + (int)Math.Floor(Math.Clamp(progress, 0f, 1f) * 100f) + "%";
        return text;
    }

    /// <summary>The sliding block of a busy bar at <paramref name="realTime"/> seconds: a fifth of the bar wide, full height.</summary>
    public static Rect BusyBlock(Rect bar, float realTime)
    {
        float width = 0.2f * bar.width;
        float phase = realTime * 0.45f % 2f;
        float p = phase <= 1f ? phase : 2f - phase;
        return new Rect(bar.x + (bar.width - width) * p, bar.y, width, bar.height);
    }

    /// <summary>The clip that reveals the fill of a bar <paramref name="progress"/> full (at most 1).</summary>
    public static Rect FillClip(Rect bar, float progress) =>
        new(bar.x, bar.y, bar.width * Math.Min(progress, 1f), bar.height);
}
