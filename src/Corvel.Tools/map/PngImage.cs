namespace Corvel.Tools;

/// <summary>A decoded image: 8-bit RGBA pixels, row by row from the top-left corner.</summary>
public sealed class PngImage
{
    public PngImage(int width, int height, byte[] rgba, bool grey)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        IsGrey = grey;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>The file stored grey levels (with or without alpha) rather than colours.</summary>
    public bool IsGrey { get; }

    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}
