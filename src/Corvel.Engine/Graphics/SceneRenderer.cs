namespace Corvel.Engine;

/// <summary>
/// Retained drawing of the scene, in this order: sprites (by sorting order), canvases (by sorting order,
/// each in hierarchy order), then the immediate-mode GUI on top.
/// </summary>
internal static class SceneRenderer
{
    internal const long SpriteLayerKey = 0L;
    internal const long CanvasLayerKey = 1L << 40;

    public static void DrawScene(DrawList draw)
    {
        // Drawing must not change the list, but a faulty override could: index over a fixed count.
        var sprites = SpriteRenderer.s_enabled;
        for (int i = 0, n = sprites.Count; i < n && i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.isActiveAndEnabled) continue;
            try { s.Render(draw); }
            catch (Exception ex) { EngineLog.Exception(ex, $"Drawing sprite of '{s.gameObject.name}'"); }
        }
        if (Canvas.s_enabled.Count == 0) { draw.Origin = ""; return; }
        foreach (var canvas in Canvas.Ordered())
        {
            try { canvas.Render(draw); }
            catch (Exception ex) { EngineLog.Exception(ex, $"Drawing canvas '{canvas.gameObject.name}'"); }
        }
        draw.Origin = "";
    }
}
