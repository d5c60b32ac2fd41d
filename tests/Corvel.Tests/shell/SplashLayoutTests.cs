/*
 * Checks the splash arithmetic without an engine or a backend. A SplashLayout is computed from the
 * screen size and the safe area, and static helpers give the font size, the status text, the
 * moving busy block and the clip of the filled bar. Results use y from the top, while the safe
 * area counts y from the bottom.
 */
using Corvel.Engine;

namespace Corvel.Tests.Shell;

public class SplashLayoutTests
{
    private static void Near(float expected, float actual) => Assert.Equal(expected, actual, 0.01f);

    [Fact]
    public void PortraitFullHdWithTheWholeScreenSafe()
    {
        var l = new SplashLayout(1080, 1920, new Rect(0, 0, 1080, 1920));
        // The scale is the smaller of 1080 / 720 and 1920 / 1280, both 1.5 here.
        Near(1.5f, l.Scale);
        Near(0f, l.StatusLine.x); Near(1612.8f, l.StatusLine.y); Near(1080f, l.StatusLine.width); Near(69f, l.StatusLine.height);
        Near(64.8f, l.Bar.x); Near(1699.8f, l.Bar.y); Near(950.4f, l.Bar.width); Near(57f, l.Bar.height);
        Near(0f, l.Panel.x); Near(1594.8f, l.Panel.y); Near(1080f, l.Panel.width); Near(192f, l.Panel.height);
        Assert.Equal(36, l.FontSize);
    }

    [Fact]
    public void ANotchedSafeAreaMovesEverythingInsideIt()
    {
        // 100 px notch at the top, 60 px home bar at the bottom (y counts from the bottom).
        var l = new SplashLayout(1080, 1920, new Rect(0, 60, 1080, 1760));
        // The height decides this time: 1760 / 1280 = 1.375 is less than 1.5.
        var k = Math.Min(1080f / 720f, 1760f / 1280f);
        Near(k, l.Scale);
        // The safe area starts 1920 - 60 - 1760 = 100 from the top, so the line lies at 100 +
        // 1478.4 = 1578.4.
        Near(100f + 0.84f * 1760f, l.StatusLine.y);
        Assert.True(l.Panel.yMax <= 1920f - 60f);
    }

    /// <summary>
    /// The cases fit width / 28 held between 20 and 36: 840 gives 30, 480 would give 17 and 1080
    /// would give 38.
    /// </summary>
    [Theory]
    [InlineData(480, 20)]
    [InlineData(560, 20)]
    [InlineData(840, 30)]
    [InlineData(1080, 36)]
    [InlineData(4000, 36)]
    public void FontSizeIsAWidthRuleClamped(int width, int size) => Assert.Equal(size, SplashLayout.FontSizeFor(width));

    /// <summary>
    /// Percentages are cut, not rounded, so 0.999 shows 99% and 100% appears only when the work is
    /// done. Negative progress drops the number.
    /// </summary>
    [Theory]
    [InlineData("", -1f, "正在启动Velthar…")]
    [InlineData("检查", -0.5f, "检查")]
    [InlineData("检查", 0f, "检查 0%")]
    [InlineData("检查", 0.5f, "检查 50%")]
    [InlineData("检查", 0.999f, "检查 99%")]
    [InlineData(null, 1.7f, "正在启动Velthar… 100%")]
    public void StatusTextAndPercentage(string? status, float progress, string expected) =>
        Assert.Equal(expected, SplashLayout.StatusText(status, progress));

    /// <summary>
    /// A full trip takes 2 / 0.45 seconds, about 4.4: p climbs to 1 at half of it and falls back to
    /// 0. The block is 100 of 500 wide, leaving 400 to travel, so one second gives x = 10 + 400 *
    /// 0.45 = 190.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0.45f)]
    [InlineData(2f / 0.45f * 0.5f, 1f)]
    [InlineData(2f / 0.45f * 0.75f, 0.5f)]
    [InlineData(2f / 0.45f, 0f)]
    public void BusyBlockSlidesBackAndForth(float time, float p)
    {
        var bar = new Rect(10, 20, 500, 40);
        var block = SplashLayout.BusyBlock(bar, time);
        Near(100f, block.width);
        Near(40f, block.height);
        Near(10f + 400f * p, block.x);
    }

    [Theory]
    [InlineData(0.5f, 250f)]
    [InlineData(1.7f, 500f)]
    public void FillIsClippedNotSqueezed(float progress, float width) =>
        Near(width, SplashLayout.FillClip(new Rect(0, 0, 500, 40), progress).width);
}
