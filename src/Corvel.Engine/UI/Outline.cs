namespace Corvel.Engine;

/// <summary>
/// Draws its graphic four more times beneath itself, moved by ±<see cref="effectDistance"/> on both axes, in
/// <see cref="effectColor"/>: an outline around text and pictures. The copies' alpha is multiplied by the graphic's
/// alpha when <see cref="useGraphicAlpha"/> is on.
/// </summary>
public class Outline : Component
{
    public Color effectColor { get; set; } = new(0f, 0f, 0f, 0.5f);
    /// <summary>Pixels right and up (y upwards, as the graphic's mesh space).</summary>
    public Vector2 effectDistance { get; set; } = new(1f, -1f);
    public bool useGraphicAlpha { get; set; } = true;

    /// <summary>Screen offsets of the copies (y downwards).</summary>
    internal IEnumerable<Vector2> Offsets()
    {
        var d = effectDistance;
        yield return new Vector2(d.X, -d.Y);
        yield return new Vector2(d.X, d.Y);
        yield return new Vector2(-d.X, -d.Y);
        yield return new Vector2(-d.X, d.Y);
    }
}
