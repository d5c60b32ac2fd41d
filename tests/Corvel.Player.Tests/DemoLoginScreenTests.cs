using System.Diagnostics;
using Corvel.Engine;
using Corvel.TestSupport;

namespace Corvel.Player.Tests;

/// <summary>The demo's login screen as a headless screenshot shows its round avatar and its grey locked buttons.</summary>
public sealed class DemoLoginScreenTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "corvel-login-shot-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_headless_screenshot_shows_a_round_avatar_and_grey_locked_buttons()
    {
        var app = Path.Combine(m_root, "app");
        DemoApp.CopyInto(app);
        var shot = Path.Combine(m_root, "login.png");
        var psi = HeadlessPlayer.StartInfo(app, Path.Combine(m_root, "data"), m_root, 10, "--width", "1280", "--height", "720", "--screenshot", shot);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the player did not exit");
        Assert.True(p.ExitCode == 0 && File.Exists(shot), output.Result + errors.Result);
        var image = Texture2D.FromFile(shot);
        var background = image.GetPixel32(5, 5);
        // The avatar fills a disc of radius 72 around (148, 129); the corners of its square stay background.
        Assert.Equal(background, image.GetPixel32(80, 61));
        Assert.Equal(background, image.GetPixel32(216, 197));
        Assert.NotEqual(background, image.GetPixel32(148, 129));
        Assert.NotEqual(background, image.GetPixel32(148, 70));
        // "Settings" keeps its green; the locked "Shop" is grey.
        var settings = image.GetPixel32(45, 640);
        Assert.True(settings.g > settings.r + 40, $"settings button {settings}");
        var shop = image.GetPixel32(195, 640);
        Assert.True(Math.Abs(shop.r - shop.g) <= 2 && Math.Abs(shop.g - shop.b) <= 2 && shop.r > 60, $"locked button {shop}");
    }
}
