/*
 * Keeps a pixel region as one corner plus a size, works out the far edges on demand, and converts
 * implicitly to Rect where float geometry is wanted.
 */
namespace Corvel.Engine;

/// <summary>An axis-aligned rectangle in whole pixels (texture regions, atlas cells).</summary>
public struct RectInt : IEquatable<RectInt>
{
    public int x, y, width, height;

    public RectInt(int x, int y, int width, int height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public readonly int xMin => x;
    public readonly int yMin => y;
    public readonly int xMax => x + width;
    public readonly int yMax => y + height;

    /// <summary>
    /// The right and bottom edges are excluded, so adjoining cells never share a pixel: x 0 with
    /// width 16 covers 0 to 15, and a zero width or height contains nothing.
    /// </summary>
    public readonly bool Contains(int px, int py) => px >= x && px < xMax && py >= y && py < yMax;

    public static implicit operator Rect(RectInt r) => new(r.x, r.y, r.width, r.height);

    public static bool operator ==(RectInt a, RectInt b) => a.Equals(b);
    public static bool operator !=(RectInt a, RectInt b) => !a.Equals(b);
    public readonly bool Equals(RectInt o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is RectInt r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
