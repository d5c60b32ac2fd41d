/*
 * Checks the geometry of LoopViewLayout and the timing of LoopSlideshow by plain numbers, without
 * a view or an engine. A layout takes the screen size and then the canvas size, and gives
 * rectangles in canvas units that ToScreen scales and shifts into pixels. The slideshow part calls
 * SlideDue and then Advance with a supplied time, and checks the fade curve separately.
 */
namespace Corvel.Tests.UI;

public class LoopViewLayoutTests
{
    [Fact]
    public void A_picture_of_the_canvas_size_fills_a_matching_screen_exactly()
    {
        var l = new LoopViewLayout(1080, 1920, 720, 1280);
        Assert.Equal(1.5f, l.Scale);
        Assert.Equal(0f, l.OffsetX);
        Assert.Equal(new LayoutRect(0, 0, 720, 1280), l.Background);
    }

    [Fact]
    public void A_portrait_screen_wider_than_the_canvas_centres_it_and_widens_the_picture_by_at_most_a_tenth()
    {
        // The height fixes the scale at 1, leaving (900 - 720) / 2 = 90 on each side. Filling the
        // width would need a factor of 1.25, but the picture grows by 1.1 at most: 720 * 1.1 = 792
        // and 1280 * 1.1 = 1408. Centring it gives x = (720 - 792) / 2 = -36 and y = -64.
        var l = new LoopViewLayout(900, 1280, 720, 1280);
        Assert.False(l.Landscape);
        Assert.Equal(1f, l.Scale);
        Assert.Equal(90f, l.OffsetX, 3);
        Assert.Equal(792f, l.Background.width, 3);
        Assert.Equal(1408f, l.Background.height, 3);
        Assert.Equal(-36f, l.Background.x, 3);
        Assert.Equal(-64f, l.Background.y, 3);
        Assert.Equal(792f, l.VisibleWidth, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void A_landscape_window_is_filled_by_the_background_and_keeps_text_readable(int sw, int sh)
    {
        var l = new LoopViewLayout(sw, sh, 720, 1280);
        Assert.True(l.Landscape);
        // In landscape the canvas sides are swapped, so the lengths below are in units of a 1280
        // by 720 canvas.
        Assert.Equal((1280f, 720f), (l.CanvasWidth, l.CanvasHeight));

        // The picture covers the whole window: no black bars.
        var bg = l.ToScreen(l.Background);
        Assert.True(bg.x <= 0.01f && bg.y <= 0.01f && bg.x + bg.width >= sw - 0.01f && bg.y + bg.height >= sh - 0.01f, $"{bg}");
        // 720 / 1280 is 0.5625. A portrait picture that covers a landscape window therefore
        // reaches far beyond its top and bottom edges.
        Assert.InRange(bg.width / bg.height, 0.5624f, 0.5626f); // the picture keeps its aspect

        // Text keeps its share of the screen height: 22 px at 720 p.
        Assert.Equal(LoopViewLayout.FontSize * sh / 720f, LoopViewLayout.FontSize * l.Scale, 3);

        // The band runs along the bottom edge across the window; the bar sits inside it, centred.
        var band = l.ToScreen(l.BottomBand);
        Assert.Equal((0f, sw, (float)sh), (band.x, band.width, band.y + band.height), new ApproxTuple());
        var bar = l.ToScreen(l.BarBackground(600, 30));
        Assert.True(bar.x > 0 && bar.x + bar.width < sw && bar.y > band.y && bar.y + bar.height < sh, $"{bar}");
        Assert.Equal(sw / 2f, bar.x + bar.width / 2f, 2);

        // The tips window and its buttons stay centred on the window.
        var tips = l.TipsWindow(578, 340);
        var onScreen = l.ToScreen(tips);
        Assert.Equal((sw / 2f, sh / 2f), (onScreen.x + onScreen.width / 2f, onScreen.y + onScreen.height / 2f), new ApproxTuple());
        Assert.Equal(l.CanvasWidth / 2f + 40f, l.RightButton(tips, 161, 60).x);
        // A single button is shifted left by 80, the whole part of half its width of 161, so it
        // sits centred to within half a unit.
        Assert.Equal(l.CanvasWidth / 2f - 80f, l.LeftButton(tips, 161, 60, single: true).x);
    }

    /// <summary>
    /// Serves both tuple sizes with an absolute tolerance of 0.01, since scaled coordinates carry
    /// rounding errors. The constant hashes agree with that loose equality.
    /// </summary>
    private sealed class ApproxTuple : IEqualityComparer<(float, float, float)>, IEqualityComparer<(float, float)>
    {
        private static bool Near(float a, float b) => Math.Abs(a - b) < 0.01f;
        public bool Equals((float, float, float) a, (float, float, float) b) => Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2) && Near(a.Item3, b.Item3);
        public int GetHashCode((float, float, float) obj) => 0;
        public bool Equals((float, float) a, (float, float) b) => Near(a.Item1, b.Item1) && Near(a.Item2, b.Item2);
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void The_bar_sits_in_the_bottom_band_and_its_fill_follows_the_progress()
    {
        var l = new LoopViewLayout(1080, 1920, 720, 1280);
        // The band takes the lowest 130 units: 1280 - 130 = 1150. The bar is centred in it both
        // ways, at (720 - 600) / 2 = 60 and 1150 + (130 - 30) / 2 = 1200.
        Assert.Equal(new LayoutRect(0, 1150, 720, 130), l.BottomBand);
        var bg = l.BarBackground(600, 30);
        Assert.Equal(new LayoutRect(60, 1200, 600, 30), bg);
        // Progress runs from 0 to 100, so 50 gives 580 * 0.5 = 290. The left edge stays at (720 -
        // 580) / 2 = 70, and the top lies half a unit above the centred 1205.
        var fill = l.BarFill(580, 20, 50);
        Assert.Equal(70f, fill.x);
        Assert.Equal(1205f - 0.5f, fill.y);
        Assert.Equal(290f, fill.width);
        Assert.Equal(0f, l.BarFill(580, 20, 0).width);
        Assert.Equal(580f, l.BarFill(580, 20, 100).width);
        // The message line takes its x and width from the bar and ends at its top edge: 1200 - 22
        // = 1178.
        Assert.Equal(new LayoutRect(60, 1178, 600, 22), LoopViewLayout.MessageLine(bg));
    }

    [Fact]
    public void Version_text_and_tips_window_use_their_fixed_offsets()
    {
        var l = new LoopViewLayout(1080, 1920, 720, 1280);
        // The width allows one full font size of 22 for each character.
        Assert.Equal(new LayoutRect(30, 30, 8 * 22, 22), l.VersionText(8));
        var tips = l.TipsWindow(578, 340);
        Assert.Equal(new LayoutRect(71, 470, 578, 340), tips);
        Assert.Equal(new LayoutRect(360 - 80, 708, 161, 60), l.LeftButton(tips, 161, 60, single: true));
        // With two buttons, each keeps 40 units from the centre line: the left one ends at 320 and
        // the right one starts at 400.
        Assert.Equal(new LayoutRect(360 - 161 - 40, 708, 161, 60), l.LeftButton(tips, 161, 60, single: false));
        Assert.Equal(new LayoutRect(400, 708, 161, 60), l.RightButton(tips, 161, 60));
        Assert.Equal(new LayoutRect(90, 543, 539, 146), LoopViewLayout.TipsBody(tips));
    }

    [Fact]
    public void Canvas_and_screen_coordinates_convert_both_ways()
    {
        // The scale is 1 and the side margin (1080 - 720) / 2 = 180, so canvas x 360 becomes 540
        // on screen and ToCanvas must take the margin off again.
        var l = new LoopViewLayout(1080, 1280, 720, 1280);
        var r = l.ToScreen(new LayoutRect(360, 640, 10, 10));
        Assert.Equal(540f, r.x, 3);
        Assert.Equal(640f, r.y, 3);
        var (cx, cy) = l.ToCanvas(r.x, r.y);
        Assert.Equal(360f, cx, 3);
        Assert.Equal(640f, cy, 3);
    }
}

public class LoopSlideshowTests
{
    /// <summary>
    /// With the flag set, the first Advance goes to 1 and the index then stays at 2, the last of
    /// three slides. Without it, the first Advance gives 0 and the index returns to 0 after 2.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 2, 2, 2 })]
    [InlineData(false, new[] { 0, 1, 2, 0, 1, 2 })]
    public void Slides_advance_in_order_and_wrap(bool health, int[] expected)
    {
        var show = new LoopSlideshow { health_in_bg_list = health, time_gap_ms = 1000 };
        var seen = new List<int>();
        float now = 5000;
        foreach (var _ in expected)
        {
            // A new slideshow is due at once, before any Advance has recorded a time.
            Assert.True(show.SlideDue(now));
            show.Advance(3, now);
            seen.Add(show.now_index);
            // Steps of 999 and 1001 ms lie on either side of the 1000 ms gap, so no result hangs
            // on exact equality.
            Assert.False(show.SlideDue(now + 999));
            now += 1001;
        }
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// For a slide of 4000 ms the fades last 1000 ms each. Fading in gives 0.2 + t / 1000, so 500
    /// yields 0.7, and fading out mirrors it with 0.2 + (4000 - t) / 1000. The middle holds 1,
    /// while the ramps reach up to 1.2 next to it. A negative time counts as the start.
    /// </summary>
    [Theory]
    [InlineData(-1, 0.2f)]
    [InlineData(0, 0.2f)]
    [InlineData(500, 0.7f)]
    [InlineData(999, 1.199f)]
    [InlineData(1000, 1f)]
    [InlineData(2999, 1f)]
    [InlineData(3000, 1.2f)]
    [InlineData(3500, 0.7f)]
    [InlineData(4000, 0.2f)]
    public void Alpha_fades_in_and_out_over_a_quarter_of_the_slide(float t, float alpha)
    {
        Assert.Equal(alpha, LoopSlideshow.Alpha(t, 4000), 3);
    }
}
