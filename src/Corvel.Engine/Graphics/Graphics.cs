namespace Corvel.Engine;

/// <summary>
/// Whole-texture copies through a material: <see cref="Blit(Texture, RenderTexture, Material)"/> replaces a render
/// texture's contents with a source texture drawn over it, shaded by the material's shader in the window
/// (unshaded headless). <see cref="postProcess"/> lists materials applied in turn to each finished frame
/// before it is shown.
/// </summary>
public static class Graphics
{
    /// <summary>Shader passes run over the finished frame, in order (window: GLSL; headless: each material's CPU stand-in, if any).</summary>
    public static readonly List<Material> postProcess = new();

    public static void Blit(Texture source, RenderTexture dest) => Blit(source, dest, null);

    public static void Blit(Texture source, RenderTexture dest, Material? mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        var draw = Engine.Current.Draw;
        var previous = RenderTexture.active;
        RenderTexture.active = dest;
        try
        {
            draw.ClearTarget(Color.clear);
            draw.DrawTexture(source, new Rect(0, 0, source.width, source.height), new Rect(0, 0, dest.width, dest.height), Color.white, mat);
        }
        finally { RenderTexture.active = previous; }
    }
}
