namespace Corvel.Engine;

/// <summary>
/// One vertex of a UI mesh: a position, a colour and a texture coordinate. Graphics build their meshes
/// in their own space (origin at the pivot, y upwards, texture v from the bottom) and the engine turns them
/// into screen pixels when they are drawn.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }

    /// <summary>A white vertex at the origin: the values a new vertex starts with.</summary>
    public static UIVertex simpleVert => new(Vector3.Zero, new Color32(255, 255, 255, 255), Vector2.Zero);

    public override readonly string ToString() => $"({position.X:0.##}, {position.Y:0.##}) {color} uv({uv0.X:0.###}, {uv0.Y:0.###})";
}
