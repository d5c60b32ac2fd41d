namespace Corvel;

/// <summary>An axis-aligned rectangle on the loading view's virtual canvas (x, y is the top-left corner).</summary>
public readonly record struct LayoutRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public bool Contains(float px, float py) => px >= x && px < x + width && py >= y && py < y + height;
}
