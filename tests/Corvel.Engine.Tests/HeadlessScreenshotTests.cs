/*
 * Renders frames with the HeadlessBackend and checks the resulting pixels, through a saved PNG, a
 * direct read of the pixels or ScreenCapture. The usual path is to create an engine, attach a
 * sized backend, build a scene, step once and then inspect the output; capturing comes after the
 * step so that there is a frame to read. Some scenes and their checks live in helpers such as
 * TurnedSprite and RenderTargetScene, while the capture tests also cover which file names are
 * accepted.
 */
namespace Corvel.Engine.Tests;

public class HeadlessScreenshotTests
{
    [Fact]
    public void TheCpuRendererDrawsRectanglesTexturesClipsAndText()
    {
        var engine = Engine.Create();
        var backend = new HeadlessBackend(200, 100);
        engine.Backend = backend;
        new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.blue;
        var tex = Texture2D.Solid(2, 2, new Color32(0, 255, 0, 255));
        tex.SetPixel(1, 0, Color.white);
        // This pass presents its own sorted draw list, so the pixels read below come from these
        // calls over a blue clear colour.
        engine.RenderPass = () =>
        {
            var d = engine.Draw;
            d.FillRect(new Rect(0, 0, 20, 20), Color.red);
            // Half-transparent white over red leaves red at 255 and lifts green and blue to 255 *
            // 0.5, rounded to 128.
            d.FillRect(new Rect(0, 0, 20, 20), new Color(1f, 1f, 1f, 0.5f));
            // Each texel of the 2x2 texture covers 10x10 pixels, so x = 45 samples the first
            // column and x = 55 the second.
            d.DrawTexture(tex, new Rect(0, 0, 2, 2), new Rect(40, 0, 20, 20), Color.white);
            d.PushClip(new Rect(80, 0, 10, 10));
            d.FillRect(new Rect(80, 0, 20, 20), Color.black);
            d.PopClip();
            d.DrawText(Font.Default, 20, "Hi", new Rect(120, 0, 80, 40), TextAnchor.UpperLeft, false, Color.white);
            backend.Present(Color.blue, d.TakeSorted());
        };
        engine.Step(0.016f);
        // Neither the unique folder nor "a" exists yet, so SaveScreenshot has to create the whole
        // path. The deletion climbs two levels from the file to remove both.
        var file = Path.Combine(Path.GetTempPath(), "corvel-headless-" + Guid.NewGuid().ToString("N"), "a", "shot.png");
        backend.SaveScreenshot(file);
        var shot = Texture2D.FromFile(file);
        Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(file))!, true);
        Assert.Equal(new Color32(255, 128, 128, 255), shot.GetPixel32(5, 5));   // red under half white
        Assert.Equal(new Color32(0, 255, 0, 255), shot.GetPixel32(45, 5));     // texel (0,0)
        Assert.Equal(new Color32(255, 255, 255, 255), shot.GetPixel32(55, 5)); // texel (1,0)
        Assert.Equal(new Color32(0, 0, 0, 255), shot.GetPixel32(85, 5));       // inside the clip
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(95, 15));    // clipped away
        if (Font.Default.Data != null)
        {
            int lit = 0;
            for (int y = 0; y < 30; y++)
                for (int x = 120; x < 160; x++)
                    if (shot.GetPixel32(x, y).r > 200) lit++;
            Assert.True(lit > 20, $"text drew only {lit} pixels");
        }
    }
}

public class TurnedSpriteHeadlessTests
{
    [Fact]
    public void SpritesTurnClockwiseAboutTheirPivot()
    {
        var engine = Engine.Create();
        var backend = new HeadlessBackend(100, 100);
        engine.Backend = backend;
        TurnedSprite.Build();
        engine.Step(0.016f);
        var cmd = Assert.Single(backend.Commands);
        Assert.Equal(90f, cmd.Rotation, 3);
        Assert.Equal(new Vector2(50, 50), cmd.Pivot);
        var pixels = backend.ReadPixels(out var w, out _);
        // Pixels are stored row by row, hence y * w + x.
        TurnedSprite.Check((x, y) => pixels[y * w + x]);
    }
}

public class RenderTargetHeadlessTests
{
    [Fact]
    public void RenderTexturesKeepWhatWasDrawnIntoThemAndCanBeDrawn()
    {
        var engine = Engine.Create();
        var backend = new HeadlessBackend(100, 100);
        engine.Backend = backend;
        var scene = RenderTargetScene.Build();
        engine.Step(0.016f);
        scene.Check(backend);
    }
}

public class ScreenCaptureTests
{
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("shots/../../outside.png")]
    [InlineData("")]
    public void RelativeNamesMayNotLeaveTheDataFolder(string name)
    {
        var engine = Engine.Create();
        engine.Backend = new HeadlessBackend(8, 8);
        var keep = Application.persistentDataPath;
        // The data folder sits inside a unique parent. Both escaping names resolve to outside.png
        // in that parent, where the test can look for it and clean up afterwards.
        var root = Path.Combine(Path.GetTempPath(), "corvel-capture-" + Guid.NewGuid().ToString("N"), "data");
        try
        {
            Application.persistentDataPath = root;
            engine.Step(0.016f);
            Assert.Null(ScreenCapture.CaptureScreenshot(name));
            Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(root)!, "outside.png")));
            // A good name must succeed in the same state, which shows that the null above came
            // from the name and not from a missing frame. The "shots" folder is created on the
            // way.
            var saved = ScreenCapture.CaptureScreenshot("shots/ok.png");
            Assert.Equal(Path.Combine(root, "shots", "ok.png"), saved);
            Assert.True(File.Exists(saved));
        }
        finally
        {
            Application.persistentDataPath = keep;
            Directory.Delete(Path.GetDirectoryName(root)!, true);
        }
    }

    [Fact]
    public void CaptureAsTextureHoldsTheLastFrame()
    {
        var engine = Engine.Create();
        engine.Backend = new HeadlessBackend(16, 8);
        new GameObject("cam").AddComponent<Camera>().backgroundColor = Color.red;
        engine.Step(0.016f);
        var t = ScreenCapture.CaptureScreenshotAsTexture()!;
        Assert.Equal((16, 8), (t.width, t.height));
        // With nothing else in the scene, the camera's background colour fills the frame.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(3, 3));
    }
}
