/*
 * Rasterises single glyphs through Raylib and keeps them in one shared dictionary. Get looks there
 * first and calls Render on a miss, all under one lock. Render copies the native pixels into a
 * managed array before freeing them. Callers receive the cached instance itself, so they must not
 * write to its Coverage.
 */
using RL = Raylib_cs;

namespace Corvel.Engine;

/// <summary>One rasterised glyph: coverage bytes (0..255), its offset from the pen's top-left position, and its advance.</summary>
internal sealed record GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, float Advance, byte[] Coverage);

/// <summary>Glyph bitmaps rendered on the CPU per font and pixel size, for drawing text without a GPU.</summary>
internal static unsafe class GlyphBitmapCache
{
    private static readonly Dictionary<(Font font, int size, int cp), GlyphBitmap> s_cache = new();

    static GlyphBitmapCache() => RaylibLog.Attach();

    public static GlyphBitmap? Get(Font font, int size, int codePoint)
    {
        if (font.Data == null || size <= 0) return null;
        lock (s_cache)
        {
            var key = (font, size, codePoint);
            if (s_cache.TryGetValue(key, out var g)) return g;
            g = Render(font.Data, size, codePoint);
            // Empties everything rather than evicting: with 20,001 entries held, the next miss
            // leaves only the new glyph.
            if (s_cache.Count > 20_000) s_cache.Clear();
            s_cache[key] = g;
            return g;
        }
    }

    private static GlyphBitmap Render(byte[] data, int size, int codePoint)
    {
        int cp = codePoint;
        fixed (byte* d = data)
        {
            var glyphs = RL.Raylib.LoadFontData(d, data.Length, size, &cp, 1, RL.FontType.Default);
            // This empty glyph is cached too, so a failed load is not retried on each call; at
            // size 20 it advances 10 pixels.
            if (glyphs == null) return new GlyphBitmap(0, 0, 0, 0, size * 0.5f, Array.Empty<byte>());
            try
            {
                var img = glyphs[0].Image;
                int w = Math.Max(0, img.Width), h = Math.Max(0, img.Height);
                var coverage = new byte[w * h];
                // Otherwise coverage stays zero: the glyph keeps its box but is fully transparent.
                if (img.Data != null && w * h > 0 && img.Format == RL.PixelFormat.UncompressedGrayscale)
                    new ReadOnlySpan<byte>(img.Data, w * h).CopyTo(coverage);
                return new GlyphBitmap(w, h, glyphs[0].OffsetX, glyphs[0].OffsetY, glyphs[0].AdvanceX, coverage);
            }
            finally { RL.Raylib.UnloadFontData(glyphs, 1); }
        }
    }
}
