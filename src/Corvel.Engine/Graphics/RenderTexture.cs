namespace Corvel.Engine;

/// <summary>
/// A drawing target of a given size. With a window, scene drawing can be redirected into it
/// (<see cref="active"/>) and it can be drawn like any texture; headless it keeps its size and
/// the recorded draw calls carry it as their target.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 0)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        this.width = width;
        this.height = height;
        this.depth = depth;
    }

    public int depth { get; }

    /// <summary>The contents as drawn by the headless backend (transparent until drawn into).</summary>
    internal Color32[]? CpuPixels { get; set; }

    /// <summary>The target drawing goes to; null means the screen.</summary>
    public static RenderTexture? active { get; set; }

    /// <summary>Stand-in for temporary targets: a fresh texture each call (released with Destroy).</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0) => new(width, height, depth);
    public static void ReleaseTemporary(RenderTexture texture) => Destroy(texture);
}
