/*
 * Runs an update in a real Raylib window and checks the pixels read back from it, not just the
 * layout numbers. The test feeds the updater a progress of 0.42 and later 0.84, waits until the
 * view has taken each value, saves a screenshot and calls Measure. Measure turns the frame's
 * rectangles into screen pixels, samples the colours there through Near and CountLight, and
 * reports where the fill ends. The backend has to be in place before the fixture starts the view.
 */
using Corvel.Engine;
using Corvel.Tests.Shell;

namespace Corvel.Tests.UI;

/// <summary>The loading view in a real window during an update: the bar, its fill and the texts land where the layout puts them.</summary>
public class LoopViewWindowTests
{
    /// <summary>
    /// These must match the colours the view draws with, within the tolerance of Near, or the scan
    /// along the fill finds nothing.
    /// </summary>
    private static readonly Color32 s_fill = new(232, 180, 72, 255);
    private static readonly Color32 s_bar = new(40, 34, 30, 255);

    [Fact]
    public void Screenshots_during_an_update_show_the_bar_filling_under_the_message_line()
    {
        Assert.True(DisplayProbe.HasDisplay(out var reason), "this test opens a window: run it through scripts/test, which starts Xvfb (" + reason + ")");
        using var fx = new LoopFixture();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        fx.PackagedConfig(("ApkVersion", "1"), ("DataVersion", "1"), ("ResUrl", "http://cdn/"), ("ConfigUrl", "c.xml"),
            ("HightResUpdate", "Updating"), ("ShowVer", "Ver"), ("scriptsver", "7"));
        LoopFixture.Write(fx.Data + "ver.flag", "1");
        fx.Services.Answer = _ => (true, LoopFixture.ConfigXml(("AppUrl", "x")));
        // The updater must stay open once its queue is empty, so that the bar rests at 42 for the
        // screenshot and the second value can still be queued.
        fx.Services.Updater.FinishWhenDrained = false;
        fx.Services.Updater.Progress.Enqueue(0.42f);

        using var backend = new RaylibBackend(1280, 720, "corvel loop view test");
        fx.Engine.Backend = backend;
        fx.Start(withView: true);
        var view = GameObject.Find("LoopView")!.GetComponent<LoopView>()!;
        Assert.True(fx.RunUntil(() => view.update_progress_value == 42f && view.LastFrame?.Find("message") != null));
        // Two more frames give the new value time to reach the window before its pixels are read.
        fx.Frames(2);

        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        backend.SaveScreenshot(Path.Combine(shots, "loopview-42.png"));
        var at42 = Measure(backend, view.LastFrame!);

        fx.Services.Updater.Progress.Enqueue(0.84f);
        Assert.True(fx.RunUntil(() => view.update_progress_value == 84f));
        fx.Frames(2);
        backend.SaveScreenshot(Path.Combine(shots, "loopview-84.png"));
        var at84 = Measure(backend, view.LastFrame!);

        // Measure works out its expected end for 42 percent alone, so the second shot is checked
        // only for growth and the first for its exact place, within 3 pixels.
        Assert.True(at84.fillEnd > at42.fillEnd + 100, $"fill ends at {at42.fillEnd} then {at84.fillEnd}");
        Assert.Equal(at42.expectedEnd42, at42.fillEnd, 3f);
    }

    /// <summary>Reads the frame back and checks it against the layout; returns where the fill ends on the bar's middle row.</summary>
    private static (float fillEnd, float expectedEnd42) Measure(RaylibBackend backend, LoopViewFrame frame)
    {
        var pixels = backend.ReadPixels(out int w, out int h);
        // Pixels are stored row by row from the top, so a point is found at y * w + x after both
        // are cut to whole numbers.
        Color32 At(float x, float y) => pixels[(int)y * w + (int)x];
        var layout = frame.Layout!;
        var bar = layout.ToScreen(frame.Find("bar")!.Rect);
        var fill = layout.ToScreen(frame.Find("fill")!.Rect);
        var message = layout.ToScreen(frame.Find("message")!.Rect);
        var version = layout.ToScreen(frame.Find("version")!.Rect);

        // The bar sits 65 canvas units above the bottom, centred.
        Assert.Equal(h - 65 * layout.Scale, bar.y + bar.height / 2, 2f);
        Assert.Equal(w / 2f, bar.x + bar.width / 2, 2f);
        float row = fill.y + fill.height / 2;
        Assert.True(Near(At(fill.x + 3, row), s_fill), $"fill colour at its start: {At(fill.x + 3, row)}");
        // The samples sit a few pixels inside the edges, away from blended borders. This one is at
        // the far right, which the fill does not reach at 42 or 84 percent.
        Assert.True(Near(At(bar.xMax - 3, bar.y + 2), s_bar), $"bar colour at its end: {At(bar.xMax - 3, bar.y + 2)}");

        float end = MathF.Ceiling(fill.x); // the first whole pixel of the fill
        while (end < bar.xMax && Near(At(end, row), s_fill)) end++;

        // Light text pixels inside the message line (just above the bar) and the version text (top left).
        Assert.True(CountLight(pixels, w, message) > 20, "no text drawn in the message line");
        Assert.True(CountLight(pixels, w, version) > 10, "no version text drawn");
        // The strip starts 4 pixels under the bar and stops 4 above the window's bottom; the
        // height is kept at 1 or more for a bar close to that edge.
        var belowBar = new LayoutRect(bar.x, bar.yMax + 4, bar.width, Math.Max(1, h - bar.yMax - 8));
        Assert.Equal(0, CountLight(pixels, w, belowBar));
        return (end, fill.x + (int)(layout.BarFill(584, 20, 100).width * layout.Scale * 0.42f));
    }

    /// <summary>
    /// Alpha is ignored, and each colour channel may differ by up to 12: a red of 232 matches 220
    /// to 244.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.r - b.r) <= 12 && Math.Abs(a.g - b.g) <= 12 && Math.Abs(a.b - b.b) <= 12;

    /// <summary>
    /// Counts pixels with all three channels above 200, which takes in light text but not the fill,
    /// whose green is 180. The rectangle is clipped to the image, so parts off screen are skipped.
    /// </summary>
    private static int CountLight(Color32[] pixels, int w, LayoutRect r)
    {
        int n = 0;
        for (int y = (int)Math.Max(0, r.y); y < (int)Math.Min(pixels.Length / w, r.yMax); y++)
            for (int x = (int)Math.Max(0, r.x); x < (int)Math.Min(w, r.xMax); x++)
            {
                var p = pixels[y * w + x];
                if (p.r > 200 && p.g > 200 && p.b > 200) n++;
            }
        return n;
    }
}
