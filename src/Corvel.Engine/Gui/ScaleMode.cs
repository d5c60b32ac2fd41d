namespace Corvel.Engine;

/// <summary>How a texture fills a rectangle whose shape differs from its own.</summary>
public enum ScaleMode
{
    /// <summary>Stretches the whole texture over the rectangle.</summary>
    StretchToFill,
    /// <summary>Keeps the aspect, covers the rectangle and crops the texture's overflow evenly.</summary>
    ScaleAndCrop,
    /// <summary>Keeps the aspect and fits the whole texture inside, centred.</summary>
    ScaleToFit,
}
