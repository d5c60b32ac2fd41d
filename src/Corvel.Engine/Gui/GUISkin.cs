/*
 * Supplies the style a GUI control uses when its caller passes none, plus a font shared by styles
 * that have none of their own.
 */
namespace Corvel.Engine;

/// <summary>The default styles of the GUI controls.</summary>
public sealed class GUISkin
{
    public GUIStyle label { get; set; } = new() { name = "label" };

    public GUIStyle box { get; set; } = new()
    {
        name = "box", alignment = TextAnchor.UpperCenter, padding = new RectOffset(4, 4, 4, 4),
        normal = new GUIStyleState { backgroundColor = new Color(0f, 0f, 0f, 0.5f) },
    };

    public GUIStyle button { get; set; } = new()
    {
        name = "button", alignment = TextAnchor.MiddleCenter, padding = new RectOffset(6, 6, 3, 3),
        normal = new GUIStyleState { backgroundColor = new Color(0.25f, 0.25f, 0.25f, 1f) },
        hover = new GUIStyleState { backgroundColor = new Color(0.35f, 0.35f, 0.35f, 1f) },
        active = new GUIStyleState { backgroundColor = new Color(0.15f, 0.15f, 0.15f, 1f) },
    };

    /// <summary>
    /// Looked up through GUI.skin whenever a style resolves its font, so it applies only while this
    /// skin is the current one; null falls through to Font.Default.
    /// </summary>
    public Font? font { get; set; }
}
