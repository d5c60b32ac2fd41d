/*
 * Tests the trails of fading sprite copies that AfterImageManager leaves behind an object. Setup
 * makes an engine, a manager and a hero with a sprite; a test then adds a trail and steps frames
 * by hand. It reads the snapshots through ai_go_list, keyed by trail id, and the draw commands
 * through the headless backend. Released materials are checked as closely as the picture, because
 * every snapshot image owns one while it is shown.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Tests.Effects;

public class AfterImageTests
{
    private static (EffectFixture fx, AfterImageManager mgr, GameObject hero) Setup()
    {
        var fx = new EffectFixture();
        // The counter is static and outlives a test, so it is zeroed here for ids to start at 1.
        AfterImageManager.ai_go_count = 0;
        var mgr = new GameObject("AfterImageManager").AddComponent<AfterImageManager>();
        var hero = new GameObject("hero");
        hero.transform.position = new Vector3(200, 100, 0);
        var r = hero.AddComponent<SpriteRenderer>();
        r.sprite = EffectFixture.Sheet(32, 16);
        r.sortingOrder = 5;
        return (fx, mgr, hero);
    }

    [Fact]
    public void Ids_count_up_from_one_and_are_never_reused()
    {
        var (fx, mgr, hero) = Setup();
        Assert.Equal(1, mgr.AddAfterImage(hero, 0.25f, 0.05f, 1, 1, 1, 1));
        Assert.Equal(2, mgr.AddAfterImage(hero, 0.25f, 0.05f, 1, 1, 1, 1));
        mgr.DeleteAfterImage(1);
        // Id 99 was never handed out, and deleting it must change nothing.
        mgr.DeleteAfterImage(99);
        Assert.Equal(3, mgr.AddAfterImage(hero, 0.25f, 0.05f, 1, 1, 1, 1));
        Assert.Equal(new[] { 2, 3 }, mgr.ai_go_list.Keys.Order());
        Assert.Equal(AfterImageManager.shaderAfterImage, Shader.Find("Unlit/AlphaTexture"));
    }

    [Fact]
    public void Snapshots_are_taken_each_interval_fade_as_one_minus_t_squared_and_are_freed_when_faded()
    {
        var (fx, mgr, hero) = Setup();
        fx.Frames(1, 0.01f);
        int id = mgr.AddAfterImage(hero, 0.2f, 0.05f, 0.5f, 0.8f, 1f, 0.8f);
        var trail = mgr.ai_go_list[id];
        var materials = new List<Material>();
        // Forty steps of 0.01 s cover 0.4 s, twice a snapshot's life, so some fade out while new
        // ones appear.
        for (int i = 0; i < 40; i++)
        {
            fx.Frames(1, 0.01f);
            // Materials are gathered during the run because faded snapshots leave imageList and
            // could not be reached afterwards.
            foreach (var snap in trail.imageList) foreach (var img in snap) if (img.material != null && !materials.Contains(img.material)) materials.Add(img.material);
            // Snapshots last 0.2 s at one per 0.05 s: never more than five at once.
            Assert.InRange(trail.imageList.Count, 1, 5);
        }
        Assert.True(materials.Count >= 7);
        // With at most five snapshots alive, all but five of the materials seen must have been
        // destroyed.
        var released = materials.Where(m => m.IsDestroyed).ToList();
        Assert.True(released.Count >= materials.Count - 5, $"{released.Count} of {materials.Count} snapshot materials released");

        var img0 = trail.imageList[0][0];
        // t is the share of the life that has passed. At t = 0.5 the alpha would be 0.8 * (1 -
        // 0.25) = 0.6, while the colour stays as given.
        float t = (Time.time - img0.showStartTime) / img0.duration;
        var c = img0.material!.GetColor("_Color");
        Assert.Equal(0.8f * (1 - t * t), c.a, 3);
        Assert.Equal((0.5f, 0.8f, 1f), (c.r, c.g, c.b));
        Assert.Same(AfterImageManager.shaderAfterImage, img0.material.shader);

        // A quad is two triangles, six vertices, so dividing by 6 counts the images drawn.
        var drawn = fx.Backend.Commands.Where(k => k.Origin == "Graphics.DrawMesh").Sum(k => k.MeshCount / 6);
        Assert.Equal(trail.imageList.Sum(s => s.Count), drawn);
    }

    [Fact]
    public void A_snapshot_holds_the_sprite_s_shown_tile_where_it_stood()
    {
        var (fx, mgr, hero) = Setup();
        var r = hero.GetComponent<SpriteRenderer>()!;
        // Half the 32-pixel sheet, starting at its middle, leaves a 16 by 16 tile with u running
        // from 0.5 to 1.
        r.mainTextureScale = new Vector2(0.5f, 1f);
        r.mainTextureOffset = new Vector2(0.5f, 0f);
        fx.Frames(1, 0.01f);
        // The 10 s interval allows a single snapshot in this test, taken before the hero moves.
        mgr.AddAfterImage(hero, 1f, 10f, 1, 1, 1, 1);
        fx.Frames(1, 0.01f);
        hero.transform.position = new Vector3(400, 100, 0);
        fx.Frames(1, 0.01f);
        var img = Assert.Single(Assert.Single(mgr.ai_go_list[1].imageList));
        Assert.Equal(new Vector2(0.5f, 0f), img.mesh[0].uv0);
        Assert.Equal(new Vector2(1f, 1f), img.mesh[2].uv0);
        var mesh = Assert.Single(fx.Backend.Commands, k => k.Origin == "Graphics.DrawMesh");
        Assert.Equal(new Rect(192, 92, 16, 16), mesh.Dest); // at the old place, the tile's size, pivot in its middle
    }

    [Fact]
    public void Deleting_a_trail_or_destroying_its_object_frees_its_snapshots()
    {
        var (fx, mgr, hero) = Setup();
        fx.Frames(1, 0.01f);
        int a = mgr.AddAfterImage(hero, 1f, 0.02f, 1, 1, 1, 1);
        fx.Frames(10, 0.01f);
        // The snapshots are copied out first, since the trail can't be looked up once it is
        // deleted.
        var snaps = mgr.ai_go_list[a].imageList.SelectMany(s => s).ToList();
        Assert.NotEmpty(snaps);
        mgr.DeleteAfterImage(a);
        fx.Frames(1, 0.01f);
        Assert.All(snaps, s => Assert.True(s.material == null && s.mesh.Length == 0));

        int b = mgr.AddAfterImage(hero, 1f, 0.02f, 1, 1, 1, 1);
        fx.Frames(5, 0.01f);
        var more = mgr.ai_go_list[b].imageList.SelectMany(s => s).Select(s => s.material!).ToList();
        // DeleteAfterImage is not called here: the manager has to notice the lost object by itself
        // and drop the trail.
        EngineObject.Destroy(hero);
        fx.Frames(2, 0.01f);
        Assert.Empty(mgr.ai_go_list);
        Assert.All(more, m => Assert.True(m.IsDestroyed));
    }
}
