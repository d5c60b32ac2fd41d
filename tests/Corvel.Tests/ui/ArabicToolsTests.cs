/*
 * Covers the path of Arabic text from logical order to the screen. Shape turns one run into joined
 * glyphs in visual order, and SetArabicWord finds the runs in mixed text and passes each to the
 * shaper. StripLength wraps the visual-order result, and DealArabicString applies the wrapping to
 * a label. The last test types into an input field and checks that its text and its shaped display
 * stay separate.
 */
using Corvel.Engine;

namespace Corvel.Tests.Ui;

/// <summary>Arabic shaping through FriBidi and the wrapping of visual-order lines with their tags.</summary>
public class ArabicToolsTests : UiFixture
{
    private static readonly string NL = Environment.NewLine;

    [Theory]
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]                  // seen initial, lam-alef final ligature, meem isolated; visual order
    [InlineData("لا", "\uFEFB")]                                // lam-alef isolated
    [InlineData("مرحبا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")]     // joined forms, reversed
    [InlineData("سلام 123", "123 \uFEE1\uFEFC\uFEB3")]          // digits stay left to right
    [InlineData("عدد 2024 كبير", "\uFEAE\uFEF4\uFE92\uFEDB 2024 \uFEA9\uFEAA\uFECB")]
    [InlineData("abc", "abc")]
    [InlineData("مَرْحَبًا", "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3")] // diacritics are not shown
    public void Runs_are_shaped_joined_and_ordered_by_the_library(string run, string visual)
    {
        // The expected strings hold presentation-form glyphs with the last letter first, because
        // the label draws them from left to right.
        Assert.Equal(visual, ArabicTools.Shape(run));
    }

    [Theory]
    [InlineData("ABC", new string[0])]
    [InlineData("n", new string[0])]
    [InlineData("A   B", new string[0])]                  // three spaces are left alone
    [InlineData("A       B", new[] { "       " })]        // seven are shaped
    [InlineData("abc", new[] { "abc" })]
    [InlineData("Hi سلام!", new[] { "i سلام!" })]           // lower-case Latin joins a run
    [InlineData("<color=#fff>لا</color>", new[] { "color", "fff", "لا", "/color" })]
    public void SetArabicWord_hands_each_run_to_the_shaper_and_keeps_the_rest_in_place(string text, string[] runs)
    {
        var seen = new List<string>();
        // The substitute shaper records each run and answers with its length in brackets, so the
        // result shows exactly which part was replaced. It is static and has to be removed in the
        // finally block.
        ArabicTools.UseShaper(r => { seen.Add(r); return "[" + r.Length + "]"; });
        try
        {
            var result = ArabicTools.SetArabicWord(text);
            Assert.Equal(runs, seen);
            var expected = text;
            // Replaces the first match of each run in turn. For the colour row this gives
            // <[5]=#[3]>[2]<[6]>: once the opening word is replaced, only the closing one is left
            // to match.
            foreach (var r in runs) { int at = expected.IndexOf(r, StringComparison.Ordinal); expected = expected[..at] + "[" + r.Length + "]" + expected[(at + r.Length)..]; }
            Assert.Equal(expected, result);
        }
        finally { ArabicTools.UseShaper(null); }
    }

    [Fact]
    public void Colour_and_link_spans_are_found_with_their_tag_and_text_bounds()
    {
        // Both ends of each range are inclusive. The opening tag has 15 characters and fills 0 to
        // 14, hi is at 15 and 16, and the closing tag runs from 17 to 24.
        var c = Assert.Single(ArabicTools.ParseArabicStrColor("<color=#ff0000>hi</color>")!);
        Assert.Equal((0, 14, 17, 24, 15, 16, "<color=#ff0000>"), (c.bStartIndex, c.bEndIndex, c.eStartIndex, c.eEndIndex, c.fStartIndex, c.fEndIndex, c.colorStr));
        var a = Assert.Single(ArabicTools.ParseArabicStrTab("<a@item=5>buy</a>")!);
        Assert.Equal((0, 9, 13, 16, 10, 12), (a.bStartIndex, a.bEndIndex, a.eStartIndex, a.eEndIndex, a.fStartIndex, a.fEndIndex));
        // Nothing found gives null, not an empty list, and each parser passes over the other's
        // tags.
        Assert.Null(ArabicTools.ParseArabicStrColor("no tags"));
        Assert.Null(ArabicTools.ParseArabicStrTab("<color=#ff0000>hi</color>"));
    }

    /// <summary>
    /// The content is already in visual order, so its right end is read first and becomes the first
    /// line. In the third row the nine letters on the right come out above the single a. A colour
    /// tag that spans a break is closed at the end of one line and opened again on the next.
    /// </summary>
    public static TheoryData<string, string, float, int> Lines()
    {
        // width = A advances of 'a' plus S of a space, at size 20 (A < 0: width 49)
        return new()
        {
            { "  aaaa bbbb  ", "  aaaa bbbb  ", -1f, 0 },                                          // width 49: untouched
            { "aaaaaaaaaaaa", "aaaaaaaaaaaa" + NL, 5.5f, 0 },                                       // no space at all
            { "a aaaaaaaaa", "aaaaaaaaa" + NL + "a", 9.2f, 0 },                                     // only space at index 1
            { "<color=#f00>aaaa aaaa</color>", "<color=#f00>aaaa</color>" + NL + "<color=#f00>aaaa</color>", 4.5f, 1 },
            { "<color=#f00>aaaa aaaa aaaa</color>",
              "<color=#f00>aaaa</color>" + NL + "<color=#f00>aaaa</color>" + NL + "<color=#f00>aaaa</color>", 4.5f, 1 },
            { "aaaaaaaaaaa aaaa", "aaaa" + NL + "aaaaaaaaaaa" + NL, 4.5f, 1 },                       // the next line looks for its own break
        };
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void StripLength_cuts_from_the_right_and_repairs_tags_across_breaks(string content, string expected, float widthInA, int spaces)
    {
        var text = Element<Text>("label", new Rect(0, 0, 400, 100));
        text.fontSize = 20;
        float a = Font.Default.GetAdvance('a', 20), s = Font.Default.GetAdvance(' ', 20);
        // Widths are built from the font's own advances, so the rows do not depend on which font
        // is present.
        float width = widthInA < 0 ? 49f : widthInA * a + spaces * s;
        // A width of 49 must leave the content untouched, so rows that expect wrapping need at
        // least 50 to test anything.
        Assert.True(widthInA < 0 || width >= 50f);
        Assert.Equal(expected, ArabicTools.StripLength(text, content, width, true, true));
    }

    [Fact]
    public void DealArabicString_wraps_each_line_and_aligns_right()
    {
        var text = Element<Text>("label", new Rect(0, 0, 400, 100));
        ArabicTools.DealArabicString(text, " one\ntwo\nthree ", 300f, true, false, false);
        // Outer spaces are trimmed, and each line feed comes back as the platform's line break.
        Assert.Equal("one" + NL + "two" + NL + "three", text.text);
        Assert.Equal(TextAnchor.MiddleRight, text.alignment);
    }

    [Fact]
    public void The_input_field_shows_its_text_shaped_while_typing()
    {
        var field = Element<ArabicFixInputText>("field", new Rect(10, 10, 300, 40));
        var label = Element<Text>("text", new Rect(0, 0, 300, 40), field.gameObject);
        field.textComponent = label;
        Engine.Step(0.016f);
        field.ActivateInputField();
        // One character per frame, as in real typing, so the shaped text is rebuilt while the word
        // is still incomplete.
        foreach (var ch in "سلام")
        {
            Engine.Input.AddText(ch.ToString());
            Engine.Step(0.016f);
        }
        // The field keeps the logical text for its users; only the clone shows the shaped form.
        // The field's own label turns fully transparent so that the two are not drawn over each
        // other.
        Assert.Equal("سلام", field.text);
        Assert.Equal("\uFEE1\uFEFC\uFEB3", field.m_Text_clone!.text);
        Assert.Equal(0f, label.color.a);
    }
}
