namespace Corvel.Engine;

/// <summary>
/// The mesh a graphic fills in <see cref="Graphic.OnPopulateMesh"/>: vertices in the graphic's own space
/// (origin at its pivot, y upwards, texture v from the bottom) and triangles as index triples.
/// </summary>
public class VertexHelper
{
    private readonly List<UIVertex> m_vertices = new();
    private readonly List<int> m_indices = new();

    public int currentVertCount => m_vertices.Count;
    public int currentIndexCount => m_indices.Count;

    public void Clear()
    {
        m_vertices.Clear();
        m_indices.Clear();
    }

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => m_vertices.Add(new UIVertex(position, color, uv0));
    public void AddVert(UIVertex v) => m_vertices.Add(v);

    /// <summary>A triangle of three vertices already added; indices outside the vertex list are refused.</summary>
    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        int n = m_vertices.Count;
        if ((uint)idx0 >= n || (uint)idx1 >= n || (uint)idx2 >= n)
            throw new ArgumentOutOfRangeException(nameof(idx0), $"Triangle ({idx0}, {idx1}, {idx2}) names a vertex beyond the {n} added.");
        m_indices.Add(idx0);
        m_indices.Add(idx1);
        m_indices.Add(idx2);
    }

    /// <summary>Four vertices in order around the quad, as two triangles (0, 1, 2) and (2, 3, 0).</summary>
    public void AddUIVertexQuad(UIVertex[] verts)
    {
        if (verts is not { Length: 4 }) throw new ArgumentException("A quad needs four vertices.", nameof(verts));
        int start = m_vertices.Count;
        m_vertices.AddRange(verts);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = m_vertices[i];
    public void SetUIVertex(UIVertex vertex, int i) => m_vertices[i] = vertex;

    /// <summary>The triangles as a flat list, three vertices each.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in m_indices) stream.Add(m_vertices[i]);
    }
}
