namespace Corvel.Engine;

/// <summary>A font record: the default size in pixels and the TTF/OTF file bytes.</summary>
public sealed record FontDefinition(float Size, ReadOnlyMemory<byte> Data)
{
    internal static FontDefinition Read(BundleReader r)
    {
        float size = r.ReadSingle("font size");
        if (!(size > 0 && size <= 4096)) throw r.Fail($"font size {size} is out of range");
        return new FontDefinition(size, r.ReadRest());
    }

    internal void Write(BundleWriterBuffer w)
    {
        w.WriteSingle(Size);
        w.WriteRaw(Data.Span);
    }
}
