namespace Corvel.Engine;

/// <summary>
/// A growing store of mesh vertices for one frame's drawing. Mesh commands name a range of it
/// (<see cref="DrawCommand.MeshStart"/>, <see cref="DrawCommand.MeshCount"/>); three vertices make a triangle.
/// </summary>
public sealed class MeshBuffer
{
    private UIVertex[] m_vertices = new UIVertex[1024];

    public int Count { get; private set; }

    /// <summary>Appends vertices and returns where they start.</summary>
    public int Add(ReadOnlySpan<UIVertex> vertices)
    {
        int start = Count;
        Reserve(vertices.Length);
        vertices.CopyTo(m_vertices.AsSpan(Count));
        Count += vertices.Length;
        return start;
    }

    /// <summary>Room for <paramref name="n"/> more vertices, written by the caller, returned as a span.</summary>
    public Span<UIVertex> Append(int n, out int start)
    {
        start = Count;
        Reserve(n);
        Count += n;
        return m_vertices.AsSpan(start, n);
    }

    public ReadOnlySpan<UIVertex> Slice(int start, int count) => m_vertices.AsSpan(start, count);

    public void Clear() => Count = 0;

    private void Reserve(int n)
    {
        if (Count + n <= m_vertices.Length) return;
        Array.Resize(ref m_vertices, Math.Max(Count + n, m_vertices.Length * 2));
    }
}
