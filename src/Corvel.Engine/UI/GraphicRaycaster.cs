namespace Corvel.Engine;

/// <summary>
/// Marks a canvas whose graphics take the pointer. Root canvases always do; a nested canvas with its own
/// sorting needs one so its elements are found in its sorted place.
/// </summary>
public class GraphicRaycaster : Component
{
    public bool ignoreReversedGraphics { get; set; } = true;
}
