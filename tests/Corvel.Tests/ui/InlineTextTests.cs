/*
 * Drives InlieText through the InlineSpriteManager and checks how face markup and link spans turn
 * into quads, boxes and click callbacks. The constructor resets the shared AppFacade and registers
 * the manager; each test then makes its text with Chat and passes markup to PackageInlineText.
 * That call rewrites the text and fills the tag and link lists. Link boxes and face quads are read
 * after a later Engine.Step or BuildVertices, because they depend on layout. Clicks are aimed with
 * ScreenOf, which turns a box centre in the text's local space into a screen point.
 */
using System.Numerics;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel.Tests.Ui;

/// <summary>Faces and links in an <see cref="InlieText"/> on a headless screen, with the built-in face atlas.</summary>
public class InlineTextTests : UiFixture, IDisposable
{
    private readonly InlineSpriteManager m_faces;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts with a reset facade and
    /// its own manager. The reset comes first so that the manager is registered on the instance the
    /// test goes on to use.
    /// </summary>
    public InlineTextTests()
    {
        AppFacade.Reset();
        m_faces = AppFacade.Instance.AddManager<InlineSpriteManager>("InlineSprite");
    }

    public void Dispose() => AppFacade.Reset();

    private InlieText Chat(Rect rect, int size = 24)
    {
        var t = Element<InlieText>("chat", rect);
        t.fontSize = size;
        return t;
    }

    /// <summary>
    /// The width in a quad tag is a ratio to its size: 40 * 1.458333 gives 58.33332, and 24 * 1.2
    /// gives 28.8. With useFontSize false, f_001 gets 40 although the font is 24; with true, f_horn
    /// takes the font's 24. An unknown name stays in the text as typed and yields no tag, while the
    /// outer spaces are trimmed.
    /// </summary>
    [Theory]
    [InlineData("Hi<#f_001>!", false, 24, "Hi<quad name=f_001 size=40 width=1.458333 height=1 />!", 58.33332f, 40f)]
    [InlineData("<#f_horn>", true, 24, "<quad name=f_horn size=24 width=1.2 height=1 />", 28.8f, 24f)]
    [InlineData("  a<#nobody>b  ", false, 24, "a<#nobody>b", 0f, 0f)]
    public void Face_markup_becomes_quad_tags_with_the_face_size(string content, bool useFontSize, int size, string expected, float w, float h)
    {
        var t = Chat(new Rect(0, 0, 400, 100), size);
        m_faces.PackageInlineText(t, content, useFontSize);
        Assert.Equal(expected, t.text);
        // An expected width of 0 marks the row without a tag, where there is no size to compare.
        if (w == 0f) { Assert.Empty(t.listTagInfor); return; }
        var tag = Assert.Single(t.listTagInfor);
        Assert.Equal((w, h), (tag.size.X, tag.size.Y), new ToleranceComparer(1e-3f));
    }

    [Fact]
    public void A_link_is_stripped_and_covers_its_vertices_and_reaches_the_handler_with_its_parameter()
    {
        var t = Chat(new Rect(0, 0, 400, 100));
        m_faces.PackageInlineText(t, "Go <a=shop>here</a> now", false);
        Assert.Equal("Go here now", t.text);
        var link = Assert.Single(t.m_HrefInfos);
        // Indexes count vertices, four per character of the stripped text: "here" covers
        // characters 3 to 6, so it runs from 3 * 4 = 12 to 6 * 4 + 3 = 27. The name keeps its
        // equals sign, and handlers receive it in that form.
        Assert.Equal((12, 27, "=shop"), (link.startIndex, link.endIndex, link.name));
        Engine.Step(0.016f);
        var box = Assert.Single(link.boxes);
        var clicks = new List<string>();
        t.linkClicked += (name, _, _) => clicks.Add(name);
        Click(ScreenOf(t, box.center));
        Click(new Vector2(390, 90)); // outside every link
        Assert.Equal(["=shop"], clicks);
    }

    [Fact]
    public void A_link_that_wraps_gets_two_boxes_and_a_click_in_either_calls_once()
    {
        // The width of 170 is narrow enough to break the line inside the link, which is what
        // produces two boxes.
        var t = Chat(new Rect(0, 0, 170, 200));
        m_faces.PackageInlineText(t, "Visit <a=1001>the great market square</a> today", false);
        Engine.Step(0.016f);
        var link = Assert.Single(t.m_HrefInfos);
        Assert.Equal(2, link.boxes.Count);
        // Local y grows upwards, so the lower line has the smaller values; one unit of overlap is
        // tolerated.
        Assert.True(link.boxes[1].yMax <= link.boxes[0].yMin + 1f, "second box is on a lower line");
        var clicks = new List<string>();
        t.linkClicked += (name, _, _) => clicks.Add(name);
        Click(ScreenOf(t, link.boxes[0].center));
        Assert.Single(clicks);
        Click(ScreenOf(t, link.boxes[1].center));
        // The list still holds the first click, so two entries mean one call for each click.
        Assert.Equal(["=1001", "=1001"], clicks);
    }

