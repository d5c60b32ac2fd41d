namespace Corvel.Engine;

/// <summary>Many sprites on one texture: named rectangles (texture pixels from the top-left) of a single atlas texture.</summary>
public class SpriteAtlas : EngineObject
{
    private readonly Dictionary<string, Sprite> m_sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(Texture2D texture, string name = "")
    {
        this.texture = texture ?? throw new ArgumentNullException(nameof(texture));
        this.name = name;
    }

    public Texture2D texture { get; }
    public int spriteCount => m_sprites.Count;

    /// <summary>Adds (or replaces) a named region; the rectangle must lie inside the texture.</summary>
    public Sprite Add(string spriteName, Rect rect, Vector2? pivot = null, Vector4 border = default)
    {
        var s = Sprite.Create(texture, rect, pivot ?? new Vector2(0.5f, 0.5f), 100f, border);
        s.name = spriteName;
        m_sprites[spriteName] = s;
        return s;
    }

    /// <summary>The named sprite, or null.</summary>
    public Sprite? GetSprite(string spriteName) => m_sprites.TryGetValue(spriteName, out var s) ? s : null;

    public Sprite[] GetSprites() => m_sprites.Values.ToArray();

    /// <summary>
    /// Cuts a texture into a grid of <paramref name="columns"/> × <paramref name="rows"/> cells named
    /// prefix + index (row by row from the top-left).
    /// </summary>
    public static SpriteAtlas Grid(Texture2D texture, int columns, int rows, string prefix = "")
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns), "An atlas grid needs at least one row and one column.");
        var atlas = new SpriteAtlas(texture, texture.name);
        float w = texture.width / (float)columns, h = texture.height / (float)rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                atlas.Add(prefix + (r * columns + c), new Rect(MathF.Floor(c * w), MathF.Floor(r * h), MathF.Floor(w), MathF.Floor(h)));
        return atlas;
    }
}
