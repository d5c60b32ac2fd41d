/*
 * Checks immediate-mode GUI calls by running them inside a component's OnGUI and reading the draw
 * commands that reach a HeadlessBackend. The Frame helper covers tests that need a single frame;
 * tests about depth order or mouse clicks build their own engine, so that they can use several
 * hosts or step more than once. Expected positions are worked out by hand or from TextLayout's own
 * measurements. Mouse state must be set before Engine.Step, since the GUI body sees it during that
 * step.
 */
namespace Corvel.Engine.Tests;

public class GuiTests
{
    /// <summary>Runs <paramref name="gui"/> as an OnGUI for one frame and returns what was drawn.</summary>
    private static IReadOnlyList<DrawCommand> Frame(Action gui, Action<InputState>? input = null, Engine? engine = null)
    {
        // Passing an engine lets two calls share it, so a test can see whether GUI state left by
        // the first leaks into the second. The backend is new on each call, so the returned list
        // starts empty.
        engine ??= Engine.Create();
        var backend = new HeadlessBackend(800, 600);
        engine.Backend = backend;
        var go = new GameObject("gui");
        go.AddComponent<GuiHost>().Body = gui;
        input?.Invoke(engine.Input);
        engine.Step(0.016f);
        // Removes this call's host so that its body does not run again when a later call steps the
        // same engine.
        EngineObject.Destroy(go);
        return backend.Commands;
    }

    private sealed class GuiHost : Component
    {
        public Action? Body;
        protected internal override void OnGUI() => Body?.Invoke();
    }

    /// <summary>
    /// Source is in texels and Dest in screen pixels. For the 200x100 texture, fitting scales by
    /// min(100/200, 100/100) = 0.5 to 100x50, centred at y = 10 + (100 - 50) / 2 = 35. Cropping
    /// keeps the whole square and takes the middle 100 texels, starting at x = (200 - 100) / 2 =
    /// 50.
    /// </summary>
    public static TheoryData<ScaleMode, int, int, Rect, Rect> ScaleModes => new()
    {
        // A wide 200x100 texture into a 100x100 square at (10, 10).
        { ScaleMode.StretchToFill, 200, 100, new Rect(0, 0, 200, 100), new Rect(10, 10, 100, 100) },
        { ScaleMode.ScaleToFit, 200, 100, new Rect(0, 0, 200, 100), new Rect(10, 35, 100, 50) },
        { ScaleMode.ScaleAndCrop, 200, 100, new Rect(50, 0, 100, 100), new Rect(10, 10, 100, 100) },
        // A tall 100x200 texture: letterboxed and cropped the other way.
        { ScaleMode.ScaleToFit, 100, 200, new Rect(0, 0, 100, 200), new Rect(35, 10, 50, 100) },
        { ScaleMode.ScaleAndCrop, 100, 200, new Rect(0, 50, 100, 100), new Rect(10, 10, 100, 100) },
    };

    [Theory]
    [MemberData(nameof(ScaleModes))]
    public void DrawTextureHonoursTheScaleMode(ScaleMode mode, int w, int h, Rect source, Rect dest)
    {
        var tex = new Texture2D(w, h);
        var cmd = Assert.Single(Frame(() => GUI.DrawTexture(new Rect(10, 10, 100, 100), tex, mode)));
        Assert.Equal(DrawKind.Texture, cmd.Kind);
        Assert.Equal(source, cmd.Source);
        Assert.Equal(dest, cmd.Dest);
    }

    [Fact]
    public void GroupsOffsetAndClipNestedDrawing()
    {
        var cmds = Frame(() =>
        {
            GUI.BeginGroup(new Rect(100, 100, 200, 200));
            GUI.FillRect(new Rect(10, 10, 50, 50), Color.red);
            GUI.BeginGroup(new Rect(150, 150, 100, 100));    // sticks out of the outer group
            GUI.FillRect(new Rect(0, 0, 20, 20), Color.green);
            GUI.EndGroup();
            GUI.FillRect(new Rect(500, 500, 10, 10), Color.blue); // fully outside: dropped
            GUI.EndGroup();
            GUI.FillRect(new Rect(0, 0, 5, 5), Color.white);
        });
        // Four rectangles are filled but the blue one never becomes a command: its corner lands at
        // 600, while the outer group ends at 300.
        Assert.Equal(3, cmds.Count);
        Assert.Equal((new Rect(110, 110, 50, 50), (Rect?)new Rect(100, 100, 200, 200)), (cmds[0].Dest, cmds[0].Clip));
        // Group offsets add up: 100 + 150 = 250 on both axes.
        Assert.Equal(new Rect(250, 250, 20, 20), cmds[1].Dest);
        // The inner group runs from 250 to 350 and the outer one stops at 300, which leaves 50
        // pixels.
        Assert.Equal(new Rect(250, 250, 50, 50), cmds[1].Clip); // intersection of both groups
        Assert.Null(cmds[2].Clip);
    }

