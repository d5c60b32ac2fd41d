namespace Corvel;

/// <summary>
/// Where the loading view puts its pieces. On a portrait screen everything is laid out on a 720 × 1280
/// canvas scaled uniformly to the screen height and centred horizontally; the numbers here are canvas
/// units. A landscape screen (a desktop window) turns the canvas to 1280 × 720 so that the same layout
/// and the same text sizes keep their proportions to the screen height, and the background picture
/// covers the whole window instead of standing in a portrait strip between black bars.
/// </summary>
public sealed class LoopViewLayout
{
    public const float NativeWidth = 720f;
    public const float NativeHeight = 1280f;
    public const float BottomBandHeight = 130f;
    public const int FontSize = 22;
    public const int BodyFontSize = 25;

    /// <summary>Screen height / canvas height.</summary>
    public float Scale { get; }
    /// <summary>Horizontal screen offset (pixels) of the canvas origin.</summary>
    public float OffsetX { get; }
    public float ScreenWidth { get; }
    public float ScreenHeight { get; }
    /// <summary>The screen is wider than tall: the canvas is turned to <see cref="NativeHeight"/> × <see cref="NativeWidth"/>.</summary>
    public bool Landscape { get; }
    /// <summary>Canvas size in units: 720 × 1280, or 1280 × 720 on a landscape screen.</summary>
    public float CanvasWidth { get; }
    public float CanvasHeight { get; }
    /// <summary>Background picture rectangle.</summary>
    public LayoutRect Background { get; }
    /// <summary>min(background width, visible canvas width): the width the bar scales with.</summary>
    public float VisibleWidth { get; }

    public LoopViewLayout(float screenWidth, float screenHeight, float pictureWidth, float pictureHeight)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Landscape = screenWidth > screenHeight;
        CanvasWidth = Landscape ? NativeHeight : NativeWidth;
        CanvasHeight = Landscape ? NativeWidth : NativeHeight;
        Scale = screenHeight / CanvasHeight;
        OffsetX = (screenWidth - CanvasWidth * Scale) / 2f;

        float s = Scale;
        float W, H;
        if (Landscape)
        {
            // Cover what the screen shows of the canvas, keeping the picture's aspect (cropped, centred).
            float k = Math.Max(screenWidth / s / pictureWidth, CanvasHeight / pictureHeight);
            (W, H) = (pictureWidth * k, pictureHeight * k);
        }
        else
        {
            float k = s * pictureHeight / screenHeight;
            float w0 = pictureWidth / k;
            float r = 0f;
            if (pictureWidth / pictureHeight < screenWidth / screenHeight)
                r = Math.Min((screenWidth / s - w0) / w0, 0.1f);
            (W, H) = (w0 * (1 + r), pictureHeight / k * (1 + r));
        }
        Background = new LayoutRect((CanvasWidth - W) / 2f, (CanvasHeight - H) / 2f, W, H);
        VisibleWidth = Math.Min(W, screenWidth / s);
    }

    private float CentreX => CanvasWidth / 2f;

    /// <summary>The canvas width that the screen actually shows.</summary>
    public float CanvasVisibleWidth => ScreenWidth / Scale;

    public LayoutRect BottomBand =>
        new(CentreX - ScreenWidth / (2f * Scale), CanvasHeight - BottomBandHeight, ScreenWidth / Scale, BottomBandHeight);

    /// <summary>The bar's background: as wide, relative to the visible picture, as the texture is to the 720-unit canvas.</summary>
    public LayoutRect BarBackground(float textureWidth, float textureHeight)
    {
        float bw = VisibleWidth * textureWidth / NativeWidth;
        return new LayoutRect(CentreX - bw / 2f, CanvasHeight - 65f - textureHeight / 2f, bw, textureHeight);
    }

    /// <summary>The fill of the bar: its full width is scaled like the bar, its drawn width follows the progress.</summary>
    public LayoutRect BarFill(float textureWidth, float textureHeight, float progress)
    {
        float fw = VisibleWidth * textureWidth / NativeWidth;
        float width = (int)(fw / 100f * progress);
        return new LayoutRect(CentreX - fw / 2f, CanvasHeight - 65f - textureHeight / 2f - 0.5f, width, textureHeight);
    }

    /// <summary>The message line: one font height above the bar background, as wide as it.</summary>
    public static LayoutRect MessageLine(LayoutRect barBackground) =>
        new(barBackground.x, barBackground.y - FontSize, barBackground.width, FontSize);

    /// <summary>The version text near the top-left corner of what is visible of the picture.</summary>
    public LayoutRect VersionText(int textLength) =>
        new(Math.Max(CentreX - VisibleWidth / 2f, Background.x) + 30f, 30f, textLength * (float)FontSize, FontSize);

    /// <summary>The tips window picture, at its own size, centred on the canvas.</summary>
    public LayoutRect TipsWindow(float width, float height) =>
        new((CanvasWidth - width) / 2f, (CanvasHeight - height) / 2f, width, height);

    public LayoutRect LeftButton(LayoutRect tips, float width, float height, bool single) =>
        new(single ? CentreX - (int)width / 2 : CentreX - width - 40f, tips.y + 238f, width, height);

    /// <summary>The right button, 40 units right of the canvas centre (x = 400 on the portrait canvas).</summary>
    public LayoutRect RightButton(LayoutRect tips, float width, float height) =>
        new(CentreX + 40f, tips.y + 238f, width, height);

    public static LayoutRect TipsBody(LayoutRect tips) => new(tips.x + 19f, tips.y + 73f, 539f, 146f);

    /// <summary>Canvas point for a screen pixel (for hit tests of the buttons).</summary>
    public (float x, float y) ToCanvas(float screenX, float screenY) => ((screenX - OffsetX) / Scale, screenY / Scale);

    /// <summary>Screen rectangle for a canvas rectangle.</summary>
    public LayoutRect ToScreen(LayoutRect r) => new(OffsetX + r.x * Scale, r.y * Scale, r.width * Scale, r.height * Scale);
}
