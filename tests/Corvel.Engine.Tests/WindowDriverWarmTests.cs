namespace Corvel.Engine.Tests;

/// <summary>
/// The driver warm-up the opening window runs before its first frame leaves nothing behind: a frame drawn
/// after it (straight into the window or off-screen) has exactly the pixels of the same frame drawn before
/// it, on the display and in the screenshot.
/// </summary>
[Collection("window")]
public class WindowDriverWarmTests
{
    private readonly WindowFixture m_window;

    public WindowDriverWarmTests(WindowFixture window) => m_window = window;

    /// <summary>Two small checkered pictures, one point-sampled and one bilinear, drawn stretched so the sampling shows.</summary>
    private sealed class Pictures : Component
    {
        public Texture2D Point = null!, Smooth = null!;

        protected internal override void OnGUI()
        {
            GUI.DrawTexture(new Rect(10, 120, 80, 80), Point);
            GUI.DrawTexture(new Rect(100, 120, 80, 80), Smooth);
        }
    }

    private static Texture2D Checker(FilterMode filter)
    {
        var t = new Texture2D(4, 4) { filterMode = filter };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, (x + y) % 2 == 0 ? new Color(1f, 1f, 1f, 1f) : new Color(0.9f, 0.1f, 0.1f, 0.6f));
        t.Apply();
        return t;
    }

    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFrameDrawnAfterTheWarmUpMatchesOneDrawnBefore(bool onScreen)
    {
        var window = m_window.Backend;
        var engine = Engine.Create();
        engine.Backend = window;
        window.DrawOnScreen = onScreen;
        try
        {
            var background = new Color(0.1f, 0.2f, 0.6f, 1f);
            MeshScenes.WindowCard(background);
            var pictures = new GameObject("pictures").AddComponent<Pictures>();
            (pictures.Point, pictures.Smooth) = (Checker(FilterMode.Point), Checker(FilterMode.Bilinear));
            engine.Step(0.016f);
            engine.Step(0.016f);
            var before = window.ReadPixels(out var w, out var h);

            window.WarmDriver();
            engine.Step(0.016f);
            var after = window.ReadPixels(out _, out _);
            var shown = DisplayGrab.Shown(window, engine, background, before, w, h);

            Assert.Equal(new Color32(255, 0, 0, 255), before[40 * w + 50]);
            Assert.Equal(new Color32(255, 204, 51, 255), before[155 * w + 245]);
            Assert.True(MeshScenes.Differences(before, after, 0) == 0, $"{MeshScenes.Differences(before, after, 0)} pixels of the screenshot changed after the warm-up");
            Assert.True(MeshScenes.Differences(before, shown, 2) == 0, $"{MeshScenes.Differences(before, shown, 2)} pixels on the display differ after the warm-up");
        }
        finally
        {
            window.DrawOnScreen = true;
        }
    }
}
