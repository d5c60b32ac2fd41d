using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// The child of an <see cref="InlieText"/> that draws its faces: one mesh of all face quads over the atlas
/// picture (the plain white texture without an atlas). Its rectangle and pivot follow the text's.
/// </summary>
[LuaExport]
public class SpriteGraphic : Graphic
{
    public SpriteAsset? m_spriteAsset;
    private readonly List<InlineSpriteInfor> m_quads = new();

    public SpriteGraphic() => raycastTarget = false;

    public override Texture? mainTexture => m_spriteAsset?.texSource is { } t ? t : Texture2D.whiteTexture;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_spriteAsset ??= UiContext.Current.FaceSprites();
    }

    /// <summary>How many faces the current mesh draws.</summary>
    [LuaHide] public int quadCount => m_quads.Count;

    /// <summary>Replaces the mesh with these face quads (an empty list clears it).</summary>
    [LuaHide]
    public void SetMesh(List<InlineSpriteInfor> quads)
    {
        m_quads.Clear();
        m_quads.AddRange(quads);
        SetVerticesDirty();
    }

    protected override void OnRectTransformDimensionsChange() { }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Color32 c = color;
        foreach (var q in m_quads)
        {
            int start = vh.currentVertCount;
            for (int k = 0; k < 4; k++) vh.AddVert(q.vertices[k], c, q.uv[k]);
            for (int k = 0; k < 6; k += 3) vh.AddTriangle(start + q.triangles[k] % 4, start + q.triangles[k + 1] % 4, start + q.triangles[k + 2] % 4);
        }
    }
}
