/*
 * Holds the window's rendering to two standards: scenes drawn by both the CPU backend and the
 * window must agree within a tolerance, and shader work in the window, post-processing and blits,
 * must give known colours. Every test attaches a new engine to the one window shared through the
 * "window" collection, whose tests xUnit does not run in parallel. Anything set outside that
 * engine, such as the static post-process list, therefore has to be undone by the test that set
 * it.
 */
namespace Corvel.Engine.Tests;

/// <summary>Meshes and stencil masks look the same in the window as on the CPU.</summary>
[Collection("window")]
public class WindowMeshTests
{
    /// <summary>
    /// Belongs to the collection's fixture and outlives each instance of this class, so tests use
    /// it without closing it.
    /// </summary>
    private readonly WindowFixture m_window;

    public WindowMeshTests(WindowFixture window) => m_window = window;

    public static TheoryData<string> Scenes => new() { "meshes", "masks", "texture masks", "bulk" };

    /// <summary>
    /// "masks" is reached through the last branch, as any unlisted name would be, so a new entry in
    /// `Scenes` needs a branch of its own here.
    /// </summary>
    private static void Build(string scene)
    {
        if (scene == "meshes") MeshScenes.Meshes();
        else if (scene == "texture masks") MeshScenes.TextureMasks();
        else if (scene == "bulk") MeshScenes.Bulk();
        else MeshScenes.NestedMasks(4);
    }

    /// <summary>
    /// The engine must exist before `Build`, which receives none. The pixels returned, and the file
    /// if a path is given, show the state after the second step.
    /// </summary>
    private static Color32[] Render(IRenderBackend backend, string scene, string? saveTo)
    {
        var engine = Engine.Create();
        engine.Backend = backend;
        Build(scene);
        engine.Step(0.016f);
        engine.Step(0.016f);
        if (saveTo != null) backend.SaveScreenshot(saveTo);
        return backend.ReadPixels(out _, out _);
    }

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void HeadlessAndWindowPixelsMatch(string scene)
    {
        var window = m_window.Backend;
        var dir = Environment.GetEnvironmentVariable("CORVEL_SHOTS");
        // The CPU backend takes the window's size so that both pixel arrays have the same length
        // and the same index means the same place. Images are written only when the environment
        // variable names a folder.
        var cpu = Render(new HeadlessBackend(window.Width, window.Height), scene, dir == null ? null : Path.Combine(dir, scene + "-headless.png"));
        var gpu = Render(window, scene, dir == null ? null : Path.Combine(dir, scene + "-window.png"));
        // Edges may land on the other side of a pixel; colours may round differently. Nothing more.
        int off = MeshScenes.Differences(cpu, gpu, 24);
        Assert.True(off < cpu.Length / 100, $"{off} of {cpu.Length} pixels differ by more than 24");
        // A second, wider net for small deviations: of 10,000 pixels, fewer than 100 may be off by
        // more than 24 and fewer than 500 by more than 4.
        Assert.True(MeshScenes.Differences(cpu, gpu, 4) < cpu.Length / 20);
        if (scene == "texture masks")
        {
            // Pixels are stored in rows from the top, so y * w + x finds one. Fixed colours also
            // catch a mistake that both renderers share, which the comparison cannot see.
            int w = window.Width;
            Assert.Equal(new Color32(255, 204, 51, 255), gpu[130 * w + 230]); // the round mask's middle
            Assert.Equal(new Color32(0, 0, 0, 255), gpu[64 * w + 164]);       // its clear corner keeps the clear colour
            Assert.Equal(new Color32(76, 255, 76, 255), gpu[125 * w + 15]);  // the checker mask holds its whole rectangle
        }
    }

    [WindowFact]
    public void PostProcessShadersRunOverTheFinishedFrame()
    {
        var window = m_window.Backend;
        var engine = Engine.Create();
        engine.Backend = window;
        new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.black;
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        MeshScenes.Element<Image>(canvas.gameObject, "red", new Rect(0, 0, 100, 100)).color = Color.red;
        var invert = new Material(new Shader("Test/Invert", null,
            "#version 330\nin vec2 fragTexCoord; in vec4 fragColor; uniform sampler2D texture0; out vec4 finalColor;\n" +
            "void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(1.0 - c.rgb, 1.0); }"));
        // The list is static and not tied to this engine; left filled, it would invert the frames
        // of later tests, hence the `finally`.
        Graphics.postProcess.Add(invert);
        try
        {
            engine.Step(0.016f);
            var px = window.ReadPixels(out var w, out _);
            Assert.Equal(new Color32(0, 255, 255, 255), px[50 * w + 50]);   // red inverted
            Assert.Equal(new Color32(255, 255, 255, 255), px[50 * w + 200]); // black inverted
            Assert.Equal(new Color32(0, 255, 255, 255), px[10 * w + 10]);    // not flipped: red stays at the top
        }
        finally { Graphics.postProcess.Clear(); }
    }

    [WindowFact]
    public void BlitsRunTheShaderPassTheyNameAndReplaceTheTargetsPixels()
    {
        var window = m_window.Backend;
        var engine = Engine.Create();
        engine.Backend = window;
        // The pass number arrives as a float, and adding 0.5 before the cut to int keeps a value
        // just under 1 from becoming pass 0. Pass 1 is red, 2 green, and any other
        // half-transparent blue.
        var passes = new Material(new Shader("Test/Passes", null,
            "#version 330\nin vec2 fragTexCoord; in vec4 fragColor; uniform sampler2D texture0; uniform float _Pass; out vec4 finalColor;\n" +
            "void main() { int p = int(_Pass + 0.5); finalColor = p == 1 ? vec4(1, 0, 0, 1) : p == 2 ? vec4(0, 1, 0, 1) : vec4(0, 0, 1, 0.5); }"));
        var source = Texture2D.Solid(4, 4, new Color32(255, 255, 255, 255));
        var (red, green, half) = (new RenderTexture(8, 8), new RenderTexture(8, 8), new RenderTexture(8, 8));
        // The blits run inside the frame, and the callback then presents the sorted draws itself.
        engine.RenderPass = () =>
        {
            Graphics.Blit(source, red, passes, 1);
            Graphics.Blit(source, green, passes, 2);
            Graphics.Blit(source, half, passes, 0);
            window.Present(Color.black, engine.Draw.TakeSorted());
        };
        // Two frames: the second one's blits land on the first one's pixels and must replace them.
        engine.Step(0.016f);
        engine.Step(0.016f);
        Assert.All(window.ReadPixels(red), p => Assert.Equal(new Color32(255, 0, 0, 255), p));
        Assert.All(window.ReadPixels(green), p => Assert.Equal(new Color32(0, 255, 0, 255), p));
        // Translucent output comes out as over a cleared target: colour times alpha, alpha squared.
        Assert.All(window.ReadPixels(half), p =>
        {
            Assert.Equal((0, 0), (p.r, p.g));
            // Blue is 0.5 * 255 = 127.5 and alpha 0.25 * 255 = 63.75. Had the second frame blended
            // over the first, they would be about 191 and 96, outside both ranges.
            Assert.InRange(p.b, 126, 129);
            Assert.InRange(p.a, 62, 66);
        });
    }
}
