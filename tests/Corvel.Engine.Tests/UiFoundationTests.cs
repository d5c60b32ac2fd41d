/*
 * Checks the 2D and UI layer through what it produces: computed rectangles, pointer hits and the
 * draw commands recorded by a headless backend. Most scenes are built from GameObjects, then the
 * engine is stepped once so that the backend has a frame to inspect. Raycasts and rectangle
 * queries are also made without a step. The second class builds its own engine and a larger screen
 * to follow one scale factor through nested layout and text.
 */
namespace Corvel.Engine.Tests;

public class UiFoundationTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own engine and an 800x600 backend, joined in the constructor before the test body runs.
    /// </summary>
    private readonly Engine m_engine = Engine.Create();
    private readonly HeadlessBackend m_backend = new(800, 600);

    public UiFoundationTests() => m_engine.Backend = m_backend;

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0f, 1080, 1920, 1.5f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0f, 1080, 1920, 1.5f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0f, 1440, 1280, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 0f, 1440, 1280, 2f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 0.5f, 1440, 1280, 1.5f)]
    [InlineData(CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 1f, 1440, 1280, 1f)]
    public void CanvasScalerFollowsTheMatchMode(CanvasScaler.ScreenMatchMode mode, float match, int w, int h, float expected)
    {
        var scaler = new GameObject("c").AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.screenMatchMode = mode;
        scaler.matchWidthOrHeight = match;
        // Against the 720x1280 reference, a 1440x1280 screen has ratios of 2 for width and 1 for
        // height. Expand takes the smaller, Shrink the larger, and a match of 0.5 gives their
        // plain average, 1.5. A match of 1 follows height alone.
        Assert.Equal(expected, scaler.ScaleFor(w, h), 4);
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        Assert.Equal(1f, scaler.ScaleFor(w, h));
    }

    [Fact]
    public void TheTwoDCameraPansAndZoomsTheWorldButNotTheUi()
    {
        var tex = Texture2D.Solid(10, 10, new Color32(255, 0, 0, 255));
        var go = new GameObject("hero");
        go.transform.position = new Vector3(100, 100, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(tex, new Rect(0, 0, 10, 10), Vector2.Zero);
        var cam = new GameObject("cam2d").AddComponent<Camera2D>();
        cam.pan = new Vector2(50, 80);
        cam.zoom = 2f;
        m_engine.Step(0.016f);
        // Screen position is (world - pan) * zoom, so x is (100 - 50) * 2 = 100 and y is (100 -
        // 80) * 2 = 40, while the 10-pixel sprite doubles to 20.
        Assert.Equal(new Rect(100, 40, 20, 20), m_backend.Commands.Single().Dest);
        Assert.Equal(new Vector2(100, 100), cam.ScreenToWorldPoint(cam.WorldToScreenPoint(new Vector2(100, 100))));
        cam.ZoomAt(new Vector2(110, 50), 2f); // the sprite's centre stays where it is on the screen
        // Screen point (110, 50) shows world point (105, 105) at zoom 2. To hold it there at zoom
        // 4, the pan must move to (77.5, 92.5).
        Assert.Equal(new Vector2(110, 50), cam.WorldToScreenPoint(new Vector2(105, 105)));
        Assert.Equal(4f, cam.zoom);
        // NaN would spread into each later conversion between screen and world, so the setter has
        // to replace it with 1.
        cam.zoom = float.NaN;
        Assert.Equal(1f, cam.zoom);
        var hits = PointerRaycast.RaycastAll(cam.WorldToScreenPoint(new Vector2(105, 105)));
        Assert.Equal("hero", Assert.Single(hits).gameObject.name);
        Assert.Equal(new Vector3(105, 105, 0), hits[0].worldPosition);
    }

    [Fact]
    public void RaycastAllListsUiTopFirstThenSprites()
    {
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var back = MeshScenes.Element<Image>(canvas.gameObject, "back", new Rect(0, 0, 200, 200));
        MeshScenes.Element<Image>(back.gameObject, "front", new Rect(10, 10, 50, 50));
        // This image covers the tested points and comes after back, so it would appear among the
        // hits if raycastTarget were ignored.
        MeshScenes.Element<Image>(canvas.gameObject, "ghost", new Rect(0, 0, 200, 200)).raycastTarget = false;
        var top = new GameObject("top").AddComponent<Canvas>();
        top.sortingOrder = 5;
        MeshScenes.Element<Image>(top.gameObject, "popup", new Rect(0, 0, 30, 30));
        var sprite = new GameObject("ground").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(Texture2D.Solid(100, 100, new Color32(0, 0, 0, 255)), new Rect(0, 0, 100, 100), Vector2.Zero);
        var names = PointerRaycast.RaycastAll(new Vector2(20, 20)).Select(r => r.gameObject.name).ToArray();
        Assert.Equal(new[] { "popup", "front", "back", "ground" }, names);
        // Point (80, 80) lies outside popup, which ends at 30, and front, which ends at 60.
        Assert.Equal(new[] { "back", "ground" }, PointerRaycast.RaycastAll(new Vector2(80, 80)).Select(r => r.gameObject.name));
    }

    [Fact]
    public void SortingLayersOrderCanvasesAndSpritesBeforeTheirOrders()
    {
        SortingLayer.Add("World");
        SortingLayer.Add("Popup");
        Assert.True(SortingLayer.GetLayerValueFromName("Popup") > SortingLayer.GetLayerValueFromName("World"));
        // An unknown layer name yields 0 and does not throw.
        Assert.Equal(0, SortingLayer.GetLayerValueFromName("nope"));
        var tex = Texture2D.Solid(4, 4, new Color32(255, 255, 255, 255));
        SpriteRenderer Make(string name, string layer, int order)
        {
            var s = new GameObject(name).AddComponent<SpriteRenderer>();
            s.sprite = Sprite.Create(tex);
            s.sortingLayerName = layer;
            s.sortingOrder = order;
            return s;
        }
        // The sprites are made in the reverse of the expected drawing order, and their sorting
        // orders also oppose it. Only comparing layers first can give the right result: -5 in
        // Popup is drawn after 1000 in Default.
        Make("popup-low", "Popup", -5);
        Make("world-high", "World", 100);
        Make("default", "Default", 1000);
        m_engine.Step(0.016f);
        Assert.Equal(new[] { "default", "world-high", "popup-low" }, m_backend.Commands.Select(c => c.Origin));
    }

    [Fact]
    public void NestedCanvasesKeepTheirRectangleAndSortOnlyWhenOverriding()
    {
        var root = new GameObject("root").AddComponent<Canvas>();
        var panel = MeshScenes.Element<Image>(root.gameObject, "panel", new Rect(100, 100, 200, 100));
        var inner = panel.gameObject.AddComponent<Canvas>();
        Assert.False(inner.isRootCanvas);
        Assert.Equal(new Rect(100, 100, 200, 100), panel.rectTransform.GetScreenRect());
        MeshScenes.Element<Image>(root.gameObject, "after", new Rect(0, 0, 10, 10));
        m_engine.Step(0.016f);
        // The panel was added before its sibling, yet it is drawn after it, because the panel now
        // has its own canvas and that is drawn over the root's elements.
        Assert.Equal(new[] { "after", "panel" }, m_backend.Commands.Select(c => c.Origin).Where(o => o is "after" or "panel"));
        inner.overrideSorting = true;
        inner.sortingOrder = -1;
        m_engine.Step(0.016f);
        // With overriding on, order -1 puts the inner canvas behind the root. Finding two names
        // and not four also shows that Commands holds just the latest frame.
        Assert.Equal(new[] { "panel", "after" }, m_backend.Commands.Select(c => c.Origin).Where(o => o is "after" or "panel"));
    }

    [Fact]
    public void AtlasesCutOneTextureIntoNamedSprites()
    {
        var atlas = SpriteAtlas.Grid(Texture2D.Solid(64, 32, new Color32(1, 2, 3, 255)), 4, 2, "icon");
        Assert.Equal(8, atlas.spriteCount);
        // Cells are 64 / 4 = 16 wide and 32 / 2 = 16 high, numbered from 0 along each row. Index 7
        // is row 1, column 3, which starts at (48, 16).
        Assert.Equal(new Rect(48, 16, 16, 16), atlas.GetSprite("icon7")!.rect);
        Assert.Same(atlas.texture, atlas.GetSprite("icon0")!.texture);
        Assert.Null(atlas.GetSprite("icon8"));
        // The rectangle would reach x = 70 in a texture 64 wide, and Add must refuse it.
        Assert.Throws<ArgumentException>(() => atlas.Add("bad", new Rect(60, 0, 10, 10)));
    }

    [Fact]
    public void InputKeepsCompositionApartFromCommittedText()
    {
        // Text goes in through the engine's own input object before the step and is read from the
        // static Input after it. Committing a character must not clear the composition still in
        // progress.
        m_engine.Input.SetComposition("ni");
        m_engine.Input.AddText("你");
        m_engine.Step(0.016f);
        Assert.Equal("你", Input.inputString);
        Assert.Equal("ni", Input.compositionString);
    }
}

