namespace Corvel.Engine.Tests;

public class MeshTests
{
    private readonly Engine m_engine = Engine.Create();
    private readonly HeadlessBackend m_backend = new(320, 240);

    public MeshTests() => m_engine.Backend = m_backend;

    private static UIVertex V(float x, float y, Color32 c, float u = 0, float v = 0) => new(new Vector3(x, y, 0), c, new Vector2(u, v));

    [Fact]
    public void ConsecutiveMeshesOfOneTextureAndMaterialDrawAsOneBatch()
    {
        var list = new DrawList();
        var red = new Color32(255, 0, 0, 255);
        var other = Texture2D.Solid(2, 2, red);
        var material = new Material((Shader?)null);
        UIVertex[] tri(float x) => new[] { V(x, 0, red), V(x + 10, 0, red), V(x, 10, red) };
        list.DrawMesh(null, tri(0));
        list.DrawMesh(null, tri(20));          // same batch as the first
        list.DrawMesh(other, tri(40));         // new texture: new batch
        list.DrawMesh(other, tri(60), material); // new material: new batch
        list.DrawMesh(other, tri(80), material);
        list.FillRect(new Rect(0, 0, 5, 5), Color.white); // not a mesh: ends the batch
        list.DrawMesh(other, tri(100), material);
        var cmds = list.TakeSorted();
        Assert.Equal(new[] { 6, 3, 6, 0, 3 }, cmds.Select(c => c.MeshCount).ToArray());
        Assert.Equal(new Rect(0, 0, 30, 10), cmds[0].Dest);
        Assert.Equal(new[] { 0f, 10f, 0f, 20f, 30f, 20f }, cmds[0].Vertices.ToArray().Select(v => v.position.X).ToArray());
        Assert.Same(material, cmds[2].Material);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void MeshesWithBrokenPositionsDrawNothing(float bad)
    {
        var list = new DrawList();
        var c = new Color32(255, 255, 255, 255);
        list.DrawMesh(null, new[] { V(0, 0, c), V(bad, 0, c), V(0, 10, c) });
        list.DrawMesh(null, new[] { V(0, 0, c), V(10, 0, c) }); // not a whole triangle
        Assert.Empty(list.TakeSorted());
    }

    [Fact]
    public void TheCpuRasterizerInterpolatesColoursAndSamplesTextures()
    {
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var tex = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.green); tex.SetPixel(1, 0, Color.white); tex.Apply();
        m_engine.RenderPass = () =>
        {
            // Left edge red, right edge blue: the middle column is purple.
            m_engine.Draw.DrawMesh(null, new[] { V(0, 0, red), V(100, 0, blue), V(0, 100, red), V(100, 0, blue), V(100, 100, blue), V(0, 100, red) });
            var w = new Color32(255, 255, 255, 255);
            m_engine.Draw.DrawMesh(tex, new[] { V(200, 0, w, 0, 0), V(300, 0, w, 1, 0), V(200, 50, w, 0, 1), V(300, 0, w, 1, 0), V(300, 50, w, 1, 1), V(200, 50, w, 0, 1) });
            m_backend.Present(Color.black, m_engine.Draw.TakeSorted());
        };
        m_engine.Step(0.016f);
        var px = m_backend.ReadPixels(out var width, out _);
        Color32 At(int x, int y) => px[y * width + x];
        Assert.Equal(new Color32(251, 0, 4, 255), At(1, 50));
        var mid = At(50, 50);
        Assert.InRange(mid.r, 120, 135);
        Assert.InRange(mid.b, 120, 135);
        Assert.Equal(new Color32(0, 255, 0, 255), At(220, 25));   // left texel
        Assert.Equal(new Color32(255, 255, 255, 255), At(280, 25)); // right texel
        Assert.Equal(new Color32(0, 0, 0, 255), At(150, 50));      // between: nothing drawn
        // Two triangles sharing an edge cover each pixel once: no seam of double blending.
        Assert.InRange(Math.Abs(At(49, 49).r - At(50, 50).r), 0, 4);
        Assert.InRange(Math.Abs(At(50, 51).b - At(51, 50).b), 0, 4);
    }

