using Corvel.Engine;

namespace Corvel;

public enum LoopDrawKind { Picture, Label, Button }

/// <summary>One thing the loading view draws in a pass, in canvas units (screen pixels for <see cref="ScreenSpace"/>).</summary>
public sealed record LoopDraw(
    LoopDrawKind Kind,
    string Name,
    LayoutRect Rect,
    Texture2D? Picture = null,
    string Text = "",
    int FontSize = LoopViewLayout.FontSize,
    Color? Colour = null,
    TextAnchor Anchor = TextAnchor.MiddleCenter,
    bool Wrap = false,
    bool ScreenSpace = false);

/// <summary>Everything one GUI pass of the loading view draws, in order, with the pass's alpha and layout.</summary>
public sealed class LoopViewFrame
{
    public LoopViewFrame(LoopViewLayout? layout, float alpha)
    {
        Layout = layout;
        Alpha = alpha;
    }

    public LoopViewLayout? Layout { get; }
    public float Alpha { get; }
    public List<LoopDraw> Items { get; } = new();

    public LoopDraw? Find(string name) => Items.FirstOrDefault(i => i.Name == name);
}
