namespace Corvel.Engine.Tests;

/// <summary>What the window shows on the display is what its screenshots hold, whichever way the frame was drawn.</summary>
[Collection("window")]
public class WindowScreenTests
{
    private readonly WindowFixture m_window;

    public WindowScreenTests(WindowFixture window) => m_window = window;

    /// <summary>Drawn straight into the window, drawn off-screen and shown, and off-screen because of a render texture.</summary>
    public static TheoryData<string> Paths => new() { "on screen", "off screen", "render texture" };

    /// <summary>Draws into a render texture during the frame, which keeps the frame off-screen.</summary>
    private sealed class SideDrawing : Component
    {
        public RenderTexture Target = null!;
        protected internal override void OnGUI() => Graphics.Blit(Texture2D.whiteTexture, Target);
    }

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
            new GameObject("cam").AddComponent<Camera>().backgroundColor = background;
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            MeshScenes.Element<Image>(canvas.gameObject, "solid", new Rect(10, 10, 80, 60)).color = Color.red;
            // Half-transparent colour over the clear colour: a frame shown with blending would come out darker.
            MeshScenes.Element<Image>(canvas.gameObject, "glass", new Rect(100, 10, 80, 60)).color = new Color(1f, 1f, 1f, 0.5f);
            // A disc mask (stencil in whichever frame buffer is drawn into) cutting a larger block.
            var disc = MeshScenes.Element<Disc>(canvas.gameObject, "mask", new Rect(190, 100, 110, 110));
            disc.color = disc.Rim = new Color(0f, 1f, 0f, 0.5f);
            disc.gameObject.AddComponent<Mask>();
            MeshScenes.Element<Image>(disc.gameObject, "inside", new Rect(-50, -50, 300, 300)).color = new Color(1f, 0.8f, 0.2f, 1f);
            if (path == "render texture")
            {
                target = new RenderTexture(16, 16) { name = "side" };
                new GameObject("side").AddComponent<SideDrawing>().Target = target;
            }
            engine.Step(0.016f);

            var shot = window.ReadPixels(out var w, out var h);
            var at = Raylib_cs.Raylib.GetWindowPosition();
            // The display may take a frame or two to receive the last swap; the same frame is shown again meanwhile.
            Color32[] shown = [];
            for (int frame = 0; frame < 10; frame++)
            {
                shown = DisplayGrab.Read((int)at.X, (int)at.Y, w, h);
                if (MeshScenes.Differences(shot, shown, 2) == 0) break;
                window.Present(background, engine.LastFrame);
            }
            Assert.Equal(new Color32(255, 0, 0, 255), shown[40 * w + 50]);
            Assert.Equal(new Color32(255, 0, 0, 255), shot[40 * w + 50]);
            Assert.Equal(new Color32(255, 204, 51, 255), shot[155 * w + 245]); // inside the mask
            Assert.NotEqual(new Color32(255, 204, 51, 255), shot[102 * w + 192]); // the disc's corner, outside it
            int off = MeshScenes.Differences(shot, shown, 2);
            Assert.True(off == 0, $"{off} of {shot.Length} pixels differ between the display and the screenshot ({path}); " +
                $"glass {shown[40 * w + 140]} shown, {shot[40 * w + 140]} in the screenshot");
        }
        finally
        {
            window.DrawOnScreen = true;
            if (target != null) RenderTexture.ReleaseTemporary(target);
        }
    }
}
