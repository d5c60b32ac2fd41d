/*
 * Runs the UI end to end without a display: each test builds elements, mostly under one canvas
 * made in the constructor, feeds mouse, keys or text into `m_engine.Input`, and calls `Step` to
 * let a frame act on them. Results are then read from the components themselves or from
 * `m_backend.Commands`, where `Origin` carries the name of the object that drew. Input set between
 * steps has no effect until the next `Step`, so the order of setting, stepping and asserting
 * matters. Coordinates are pixels with y growing downwards.
 */
namespace Corvel.Engine.Tests;

public class UiTests
{
    private readonly Engine m_engine;
    private readonly HeadlessBackend m_backend = new(800, 600);
    private readonly Canvas m_canvas;

    /// <summary>
    /// xUnit constructs the class anew for each test, so engine, backend and canvas are not carried
    /// over. The engine is created before the canvas object, which is given no engine explicitly.
    /// </summary>
    public UiTests()
    {
        m_engine = Engine.Create();
        m_engine.Backend = m_backend;
        m_canvas = new GameObject("canvas").AddComponent<Canvas>();
    }

    /// <summary>
    /// Without a parent the element hangs under the shared canvas. The `RectTransform` is added and
    /// sized before `T`, so the component finds its rectangle in place.
    /// </summary>
    private T Element<T>(string name, Rect rect, GameObject? parent = null) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent((parent ?? m_canvas.gameObject).transform, false);
        go.AddComponent<RectTransform>().SetRect(rect);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Spreads the gesture over three frames: press, move while held, release. With no `releaseAt`
    /// the middle frame moves nothing and the gesture is a plain click; with one it becomes a drag.
    /// The button ends up released, so calls can follow each other.
    /// </summary>
    private void Click(Vector2 at, Vector2? releaseAt = null)
    {
        m_engine.Input.SetMousePosition(at);
        m_engine.Input.SetMouseButton(0, true);
        m_engine.Step(0.016f);
        m_engine.Input.SetMousePosition(releaseAt ?? at);
        m_engine.Step(0.016f);
        m_engine.Input.SetMouseButton(0, false);
        m_engine.Step(0.016f);
    }

