/*
 * Tests textures, sprites, materials, shaders and fonts, both for what they keep and for the input
 * they refuse. Refusal mostly means an exception at construction or access, while a missing font
 * file gives a warning and the default font. The texture and sprite tests share one small picture
 * built by Checker; the other classes build their own data.
 */
using System.Text;

namespace Corvel.Engine.Tests;

public class TextureTests
{
    /// <summary>
    /// Width and height differ, so a swap of the two would show, and one pixel is half transparent
    /// so that alpha is tested too.
    /// </summary>
    private static Texture2D Checker()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(0, 0, Color.red);
        t.SetPixel(2, 1, new Color(0f, 0f, 1f, 0.5f));
        return t;
    }

    [Fact]
    public void PngRoundTripKeepsSizeAndPixels()
    {
        var original = Checker();
        var decoded = new Texture2D(original.EncodeToPNG());
        Assert.Equal((3, 2), (decoded.width, decoded.height));
        Assert.Equal(original.GetPixels32(), decoded.GetPixels32());
        Assert.Equal(new Color32(255, 0, 0, 255), decoded.GetPixel32(0, 0));
        // Alpha 0.5 becomes 127.5 on the byte scale and is stored as 128.
        Assert.Equal(new Color32(0, 0, 255, 128), decoded.GetPixel32(2, 1));
    }

    /// <summary>
    /// The cases are no bytes, bytes of no image format, a PNG signature with almost nothing after
    /// it, and the start of a JPEG. A recognised signature is therefore not enough to be accepted.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 0 })]
    public void DamagedBytesAreRejected(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => new Texture2D(bytes));
        var t = Checker();
        // LoadImage reports failure by its result instead of throwing, and a failed load leaves
        // the existing picture's size as it was.
        Assert.False(t.LoadImage(bytes));
        Assert.Equal((3, 2), (t.width, t.height));
    }

    [Fact]
    public void TruncatedPngIsRejected()
    {
        var png = Checker().EncodeToPNG();
        // The signature survives the cut, so the failure has to come from the data that is missing
        // later on.
        Assert.Throws<InvalidDataException>(() => new Texture2D(png[..(png.Length / 2)]));
    }

    [Fact]
    public void PixelAccessOutsideTheTextureThrows()
    {
        var t = Checker();
        // Valid columns are 0 to 2, so 3 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(0, -1, Color.white));
    }

    /// <summary>
    /// The rows are a rectangle wider than the texture, one starting left of it, and one with no
    /// width.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 2)]
    [InlineData(-1, 0, 2, 2)]
    [InlineData(0, 0, 0, 1)]
    public void SpriteRectangleMustLieInsideTheTexture(float x, float y, float w, float h)
    {
        Assert.Throws<ArgumentException>(() => Sprite.Create(Checker(), new Rect(x, y, w, h), Vector2.Zero));
    }

    [Fact]
    public void SpritePivotIsInPixelsOfItsRectangle()
    {
        var s = Sprite.Create(Checker(), new Rect(1, 0, 2, 2), new Vector2(0.5f, 1f), 100f, new Vector4(1, 0, 1, 0));
        // The normalised pivot is multiplied by the rectangle's size, (0.5 * 2, 1 * 2), and does
        // not include the rectangle's own offset of 1.
        Assert.Equal(new Vector2(1f, 2f), s.pivot);
        // Left and right borders of 2 + 1 exceed the width of 2; the 1 + 1 above just fits.
        Assert.Throws<ArgumentException>(() => Sprite.Create(Checker(), new Rect(1, 0, 2, 2), Vector2.Zero, 100f, new Vector4(2, 0, 1, 0)));
    }
}

public class MaterialAndShaderTests
{
    [Fact]
    public void MaterialKeepsNamedPropertiesAndCopiesThem()
    {
        var shader = new Shader("Test/Tint", null, "#version 330\nout vec4 c; void main(){ c = vec4(1); }");
        var m = new Material(shader);
        var tex = new Texture2D(1, 1);
        m.SetFloat("_Cutoff", 0.25f);
        m.SetVector("_Offset", new Vector4(1, 2, 3, 4));
        m.SetColor("_Color", Color.red);
        m.SetTexture("_MainTex", tex);
        var copy = new Material(m);
        // Changing the source after the copy shows that the copy holds its own values. Textures
        // are still shared by reference.
        m.SetFloat("_Cutoff", 1f);
        Assert.Equal(0.25f, copy.GetFloat("_Cutoff"));
        Assert.Equal(new Vector4(1, 2, 3, 4), copy.GetVector("_Offset"));
        Assert.Equal(Color.red, copy.color);
        Assert.Same(tex, copy.mainTexture);
        Assert.False(copy.HasProperty("_Missing"));
        // Constructing a shader is enough to make it findable by name.
        Assert.Same(shader, Shader.Find("Test/Tint"));
    }

    [Fact]
    public void ShaderSourcesMustBeGlsl330()
    {
        Assert.Throws<ArgumentException>(() => new Shader("Test/Old", null, "#version 100\nvoid main(){}"));
        Assert.Throws<ArgumentException>(() => new Shader("Test/Empty", null, null));
    }
}

public class FontTests
{
    [Fact]
    public void DefaultFontCoversLatinArabicAndCjkThroughFallback()
    {
        var font = Font.Default;
        Assert.NotNull(font.Data); // scripts/setup installs fonts-dejavu-core and fonts-droid-fallback
        Assert.Same(font, font.Resolve('A'));
        Assert.Same(font, font.Resolve(0x0628)); // Arabic beh
        var cjk = font.Resolve(0x4E2D);
        Assert.True(cjk.HasCharacter(0x4E2D));
        // The default font has no glyph for this character, so Resolve has to hand back another
        // font that does.
        Assert.NotSame(font, cjk);
        Assert.True(font.GetAdvance('W', 20f) > font.GetAdvance('i', 20f));
        Assert.Equal(font.GetAdvance('W', 20f) * 2f, font.GetAdvance('W', 40f), 3);
    }

    [Fact]
    public void MissingFontLogsAWarningAndFallsBack()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string text) { if (level == LogLevel.Warning) lines.Add(text); }
        EngineLog.Message += Listen;
        try
        {
            var f = Font.Load("/nonexistent/NoSuchFont.ttf");
            // The fallback is the default font instance itself, so callers get a usable font and
            // not null.
            Assert.Same(Font.Default, f);
        }
        finally { EngineLog.Message -= Listen; }
        Assert.Contains(lines, l => l.Contains("NoSuchFont"));
    }

    [Fact]
    public void BytesWithoutACharacterMapAreNotAFont()
    {
        Assert.Throws<InvalidDataException>(() => new Font(Encoding.ASCII.GetBytes("definitely not a font file"), "junk"));
        Assert.Throws<InvalidDataException>(() => new Font(new byte[] { 0, 1, 0, 0, 0, 9 }, "short"));
    }
}
