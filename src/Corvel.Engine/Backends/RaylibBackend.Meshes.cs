using RL = Raylib_cs;

namespace Corvel.Engine;

public sealed unsafe partial class RaylibBackend
{
    private const int TrianglesMode = 0x0004, QuadsMode = 0x0007;
    private const int MeshChunk = 3 * 1024;

    /// <summary>True while the draw at hand uses raylib's default shader (no material shader, no mask shader).</summary>
    private bool m_plain_shader;

    /// <summary>A triangle list through rlgl's immediate batch: one texture binding, vertex colours and coordinates as given.</summary>
    private void DrawMesh(in DrawCommand cmd)
    {
        uint texture;
        bool flipV = false;
        switch (cmd.Texture)
        {
            case Texture2D t2: texture = Upload(t2).Id; break;
            case RenderTexture rt: texture = RenderTarget(rt).Texture.Id; flipV = true; break; // GL targets are stored bottom-up
            default: texture = RL.Rlgl.GetTextureIdDefault(); break;
        }
        var verts = cmd.Vertices;
        if (m_plain_shader && !flipV && verts.Length >= BulkMeshVertices)
        {
            DrawBulkMesh(verts, texture);
            return;
        }
        for (int start = 0; start < verts.Length; start += MeshChunk)
        {
            int n = Math.Min(MeshChunk, verts.Length - start);
            RL.Rlgl.CheckRenderBatchLimit(n);
            // rlBegin gives a new draw call the default texture when the mode changes, and rlSetTexture may open
            // one with a stale mode: naming the texture on both sides yields a triangle draw with this texture.
            RL.Rlgl.SetTexture(texture);
            RL.Rlgl.Begin(TrianglesMode);
            RL.Rlgl.SetTexture(texture);
            for (int i = start; i < start + n; i++)
            {
                ref readonly var v = ref verts[i];
                RL.Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                RL.Rlgl.TexCoord2f(v.uv0.X, flipV ? 1f - v.uv0.Y : v.uv0.Y);
                RL.Rlgl.Vertex2f(v.position.X, v.position.Y);
            }
            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
        }
        // A following quad draw of the same texture would join this call and then, on switching to quads, lose its
        // texture (rlBegin opens a call with the default texture when the mode changes, and rlSetTexture opens none
        // for the texture already named). An empty quad call is opened now instead; the next texture named takes it.
        RL.Rlgl.Begin(QuadsMode);
        RL.Rlgl.End();
    }
}
