namespace Corvel.Engine;

/// <summary>
/// Whole-texture copies through a material: <see cref="Blit(Texture, RenderTexture?, Material?, int)"/> replaces a render
/// texture's contents (or draws over the screen, for a null destination) with a source texture, shaded by the
/// material's shader in the window (unshaded headless). <see cref="postProcess"/> lists materials applied in turn
/// to each finished frame before it is shown, <see cref="overlays"/> passes blended over it in place. <see cref="DrawMesh"/> queues a mesh for this frame's scene drawing.
/// </summary>
public static class Graphics
{
    /// <summary>The float property a blit's pass number is handed to the shader in.</summary>
    public const string PassProperty = "_Pass";

    /// <summary>Shader passes run over the finished frame, in order (window: GLSL; headless: each material's CPU stand-in, if any).</summary>
    public static readonly List<Material> postProcess = new();

    /// <summary>Passes blended over the finished frame in place, in order, before <see cref="postProcess"/> (window only).</summary>
    public static readonly List<FrameOverlay> overlays = new();

    public static void Blit(Texture source, RenderTexture dest) => Blit(source, dest, null);

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="dest"/> (cleared first; the screen when null)
    /// through <paramref name="mat"/>. The material's values are taken as they are now, so it can be changed for
    /// the next blit of the same frame; <paramref name="pass"/> (when not negative) reaches the shader as "_Pass".
    /// </summary>
    public static void Blit(Texture source, RenderTexture? dest, Material? mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        var draw = Engine.Current.Draw;
        var previous = RenderTexture.active;
        Material? snapshot = null;
        if (mat != null)
        {
            snapshot = new Material(mat);
            if (pass >= 0) snapshot.SetFloat(PassProperty, pass);
        }
        RenderTexture.active = dest;
        try
        {
            if (dest != null) draw.ClearTarget(Color.clear);
            var size = dest != null ? new Vector2(dest.width, dest.height) : new Vector2(Screen.width, Screen.height);
            draw.DrawTexture(source, new Rect(0, 0, source.width, source.height), new Rect(0, 0, size.X, size.Y), Color.white, snapshot);
        }
        finally { RenderTexture.active = previous; }
    }

    internal readonly record struct QueuedMesh(Texture? Texture, UIVertex[] Vertices, Matrix4x4 Matrix, Material? Material, string SortingLayer, int SortingOrder);

    internal static readonly List<QueuedMesh> s_queued_meshes = new();

    /// <summary>
    /// Draws a mesh in this frame's scene (with the sprites, by sorting layer and order): its vertices are in the
    /// object's own space and go through <paramref name="matrix"/> into the world, then through the 2D camera.
    /// Queued meshes are drawn once, at the next render, then forgotten.
    /// </summary>
    public static void DrawMesh(Texture? texture, UIVertex[] vertices, Matrix4x4 matrix, Material? material, string sortingLayer = "Default", int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        s_queued_meshes.Add(new QueuedMesh(texture, vertices, matrix, material, sortingLayer, sortingOrder));
    }
}
