using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// A raw image cut to a disc: a fan of <see cref="segments"/> + 1 quads around the pivot, each vertex in the
/// element's colour with its texture coordinate taken from its place in the rectangle.
/// </summary>
[LuaExport]
public class CircleRawImage : RawImage
{
    public const float FILL_PERCENT = 100f;

    /// <summary>Ring width, kept within half the width (the mesh does not use it).</summary>
    public float thickness = 5f;

    private int _segments = 36;

    /// <summary>Sides of the disc; at least 3 (fewer would divide the circle by zero).</summary>
    public int segments
    {
        get => _segments;
        set
        {
            int v = Math.Max(3, value);
            if (v == _segments) return;
            _segments = v;
            SetVerticesDirty();
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        var w = rectTransform.GetScreenRect().width;
        thickness = Math.Clamp(thickness, 0f, Math.Max(0f, w / 2f));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var size = rectTransform.GetScreenRect().size;
        float width = size.X, height = size.Y;
        if (!(width > 0f) || !(height > 0f)) return; // nothing to show, and the coordinates would divide by zero
        float r = rectTransform.pivot.X * width;
        float step = 2f * MathF.PI / _segments;
        Color32 c = color;
        var centre = new UIVertex(Vector3.Zero, c, new Vector2(0.5f, 0.5f));
        var prev = centre;
        var quad = new UIVertex[4];
        for (int i = 0; i <= _segments; i++)
        {
            float a = i * step;
            float x = -r * MathF.Cos(a), y = -r * MathF.Sin(a);
            var p = new UIVertex(new Vector3(x, y, 0f), c, new Vector2(0.5f + x / width, 0.5f + y / height));
            quad[0] = prev; quad[1] = p; quad[2] = centre; quad[3] = centre;
            vh.AddUIVertexQuad(quad);
            prev = p;
        }
    }
}
