namespace Corvel.Engine;

/// <summary>What a GUI control shows: text, an image, or both, and a tooltip.</summary>
public sealed class GUIContent
{
    public GUIContent() { }
    public GUIContent(string? text) { this.text = text ?? ""; }
    public GUIContent(Texture? image) { this.image = image; }
    public GUIContent(string? text, Texture? image) { this.text = text ?? ""; this.image = image; }
    public GUIContent(string? text, string? tooltip) { this.text = text ?? ""; this.tooltip = tooltip ?? ""; }

    public string text { get; set; } = "";
    public Texture? image { get; set; }
    public string tooltip { get; set; } = "";

    public static GUIContent none => new();
}
