/*
 * Checks how a sprite sheet steps its tiles over a renderer's texture, and how a billboard takes
 * its rotation. The sheet tests build their object through one helper, let a frame or more run so
 * the component sets itself up, then either call Step with chosen times or let engine frames
 * supply the time. Results are read from the renderer's texture scale and offset and from the
 * sheet's own counters. The billboard test uses the same fixture but only compares transforms.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Tests.Effects;

public class SpriteSheetAndBillboardTests
{
    /// <summary>
    /// The grid and rate are set after AddComponent, so they take effect only because the sheet
    /// reads them once frames run; callers must step a frame before checking the scale.
    /// </summary>
    private static (AnimationSpriteSheet sheet, SpriteRenderer r) Sheet(int x, int y, int fps)
    {
        var go = new GameObject("torch");
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = EffectFixture.Sheet(64, 32);
        var sheet = go.AddComponent<AnimationSpriteSheet>();
        (sheet.uvTieX, sheet.uvTieY, sheet.fps) = (x, y, fps);
        return (sheet, r);
    }

    [Fact]
    public void A_four_by_two_sheet_shows_the_top_row_left_to_right_then_the_second_then_the_top_again()
    {
        var fx = new EffectFixture();
        var (sheet, r) = Sheet(4, 2, 10);
        // A frame of zero length sets the sheet up without moving scene time. The scale is one
        // tile's share of the texture: 1/4 across and 1/2 down.
        fx.Frames(1, 0f);
        Assert.Equal(new Vector2(0.25f, 0.5f), r.mainTextureScale);
        var tiles = new List<(float, float)>();
        for (int i = 0; i < 10; i++)
        {
            // The extra 0.01 keeps each time clear of a tile boundary, where rounding could pick
            // either index. With 10 tiles a second, i = 9 gives 0.91 s, index 9, which wraps over
            // 8 tiles to index 1.
            sheet.Step(i * 0.1f + 0.01f);
            tiles.Add((r.mainTextureOffset.X, r.mainTextureOffset.Y));
        }
        Assert.Equal(new[] { (0f, 0.5f), (0.25f, 0.5f), (0.5f, 0.5f), (0.75f, 0.5f), (0f, 0f), (0.25f, 0f), (0.5f, 0f), (0.75f, 0f), (0f, 0.5f), (0.25f, 0.5f) }, tiles);
        // The second row's second tile is the texture's pixels 16..32 across, 16..32 down.
        sheet.Step(5.0f + 0.01f); // index 2 of the next round: one step from where it was
        Assert.Equal(new Rect(32, 0, 16, 16), r.shownRect);
    }

    [Fact]
    public void The_index_changes_once_per_tile_time_and_a_jump_still_moves_one_tile()
    {
        var fx = new EffectFixture();
        var (sheet, r) = Sheet(4, 1, 10);
        fx.Frames(1, 0f);
        sheet.Step(0.01f);
        sheet.Step(0.05f); // same index: nothing moves
        // iX is already 1 while the first tile shows, because it holds the column the next move
        // will use.
        Assert.Equal((1f, 0), (sheet.iX, sheet.lastIndex));
        sheet.Step(0.35f); // index 3: one tile on, not three
        Assert.Equal((2f, 3), (sheet.iX, sheet.lastIndex));
        Assert.Equal(0.25f, r.mainTextureOffset.X);
    }

    [Fact]
    public void Frames_follow_scene_time()
    {
        var fx = new EffectFixture();
        var (sheet, r) = Sheet(4, 1, 10);
        var seen = new List<float>();
        // Thirty frames of 1/60 s make half a second, about five tile times, so the four columns
        // all appear and the wrap back to 0 adds nothing to the distinct list.
        for (int i = 0; i < 30; i++) { fx.Frames(1, 1f / 60f); seen.Add(r.mainTextureOffset.X); }
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, seen.Distinct());
    }

    [ExpectsEngineErrors]
    [Theory]
    [InlineData(0, 2)]
    [InlineData(4, 0)]
    public void A_sheet_with_no_tiles_on_a_side_is_refused(int x, int y)
    {
        var fx = new EffectFixture();
        var errors = new List<string>();
        void Log(LogLevel level, string text) { if (level == LogLevel.Error) errors.Add(text); }
        EngineLog.Message += Log;
        try
        {
            var (sheet, r) = Sheet(x, y, 10);
            fx.Frames(3);
            Assert.False(sheet.enabled);
            Assert.Contains(errors, e => e.Contains("at least one tile"));
            // The scale still being one shows that the refusal comes before the division by the
            // tile count, which is zero on one side here.
            Assert.Equal(Vector2.One, r.mainTextureScale);
        }
        finally { EngineLog.Message -= Log; }
    }

    [Fact]
    public void Without_a_renderer_the_sheet_turns_itself_off()
    {
        var fx = new EffectFixture();
        var sheet = new GameObject("bare").AddComponent<AnimationSpriteSheet>();
        fx.Frames(2);
        Assert.False(sheet.enabled);
    }

    [Fact]
    public void Billboard_copies_the_followed_rotation_or_the_main_camera_s()
    {
        var fx = new EffectFixture();
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // The two source angles differ, so a billboard that followed the wrong transform would
        // fail the comparison.
        cam.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        var sign = new GameObject("sign").AddComponent<Billboard>();
        var other = new GameObject("other");
        other.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        var vane = new GameObject("vane").AddComponent<Billboard>();
        vane.FollowCameraTransform = other.transform;
        fx.Frames(2);
        Assert.Same(cam.transform, sign.FollowCameraTransform);
        Assert.Equal(cam.transform.rotation, sign.transform.rotation);
        Assert.Equal(other.transform.rotation, vane.transform.rotation);
    }
}
