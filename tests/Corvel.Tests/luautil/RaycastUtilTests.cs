/*
 * Checks the two ray casts in Util against one sprite seen through a panned and zoomed 2D camera.
 * The constructor builds that scene for each test case, and every test steps the engine before it
 * casts.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Tests.Luautil;

public class RaycastUtilTests
{
    private readonly Corvel.Engine.Engine m_engine = Corvel.Engine.Engine.Create();

    public RaycastUtilTests()
    {
        m_engine.Backend = new HeadlessBackend(400, 300);
        var hero = new GameObject("hero") { layer = 3 };
        hero.transform.position = new Vector3(100, 100, 0);
        // With a zero pivot the sprite starts at (100, 100), and the expected hits lie a few units
        // inside it.
        hero.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.Solid(20, 20, new Color32(255, 0, 0, 255)), new Rect(0, 0, 20, 20), Vector2.Zero);
        var cam = new GameObject("cam").AddComponent<Camera2D>();
        cam.SetPan(50, 50);
        cam.zoom = 2f;
    }

    [Fact]
    public void The_mouse_over_a_sprite_gives_the_world_point_and_elsewhere_the_origin()
    {
        m_engine.Input.SetMousePosition(new Vector2(120, 110)); // world (110, 105)
        m_engine.Step(0.016f);
        Assert.Equal(new Vector3(110, 105, 0), Util.RaycastFromMouse(null));
        // World position is pan plus mouse divided by zoom: 50 + 300 / 2 = 200 and 50 + 250 / 2 =
        // 175, well away from the sprite.
        m_engine.Input.SetMousePosition(new Vector2(300, 250));
        m_engine.Step(0.016f);
        Assert.Equal(Vector3.Zero, Util.RaycastFromMouse(null));
    }

    /// <summary>
    /// Sprites lie at z = 0 and rays start at z = -10. The slanted ray moves one unit in x per unit
    /// in z, so 95 becomes 105, while a length of 5 ends at z = -5. The sprite is on layer 3, so
    /// mask 1 &lt;&lt; 3 finds it and 1 &lt;&lt; 2 does not. A miss returns the origin.
    /// </summary>
    [Theory]
    [InlineData(105f, 110f, -10f, 0f, 0f, 1f, float.PositiveInfinity, -1, 105f, 110f)] // straight down onto the sprite
    [InlineData(95f, 110f, -10f, 1f, 0f, 1f, float.PositiveInfinity, -1, 105f, 110f)]  // slanted
    [InlineData(105f, 110f, -10f, 0f, 0f, -1f, float.PositiveInfinity, -1, 0f, 0f)]    // pointing away
    [InlineData(105f, 110f, -10f, 0f, 0f, 1f, 5f, -1, 0f, 0f)]                         // too short
    [InlineData(105f, 110f, -10f, 0f, 0f, 1f, 100f, 1 << 2, 0f, 0f)]                   // other layer
    [InlineData(105f, 110f, -10f, 0f, 0f, 1f, 100f, 1 << 3, 105f, 110f)]
    [InlineData(300f, 300f, -10f, 0f, 0f, 1f, 100f, -1, 0f, 0f)]                       // nothing there
    public void Rays_hit_the_two_d_world_where_a_sprite_lies(float ox, float oy, float oz, float dx, float dy, float dz, float distance, int layer, float hx, float hy)
    {
        m_engine.Step(0.016f);
        var hit = Util.RaycastFromPos(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), distance, layer);
        Assert.Equal(new Vector3(hx, hy, 0), hit);
    }
}
