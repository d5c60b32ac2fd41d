namespace Corvel.Engine;

/// <summary>Shows a texture (any kind, render textures included) over its rectangle.</summary>
public class RawImage : Graphic
{
    public Texture? texture { get; set; }
    /// <summary>The part of the texture shown, 0..1 with the origin at the texture's bottom-left.</summary>
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture? mainTexture => texture ?? Texture2D.whiteTexture;

    public void SetNativeSize()
    {
        if (texture != null) rectTransform.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }

    protected internal override void Populate(DrawList draw, Rect r)
    {
        if (HasOwnMesh) { DrawMesh(draw, r); return; }
        if (texture == null) { draw.FillRect(r, drawColor, renderMaterial); return; }
        var uv = uvRect;
        var src = new Rect(uv.x * texture.width, (1f - uv.yMax) * texture.height, uv.width * texture.width, uv.height * texture.height);
        draw.DrawTexture(texture, src, r, drawColor, renderMaterial);
    }
}
