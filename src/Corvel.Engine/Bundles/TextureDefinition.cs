/*
 * Reads and writes a bundle's texture record, two setting bytes followed by the still encoded
 * image, and maps those bytes to the engine's filter and wrap enums.
 */
namespace Corvel.Engine;

/// <summary>A texture record: sampling settings and the encoded image (PNG or JPG). Filter: 0 point, 1 bilinear, 2 trilinear; wrap: 0 clamp, 1 repeat.</summary>
public sealed record TextureDefinition(byte Filter, byte Wrap, ReadOnlyMemory<byte> Image)
{
    public const byte FilterPoint = 0, FilterBilinear = 1, FilterTrilinear = 2;
    public const byte WrapClamp = 0, WrapRepeat = 1;

    internal static TextureDefinition Read(BundleReader r)
    {
        byte filter = r.ReadByte("texture filter");
        byte wrap = r.ReadByte("texture wrap");
        if (filter > FilterTrilinear) throw r.Fail($"unknown texture filter {filter}");
        if (wrap > WrapRepeat) throw r.Fail($"unknown texture wrap mode {wrap}");
        // No length is stored before the image: it takes the rest of the record, so it must stay
        // the last field here and in Write.
        return new TextureDefinition(filter, wrap, r.ReadRest());
    }

    /// <summary>
    /// The constructor does not check ranges, so a record built in code with filter 7 reports
    /// Bilinear here, though Read would reject that byte.
    /// </summary>
    public FilterMode FilterMode => Filter switch { FilterPoint => FilterMode.Point, FilterTrilinear => FilterMode.Trilinear, _ => FilterMode.Bilinear };
    public TextureWrapMode WrapMode => Wrap == WrapRepeat ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;

    internal void Write(BundleWriterBuffer w)
    {
        w.WriteByte(Filter);
        w.WriteByte(Wrap);
        w.WriteRaw(Image.Span);
    }
}