    [Fact]
    public void Placeholders_are_hidden_and_each_face_gets_one_quad_of_the_atlas()
    {
        var t = Chat(new Rect(0, 0, 400, 100));
        m_faces.PackageInlineText(t, "a<#f_002>b<#f_003>", false);
        var verts = t.BuildVertices();
        // Characters of a quad tag keep their four vertices too, so character i owns vertices 4 *
        // i to 4 * i + 3. The lookups below by tag.index rely on this.
        Assert.Equal(t.text.Length * 4, verts.Count);
        foreach (var tag in t.listTagInfor)
            for (int k = 0; k < 4; k++) Assert.Equal(Vector2.Zero, verts[4 * tag.index + k].uv0);
        Assert.Equal(2, t.listSprite.Count);
        Assert.Equal(2, t.m_spriteGraphic!.quadCount);
        var face = m_faces.m_spriteAsset!.Find("f_003")!;
        var tex = m_faces.m_spriteAsset.texSource!;
        // The first uv corner is the face's pixel position in the atlas divided by the texture
        // size.
        Assert.Equal(new Vector2(face.rect.x / tex.width, face.rect.y / tex.height), t.listSprite[1].uv[0]);
        // The face is anchored at the fourth vertex of its tag's first character, which ties the
        // sprite to the text layout.
        Assert.Equal(verts[4 * t.listTagInfor[1].index + 3].position, t.listSprite[1].textpos);
    }

    [Fact]
    public void A_face_past_the_last_laid_out_line_is_not_drawn_and_text_without_tags_clears_the_faces()
    {
        // Five lines at font size 24 do not fit into a height of 60. Both tags are still parsed,
        // but a sprite is made just for the face whose line was laid out.
        var t = Chat(new Rect(0, 0, 400, 60));
        m_faces.PackageInlineText(t, "<#f_001> first\n\n\n\nhidden <#f_002>", false);
        t.BuildVertices();
        Assert.Equal(2, t.listTagInfor.Count);
        Assert.Single(t.listSprite);
        m_faces.PackageInlineText(t, "plain words", false);
        t.BuildVertices();
        Assert.Equal(0, t.m_spriteGraphic!.quadCount);
    }

    [Theory]
    [InlineData("<#f_001> hello", true)]
    [InlineData("hello <#f_001>", true)]
    [InlineData("hello\nworld <#f_001>", false)]
    [InlineData("hello", false)]
    public void CheckFirstLineHasFace_tells_whether_a_face_sets_the_first_line_height(string content, bool expected)
    {
        var t = Chat(new Rect(0, 0, 400, 100), 14);
        m_faces.PackageInlineText(t, content, false);
        // The preferred height depends on the packaged text, so the rectangle is sized after
        // PackageInlineText and before the first line is examined.
        t.rectTransform.SetRect(new Rect(0, 0, 400, t.preferredHeight));
        Assert.Equal(expected, t.CheckFirstLineHasFace());
    }

    [Fact]
    public void Escaped_player_text_keeps_its_faces_but_forms_no_link_colour_or_quad()
    {
        var t = Chat(new Rect(0, 0, 400, 100));
        // Holds a link, a colour, a size and a hand-written quad, followed by genuine face markup.
        // After EscapeText just the last may take effect, so a face of height 9999 would show that
        // the typed quad got through.
        var typed = "<a=evil>x</a><color=#f00><size=300><quad name=f_001 size=9999 width=9 height=9 /> <#f_001>";
        m_faces.PackageInlineText(t, InlieText.EscapeText(typed), false);
        Assert.Empty(t.m_HrefInfos);
        var face = Assert.Single(t.listTagInfor); // only the face markup became a quad, at the game's size
        Assert.Equal(40f, face.size.Y);
        var verts = t.BuildVertices();
        Assert.All(verts, v => Assert.Equal(new Color32(255, 255, 255, 255), v.color));
    }

    [Fact]
    public void GetSprite_cuts_a_new_picture_of_a_face_and_none_for_an_unknown_name()
    {
        var a = m_faces.GetSprite("f_horn");
        Assert.NotNull(a);
        // Each call returns a separate object, so callers cannot compare sprites by reference to
        // recognise a face.
        Assert.NotSame(a, m_faces.GetSprite("f_horn"));
        Assert.Equal((48f, 48f), (a!.rect.width, a.rect.height));
        Assert.Null(m_faces.GetSprite("f_999"));
    }

    [Fact]
    public void Lua_sets_faces_and_receives_link_clicks()
    {
        using var lua = new LuaState();
        lua.BindAll();
        var t = Chat(new Rect(0, 0, 400, 100));
        // The script refers to the global t, so it must be set before DoString; the callback in
        // turn writes the global clicked, which is read back after the click.
        lua["t"] = t;
        lua.DoString("""
            local mgr = LuaHelper.GetInlineSpriteManager()
            mgr:PackageInlineText(t, "Buy <a=item42>sword</a> <#f_001>", false)
            t:AddLinkEvent(function(name, x, y) clicked = name end)
            """);
        Engine.Step(0.016f);
        Click(ScreenOf(t, t.m_HrefInfos[0].boxes[0].center));
        Assert.Equal("=item42", lua["clicked"]);
    }

    /// <summary>
    /// Local coordinates start at the pivot with y upwards, while screen y runs downwards, so y is
    /// subtracted. For a rectangle at (0, 0) of 400 by 100 with its pivot at (0.5, 0.5), the origin
    /// is (200, 50) and local (-150, 30) becomes (50, 20).
    /// </summary>
    private static Vector2 ScreenOf(InlieText t, Vector2 local)
    {
        var r = t.rectTransform.GetScreenRect();
        var origin = r.position + t.rectTransform.pivot * r.size;
        return new Vector2(origin.X + local.X, origin.Y - local.Y);
    }

    private sealed class ToleranceComparer(float tol) : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// Compares each component by absolute difference, because the sizes are products of
        /// rounded ratios.
        /// </summary>
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tol && MathF.Abs(a.Item2 - b.Item2) <= tol;
        /// <summary>
        /// A constant hash keeps pairs that are equal within the tolerance from getting different
        /// hashes.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
