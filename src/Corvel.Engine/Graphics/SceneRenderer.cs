/*
 * Submits the scene to a DrawList, with DrawScene as the entry point that runs DrawWorld,
 * RunImageEffects and the canvases in turn. Sort keys place the stages as well as call order:
 * particle and mesh keys build on SpriteLayerKey, and effect passes sit just under CanvasLayerKey.
 * When the main camera has enabled effects, RenderTexture.active first sends the world into an
 * off-screen image. The two static textures are kept between calls, and Resize replaces them when
 * the screen size changes.
 */
namespace Corvel.Engine;

/// <summary>
/// Retained drawing of the scene, in this order: sprites, particle systems and queued meshes (by sorting order),
/// the main camera's image effects over them, canvases (by sorting order, each in hierarchy order), then the
/// immediate-mode GUI on top.
/// </summary>
internal static class SceneRenderer
{
    internal const long SpriteLayerKey = 0L;
    /// <summary>
    /// SortingLayer.Key shifts the layer value left by 24 bits, so layers 0 to 65535 stay below
    /// this key whatever their order.
    /// </summary>
    internal const long CanvasLayerKey = 1L << 40;

    private static RenderTexture? s_camera_image;
    private static RenderTexture? s_effect_between;

    public static void DrawScene(DrawList draw, Color clear)
    {
        var effects = ImageEffects();
        RenderTexture? image = null;
        if (effects.Count > 0)
        {
            image = s_camera_image = Resize(s_camera_image, "CameraImage");
            RenderTexture.active = image;
            // The lowest possible key puts the clear ahead of world draws, whose keys can be
            // negative when the sorting order is.
            draw.SortKey = long.MinValue;
            draw.ClearTarget(new Color(clear.r, clear.g, clear.b, 1f));
        }
        try { DrawWorld(draw); }
        finally { RenderTexture.active = null; }
        if (image != null) RunImageEffects(draw, effects, image);
        if (Canvas.s_enabled.Count == 0) { draw.Origin = ""; return; }
        foreach (var canvas in Canvas.Ordered())
        {
            try { canvas.Render(draw); }
            catch (Exception ex) { EngineLog.Exception(ex, $"Drawing canvas '{canvas.gameObject.name}'"); }
        }
        draw.Origin = "";
    }

    private static void DrawWorld(DrawList draw)
    {
        // Drawing must not change the list, but a faulty override could: index over a fixed count.
        var sprites = SpriteRenderer.s_enabled;
        // The first bound leaves out sprites added during the loop; the second stops at the new
        // end if some were removed.
        for (int i = 0, n = sprites.Count; i < n && i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.isActiveAndEnabled) continue;
            try { s.Render(draw); }
            catch (Exception ex) { EngineLog.Exception(ex, $"Drawing sprite of '{s.gameObject.name}'"); }
        }
        var systems = ParticleSystem.s_enabled;
        for (int i = 0, n = systems.Count; i < n && i < systems.Count; i++)
        {
            var p = systems[i];
            if (!p.isActiveAndEnabled) continue;
            try { p.Render(draw); }
            catch (Exception ex) { EngineLog.Exception(ex, $"Drawing particles of '{p.gameObject.name}'"); }
        }
        var meshes = Graphics.s_queued_meshes;
        if (meshes.Count == 0) return;
        draw.Origin = "Graphics.DrawMesh";
        UIVertex[] scratch = Array.Empty<UIVertex>();
        foreach (var m in meshes)
        {
            // The buffer only grows, so it can be longer than the current mesh; the draw below
            // therefore passes a slice.
            if (scratch.Length < m.Vertices.Length) scratch = new UIVertex[m.Vertices.Length];
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                var v = m.Vertices[i];
                var world = Vector3.Transform(v.position, m.Matrix);
                var p = Camera2D.ToScreen(new Vector2(world.X, world.Y));
                scratch[i] = v with { position = new Vector3(p.X, p.Y, 0f) };
            }
            // Layer value 2 with order 5 gives (2 << 24) + 5 = 33554437, the same formula particle
            // systems use, so the two interleave.
            draw.SortKey = SpriteLayerKey + SortingLayer.Key(m.SortingLayer, m.SortingOrder);
            draw.DrawMesh(m.Texture, scratch.AsSpan(0, m.Vertices.Length), m.Material);
        }
        // Emptying the queue means a mesh must be queued again to appear in the next pass.
        meshes.Clear();
    }

    /// <summary>The enabled image effects on the main camera's object, in component order.</summary>
    private static List<IImageEffect> ImageEffects()
    {
        var list = new List<IImageEffect>();
        if (Camera.main is not { } cam) return list;
        foreach (var c in cam.gameObject.Components)
            if (c is IImageEffect e && c.isActiveAndEnabled) list.Add(e);
        return list;
    }

    private static void RunImageEffects(DrawList draw, List<IImageEffect> effects, RenderTexture image)
    {
        // After every sprite and before any canvas; the sort is stable, so the passes keep their order.
        draw.SortKey = CanvasLayerKey - 1;
        draw.Origin = "ImageEffect";
        var source = image;
        for (int i = 0; i < effects.Count; i++)
        {
            // The last effect gets null, the screen, and earlier ones alternate between the two
            // textures so none reads its own target. Three effects run camera image to between,
            // between to camera image, camera image to screen.
            RenderTexture? dest = null;
            if (i < effects.Count - 1)
                dest = source == s_camera_image ? (s_effect_between = Resize(s_effect_between, "ImageEffectBetween")) : s_camera_image;
            try { effects[i].OnRenderImage(source, dest); }
            catch (Exception ex) { EngineLog.Exception(ex, $"Image effect {effects[i].GetType().Name}"); }
            finally { RenderTexture.active = null; draw.SortKey = CanvasLayerKey - 1; }
            if (dest != null) source = dest;
        }
    }

    private static RenderTexture Resize(RenderTexture? current, string name)
    {
        // RenderTexture throws on a size of zero or less, so a 0x0 screen gives a 1x1 target.
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        if (current != null && !current.IsDestroyed && current.width == w && current.height == h) return current;
        if (current != null) EngineObject.Destroy(current);
        return new RenderTexture(w, h) { name = name };
    }
}
