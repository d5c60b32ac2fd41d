using Corvel.Engine;

namespace Corvel.Tools;

/// <summary>
/// The demo's window icon: the login screen's crest (a gold diamond with a darker rim) on a round
/// night-blue badge, as a 64 x 64 PNG with a clear background.
/// </summary>
public static class DemoIcon
{
    public const string FileName = "icon.png";

    public static byte[] Png(int size = 64)
    {
        var pixels = new Color32[size * size];
        float half = size / 2f;
        var badge = new Color32(24, 26, 44, 255);
        var edge = new Color32(70, 60, 120, 255);
        var gold = new Color32(255, 199, 77, 255);
        var rim = new Color32(140, 82, 26, 255);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                float round = MathF.Sqrt(dx * dx + dy * dy), diamond = MathF.Abs(dx) + MathF.Abs(dy);
                var c = new Color32(0, 0, 0, 0);
                if (round < half - 1) c = round < half - 4 ? badge : edge;
                if (diamond < half * 0.72f) c = diamond < half * 0.72f - 4 ? gold : rim;
                pixels[y * size + x] = c;
            }
        return ImageCodec.EncodePng(pixels, size, size);
    }
}
