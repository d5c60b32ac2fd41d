/*
 * Draws through one real raylib window and checks the pixels read back from it. The fixture opens
 * the window when its property is first read and hands every test the same backend, so tests
 * differ only in the Engine they create and attach to it. Each test builds a scene or sets its own
 * RenderPass, steps the engine, then reads the frame. A test that sets RenderPass must pass the
 * sorted draw list to Present itself.
 */
namespace Corvel.Engine.Tests;

/// <summary>One real window for the whole class (raylib has one per process).</summary>
public sealed class WindowFixture : IDisposable
{
    private RaylibBackend? m_backend;
    private Exception? m_failure;

    /// <summary>
    /// Opened on first use, so a run without a display (all tests skipped) never touches raylib.
    /// A failure to open is kept and reported by every test: raylib must not be asked twice.
    /// </summary>
    public RaylibBackend Backend
    {
        get
        {
            // The first caller gets the constructor's own exception from the rethrow below; later
            // callers stop here and find it as the inner exception.
            if (m_failure != null) throw new InvalidOperationException("The test window could not be opened.", m_failure);
            // The assignment happens only if the constructor returns, so a failed open leaves
            // m_backend null and m_failure set. The 320 by 240 size is relied on by the tests'
            // coordinates and by the screenshot size check.
            try { return m_backend ??= new RaylibBackend(320, 240, "corvel window test", resizable: false); }
            catch (Exception ex) { m_failure = ex; throw; }
        }
    }

    /// <summary>
    /// Uses the field, not the property: reading Backend here would open a window just to close it
    /// when no test had asked for one.
    /// </summary>
    public void Dispose() => m_backend?.Dispose();
}