    [Fact]
    public void LayoutFollowsAnchorsPivotAndParents()
    {
        var panel = Element<Image>("panel", new Rect(100, 50, 400, 300));
        var child = Element<Image>("child", default, panel.gameObject);
        var rt = child.rectTransform;
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 1f); // bottom-right corner of the panel
        rt.pivot = new Vector2(1f, 1f);
        rt.sizeDelta = new Vector2(40, 20);
        rt.anchoredPosition = new Vector2(-10, -5);
        // The panel's far corner is (100 + 400, 50 + 300) = (500, 350). The offset moves the
        // child's pivot to (490, 345), and as the pivot is its own far corner, subtracting the
        // size 40 x 20 gives (450, 325).
        Assert.Equal(new Rect(450, 325, 40, 20), rt.GetScreenRect());
        // Stretching replaces the corner placement: the panel's rectangle shrinks by 10 on each
        // side, so the width is 400 - 20 and the height 300 - 20.
        rt.Stretch(inset: 10);
        Assert.Equal(new Rect(110, 60, 380, 280), rt.GetScreenRect());
    }

    [Fact]
    public void ElementsDrawInHierarchyOrderAndMasksClipChildren()
    {
        var back = Element<Image>("back", new Rect(0, 0, 100, 100));
        back.gameObject.AddComponent<RectMask2D>();
        Element<Image>("inside", new Rect(50, 50, 100, 100), back.gameObject);
        Element<Image>("front", new Rect(10, 10, 10, 10));
        m_engine.Step(0.016f);
        var cmds = m_backend.Commands;
        // Depth first: a child draws right after its parent and before the parent's next sibling.
        Assert.Equal(new[] { "back", "inside", "front" }, cmds.Select(c => c.Origin));
        Assert.Null(cmds[0].Clip);
        // The mask clips its child but neither its own image nor its sibling. The clip is the
        // mask's whole rectangle, not its overlap with the child, which reaches out to 150.
        Assert.Equal(new Rect(0, 0, 100, 100), cmds[1].Clip);
        Assert.Null(cmds[2].Clip);
    }

    [Fact]
    public void CanvasesDrawOverSpritesAndByTheirSortingOrder()
    {
        var tex = new Texture2D(4, 4);
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(tex);
        var top = new GameObject("topCanvas").AddComponent<Canvas>();
        top.sortingOrder = 10;
        Element<Image>("onTop", new Rect(0, 0, 10, 10), top.gameObject);
        // Created last but in the canvas with the default order, so only `sortingOrder` can put it
        // beneath "onTop".
        Element<Image>("below", new Rect(0, 0, 10, 10));
        m_engine.Step(0.016f);
        Assert.Equal(new[] { "sprite", "below", "onTop" }, m_backend.Commands.Select(c => c.Origin));
    }

    [Fact]
    public void ClickGoesToTheTopMostHitAndItsButton()
    {
        var under = Element<Image>("under", new Rect(0, 0, 200, 200));
        var underButton = under.gameObject.AddComponent<Button>();
        var over = Element<Image>("over", new Rect(50, 50, 50, 50));
        var label = Element<Text>("label", new Rect(0, 0, 50, 50), over.gameObject); // not a raycast target
        var overButton = over.gameObject.AddComponent<Button>();
        int underClicks = 0, overClicks = 0;
        underButton.onClick.AddListener(() => underClicks++);
        overButton.onClick.AddListener(() => overClicks++);
        // (60, 60) lies in both images and counts for the upper one only; (10, 10) lies in the
        // lower one alone.
        Click(new Vector2(60, 60));
        Click(new Vector2(10, 10));
        // A button that is not interactable still keeps the click from what lies beneath it, so
        // the third click leaves both counters at 1.
        overButton.interactable = false;
        Click(new Vector2(60, 60));
        Assert.Equal((1, 1), (underClicks, overClicks));
        _ = label;
    }

    [Fact]
    public void MaskedOutPartsTakeNoPointerEvents()
    {
        var viewport = Element<Image>("viewport", new Rect(0, 0, 100, 100));
        viewport.raycastTarget = false;
        viewport.gameObject.AddComponent<Mask>();
        var item = Element<Image>("item", new Rect(0, 0, 100, 300), viewport.gameObject);
        var button = item.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Click(new Vector2(50, 200)); // on the item, but clipped away
        Assert.Equal(0, clicks);
        // Shows that the button does work where it is visible; without this, the zero above could
        // also come from a button that never fires.
        Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void DraggingScrollsTheContentWithinItsLimitsAndIsNotAClick()
    {
        var view = Element<Image>("view", new Rect(0, 0, 100, 100));
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var content = Element<Image>("content", new Rect(0, 0, 100, 400), view.gameObject);
        var button = content.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        scroll.content = content.rectTransform;
        scroll.horizontal = false;

        // The content is 400 high in a view of 100, leaving 300 to travel. Moving from 90 to 30
        // shifts it by -60. The release is still over the content's button, so only the drag keeps
        // the click from counting.
        Click(new Vector2(50, 90), releaseAt: new Vector2(50, 30)); // drag up by 60
        Assert.Equal(new Vector2(0, -60), content.rectTransform.anchoredPosition);
        Assert.Equal(0, clicks);

        // This drag asks for -990 on top of -60, and the position stops at -300, where the
        // normalized vertical position is 1.
        Click(new Vector2(50, 90), releaseAt: new Vector2(50, -900)); // far past the end
        Assert.Equal(new Vector2(0, -300), content.rectTransform.anchoredPosition);
        Assert.Equal(new Vector2(0, 1), scroll.normalizedPosition);

        m_engine.Input.SetMousePosition(new Vector2(50, 50));
        m_engine.Input.AddScroll(2f); // two wheel steps towards the start
        m_engine.Step(0.016f);
        // Reads the sensitivity instead of a fixed number, so another default passes too, as long
        // as two steps stay within the 300 of travel.
        Assert.Equal(new Vector2(0, -300 + 2 * scroll.scrollSensitivity), content.rectTransform.anchoredPosition);
    }

    [Fact]
    public void InputFieldTakesFocusOnClickAndEditsAtTheCaret()
    {
        var field = Element<InputField>("field", new Rect(10, 10, 200, 30));
        field.textComponent = Element<Text>("text", new Rect(0, 0, 200, 30), field.gameObject);
        string? ended = null;
        field.onEndEdit.AddListener(t => ended = t);
        Click(new Vector2(20, 20));
        Assert.True(field.isFocused);

        m_engine.Input.AddText("helo");
        m_engine.Step(0.016f);
        // The caret goes from 4 to 3, so the "l" turns "helo" into "hello" with the caret at 4.
        // End moves it to 5, and Backspace removes the "o", leaving "hell" and caret 4.
        Press(KeyCode.LeftArrow);
        m_engine.Input.AddText("l");
        m_engine.Step(0.016f);
        Press(KeyCode.End);
        Press(KeyCode.Backspace);
        Assert.Equal("hell", field.text);
        Assert.Equal("hell", field.textComponent.text);
        Assert.Equal(4, field.caretPosition);

        m_engine.Step(0.016f);
        Assert.Contains(m_backend.Commands, c => c.Kind == DrawKind.Rect && c.Dest.width == 2f); // the caret
        // Return finishes the edit: the listener gets the text, without a line break, and focus is
        // dropped.
        Press(KeyCode.Return);
        Assert.Equal("hell", ended);
        Assert.False(field.isFocused);
    }

    [Fact]
    public void InputFieldLosesFocusWhenSomethingElseIsPressedAndHonoursItsLimit()
    {
        var field = Element<InputField>("field", new Rect(10, 10, 200, 30));
        field.characterLimit = 3;
        Click(new Vector2(20, 20));
        m_engine.Input.AddText("abcdef\n");
        m_engine.Step(0.016f);
        Assert.Equal("abc", field.text);
        string? ended = null;
        // Added only after the typing, so the "abc" it receives must come from the press
        // elsewhere, not from the newline in the typed text.
        field.onEndEdit.AddListener(t => ended = t);
        Click(new Vector2(500, 500));
        Assert.False(field.isFocused);
        Assert.Equal("abc", ended);
    }

    /// <summary>
    /// The key is down for exactly one frame. The release is set without a step, so it is seen by
    /// whichever frame the caller runs next.
    /// </summary>
    private void Press(KeyCode key)
    {
        m_engine.Input.SetKey(key, true);
        m_engine.Step(0.016f);
        m_engine.Input.SetKey(key, false);
    }

    [Fact]
    public void TextMeasuresItsPreferredSize()
    {
        var text = Element<Text>("t", new Rect(0, 0, 1000, 100));
        text.fontSize = 20;
        text.text = "one two three";
        float oneLine = text.preferredWidth;
        Assert.True(oneLine > 0);
        Assert.Equal(TextLayout.LineHeight(20), text.preferredHeight);
        text.rectTransform.sizeDelta = new Vector2(oneLine / 2f, 100);
        // At half the one-line width the text must wrap into at least two lines; it may need more,
        // since where the words break depends on their widths.
        Assert.True(text.preferredHeight >= 2 * TextLayout.LineHeight(20));
        text.text = "a\nb\nc";
        Assert.Equal(3 * TextLayout.LineHeight(20), text.preferredHeight);
    }

    /// <summary>
    /// The filled part is the amount times the side: 0.25 of 100 is 25 wide, starting at 0 for
    /// origin 0 and at 100 - 25 = 75 for origin 1. Vertically, 0.5 of 40 is 20, and origin 1 keeps
    /// the lower half.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 40)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 40)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 0, 20, 100, 20)]
    public void FilledImagesCutTheirSpriteAndRectangle(Image.FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var image = Element<Image>("bar", new Rect(0, 0, 100, 40));
        image.sprite = Sprite.Create(new Texture2D(10, 4));
        image.type = Image.Type.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillAmount = amount;
        m_engine.Step(0.016f);
        var cmd = Assert.Single(m_backend.Commands);
        Assert.Equal(new Rect(x, y, w, h), cmd.Dest);
        // The 10 x 4 texture covers 100 x 40, ten pixels to a texel, so the source is cut in the
        // same proportion: 75 becomes 7.5 and 25 becomes 2.5.
        Assert.Equal(new Rect(x / 10f, y / 10f, w / 10f, h / 10f), cmd.Source);
    }

    [Fact]
    public void SlicedImagesKeepTheirCorners()
    {
        var image = Element<Image>("panel", new Rect(0, 0, 100, 60));
        image.sprite = Sprite.Create(new Texture2D(12, 12), new Rect(0, 0, 12, 12), Vector2.Zero, 100f, new Vector4(4, 4, 4, 4));
        image.type = Image.Type.Sliced;
        m_engine.Step(0.016f);
        var cmds = m_backend.Commands;
        Assert.Equal(9, cmds.Count);
        // The nine pieces come row by row, so 0 is the top left corner, 4 the centre and 8 the
        // bottom right. Borders of 4 stay unscaled, and the centre stretches from 12 - 8 = 4
        // texels to 100 - 8 = 92 by 60 - 8 = 52.
        Assert.Equal(new Rect(0, 0, 4, 4), cmds[0].Dest);
        Assert.Equal(new Rect(4, 4, 92, 52), cmds[4].Dest);
        Assert.Equal(new Rect(4, 4, 4, 4), cmds[4].Source);
        Assert.Equal(new Rect(96, 56, 4, 4), cmds[8].Dest);
    }

    [Fact]
    public void SpritesSortByOrderAndPlaceTheirPivot()
    {
        var tex = new Texture2D(20, 10);
        var a = new GameObject("a").AddComponent<SpriteRenderer>();
        a.sprite = Sprite.Create(tex);
        a.sortingOrder = 5;
        a.transform.position = new Vector3(100, 100, 0);
        a.transform.localScale = new Vector3(2, 2, 1);
        var b = new GameObject("b").AddComponent<SpriteRenderer>();
        b.sprite = Sprite.Create(tex);
        m_engine.Step(0.016f);
        Assert.Equal(new[] { "b", "a" }, m_backend.Commands.Select(c => c.Origin));
        // Scaled by 2 the sprite is 40 x 20, and its default pivot is the centre, so its corner is
        // (100 - 20, 100 - 10). With no camera, positions map straight to pixels.
        Assert.Equal(new Rect(80, 90, 40, 20), m_backend.Commands[1].Dest);
    }
}
