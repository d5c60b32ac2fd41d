/*
 * Covers the picture widgets and their helpers: circle meshes, gray state, stencil masks, gradient
 * items, crossing scroll views, sorting depth and font rebuilds. Most tests build elements on the
 * fixture's canvas, step the engine a frame so that layout and drawing take place, then read the
 * widget or the commands the backend recorded. Listeners and registered materials are static, so
 * tests that touch them undo the change in a finally block.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Tests.Ui;

public class ImageWidgetTests : UiFixture
{
    [Fact]
    public void A_circle_of_four_segments_is_five_quads_whose_outer_points_sit_at_right_angles()
    {
        var circle = Element<CircleRawImage>("avatar", new Rect(100, 100, 80, 60));
        // With the pivot in the middle, this position keeps the rectangle at 100..180 by 100..160
        // and puts the circle's centre at 140, 130.
        circle.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        circle.rectTransform.anchoredPosition = new Vector2(140, 130);
        circle.segments = 4;
        Engine.Step(0.016f);
        var mesh = Backend.Commands.Single(c => c.Kind == DrawKind.Mesh);
        Assert.Equal(5 * 6, mesh.MeshCount); // five quads, two triangles each
        var v = mesh.Vertices.ToArray();
        var centre = new Vector2(140, 130);
        // Quad i starts (P[i-1], P[i], centre): the outer points of quads 1..4 in screen space (y down).
        float r = 0.5f * 80f;
        // The radius comes from the width alone: 40 on a height of 60, so the upper and lower
        // points, at y 90 and 170, lie outside the rectangle. The first and last points are equal,
        // which closes the ring.
        var expected = new[] { new Vector2(-r, 0), new Vector2(0, r), new Vector2(r, 0), new Vector2(0, -r), new Vector2(-r, 0) };
        for (int i = 0; i < 5; i++)
        {
            // Each quad takes six vertices and its second one is P[i], hence the step of 6 and the
            // offset of 1.
            var p = v[i * 6 + 1].position;
            Assert.Equal(centre.X + expected[i].X, p.X, 3);
            Assert.Equal(centre.Y + expected[i].Y, p.Y, 3);
        }
        // The first quad is degenerate: its previous point is the centre.
        Assert.Equal(new Vector3(centre, 0), v[0].position);
        // Texture coordinates follow the place in the rectangle: the left point samples u = 0.5 - 40/80 = 0.
        Assert.Equal(0f, v[1].uv0.X, 3);
    }

    /// <summary>
    /// Three segments are the fewest that enclose an area, so 0 and -5 are raised to 3 while 36
    /// stays.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 3)]
    [InlineData(-5, 80f, 3)]
    [InlineData(36, 0f, 36)]
    public void Zero_segments_or_zero_width_never_give_broken_vertices(int segments, float width, int kept)
    {
        var circle = Element<CircleRawImage>("avatar", new Rect(10, 10, width, 60));
        circle.segments = segments;
        Assert.Equal(kept, circle.segments);
        Engine.Step(0.016f);
        foreach (var cmd in Backend.Commands)
            foreach (var v in cmd.Vertices.ToArray())
                Assert.True(float.IsFinite(v.position.X) && float.IsFinite(v.uv0.X) && float.IsFinite(v.uv0.Y));
        // Texture coordinates are offsets divided by the width, which has no finite result at
        // width 0, so no mesh may be drawn.
        if (width == 0f) Assert.DoesNotContain(Backend.Commands, c => c.Kind == DrawKind.Mesh);
    }

    [Fact]
    public void Thickness_is_kept_within_half_the_width_when_the_rectangle_changes()
    {
        var circle = Element<CircleRawImage>("avatar", new Rect(0, 0, 100, 100));
        circle.thickness = 80f;
        Engine.Step(0.016f);
        circle.rectTransform.sizeDelta = new Vector2(20, 100);
        Engine.Step(0.016f);
        // The limit follows the new width: half of 20 is 10, although the height is still 100.
        Assert.Equal(10f, circle.thickness);
    }

    [Fact]
    public void Gray_twice_keeps_the_first_material_and_turning_it_off_restores_it_and_the_outlines()
    {
        var image = Element<ImageExtend>("button", new Rect(0, 0, 100, 40));
        var label = Element<Text>("label", new Rect(0, 0, 100, 40), image.gameObject);
        var outline = label.gameObject.AddComponent<Outline>();
        var hidden = Element<Text>("hidden", new Rect(0, 0, 10, 10), image.gameObject);
        var inactiveOutline = hidden.gameObject.AddComponent<Outline>();
        // The outline is added before its object is switched off, to show that the search for
        // outlines includes inactive children.
        hidden.gameObject.SetActive(false);
        var own = new Material((Shader?)null) { name = "own" };
        image.material = own;
        image.gray = true;
        Assert.Equal("Gray", image.material!.name);
        // The second call must not store the gray material as the one to restore, or switching off
        // would bring back Gray instead of own.
        image.gray = true;
        Assert.False(outline.enabled);
        Assert.False(inactiveOutline.enabled);
        image.gray = false;
        Assert.Same(own, image.material);
        Assert.True(outline.enabled && inactiveOutline.enabled);
        image.alpha = 0.25f;
        Assert.Equal(0.25f, image.color.a);
        image.SetColor(Color.red);
        Assert.Equal(Color.red, image.color);
    }

    [Fact]
    public void Raw_image_gray_uses_the_gray_material_or_none_and_a_missing_one_gives_none()
    {
        var raw = Element<RawImageExtend>("raw", new Rect(0, 0, 10, 10));
        raw.gray = true;
        Assert.Equal("Gray", raw.material!.name);
        raw.gray = false;
        // Unlike ImageExtend above, switching off is expected to leave no material here.
        Assert.Null(raw.material);
        // A registered object that is not a Material counts as missing: the result is null, not a
        // failed cast.
        UiMaterials.Register(UiMaterials.Gray, "not a material");
        try
        {
            raw.gray = true;
            Assert.Null(raw.material);
        }
        finally { UiMaterials.Register(UiMaterials.Gray, null); }
    }

    /// <summary>
    /// A stencil value has eight bits, so 300 becomes 255 and -4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(300, 255)]
    [InlineData(-4, 0)]
    public void Effect_masks_write_their_id_and_clamp_it_to_the_stencil_range(int id, int used)
    {
        var frame = Element<Image>("frame", new Rect(0, 0, 100, 100));
        var mask = frame.gameObject.AddComponent<EffectMask>();
        mask.SetMaskID(id);
        mask.showMaskGraphic = false;
        // The effect is larger than its 100 by 100 frame, so there are pixels on both sides of the
        // mask's edge to compare.
        Element<Image>("fx", new Rect(0, 0, 300, 300), frame.gameObject);
        Engine.Step(0.016f);
        Assert.Equal(used, mask.mask_id);
        var cmds = Backend.Commands;
        var write = cmds.First(c => c.Origin == "frame");
        // With its graphic hidden the mask still draws, writing its id to the stencil with every
        // colour channel off.
        Assert.Equal(new StencilState(CompareFunction.Always, used, StencilOp.Replace, HideColor: true), write.Stencil);
        Assert.Equal(0, write.Stencil.ColorMask);
        Assert.Equal(StencilState.Inside(used), cmds.Single(c => c.Origin == "fx").Stencil);
        var px = Backend.ReadPixels(out var w, out _);
        // Pixels are stored row by row, so x 50, y 50 is at 50 * w + 50. This point is inside the
        // mask and shows the effect for every id.
        Assert.Equal(new Color32(255, 255, 255, 255), px[50 * w + 50]);
        // Outside the mask the effect shows only when the id is 0, which is no mask at all.
        Assert.Equal(used == 0, px[150 * w + 150] == new Color32(255, 255, 255, 255));
        mask.enabled = false;
        // Disabling drops the mask's own material, and the graphic's material then passes through
        // unchanged.
        Assert.Null(mask.c_MaskMaterial);
        Assert.Same(frame.material, mask.GetModifiedMaterial(frame.material));
    }

    [Fact]
    public void Gradient_items_get_the_view_edges_and_only_textured_pictures_get_the_material()
    {
        // The edges are counted from the bottom of the screen, so its height has to be known
        // first: 600 - 50 gives 550 and 600 - 350 gives 250.
        Engine.Step(0.016f); // the screen takes the backend's 800 x 600
        var view = Element<Image>("view", new Rect(100, 50, 200, 300));
        view.rectTransform.pivot = new Vector2(0.5f, 0.5f);
        view.rectTransform.anchoredPosition = new Vector2(200, 200);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        // Switching horizontal scrolling off is what makes _IsHoriz come out as 0 below.
        scroll.horizontal = false;
        var item = Element<Image>("item", new Rect(0, 0, 200, 40), view.gameObject);
        // The sprite is the only difference in kind between this picture and the plain one, and it
        // decides which of them gets the gradient material.
        item.sprite = Sprite.Create(Texture2D.Solid(4, 4, new Color32(255, 0, 0, 255)));
        var plain = Element<Image>("plain", new Rect(0, 40, 200, 40), view.gameObject);
        var gradient = view.gameObject.AddComponent<GradientItem>();
        var lines = new List<string>();
        void Listen(LogLevel l, string t) => lines.Add(t);
        EngineLog.Message += Listen;
        try { gradient.Init(Canvas.transform, view.rectTransform); }
        finally { EngineLog.Message -= Listen; }
        var m = gradient.m_material!;
        // The view spans x 100..300 and y 50..350 from the top: from the bottom, top 550 and bottom 250.
        Assert.Equal(new Vector4(100, 300, 550, 250), m.GetVector("_RectPos"));
        Assert.Equal(0, m.GetInt("_IsHoriz"));
        Assert.Same(m, item.material);
        Assert.Null(plain.material); // plain white pictures keep theirs
        Assert.Contains("scale: 1", lines);
        Assert.Contains(lines, l => l.StartsWith("four point:100 300 550 250"));
    }

    [Fact]
    public void Canvas_scale_for_gradients_follows_the_scaler()
    {
        Backend.Width = 1080;
        Backend.Height = 1920;
        Engine.Step(0.016f);
        var scaler = Canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(720, 1280);
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        // Both ratios agree, 1080 / 720 and 1920 / 1280, so the scale is 1.5 in either direction.
        // Without a canvas the scale falls back to 1.
        Assert.Equal(1.5f, GradientItem.CanvasScale(Canvas.transform), 4);
        Assert.Equal(1f, GradientItem.CanvasScale(null));
    }

    /// <summary>
    /// A view keeps a drag only if the movement along its own direction is strictly larger. Signs
    /// do not matter: 5 and -5 count as a diagonal and go to the parent.
    /// </summary>
    [Theory]
    [InlineData(true, 3f, 10f, true)]
    [InlineData(true, 10f, 3f, false)]
    [InlineData(true, 5f, 5f, false)]  // an exact diagonal goes to the parent
    [InlineData(false, 10f, 3f, true)]
    [InlineData(false, 5f, -5f, false)]
    public void Crossing_scroll_views_hand_drags_across_their_direction_to_the_parent(bool vertical, float dx, float dy, bool own)
    {
        var outer = Element<Image>("outer", new Rect(0, 0, 400, 400)).gameObject.AddComponent<ScrollRect>();
        var innerGo = Element<Image>("inner", new Rect(0, 0, 400, 100), outer.gameObject);
        var inner = innerGo.gameObject.AddComponent<VHScrollRect>();
        inner.parentScroll = outer;
        inner.isVertical = vertical;
        var data = new PointerEventData { position = new Vector2(50 + dx, 50 + dy), pressPosition = new Vector2(50, 50), delta = new Vector2(dx, dy) };
        inner.OnBeginDrag(data); // no touch and no button held: the pointer's own movement counts
        Assert.Equal(own, inner.isSelf);
    }

    [Fact]
    public void Ui_depth_gives_elements_their_own_sorted_canvas_and_world_objects_their_renderer_order()
    {
        var panel = Element<Image>("panel", new Rect(0, 0, 10, 10));
        // In UI mode the missing Canvas and GraphicRaycaster are added, and an empty layer name
        // ends up as Default.
        UIDepth.SetUIDepth(panel.gameObject, true, 12, "");
        var canvas = panel.GetComponent<Canvas>()!;
        Assert.True(canvas.overrideSorting);
        Assert.Equal(12, canvas.sortingOrder);
        Assert.Equal("Default", canvas.sortingLayerName);
        Assert.NotNull(panel.GetComponent<GraphicRaycaster>());
        var hero = new GameObject("hero");
        // The renderer sits on a child, so the order has to reach below the object that is passed
        // in.
        var part = new GameObject("cape");
        part.transform.SetParent(hero.transform, false);
        var sr = part.AddComponent<SpriteRenderer>();
        SortingLayer.Add("Actors");
        UIDepth.SetUIDepth(hero, false, 3, "Actors");
        Assert.Equal((3, "Actors"), (sr.sortingOrder, sr.sortingLayerName));
        UIDepth.SetUIDepth(null, true, 1, null); // nothing to do
    }

    [Fact]
    public void Font_dirty_tells_the_texts_of_the_rebuilt_font_in_the_late_step_and_logs_it()
    {
        var watcher = new GameObject("fonts").AddComponent<UIFontDirty>();
        var font = Font.Default;
        var label = Element<Text>("label", new Rect(0, 0, 10, 10));
        var other = Element<Text>("other", new Rect(0, 0, 10, 10));
        // A second Font made from the same data is a different object, so only identity separates
        // the two labels' fonts.
        other.font = font.Data != null ? new Font(font.Data, "other") : null;
        if (other.font == null) return; // no TrueType font on this machine
        var lines = new List<string>();
        void Listen(LogLevel l, string t) => lines.Add(t);
        EngineLog.Message += Listen;
        try
        {
            // The notification only marks the watcher dirty; the next step passes it to the texts
            // and clears both the flag and the remembered font.
            Font.NotifyTextureRebuilt(font);
            Assert.True(watcher.isDirty);
            Engine.Step(0.016f);
        }
        finally { EngineLog.Message -= Listen; }
        Assert.False(watcher.isDirty);
        Assert.Null(watcher.dirtyFont);
        Assert.Equal(1, label.FontTextureChangedCount);
        Assert.Equal(0, other.FontTextureChangedCount);
        Assert.Contains("textureRebuilt -->> " + font.name, lines);
    }
}