/// <summary>Every test class that draws in the window shares the one window; they run apart from the rest.</summary>
[CollectionDefinition("window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

[Collection("window")]
public class WindowTests
{
    private readonly WindowFixture m_window;

    public WindowTests(WindowFixture window) => m_window = window;

    /// <summary>
    /// Read inside the test body, so the constructor alone does not open the window.
    /// </summary>
    private RaylibBackend Window() => m_window.Backend;

    private sealed class Picture : Component
    {
        public Texture2D Checker = null!;
        protected internal override void OnGUI()
        {
            GUI.FillRect(new Rect(10, 10, 50, 40), Color.red);
            GUI.DrawTexture(new Rect(100, 20, 64, 64), Checker);
            // Coordinates inside the group count from its corner, so the fill at (0, 0) lands at
            // (200, 100) and is cut to x 200 to 219 and y 100 to 119. The test probes (210, 110)
            // inside it and (230, 110) beyond it.
            GUI.BeginGroup(new Rect(200, 100, 20, 20));
            GUI.FillRect(new Rect(0, 0, 100, 100), Color.green); // clipped to 20x20
            GUI.EndGroup();
            GUI.Label(new Rect(10, 150, 300, 40), "Corvel 你好", new GUIStyle { fontSize = 28, normal = { textColor = Color.white } });
        }
    }

    [WindowFact]
    public void DrawsAKnownPictureAndSavesItAsPng()
    {
        var window = Window();
        var engine = Engine.Create();
        engine.Backend = window;
        new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.blue;
        // Point filtering keeps the colours exact: two texels stretched over 64 pixels give four
        // flat 32 by 32 blocks, where blending would leave greys near the seams. Row 0 is the top
        // row, so texel (1, 0) is expected at (150, 30), which is 50 pixels into the picture.
        var checker = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        checker.SetPixel(0, 0, Color.white); checker.SetPixel(1, 0, Color.black);
        checker.SetPixel(0, 1, Color.black); checker.SetPixel(1, 1, Color.white);
        checker.Apply();
        new GameObject("picture").AddComponent<Picture>().Checker = checker;
        engine.Step(0.016f);
        engine.Step(0.016f);

        // Neither folder level exists yet, so SaveScreenshot has to create the path. The GUID
        // belongs to the outer folder, and that one is deleted at the end, taking "shots" and the
        // picture with it.
        var dir = Path.Combine(Path.GetTempPath(), "corvel-window-" + Guid.NewGuid().ToString("N"), "shots");
        var file = Path.Combine(dir, "frame.png");
        window.SaveScreenshot(file);
        try
        {
            Assert.True(File.Exists(file));
            var shot = Texture2D.FromFile(file);
            Assert.Equal((320, 240), (shot.width, shot.height));
            Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(5, 5));       // clear colour
            Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(30, 30));     // filled rectangle
            Assert.Equal(new Color32(255, 255, 255, 255), shot.GetPixel32(110, 30)); // checker top-left: white
            Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(150, 30));       // top-right: black
            Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(110, 70));       // bottom-left: black
            Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel32(210, 110));    // inside the group
            Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(230, 110));    // clipped away
            // Glyph shapes depend on the font, so the label is checked by counting bright pixels
            // in its rectangle. The blue background has no red or green, so only the white text
            // can pass both limits.
            int lit = 0;
            for (int y = 150; y < 190; y++)
                for (int x = 10; x < 310; x++)
                    if (shot.GetPixel32(x, y).r > 200 && shot.GetPixel32(x, y).g > 200) lit++;
            Assert.True(lit > 100, $"the label drew only {lit} bright pixels");
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }

    [WindowFact]
    public void MaterialsFeedTheirPropertiesToTheShader()
    {
        var window = Window();
        var engine = Engine.Create();
        engine.Backend = window;
        // The shader ignores the texture and returns _Color, so yellow over a black texture can
        // only have come from the material's property.
        var shader = new Shader("Test/Flat", null,
            "#version 330\nin vec2 fragTexCoord; in vec4 fragColor; uniform vec4 _Color; out vec4 finalColor;\nvoid main() { finalColor = _Color; }");
        var material = new Material(shader) { color = new Color(1f, 1f, 0f, 1f) };
        var broken = new Material(new Shader("Test/Broken", null, "#version 330\nthis is not glsl"));
        var tex = Texture2D.Solid(4, 4, new Color32(0, 0, 0, 255));
        // Stepping the engine runs this pass, which queues both quads side by side, 100 pixels
        // each, and then presents them. TakeSorted supplies the list that Present draws.
        engine.RenderPass = () =>
        {
            engine.Draw.DrawTexture(tex, new Rect(0, 0, 4, 4), new Rect(0, 0, 100, 100), Color.white, material);
            engine.Draw.DrawTexture(tex, new Rect(0, 0, 4, 4), new Rect(100, 0, 100, 100), Color.white, broken);
            window.Present(Color.black, engine.Draw.TakeSorted());
        };
        var lines = new List<string>();
        void Listen(LogLevel l, string t) => lines.Add(t);
        // Attached before the step so that messages raised while drawing are caught, and detached
        // in a finally block because the event outlives this test and would keep filling the list.
        EngineLog.Message += Listen;
        try { engine.Step(0.016f); }
        finally { EngineLog.Message -= Listen; }
        Assert.Contains(lines, l => l.StartsWith("raylib: SHADER: [ID") && l.Contains("fragment")); // raylib's own words, formatted
        // Pixels come as one array, row after row from the top, so (x, y) is at y * w + x. At y
        // 50, x 50 is in the first quad and x 150 in the second.
        var pixels = window.ReadPixels(out var w, out _);
        Assert.Equal(new Color32(255, 255, 0, 255), pixels[50 * w + 50]);
        Assert.Equal(new Color32(0, 0, 0, 255), pixels[50 * w + 150]); // drawn plainly: the black texture
        Assert.False(broken.shader!.isSupported);
        Assert.True(shader.isSupported);
    }

    [WindowFact]
    public void ChangedPixelsReachTheGpuAfterApply()
    {
        var window = Window();
        var engine = Engine.Create();
        engine.Backend = window;
        var tex = Texture2D.Solid(2, 2, new Color32(255, 0, 0, 255));
        engine.RenderPass = () =>
        {
            engine.Draw.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(0, 0, 50, 50), Color.white);
            window.Present(Color.black, engine.Draw.TakeSorted());
        };
        engine.Step(0.016f);
        Assert.Equal(new Color32(255, 0, 0, 255), window.ReadPixels(out var w, out _)[25 * w + 25]);
        // The same texture object gets four new pixels, one for each texel of the 2 by 2 image. It
        // has already been drawn once in red, so a GPU copy that was not refreshed would show red
        // again in the second frame.
        tex.SetPixels32(Enumerable.Repeat(new Color32(0, 255, 0, 255), 4).ToArray());
        tex.Apply();
        engine.Step(0.016f);
        Assert.Equal(new Color32(0, 255, 0, 255), window.ReadPixels(out w, out _)[25 * w + 25]);
    }

    [WindowFact]
    public void TurnedSpritesMatchTheHeadlessPicture()
    {
        var window = Window();
        var engine = Engine.Create();
        engine.Backend = window;
        TurnedSprite.Build();
        engine.Step(0.016f);
        var pixels = window.ReadPixels(out var w, out _);
        // The expected colours live in TurnedSprite, which asks for pixels by (x, y); the lambda
        // maps that onto the window's flat array.
        TurnedSprite.Check((x, y) => pixels[y * w + x]);
    }

    [WindowFact]
    public void RenderTexturesMatchTheHeadlessPicture()
    {
        var window = Window();
        var engine = Engine.Create();
        engine.Backend = window;
        var scene = RenderTargetScene.Build();
        engine.Step(0.016f);
        // The scene receives the backend rather than a pixel array, so it does its own reading. It
        // must be called after the step that draws the frame.
        scene.Check(window);
    }
}
