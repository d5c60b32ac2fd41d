/*
 * Stores a colour in four bytes and converts from the float Color by scaling, rounding and
 * clamping each channel.
 */
namespace Corvel.Engine;

/// <summary>A colour with byte channels (red, green, blue, alpha); the pixel format of textures.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// ImageCodec copies RGBA pixel memory straight to and from this struct, so the field order and
    /// four-byte size must not change.
    /// </summary>
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamped before the cast so out-of-range channels saturate: 1.2 gives 255 and -0.1 gives 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public override string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