    [Fact]
    public void ColourAndMatrixApplyToEverything()
    {
        var cmds = Frame(() =>
        {
            GUI.color = new Color(1f, 1f, 1f, 0.5f);
            // The order matters: scaling comes first, so x = 10 * 2 + 5 = 25. Translating first
            // would give (10 + 5) * 2 = 30.
            GUI.matrix = Matrix4x4.CreateScale(2f, 2f, 1f) * Matrix4x4.CreateTranslation(5f, 0f, 0f);
            GUI.FillRect(new Rect(10, 10, 10, 10), Color.red);
        });
        var cmd = Assert.Single(cmds);
        Assert.Equal(new Rect(25, 20, 20, 20), cmd.Dest);
        // GUI.color multiplies the fill colour channel by channel, so opaque red comes out at half
        // alpha.
        Assert.Equal(new Color(1f, 0f, 0f, 0.5f), cmd.Color);
    }

    [Fact]
    public void LowerDepthDrawsOnTopAcrossComponents()
    {
        var engine = Engine.Create();
        var backend = new HeadlessBackend();
        engine.Backend = backend;
        // The front host is created first, so creation order alone would put it at the bottom. The
        // middle one leaves depth unset and must land between 5 and -1.
        new GameObject("front").AddComponent<GuiHost>().Body = () => { GUI.depth = -1; GUI.FillRect(new Rect(0, 0, 10, 10), Color.red); };
        new GameObject("back").AddComponent<GuiHost>().Body = () => { GUI.depth = 5; GUI.FillRect(new Rect(0, 0, 10, 10), Color.blue); };
        new GameObject("middle").AddComponent<GuiHost>().Body = () => GUI.FillRect(new Rect(0, 0, 10, 10), Color.green);
        engine.Step(0.016f);
        Assert.Equal(new[] { "back", "middle", "front" }, backend.Commands.Select(c => c.Origin));
    }

    /// <summary>
    /// The fractions fx and fy say how much of the free space lies before the text: 0 for left or
    /// top, 0.5 for centred, 1 for right or bottom. The resulting position is rounded to whole
    /// pixels.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    public void LabelsAlignBothWays(TextAnchor anchor, float fx, float fy)
    {
        var style = new GUIStyle { fontSize = 20, alignment = anchor };
        var rect = new Rect(100, 50, 400, 200);
        var cmd = Assert.Single(Frame(() => GUI.Label(rect, "Hello", style)));
        float w = TextLayout.MeasureWidth(Font.Default, "Hello", 20), h = TextLayout.LineHeight(20);
        Assert.Equal(MathF.Round(rect.x + (rect.width - w) * fx), cmd.Dest.x);
        Assert.Equal(MathF.Round(rect.y + (rect.height - h) * fy), cmd.Dest.y);
        Assert.Equal("Hello", cmd.Text);
        Assert.Equal(20f, cmd.FontSize);
    }

    [Fact]
    public void WordWrapBreaksAtTheRectangleWidth()
    {
        var style = new GUIStyle { fontSize = 16, wordWrap = true };
        // The wider of the two expected lines sets the width, so both fit whatever the font's
        // metrics are, with one pixel to spare. A third word on the first line would not fit.
        float spaceAndWord = Math.Max(TextLayout.MeasureWidth(Font.Default, "alpha beta", 16), TextLayout.MeasureWidth(Font.Default, "gamma delta", 16));
        var cmds = Frame(() => GUI.Label(new Rect(0, 0, spaceAndWord + 1, 300), "alpha beta gamma delta", style));
        Assert.Equal(new[] { "alpha beta", "gamma delta" }, cmds.Select(c => c.Text));
        Assert.True(cmds[1].Dest.y > cmds[0].Dest.y);
        Assert.All(cmds, c => Assert.True(c.Dest.width <= spaceAndWord + 1));
    }

