/*
 * Draws straight to the draw list on each Populate call, using the current sprite, type and fill
 * settings, so the plain path keeps no mesh to refresh. Populate first hands classes that fill
 * their own mesh to DrawMesh, then treats a missing sprite as a coloured rectangle, and otherwise
 * picks stretched, sliced or filled drawing. FillPart and DrawSliced cut the screen rectangle and
 * the sprite's rectangle together.
 */
namespace Corvel.Engine;

/// <summary>
/// Shows a sprite (or a plain colour without one) over its rectangle: stretched (Simple), nine-sliced by
/// the sprite's border (Sliced), or cut by <see cref="fillAmount"/> (Filled, horizontal or vertical).
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple, Sliced, Filled }
    public enum FillMethod { Horizontal, Vertical }

    private float m_fill = 1f;

    public Sprite? sprite { get; set; }
    public Type type { get; set; } = Type.Simple;
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>0 fills from the left (or top), 1 from the right (or bottom).</summary>
    public int fillOrigin { get; set; }
    public float fillAmount { get => m_fill; set => m_fill = Math.Clamp(value, 0f, 1f); }
    public bool preserveAspect { get; set; }

    public override Texture? mainTexture => sprite?.texture ?? Texture2D.whiteTexture;

    /// <summary>The sprite's size in pixels (0 without one).</summary>
    public Vector2 preferredSize => sprite == null ? Vector2.Zero : sprite.rect.size;

    public void SetNativeSize()
    {
        if (sprite != null) rectTransform.sizeDelta = sprite.rect.size;
    }

    protected internal override void Populate(DrawList draw, Rect r)
    {
        // A subclass that overrides OnPopulateMesh must be drawn from its mesh, since the direct
        // drawing below would ignore what it filled in.
        if (HasOwnMesh) { DrawMesh(draw, r); return; }
        var material = renderMaterial;
        if (sprite == null)
        {
            // Without a picture only the cut destination matters, so the rectangle also stands in
            // as the source.
            draw.FillRect(type == Type.Filled ? FillPart(r, r).dest : r, drawColor, material);
            return;
        }
        var src = sprite.rect;
        if (preserveAspect && type == Type.Simple)
            (_, r) = TextureFit.Compute(r, (int)src.width, (int)src.height, ScaleMode.ScaleToFit);
        switch (type)
        {
            // A sprite with no border has nothing to slice and falls to the default, stretched
            // whole.
            case Type.Sliced when sprite.border != Vector4.Zero:
                DrawSliced(draw, r, src, sprite.border);
                break;
            case Type.Filled:
                var (dest, part) = FillPart(r, src);
                draw.DrawTexture(sprite.texture, part, dest, drawColor, material);
                break;
            default:
                draw.DrawTexture(sprite.texture, src, r, drawColor, material);
                break;
        }
    }

    /// <summary>
    /// Cuts both rectangles by the same fraction, so the picture is revealed rather than squeezed.
    /// With x 10, width 200, fill 0.25 and origin 1, w is 50 and the part starts at 210 - 50 = 160.
    /// Any origin other than 0 counts as the far side.
    /// </summary>
    private (Rect dest, Rect source) FillPart(Rect r, Rect src)
    {
        float f = m_fill;
        if (fillMethod == FillMethod.Horizontal)
        {
            float w = r.width * f, sw = src.width * f;
            return fillOrigin == 0
                ? (new Rect(r.x, r.y, w, r.height), new Rect(src.x, src.y, sw, src.height))
                : (new Rect(r.xMax - w, r.y, w, r.height), new Rect(src.xMax - sw, src.y, sw, src.height));
        }
        float h = r.height * f, sh = src.height * f;
        return fillOrigin == 0
            ? (new Rect(r.x, r.y, r.width, h), new Rect(src.x, src.y, src.width, sh))
            : (new Rect(r.x, r.yMax - h, r.width, h), new Rect(src.x, src.yMax - sh, src.width, sh));
    }

    /// <summary>Nine-slice: corners keep their size, edges stretch one way, the centre both ways.</summary>
    private void DrawSliced(DrawList draw, Rect r, Rect src, Vector4 border)
    {
        float l = border.X, b = border.Y, rt = border.Z, t = border.W;
        // Each border takes at most half the rectangle, so opposite corners never overlap: a left
        // border of 20 in a width of 30 is drawn 15 wide, squeezed from its full 20 source pixels.
        float dl = Math.Min(l, r.width / 2f), dr = Math.Min(rt, r.width / 2f), dt = Math.Min(t, r.height / 2f), db = Math.Min(b, r.height / 2f);
        float[] sx = { src.x, src.x + l, src.xMax - rt, src.xMax };
        float[] sy = { src.y, src.y + t, src.yMax - b, src.yMax };
        float[] dx = { r.x, r.x + dl, r.xMax - dr, r.xMax };
        float[] dy = { r.y, r.y + dt, r.yMax - db, r.yMax };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                var s = Rect.MinMaxRect(sx[col], sy[row], sx[col + 1], sy[row + 1]);
                var d = Rect.MinMaxRect(dx[col], dy[row], dx[col + 1], dy[row + 1]);
                // Zero borders and rectangles used up by their corners leave cells without area,
                // which are skipped.
                if (s.width > 0 && s.height > 0 && d.width > 0 && d.height > 0) draw.DrawTexture(sprite!.texture, s, d, drawColor, renderMaterial);
            }
    }
}
