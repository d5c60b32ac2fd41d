namespace Corvel;

/// <summary>
/// Where the loading view puts its pieces. Everything is laid out on a 720 × 1280 canvas that is scaled
/// uniformly to the screen height and centred horizontally; the numbers here are canvas units.
/// </summary>
public sealed class LoopViewLayout
{
    public const float NativeWidth = 720f;
    public const float NativeHeight = 1280f;
    public const float BottomBandHeight = 130f;
    public const int FontSize = 22;
    public const int BodyFontSize = 25;

    /// <summary>Screen height / 1280.</summary>
    public float Scale { get; }
    /// <summary>Horizontal screen offset (pixels) of the canvas origin.</summary>
    public float OffsetX { get; }
    public float ScreenWidth { get; }
    public float ScreenHeight { get; }
    /// <summary>Background picture rectangle.</summary>
    public LayoutRect Background { get; }
    /// <summary>min(background width, visible canvas width): the width the bar scales with.</summary>
    public float VisibleWidth { get; }

    public LoopViewLayout(float screenWidth, float screenHeight, float pictureWidth, float pictureHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Scale = screenHeight / NativeHeight;
        OffsetX = (screenWidth - NativeWidth * Scale) / 2f;

        float s = Scale;
        float k = s * pictureHeight / screenHeight;
        float w0 = pictureWidth / k;
        float r = 0f;
        if (pictureWidth / pictureHeight < screenWidth / screenHeight)
            r = Math.Min((screenWidth / s - w0) / w0, 0.1f);
        float W = w0 * (1 + r), H = pictureHeight / k * (1 + r);
        Background = new LayoutRect((NativeWidth - W) / 2f, (NativeHeight - H) / 2f, W, H);
        VisibleWidth = Math.Min(W, screenWidth / s);
    }

    /// <summary>The canvas width that the screen actually shows.</summary>
    public float CanvasVisibleWidth => ScreenWidth / Scale;

    public LayoutRect BottomBand =>
        new(NativeWidth / 2f - ScreenWidth / (2f * Scale), NativeHeight - BottomBandHeight, ScreenWidth / Scale, BottomBandHeight);

    public LayoutRect BarBackground(float textureWidth, float textureHeight)
    {
        float bw = VisibleWidth * textureWidth / NativeWidth;
        return new LayoutRect(NativeWidth / 2f - bw / 2f, NativeHeight - 65f - textureHeight / 2f, bw, textureHeight);
    }

    /// <summary>The fill of the bar: its full width is scaled like the bar, its drawn width follows the progress.</summary>
    public LayoutRect BarFill(float textureWidth, float textureHeight, float progress)
    {
        float fw = VisibleWidth * textureWidth / NativeWidth;
        float width = (int)(fw / 100f * progress);
        return new LayoutRect(NativeWidth / 2f - fw / 2f, NativeHeight - 65f - textureHeight / 2f - 0.5f, width, textureHeight);
    }

    /// <summary>The message line: one font height above the bar background, as wide as it.</summary>
    public static LayoutRect MessageLine(LayoutRect barBackground) =>
        new(barBackground.x, barBackground.y - FontSize, barBackground.width, FontSize);

    /// <summary>The version text near the top-left corner of what is visible of the picture.</summary>
    public LayoutRect VersionText(int textLength) =>
        new(Math.Max(NativeWidth / 2f - VisibleWidth / 2f, Background.x) + 30f, 30f, textLength * (float)FontSize, FontSize);

    /// <summary>The tips window picture, at its own size, centred on the canvas.</summary>
    public static LayoutRect TipsWindow(float width, float height) =>
        new((NativeWidth - width) / 2f, (NativeHeight - height) / 2f, width, height);

    public static LayoutRect LeftButton(LayoutRect tips, float width, float height, bool single) =>
        new(single ? NativeWidth / 2f - (int)width / 2 : NativeWidth / 2f - width - 40f, tips.y + 238f, width, height);

    public static LayoutRect RightButton(LayoutRect tips, float width, float height) =>
        new(400f, tips.y + 238f, width, height);

    public static LayoutRect TipsBody(LayoutRect tips) => new(tips.x + 19f, tips.y + 73f, 539f, 146f);

    /// <summary>Canvas point for a screen pixel (for hit tests of the buttons).</summary>
    public (float x, float y) ToCanvas(float screenX, float screenY) => ((screenX - OffsetX) / Scale, screenY / Scale);

    /// <summary>Screen rectangle for a canvas rectangle.</summary>
    public LayoutRect ToScreen(LayoutRect r) => new(OffsetX + r.x * Scale, r.y * Scale, r.width * Scale, r.height * Scale);
}