    [Fact]
    public void MixedScriptsSplitIntoRunsOfTheFontThatHasThem()
    {
        Assert.NotEmpty(Font.Default.fallbackFonts); // the CJK font of fonts-droid-fallback
        var cmds = Frame(() => GUI.Label(new Rect(0, 0, 500, 40), "Hi 你好"));
        // The space stays with the Latin run before it, and the second run must begin where the
        // first one ends.
        Assert.Equal(new[] { "Hi ", "你好" }, cmds.Select(c => c.Text));
        Assert.NotSame(cmds[0].Font, cmds[1].Font);
        Assert.Equal(cmds[0].Dest.xMax, cmds[1].Dest.x, 2);
    }

    /// <summary>
    /// The button covers x 20 to 120 and y 20 to 50, so (50, 30) is on it and x = 500 is far off.
    /// </summary>
    public static TheoryData<Vector2, Vector2, bool> Clicks => new()
    {
        { new Vector2(50, 30), new Vector2(50, 30), true },    // press and release inside
        { new Vector2(500, 30), new Vector2(50, 30), false },  // pressed outside, released inside
        { new Vector2(50, 30), new Vector2(500, 30), false },  // dragged off before release
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void ButtonReportsAClickOnlyForPressAndReleaseOverIt(Vector2 press, Vector2 release, bool clicked)
    {
        var engine = Engine.Create();
        engine.Backend = new HeadlessBackend();
        var results = new List<bool>();
        new GameObject("gui").AddComponent<GuiHost>().Body = () => results.Add(GUI.Button(new Rect(20, 20, 100, 30), "OK"));
        engine.Input.SetMousePosition(press);
        engine.Input.SetMouseButton(0, true);
        engine.Step(0.016f);
        engine.Input.SetMousePosition(release);
        engine.Input.SetMouseButton(0, false);
        engine.Step(0.016f);
        engine.Step(0.016f);
        // One result per frame: the press alone is no click, the release decides, and the third
        // frame shows that a click is not reported twice.
        Assert.Equal(new[] { false, clicked, false }, results);
    }

    [Fact]
    public void ButtonOutsideItsGroupClipCannotBeClicked()
    {
        var engine = Engine.Create();
        engine.Backend = new HeadlessBackend();
        bool clicked = false;
        new GameObject("gui").AddComponent<GuiHost>().Body = () =>
        {
            GUI.BeginGroup(new Rect(0, 0, 50, 50));
            // The button spans 40 to 80 on both axes but the group shows it only up to 50. Using
            // |= keeps a click from being overwritten by a later call of the body.
            clicked |= GUI.Button(new Rect(40, 40, 40, 40), "X");
            GUI.EndGroup();
        };
        engine.Input.SetMousePosition(new Vector2(70, 70)); // on the button, outside the group
        engine.Input.SetMouseButton(0, true);
        engine.Input.SetMouseButton(0, false);
        engine.Step(0.016f);
        Assert.False(clicked);
    }

    [Fact]
    public void ImageButtonDrawsItsImageFittedInside()
    {
        var tex = new Texture2D(20, 10);
        var cmds = Frame(() => GUI.Button(new Rect(0, 0, 112, 106), tex));
        var image = Assert.Single(cmds, c => c.Kind == DrawKind.Texture);
        // The expected 100x100 area leaves 6 pixels at each side and 3 above and below. The 20x10
        // image grows five times to 100x50 and is centred at y = 3 + 25 = 28.
        Assert.Equal(new Rect(6, 3 + (100 - 50) / 2f, 100, 50), image.Dest);
    }

    [Fact]
    public void UnbalancedGroupsAreClosedWithAWarning()
    {
        var engine = Engine.Create();
        var warnings = new List<string>();
        void Listen(LogLevel l, string t) { if (l == LogLevel.Warning) warnings.Add(t); }
        EngineLog.Message += Listen;
        try
        {
            var cmds = Frame(() => GUI.BeginGroup(new Rect(0, 0, 10, 10)), engine: engine);
            // Had the 10x10 group stayed open, this rectangle would lie outside its clip and be
            // dropped, so Assert.Single would fail before the clip is even compared.
            var after = Frame(() => GUI.FillRect(new Rect(100, 100, 10, 10), Color.red), engine: engine);
            Assert.Null(Assert.Single(after).Clip);
        }
        finally { EngineLog.Message -= Listen; }
        // The listener hears engine-wide messages, so only the presence of a warning is checked,
        // not its text or number.
        Assert.NotEmpty(warnings);
    }
}
