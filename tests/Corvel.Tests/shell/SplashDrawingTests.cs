/*
 * Renders one splash frame on a headless backend and inspects the recorded draw commands.
 * DrawOneFrame sets the bootstrap's shared status and progress, runs the loop once and keeps only
 * what the Main component drew; the tests then pick commands by kind, colour and position.
 * SplashLayoutTests checks the geometry by itself, while these tests show that Main really draws
 * with it.
 */
using Corvel.Engine;

namespace Corvel.Tests.Shell;

public class SplashDrawingTests
{
    /// <summary>
    /// MaxFrames = 1 makes Run return after a single frame. Status and progress are static, so they
    /// have to be set before Run, and the sandbox resets them afterwards.
    /// </summary>
    private static List<DrawCommand> DrawOneFrame(ShellSandbox box, int width, int height, string status, float progress)
    {
        var backend = new HeadlessBackend(width, height);
        var loop = new FrameLoop(box.Engine, backend) { MaxFrames = 1 };
        new GameObject("Main").AddComponent<Main>();
        ApkResourceBootstrap.Status = status;
        ApkResourceBootstrap.DownloadProgress = progress;
        loop.Run();
        return backend.Commands.Where(c => c.Origin == "Main").ToList();
    }

    /// <summary>The status line as drawn; text runs are split where the font changes.</summary>
    private static string TextOf(List<DrawCommand> cmds) => string.Concat(cmds.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));

    /// <summary>
    /// The third argument is an absolute tolerance, needed because the sizes are products of
    /// floats.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 0.05f);

    [Fact]
    public void FullHdPortraitLayoutAndFontSize()
    {
        using var box = new ShellSandbox();
        var cmds = DrawOneFrame(box, 1080, 1920, "检查资源", 0.5f);
        // Commands keep their drawing order, so the indexes mean background first, then panel,
        // then bar; a new rectangle drawn between them would shift the checks.
        var rects = cmds.Where(c => c.Kind == DrawKind.Rect).ToList();
        Assert.Equal(new Rect(0, 0, 1080, 1920), rects[0].Dest);
        Assert.Equal(Main.SplashFill, rects[0].Color);
        var panel = rects[1];
        Assert.Equal(Main.PanelFill, panel.Color);
        // The scale is 1.5 here. The status line starts at 0.84 * 1920 = 1612.8, and the panel
        // begins 18 pixels above it, at 1594.8.
        Near(1594.8f, panel.Dest.y); Near(192f, panel.Dest.height); Near(1080f, panel.Dest.width);
        var bar = rects[2];
        Assert.Equal(Main.BarBackground, bar.Color);
        Near(64.8f, bar.Dest.x); Near(1699.8f, bar.Dest.y); Near(950.4f, bar.Dest.width); Near(57f, bar.Dest.height);

        Assert.Equal("检查资源 50%", TextOf(cmds));
        foreach (var run in cmds.Where(c => c.Kind == DrawKind.Text))
        {
            Assert.Equal(36f, run.FontSize);
            Assert.Equal(Color.white, run.Color);
            Assert.InRange(run.Dest.y, 1612.8f, 1612.8f + 69f);
        }

        // The filled part is the only texture drawn. It keeps the full 950.4 width and a clip
        // reveals 0.5 * 950.4 = 475.2 of it, so the image is not squeezed.
        var fill = Assert.Single(cmds, c => c.Kind == DrawKind.Texture);
        Assert.Equal(Main.BarFill, fill.Color);
        Near(950.4f, fill.Dest.width);             // drawn at full size …
        Near(475.2f, fill.Clip!.Value.width);       // … and revealed to half
        Near(64.8f, fill.Clip!.Value.x);
    }

    /// <summary>
    /// Negative progress means unknown: no percentage is shown and a block one fifth of the bar
    /// wide (190.08) is drawn. Progress above 1 is held at 100%. An empty status falls back to the
    /// default text.
    /// </summary>
    [Theory]
    [InlineData(-1f, "正在启动Velthar…", 0.2f * 950.4f)]
    [InlineData(0f, "正在启动Velthar… 0%", 0f)]
    [InlineData(1.7f, "正在启动Velthar… 100%", 950.4f)]
    public void BarStates(float progress, string expectedText, float shownWidth)
    {
        using var box = new ShellSandbox();
        var cmds = DrawOneFrame(box, 1080, 1920, "", progress);
        Assert.Equal(expectedText, TextOf(cmds));
        var fill = cmds.Where(c => c.Kind == DrawKind.Texture).ToList();
        // At exactly 0 no fill command is issued at all, so there is no first element to measure.
        if (shownWidth == 0f) { Assert.Empty(fill); return; }
        // A clip may be wider than the texture, so the visible width is the smaller of the two;
        // without a clip the whole texture shows.
        var shown = fill[0].Clip is { } clip ? Math.Min(clip.width, fill[0].Dest.width) : fill[0].Dest.width;
        Near(shownWidth, shown);
        Near(57f, fill[0].Dest.height);
    }

    [Fact]
    public void NarrowScreenUsesTheSmallestFont()
    {
        using var box = new ShellSandbox();
        var cmds = DrawOneFrame(box, 480, 800, "x", -1f);
        Assert.All(cmds.Where(c => c.Kind == DrawKind.Text), run => Assert.Equal(20f, run.FontSize));
    }

    /// <summary>
    /// Only commands from Main are checked, so anything else drawn in the frame does not matter.
    /// </summary>
    [Fact]
    public void NothingIsDrawnOnceTheBootstrapHidesTheSplash()
    {
        using var box = new ShellSandbox();
        var backend = new HeadlessBackend(720, 1280);
        new GameObject("Main").AddComponent<Main>();
        ApkResourceBootstrap.ShowSplash = false;
        new FrameLoop(box.Engine, backend) { MaxFrames = 1 }.Run();
        Assert.DoesNotContain(backend.Commands, c => c.Origin == "Main");
    }
}
