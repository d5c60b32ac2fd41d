namespace Corvel.Engine;

/// <summary>
/// Draws a sprite every frame at its object's position, in screen pixels from the top-left (y down):
/// the sprite's pivot lands on the position, the size is the sprite's pixel size times the object's
/// world scale, and the object's world rotation about Z turns it about the pivot (clockwise on screen
/// for a positive angle). With a <see cref="Camera2D"/> the world position and size go through its pan and zoom.
/// A later <see cref="sortingLayerName"/>, then a higher <see cref="sortingOrder"/> draws on top; equal ones keep creation order.
/// </summary>
public sealed class SpriteRenderer : Component
{
    internal static readonly List<SpriteRenderer> s_enabled = new();

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public int sortingOrder { get; set; }
    /// <summary>Drawing layer (see <see cref="SortingLayer"/>); "Default" when empty.</summary>
    public string sortingLayerName { get; set; } = "Default";
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public Material? sharedMaterial { get; set; }

    /// <summary>The screen rectangle the sprite covers now.</summary>
    public Rect bounds
    {
        get
        {
            if (sprite == null) return default;
            var scale = transform.lossyScale;
            var p = transform.position;
            float w = sprite.rect.width * Math.Abs(scale.X), h = sprite.rect.height * Math.Abs(scale.Y);
            return new Rect(p.X - sprite.pivot.X * Math.Abs(scale.X), p.Y - sprite.pivot.Y * Math.Abs(scale.Y), w, h);
        }
    }

    protected internal override void OnEnable() => s_enabled.Add(this);
    protected internal override void OnDisable() => s_enabled.Remove(this);

    internal void Render(DrawList draw)
    {
        if (sprite == null) return;
        var src = sprite.rect;
        bool fx = flipX ^ transform.lossyScale.X < 0, fy = flipY ^ transform.lossyScale.Y < 0;
        if (fx) src = new Rect(src.xMax, src.y, -src.width, src.height);
        if (fy) src = new Rect(src.x, src.yMax, src.width, -src.height);
        draw.SortKey = SceneRenderer.SpriteLayerKey + SortingLayer.Key(sortingLayerName, sortingOrder);
        draw.Origin = gameObject.name;
        var q = transform.rotation;
        float degrees = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        var p = transform.position;
        draw.DrawTexture(sprite.texture, src, Camera2D.ToScreen(bounds), color, degrees, Camera2D.ToScreen(new Vector2(p.X, p.Y)), sharedMaterial);
    }
}
