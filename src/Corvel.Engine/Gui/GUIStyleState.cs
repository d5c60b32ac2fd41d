namespace Corvel.Engine;

/// <summary>Look of a control in one state: text colour and an optional background (colour or texture).</summary>
public sealed class GUIStyleState
{
    public Color textColor = Color.white;
    public Color? backgroundColor;
    public Texture2D? background;
}
