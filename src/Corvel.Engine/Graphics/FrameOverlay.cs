namespace Corvel.Engine;

/// <summary>
/// A shader pass blended over every finished frame in place, after the GUI and before the post-process passes.
/// The material's shader gives each pixel of <see cref="area"/> a colour and a coverage (alpha) without reading the
/// frame; the result is alpha-blended over what the frame holds there, and pixels outside the area keep theirs.
/// Unlike a post-process pass it needs no copy of the frame, so a frame with overlays can still be drawn straight
/// into the window. In the shader, <c>fragTexCoord</c> is the pixel's screen position over the screen size (from
/// the top-left) and <c>texture0</c> is plain white. Window only: headless frames leave overlays out.
/// </summary>
public sealed class FrameOverlay
{
    public FrameOverlay(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        this.material = material;
    }

    public Material material { get; }

    /// <summary>The screen rectangle the pass covers, in pixels from the top-left; null: the whole screen.</summary>
    public Rect? area { get; set; }

    /// <summary>While false the overlay is skipped.</summary>
    public bool enabled { get; set; } = true;
}
