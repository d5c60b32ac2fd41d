/*
 * Tests the rich text tag parser, the layout that turns text into vertices, and the glyph atlas
 * behind it. The rule that ties them together is that layout emits four vertices for every source
 * character, those inside tags included, so character i owns vertices 4 * i to 4 * i + 3. Corner 0
 * is top left, 2 is bottom right and 3 is bottom left, with Y growing upwards. The tests rely on
 * this to find a character's box from its index in the source string.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Engine.Tests;

public class RichTextLayoutTests
{
    /// <summary>
    /// The default width is large enough to keep the short test strings on one line; a test that
    /// wants wrapping passes a narrow one.
    /// </summary>
    private static RichTextSettings Settings(float width = 1000f, float height = 0f, bool wrap = true) => new()
    {
        font = Font.Default, fontSize = 20f, unitScale = 1f, width = width, height = height,
        alignment = TextAnchor.UpperLeft, wordWrap = wrap, color = new Color32(255, 255, 255, 255),
    };

    /// <summary>
    /// A tag with a bad value is still recognised, with its kind and full length, and only Valid
    /// turns false. Thus "&lt;size=1,5&gt;" is consumed as 10 characters although a decimal comma
    /// is not accepted.
    /// </summary>
    [Theory]
    [InlineData("<b>", RichTextTagKind.BoldOpen, 3, true)]
    [InlineData("</color>", RichTextTagKind.ColorClose, 8, true)]
    [InlineData("<color=#ff000080>", RichTextTagKind.ColorOpen, 17, true)]
    [InlineData("<color=nope>", RichTextTagKind.ColorOpen, 12, false)]
    [InlineData("<size=30>", RichTextTagKind.SizeOpen, 9, true)]
    [InlineData("<size=50%>", RichTextTagKind.SizeOpen, 10, false)]
    [InlineData("<size=1,5>", RichTextTagKind.SizeOpen, 10, false)]
    [InlineData("<a=shop>", RichTextTagKind.LinkOpen, 8, true)]
    [InlineData("<quad name=f_001 size=40 width=1.458333 height=1 />", RichTextTagKind.Quad, 51, true)]
    [InlineData("<quad name=f_001 size=40% width=1 height=1 />", RichTextTagKind.Quad, 45, false)]
    public void Tags_are_read_with_invariant_numbers_and_bad_values_never_throw(string text, RichTextTagKind kind, int length, bool valid)
    {
        // The extra character after the tag shows that the length ends at the closing bracket.
        Assert.True(RichTextTag.TryParse(text + "x", 0, out var tag));
        Assert.Equal((kind, length, valid), (tag.Kind, tag.Length, tag.Valid));
    }

    /// <summary>
    /// A zero-width space or a blank after the bracket, an unknown name and a lone bracket all
    /// leave the text as ordinary characters.
    /// </summary>
    [Theory]
    [InlineData("<\u200Bb>")]
    [InlineData("< b>")]
    [InlineData("<unknown>")]
    [InlineData("a < b")]
    public void Text_that_is_not_a_tag_is_not_read_as_one(string text)
    {
        Assert.False(RichTextTag.TryParse(text, text.IndexOf('<'), out _));
    }

    [Theory]
    [InlineData("Hi!", 0)]
    [InlineData("<color=#ff0000>Hi</color>!", 0)]
    [InlineData("Hi <quad name=f_001 size=40 width=1.458333 height=1 /> there", 1)]
    [InlineData("<b>a</b><quad name=x size=20 width=1 height=1 /><quad name=y size=20 width=1 height=1 />", 2)]
    public void Every_source_character_gets_one_quad_and_each_quad_tag_a_placeholder(string text, int placeholders)
    {
        var verts = new List<UIVertex>();
        RichTextLayout.Build(text, Settings(), verts);
        // "Hi!" gives 12 vertices, for example; characters of a tag count as well.
        Assert.Equal(text.Length * 4, verts.Count);
        int found = 0;
        for (int i = 0; i < text.Length; i++)
        {
            // The loop visits characters inside a tag too, but they are not opening brackets, so a
            // tag is handled once, at its first character.
            if (text[i] != '<' || !RichTextTag.TryParse(text, i, out var tag)) continue;
            if (tag.Kind == RichTextTagKind.Quad)
            {
                found++;
                var tl = verts[4 * i].position; var br = verts[4 * i + 2].position; var bl = verts[4 * i + 3].position;
                Assert.Equal(tag.QuadWidth, br.X - tl.X, 3);
                Assert.Equal(tag.QuadHeight, tl.Y - bl.Y, 3);
                Assert.Equal(tl.X, bl.X);
            }
            // The quad tag's first character carries the placeholder box, so checking starts at 1.
            // Opposite corners at the same point mean a box without area, which draws nothing
            // while keeping the indices aligned.
            for (int k = 1; k < tag.Length; k++) // the rest of a tag is degenerate
                Assert.Equal(verts[4 * (i + k)].position, verts[4 * (i + k) + 2].position);
        }
        Assert.Equal(placeholders, found);
    }

    [Fact]
    public void A_huge_quad_is_bounded_to_four_line_heights()
    {
        var verts = new List<UIVertex>();
        RichTextLayout.Build("<quad name=f size=100000 width=1 height=1 />", Settings(), verts);
        float side = verts[1].position.X - verts[0].position.X;
        // The requested side of 100000 is cut to four line heights, so a single tag cannot blow up
        // the layout.
        Assert.Equal(4f * TextLayout.LineHeight(20f), side, 3);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_a_colour_holds_on_the_next_line()
    {
        const string text = "<color=#00ff00>alpha beta gamma</color>";
        var verts = new List<UIVertex>();
        // At font size 20 the three words do not fit into a width of 70, so at least one break is
        // forced.
        var m = RichTextLayout.Build(text, Settings(width: 70f), verts);
        Assert.True(m.LineCount >= 2);
        // The index counts the opening tag's 15 characters: "gamma" starts at 26, so its first
        // vertex is 104.
        int g = text.IndexOf("gamma", StringComparison.Ordinal);
        Assert.True(verts[4 * g].position.Y < verts[4 * text.IndexOf("alpha", StringComparison.Ordinal)].position.Y); // lower line
        Assert.Equal(new Color32(0, 255, 0, 255), verts[4 * g].color);
        Assert.True(verts[4 * g + 3].position.X < 10f); // starts at the left edge again
    }

    [Fact]
    public void Latin_cjk_and_arabic_forms_share_one_atlas_that_grows_on_demand()
    {
        var atlas = GlyphAtlas.For(Font.Default);
        // The atlas is shared by everything drawn with this font, so the test compares counts
        // before and after and expects no fixed number.
        int before = atlas.glyphCount;
        var verts = new List<UIVertex>();
        var s = Settings();
        s.fontSize = 37f; // a size no other test draws at: these glyphs are new
        RichTextLayout.Build("Zq 星落 \uFEF5\uFE8E", s, verts);
        int after = atlas.glyphCount;
        Assert.True(after > before, "new glyphs were rendered into the atlas");
        RichTextLayout.Build("Zq 星落 \uFEF5\uFE8E", s, new List<UIVertex>());
        Assert.Equal(after, atlas.glyphCount); // and are found there the next time
        // Indices 2 and 5 are the spaces, which need no box. The rest cover a Latin letter, two
        // CJK characters and two Arabic presentation forms.
        foreach (int i in new[] { 0, 3, 4, 6, 7 })
            Assert.True(verts[4 * i + 1].position.X > verts[4 * i].position.X, $"character {i} has a glyph box");
        Assert.Same(atlas.texture, GlyphAtlas.For(Font.Default).texture);
    }
}