/// <summary>
/// Both screen ratios, 1280 / 640 and 720 / 360, are 2, so the match mode cannot affect the
/// expected numbers.
/// </summary>
public class CanvasScalingTests
{
    [Fact]
    public void A_scaler_on_the_root_canvas_scales_layout_and_font_sizes_to_the_screen()
    {
        var engine = Engine.Create();
        var backend = new HeadlessBackend(1280, 720);
        engine.Backend = backend;
        engine.Step(0.016f);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var scaler = canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 360);
        var panel = MeshScenes.Element<Image>(canvas.gameObject, "panel", new Rect(10, 10, 100, 50));
        var label = MeshScenes.Element<Text>(panel.gameObject, "label", new Rect(5, 5, 90, 20));
        label.text = "Hi";
        label.fontSize = 14;
        var corner = MeshScenes.Element<Image>(canvas.gameObject, "corner", default);
        corner.rectTransform.anchorMin = corner.rectTransform.anchorMax = Vector2.One; // bottom-right of the canvas
        corner.rectTransform.pivot = Vector2.One;
        // With both anchors on one point, sizeDelta is the whole size in canvas units. The pivot
        // puts the image's bottom-right corner on that point, so on screen it starts at 1280 - 40
        // = 1240 and 720 - 20 = 700.
        corner.rectTransform.sizeDelta = new Vector2(20, 10);
        engine.Step(0.016f);
        Assert.Equal(2f, panel.rectTransform.scaleFactor);
        Assert.Equal(new Rect(20, 20, 200, 100), panel.rectTransform.GetScreenRect());
        // Offsets add up in canvas units before scaling: (10 + 5) * 2 = 30.
        Assert.Equal(new Rect(30, 30, 180, 40), label.rectTransform.GetScreenRect());
        Assert.Equal(new Rect(1240, 700, 40, 20), corner.rectTransform.GetScreenRect());
        Assert.Equal(28f, backend.Commands.First(c => c.Kind == DrawKind.Text).FontSize);
        scaler.enabled = false;
        // No step comes between disabling the scaler and this check, so the rectangle must follow
        // the change at once and not wait for the next frame.
        Assert.Equal(new Rect(10, 10, 100, 50), panel.rectTransform.GetScreenRect());
    }
}
