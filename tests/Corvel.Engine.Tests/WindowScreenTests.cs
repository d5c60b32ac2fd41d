namespace Corvel.Engine.Tests;

/// <summary>What the window shows on the display is what its screenshots hold, whichever way the frame was drawn.</summary>
[Collection("window")]
public class WindowScreenTests
{
    private readonly WindowFixture m_window;

    public WindowScreenTests(WindowFixture window) => m_window = window;

    /// <summary>
    /// Drawn straight into the window; drawn off-screen and shown; a render texture cleared before use (straight
    /// into the window, drawn again for the screenshot); a render texture shown before it is drawn into (its last
    /// frame's pixels, which keeps the frame off-screen); a blended overlay.
    /// </summary>
    public static TheoryData<string> Paths => new() { "on screen", "off screen", "render texture", "render texture read first", "overlay" };

    /// <summary>
    /// Draws into a render texture during the frame, red and white by turns, and shows it at (250, 20); when
    /// <see cref="ReadFirst"/>, it is shown before it is drawn into, so the display shows the previous frame's colour.
    /// </summary>
    private sealed class SideDrawing : Component
    {
        public RenderTexture Target = null!;
        public bool ReadFirst;
        private int m_frames;

        protected internal override void OnGUI()
        {
            if (ReadFirst) GUI.DrawTexture(new Rect(250, 20, 40, 40), Target);
            Graphics.Blit(++m_frames % 2 == 0 ? Texture2D.whiteTexture : Texture2D.Solid(1, 1, new Color32(255, 0, 0, 255)), Target);
            if (!ReadFirst) GUI.DrawTexture(new Rect(250, 20, 40, 40), Target);
        }
    }

    private const string OverlayFragment = """
        #version 330
        in vec2 fragTexCoord;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 1.0, 1.0, fragTexCoord.x * 0.8); }
        """;

    [WindowTheory]
    [MemberData(nameof(Paths))]
    public void TheDisplayShowsTheScreenshot(string path)
    {
        var window = m_window.Backend;
        var engine = Engine.Create();
        engine.Backend = window;
        window.DrawOnScreen = path != "off screen";
        RenderTexture? target = null;
        try
        {
            var background = new Color(0.1f, 0.2f, 0.6f, 1f);
            MeshScenes.WindowCard(background);
            if (path.StartsWith("render texture"))
            {
                target = new RenderTexture(16, 16) { name = "side" };
                var side = new GameObject("side").AddComponent<SideDrawing>();
                (side.Target, side.ReadFirst) = (target, path.EndsWith("read first"));
            }
            if (path == "overlay")
                Graphics.overlays.Add(new FrameOverlay(new Material(new Shader("test/overlay", null, OverlayFragment))) { area = new Rect(0, 215, 320, 25) });
            engine.Step(0.016f);
            engine.Step(0.016f);

            var shot = window.ReadPixels(out var w, out var h);
            var shown = DisplayGrab.Shown(window, engine, background, shot, w, h);
            Assert.Equal(new Color32(255, 0, 0, 255), shown[40 * w + 50]);
            Assert.Equal(new Color32(255, 0, 0, 255), shot[40 * w + 50]);
            Assert.Equal(new Color32(255, 204, 51, 255), shot[155 * w + 245]); // inside the mask
            Assert.NotEqual(new Color32(255, 204, 51, 255), shot[102 * w + 192]); // the disc's corner, outside it
            if (target != null)
                Assert.Equal(path.EndsWith("read first") ? new Color32(255, 0, 0, 255) : new Color32(255, 255, 255, 255), shot[40 * w + 270]);
            if (path == "overlay")
            {
                // White blended over the background by x / width * 0.8 inside the band, nothing outside it.
                var lit = shot[225 * w + 200];
                float k = (200.5f / 320f) * 0.8f;
                Assert.InRange(lit.b, (int)(153 * (1 - k) + 255 * k) - 2, (int)(153 * (1 - k) + 255 * k) + 2);
                Assert.Equal(new Color32(26, 51, 153, 255), shot[212 * w + 200]);
            }
            int off = MeshScenes.Differences(shot, shown, 2);
            Assert.True(off == 0, $"{off} of {shot.Length} pixels differ between the display and the screenshot ({path}); " +
                $"glass {shown[40 * w + 140]} shown, {shot[40 * w + 140]} in the screenshot");
        }
        finally
        {
            window.DrawOnScreen = true;
            Graphics.overlays.Clear();
            if (target != null) RenderTexture.ReleaseTemporary(target);
        }
    }
}
