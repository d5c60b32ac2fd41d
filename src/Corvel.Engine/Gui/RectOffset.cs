/*
 * Stores four edge insets and shrinks a rectangle by them, as GUI styles do to place content
 * inside their padding.
 */
namespace Corvel.Engine;

/// <summary>Inner spacing of a rectangle, in pixels.</summary>
public sealed class RectOffset
{
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int left, right, top, bottom;
    public int horizontal => left + right;
    public int vertical => top + bottom;
    /// <summary>
    /// Size stops at zero: width 10 with 6 left and 6 right gives 0, not -2.
    /// </summary>
    public Rect Remove(Rect r) => new(r.x + left, r.y + top, Math.Max(0, r.width - horizontal), Math.Max(0, r.height - vertical));
}
