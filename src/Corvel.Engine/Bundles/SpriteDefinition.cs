using System.Numerics;

namespace Corvel.Engine;

/// <summary>
/// A sprite record: a rectangle of a texture asset of the same bundle (pixels, origin at the texture's
/// top-left), its pivot (0..1 of the rectangle, 0,0 at its top-left), its nine-slice border (left, bottom, right, top) and
/// its pixels per unit. Several sprites over one texture make an atlas.
/// </summary>
public sealed record SpriteDefinition(string Texture, float X, float Y, float Width, float Height, Vector2 Pivot, Vector4 Border, float PixelsPerUnit = 100f)
{
    internal static SpriteDefinition Read(BundleReader r)
    {
        string texture = r.ReadString("sprite texture name");
        float x = r.ReadSingle("sprite x"), y = r.ReadSingle("sprite y");
        float width = r.ReadSingle("sprite width"), height = r.ReadSingle("sprite height");
        var pivot = r.ReadVector2("sprite pivot");
        var border = r.ReadVector4("sprite border");
        float ppu = r.ReadSingle("sprite pixels per unit");
        if (!(width >= 0 && height >= 0 && float.IsFinite(x) && float.IsFinite(y) && float.IsFinite(width) && float.IsFinite(height)))
            throw r.Fail($"sprite rectangle ({x}, {y}, {width}, {height}) is not a valid rectangle");
        if (!(ppu > 0 && float.IsFinite(ppu)))
            throw r.Fail($"sprite pixels per unit {ppu} must be positive");
        return new SpriteDefinition(texture, x, y, width, height, pivot, border, ppu);
    }

    internal void Write(BundleWriterBuffer w)
    {
        w.WriteString(Texture);
        w.WriteSingle(X); w.WriteSingle(Y); w.WriteSingle(Width); w.WriteSingle(Height);
        w.WriteVector2(Pivot);
        w.WriteVector4(Border);
        w.WriteSingle(PixelsPerUnit);
    }
}
