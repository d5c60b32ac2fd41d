namespace Corvel.Engine;

/// <summary>
/// Everything under a screen point, top first: UI graphics that take the pointer (canvases from the top one down,
/// later elements over earlier ones, inside their masks and clips), then sprites of the game world (higher layers
/// and orders first) whose screen rectangle holds the point.
/// </summary>
public static class PointerRaycast
{
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastAll(screenPoint, results);
        return results;
    }

    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = Canvas.Ordered();
        var hits = new List<Graphic>();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            hits.Clear();
            Canvas.CollectAll(canvases[i].gameObject, screenPoint, null, hits);
            for (int h = hits.Count - 1; h >= 0; h--)
                results.Add(new RaycastResult { gameObject = hits[h].gameObject, screenPosition = screenPoint, worldPosition = new Vector3(screenPoint, 0), isUI = true });
        }
        var sprites = SpriteRenderer.s_enabled.Where(static s => s.isActiveAndEnabled && s.sprite != null)
            .Select((s, i) => (s, i)).OrderByDescending(static t => SortingLayer.Key(t.s.sortingLayerName, t.s.sortingOrder)).ThenByDescending(static t => t.i);
        var world = Camera2D.ToWorld(screenPoint);
        foreach (var (s, _) in sprites)
            if (Camera2D.ToScreen(s.bounds).Contains(screenPoint))
                results.Add(new RaycastResult { gameObject = s.gameObject, screenPosition = screenPoint, worldPosition = new Vector3(world, 0) });
        for (int i = 0; i < results.Count; i++) results[i] = results[i] with { index = i };
    }
}
