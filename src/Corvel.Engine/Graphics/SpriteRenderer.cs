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

    /// <summary>
    /// Part of the sprite shown, in texture coordinates from its bottom-left: (1, 1) and (0, 0) show all of it;
    /// a sprite sheet shows one tile with scale (1/columns, 1/rows). The sprite is drawn at the tile's size.
    /// </summary>
    public Vector2 mainTextureScale { get; set; } = Vector2.One;
    public Vector2 mainTextureOffset { get; set; }

    /// <summary>The sprite region drawn now, in texture pixels from the top-left.</summary>
    public Rect shownRect
    {
        get
        {
            if (sprite == null) return default;
            var r = sprite.rect;
            if (mainTextureScale == Vector2.One && mainTextureOffset == Vector2.Zero) return r;
            float w = r.width * mainTextureScale.X, h = r.height * mainTextureScale.Y;
            return new Rect(r.x + mainTextureOffset.X * r.width, r.y + (1f - mainTextureOffset.Y - mainTextureScale.Y) * r.height, w, h);
        }
    }

    /// <summary>The screen rectangle the sprite covers now.</summary>
    public Rect bounds
    {
        get
        {
            if (sprite == null) return default;
            var scale = transform.lossyScale;
            var p = transform.position;
            var shown = shownRect;
            float kx = shown.width / sprite.rect.width, ky = shown.height / sprite.rect.height;
            float w = shown.width * Math.Abs(scale.X), h = shown.height * Math.Abs(scale.Y);
            return new Rect(p.X - sprite.pivot.X * kx * Math.Abs(scale.X), p.Y - sprite.pivot.Y * ky * Math.Abs(scale.Y), w, h);
        }
    }

    protected internal override void OnEnable() => s_enabled.Add(this);
    protected internal override void OnDisable() => s_enabled.Remove(this);

    internal void Render(DrawList draw)
    {
        if (sprite == null) return;
        var src = shownRect;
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
