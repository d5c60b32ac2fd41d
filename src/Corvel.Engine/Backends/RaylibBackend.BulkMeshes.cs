using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Corvel.Engine;

public sealed unsafe partial class RaylibBackend
{
    /// <summary>Meshes of at least this many vertices (a particle system's quads) go to the GPU as one buffer.</summary>
    internal const int BulkMeshVertices = 1536;

    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const uint GlTriangles = 0x0004, GlUnsignedInt = 0x1405;

    private uint m_bulk_vao, m_bulk_vbo;

    /// <summary>
    /// Draws a triangle list with the default shader straight from its vertices: they are handed to one vertex buffer
    /// in their own layout (position, colour, texture coordinate) and drawn with one call, instead of vertex by vertex
    /// through raylib's batch. Colours, coordinates, blending, stencil and clip come out as on the batch path.
    /// </summary>
    private void DrawBulkMesh(ReadOnlySpan<UIVertex> verts, uint texture)
    {
        RL.Rlgl.DrawRenderBatchActive(); // what was queued before is drawn first
        int* locs = RL.Rlgl.GetShaderLocsDefault();
        if (m_bulk_vao == 0) CreateBulkBuffers(locs);
        // Quads written as two triangles (a b c, a c d) go as four corners and shared indices: a third fewer vertices.
        int quads = QuadCorners(verts);
        var upload = quads > 0 ? m_bulk_corners.AsSpan(0, quads * 4) : verts;
        RL.Rlgl.EnableVertexArray(m_bulk_vao);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, m_bulk_vbo);
        // New storage every draw: the GPU may still be reading the last contents.
        fixed (UIVertex* p = upload) Gl.BufferData(Gl.ARRAY_BUFFER, upload.Length * sizeof(UIVertex), p, Gl.STREAM_DRAW);
        if (quads > 0) QuadIndices(quads);
        RL.Rlgl.EnableShader(RL.Rlgl.GetShaderIdDefault());
        var mvp = RL.Raymath.MatrixMultiply(RL.Rlgl.GetMatrixModelview(), RL.Rlgl.GetMatrixProjection());
        RL.Rlgl.SetUniformMatrix(locs[(int)RL.ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1f, 1f, 1f, 1f);
        RL.Rlgl.SetUniform(locs[(int)RL.ShaderLocationIndex.ColorDiffuse], &white, (int)RL.ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        RL.Rlgl.SetUniform(locs[(int)RL.ShaderLocationIndex.MapAlbedo], &unit, (int)RL.ShaderUniformDataType.Int, 1);
        RL.Rlgl.ActiveTextureSlot(0);
        RL.Rlgl.EnableTexture(texture);
        if (quads > 0) Gl.DrawElements(GlTriangles, quads * 6, GlUnsignedInt, null);
        else Gl.DrawArrays(GlTriangles, 0, verts.Length);
        RL.Rlgl.DisableTexture();
        RL.Rlgl.DisableVertexArray();
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
        RL.Rlgl.DisableShader();
    }

    private UIVertex[] m_bulk_corners = Array.Empty<UIVertex>();
    private uint m_bulk_ibo;
    private int m_bulk_index_quads;

    /// <summary>
    /// When every six vertices are a quad as two triangles sharing the first and third corner (a b c, a c d), fills
    /// <see cref="m_bulk_corners"/> with the four corners of each and returns the number of quads; else 0.
    /// </summary>
    private int QuadCorners(ReadOnlySpan<UIVertex> verts)
    {
        if (verts.Length % 6 != 0) return 0;
        int quads = verts.Length / 6;
        if (m_bulk_corners.Length < quads * 4) m_bulk_corners = new UIVertex[Math.Max(quads * 4, m_bulk_corners.Length * 2)];
        var corners = m_bulk_corners;
        for (int q = 0, i = 0, k = 0; q < quads; q++, i += 6, k += 4)
        {
            ref readonly var a = ref verts[i];
            ref readonly var c = ref verts[i + 2];
            if (!Same(a, verts[i + 3]) || !Same(c, verts[i + 4])) return 0;
            corners[k] = a;
            corners[k + 1] = verts[i + 1];
            corners[k + 2] = c;
            corners[k + 3] = verts[i + 5];
        }
        return quads;
    }

    private static bool Same(in UIVertex a, in UIVertex b) =>
        a.position == b.position && a.uv0 == b.uv0 && a.color.r == b.color.r && a.color.g == b.color.g && a.color.b == b.color.b && a.color.a == b.color.a;

    /// <summary>Binds an index buffer of at least <paramref name="quads"/> quads (0 1 2, 0 2 3 for each), grown when short.</summary>
    private void QuadIndices(int quads)
    {
        if (m_bulk_ibo == 0) m_bulk_ibo = RL.Rlgl.LoadVertexBufferElement(null, 0, false);
        Gl.BindBuffer(Gl.ELEMENT_ARRAY_BUFFER, m_bulk_ibo); // kept by the vertex array
        if (quads <= m_bulk_index_quads) return;
        int n = Math.Max(quads, m_bulk_index_quads * 2);
        var indices = new uint[n * 6];
        for (int q = 0; q < n; q++)
        {
            uint b = (uint)(q * 4);
            int at = q * 6;
            (indices[at], indices[at + 1], indices[at + 2]) = (b, b + 1, b + 2);
            (indices[at + 3], indices[at + 4], indices[at + 5]) = (b, b + 2, b + 3);
        }
        fixed (uint* p = indices) Gl.BufferData(Gl.ELEMENT_ARRAY_BUFFER, indices.Length * sizeof(uint), p, Gl.STATIC_DRAW);
        m_bulk_index_quads = n;
    }

    private void CreateBulkBuffers(int* locs)
    {
        m_bulk_vao = RL.Rlgl.LoadVertexArray();
        RL.Rlgl.EnableVertexArray(m_bulk_vao);
        m_bulk_vbo = RL.Rlgl.LoadVertexBuffer(null, 0, true);
        Gl.BindBuffer(Gl.ARRAY_BUFFER, m_bulk_vbo);
        int stride = sizeof(UIVertex);
        Attribute(locs[(int)RL.ShaderLocationIndex.VertexPosition], 3, GlFloat, false, stride, (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.position)));
        Attribute(locs[(int)RL.ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, stride, (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.color)));
        Attribute(locs[(int)RL.ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, stride, (int)Marshal.OffsetOf<UIVertex>(nameof(UIVertex.uv0)));
        RL.Rlgl.DisableVertexArray();
        Gl.BindBuffer(Gl.ARRAY_BUFFER, 0);
    }

    private static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
    {
        if (location < 0) return;
        RL.Rlgl.SetVertexAttribute((uint)location, size, type, normalized, stride, offset);
        RL.Rlgl.EnableVertexAttribute((uint)location);
    }

    private void ReleaseBulkBuffers()
    {
        if (m_bulk_vbo != 0) RL.Rlgl.UnloadVertexBuffer(m_bulk_vbo);
        if (m_bulk_ibo != 0) RL.Rlgl.UnloadVertexBuffer(m_bulk_ibo);
        if (m_bulk_vao != 0) RL.Rlgl.UnloadVertexArray(m_bulk_vao);
        m_bulk_vao = m_bulk_vbo = m_bulk_ibo = 0;
        m_bulk_index_quads = 0;
    }
}
