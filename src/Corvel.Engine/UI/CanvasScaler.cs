namespace Corvel.Engine;

/// <summary>
/// Works out the scale of a canvas's UI for the screen size. With <see cref="ScaleMode.ScaleWithScreenSize"/>:
/// a = screen width / reference width, b = screen height / reference height; <see cref="ScreenMatchMode.Expand"/>
/// gives min(a, b), <see cref="ScreenMatchMode.Shrink"/> max(a, b), and <see cref="ScreenMatchMode.MatchWidthOrHeight"/>
/// a + (b − a) × <see cref="matchWidthOrHeight"/>. Other modes give <see cref="scaleFactor"/> as set (1 by default).
/// On a root canvas it scales the whole UI: layout positions, sizes and font sizes times the factor are screen pixels.
/// </summary>
public class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    private float m_match;
    private float m_constant = 1f;

    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;
    public Vector2 referenceResolution { get; set; } = new(800, 600);
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; kept in 0 … 1.</summary>
    public float matchWidthOrHeight { get => m_match; set => m_match = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>The scale in use: computed for screen-size scaling, as set otherwise.</summary>
    public float scaleFactor
    {
        get => uiScaleMode == ScaleMode.ScaleWithScreenSize ? ScaleFor(Screen.width, Screen.height) : m_constant;
        set => m_constant = float.IsFinite(value) && value > 0f ? value : 1f;
    }

    /// <summary>The scale for a screen of the given size (1 when the reference has no size).</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        var reference = referenceResolution;
        if (uiScaleMode != ScaleMode.ScaleWithScreenSize) return m_constant;
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        float a = screenWidth / reference.X, b = screenHeight / reference.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(a, b),
            ScreenMatchMode.Shrink => Math.Max(a, b),
            _ => a + (b - a) * m_match,
        };
    }
}
