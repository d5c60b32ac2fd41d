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
        var sprites = new List<SpriteRenderer>();
        foreach (var s in SpriteRenderer.s_enabled)
            if (s.isActiveAndEnabled && s.sprite != null) sprites.Add(s);
        var keys = new long[sprites.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = SortingLayer.Key(sprites[i].sortingLayerName, sprites[i].sortingOrder);
        // Higher keys first and, on equal keys, later sprites first: the ascending order walked backwards.
        var order = StableKeyOrder.Ascending(keys, keys.Length);
        var world = Camera2D.ToWorld(screenPoint);
        for (int k = order.Length - 1; k >= 0; k--)
            if (sprites[order[k]] is var s && Camera2D.ToScreen(s.bounds).Contains(screenPoint))
                results.Add(new RaycastResult { gameObject = s.gameObject, screenPosition = screenPoint, worldPosition = new Vector3(world, 0) });
        for (int i = 0; i < results.Count; i++) results[i] = results[i] with { index = i };
    }
}
