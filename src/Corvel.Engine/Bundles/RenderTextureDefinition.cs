/*
 * Reads and writes a fixed record of 14 bytes: three 32-bit integers followed by two single bytes.
 * Read takes all the fields and checks that the record ends there before it judges any value, so a
 * record of the wrong length is reported as such rather than as a bad size. The constructor itself
 * checks no ranges.
 */
namespace Corvel.Engine;

/// <summary>A render-target record: size in pixels (1..16384), depth-buffer bits (0, 16, 24 or 32), sampling settings.</summary>
public sealed record RenderTextureDefinition(int Width, int Height, int Depth = 0, byte Filter = TextureDefinition.FilterBilinear, byte Wrap = TextureDefinition.WrapClamp)
{
    public const int MaxSize = 16384;

    internal static RenderTextureDefinition Read(BundleReader r)
    {
        int width = r.ReadInt32("render texture width"), height = r.ReadInt32("render texture height");
        int depth = r.ReadInt32("render texture depth");
        byte filter = r.ReadByte("render texture filter"), wrap = r.ReadByte("render texture wrap");
        r.ExpectEnd();
        if (width is < 1 or > MaxSize || height is < 1 or > MaxSize) throw r.Fail($"render texture size {width}x{height} is out of range");
        if (depth is not (0 or 16 or 24 or 32)) throw r.Fail($"render texture depth {depth} is not 0, 16, 24 or 32");
        // A byte can't be negative, so comparing with the highest known value is enough here and
        // for the wrap mode.
        if (filter > TextureDefinition.FilterTrilinear) throw r.Fail($"unknown texture filter {filter}");
        if (wrap > TextureDefinition.WrapRepeat) throw r.Fail($"unknown texture wrap mode {wrap}");
        return new RenderTextureDefinition(width, height, depth, filter, wrap);
    }

    internal void Write(BundleWriterBuffer w)
    {
        w.WriteInt32(Width);
        w.WriteInt32(Height);
        w.WriteInt32(Depth);
        w.WriteByte(Filter);
        w.WriteByte(Wrap);
    }
}
