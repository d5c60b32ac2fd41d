using System.Globalization;

namespace Corvel.Tools;

/// <summary>
/// How mask pixels become cell flags. Grey images: dark (below 128) blocks, light is plain.
/// Colour images: each pixel must be within 48 per channel of a palette colour. Pixels with alpha
/// below 128 block in both.
/// </summary>
public sealed class MaskPalette
{
    private const int Tolerance = 48;
    private readonly List<(byte r, byte g, byte b, byte flags, string name)> m_colours = new()
    {
        (255, 255, 255, 0, "white: plain walkable"),
        (0, 0, 0, 1, "black: blocked"),
        (0, 0, 255, 2, "blue: way"),
        (0, 255, 0, 4, "green: safe"),
        (255, 0, 0, 8, "red: shield"),
        (255, 255, 0, 17, "yellow: jump (blocked for walking, open to jumps and path search; 2D maps)"),
    };

    public IReadOnlyList<(byte r, byte g, byte b, byte flags, string name)> Colours => m_colours;

    /// <summary>Adds or replaces a colour, written "#RRGGBB=flags" (flags in decimal).</summary>
    public void Add(string definition)
    {
        var parts = definition.Split('=', 2);
        if (parts.Length != 2 || parts[0].Length != 7 || parts[0][0] != '#' ||
            !uint.TryParse(parts[0].AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb) ||
            !byte.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out byte flags))
            throw new ArgumentException($"colour '{definition}' is not of the form #RRGGBB=flags (flags 0 to 255)");
        byte r = (byte)(rgb >> 16), g = (byte)(rgb >> 8), b = (byte)rgb;
        m_colours.RemoveAll(c => c.r == r && c.g == g && c.b == b);
        m_colours.Insert(0, (r, g, b, flags, $"{parts[0]}: {flags}"));
    }

    /// <summary>The flags of one pixel; an error naming the pixel when its colour is not in the palette.</summary>
    public byte FlagsOf(PngImage image, int x, int y)
    {
        var (r, g, b, a) = image[x, y];
        if (a < 128) return 1;
        if (image.IsGrey) return r < 128 ? (byte)1 : (byte)0;
        int best = -1, bestDistance = int.MaxValue;
        for (int i = 0; i < m_colours.Count; i++)
        {
            var c = m_colours[i];
            int d = Math.Max(Math.Abs(c.r - r), Math.Max(Math.Abs(c.g - g), Math.Abs(c.b - b)));
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        if (bestDistance > Tolerance)
            throw new InvalidDataException($"mask pixel ({x}, {y}) has colour #{r:X2}{g:X2}{b:X2}, which is not in the palette");
        return m_colours[best].flags;
    }
}