    [Fact]
    public void GraphicsFillTheirMeshOnlyWhenDirtyOrResized()
    {
        MeshScenes.Meshes();
        var disc = m_engine.Objects.First(o => o.name == "a").GetComponent<Disc>()!;
        m_engine.Step(0.016f);
        m_engine.Step(0.016f);
        Assert.Equal(1, disc.Fills);
        disc.color = Color.green;       // colour changes refill
        m_engine.Step(0.016f);
        Assert.Equal(2, disc.Fills);
        disc.rectTransform.sizeDelta = new Vector2(60, 60);
        m_engine.Step(0.016f);
        Assert.Equal(3, disc.Fills);
        // Resized about its centre pivot; both discs share one white-texture batch.
        var cmd = m_backend.Commands.First(c => c.Kind == DrawKind.Mesh);
        Assert.Equal(40f, cmd.Dest.xMin, 3);
        Assert.Equal(40f, cmd.Dest.yMin, 3);
    }

    [Fact]
    public void FourNestedMasksEachCutTheirChildren()
    {
        var masks = MeshScenes.NestedMasks(4);
        m_engine.Step(0.016f);
        var px = m_backend.ReadPixels(out var w, out _);
        Color32 At(Vector2 p) => px[(int)p.Y * w + (int)p.X];
        // The white block fills only the innermost disc; each disc's shown graphic lies beneath.
        var innermost = masks[3].rectTransform.GetScreenRect();
        Assert.Equal(new Color32(255, 255, 255, 255), At(innermost.center));
        // Inside the innermost disc's rectangle but outside the outer disc: nothing at all.
        var outer = masks[0].rectTransform.GetScreenRect();
        Assert.Equal(new Color32(0, 0, 0, 255), At(new Vector2(innermost.xMax - 4, innermost.center.Y)));
        // Inside disc 0 but outside disc 1: disc 0's own (shown) colour, no white.
        var p0 = new Vector2(outer.xMin + 8, outer.center.Y);
        var c0 = At(p0);
        Assert.True(c0.r > 100 && c0.g < 60 && c0.b < 60, $"disc 0 shows red at {p0}, got {c0}");
        // The block's corner, far outside every disc, is not drawn.
        Assert.Equal(new Color32(0, 0, 0, 255), At(new Vector2(5, 235)));
        // Every mask closed again: the stencil is back to zero everywhere.
        var cmds = m_backend.Commands;
        Assert.Equal(new[] { 1, 2, 3, 4 }, cmds.Where(c => c.Stencil.PassOp == StencilOp.IncrementSaturate).Select(c => c.Stencil.Reference + 1));
        Assert.Equal(4, cmds.Count(c => c.Stencil.PassOp == StencilOp.DecrementSaturate));
        Assert.Equal(StencilState.Inside(4), cmds.Single(c => c.Origin == "inner").Stencil);
    }

    [Fact]
    public void HiddenMaskGraphicsWriteOnlyTheStencil()
    {
        var masks = MeshScenes.NestedMasks(2);
        m_engine.Step(0.016f);
        var px = m_backend.ReadPixels(out var w, out _);
        // Mask 1 hides its graphic: between disc 1's rim and the white block nothing of its colour shows.
        var r1 = masks[1].rectTransform.GetScreenRect();
        var inside = px[(int)r1.center.Y * w + (int)r1.center.X];
        Assert.Equal(new Color32(255, 255, 255, 255), inside);
        Assert.DoesNotContain(px, p => p.g > 100 && p.r < 60 && p.b < 60); // mask 1 is green: never shown
    }
}

public class BlitAndPostProcessTests
{
    [Fact]
    public void BlitReplacesARenderTexturesPixelsAndPostPassesUseTheirCpuStandIn()
    {
        var engine = Engine.Create();
        var backend = new HeadlessBackend(64, 32);
        engine.Backend = backend;
        var source = Texture2D.Solid(4, 4, new Color32(200, 40, 40, 255));
        var target = new RenderTexture(8, 8);
        var invert = new Material((Shader?)null) { headlessColorFilter = c => new Color(1 - c.r, 1 - c.g, 1 - c.b, c.a) };
        engine.RenderPass = () =>
        {
            Graphics.Blit(source, target);
            engine.Draw.DrawTexture(target, new Rect(0, 0, 8, 8), new Rect(0, 0, 32, 32), Color.white);
            backend.Present(Color.black, engine.Draw.TakeSorted());
        };
        engine.Step(0.016f);
        Assert.All(backend.ReadPixels(target), p => Assert.Equal(new Color32(200, 40, 40, 255), p));
        Graphics.postProcess.Add(invert);
        try
        {
            var px = backend.ReadPixels(out var w, out _);
            Assert.Equal(new Color32(55, 215, 215, 255), px[10 * w + 10]);   // the blitted picture, inverted
            Assert.Equal(new Color32(255, 255, 255, 255), px[10 * w + 50]);  // black clear, inverted
        }
        finally { Graphics.postProcess.Clear(); }
    }
}
