/*
 * Renders bloom and fog with raylib and judges the pixels read back. A test checks for a display,
 * makes a new EffectFixture, builds its scene and calls Frame, which swaps in the window's
 * backend, steps and returns the image. The window is shared by the tests, while engine and scene
 * are new for each picture. Colours are then compared between pictures or with a value computed in
 * the test.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Tests.Effects;

/// <summary>The effects' look in a real window: bloom spreads light past a bright square, the fog greys the top of the world and not the bottom.</summary>
public class EffectsWindowTests : IClassFixture<EffectsWindowTests.Window>
{
    /// <summary>One window for the class's tests, opened on first use (raylib is not asked to open windows over and over).</summary>
    public sealed class Window : IDisposable
    {
        private RaylibBackend? m_backend;
        /// <summary>
        /// Opening waits for the first read, which lets NeedWindow fail with its explanation before
        /// a window is tried.
        /// </summary>
        public RaylibBackend Backend => m_backend ??= new RaylibBackend(1280, 720, "corvel effects test");
        public void Dispose() => m_backend?.Dispose();
    }

    private readonly Window m_window;

    public EffectsWindowTests(Window window) => m_window = window;

    private static void NeedWindow() =>
        Assert.True(DisplayProbe.HasDisplay(out var reason), "this test opens a window: run it through scripts/test, which starts Xvfb (" + reason + ")");

    /// <summary>
    /// Pixels lie row by row from the top, so in a 1280-wide image the point (690, 360) is at 360 *
    /// 1280 + 690 = 461490.
    /// </summary>
    private static Color32 At(Color32[] px, int w, int x, int y) => px[y * w + x];

    /// <summary>
    /// The fixture starts on a headless backend, which is replaced before the first step. The
    /// returned size is discarded, so callers rely on the window's 1280 by 720.
    /// </summary>
    private static Color32[] Frame(RaylibBackend backend, EffectFixture fx, string shot)
    {
        fx.Engine.Backend = backend;
        fx.Frames(3);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        backend.SaveScreenshot(Path.Combine(dir, shot));
        return backend.ReadPixels(out _, out _);
    }

    /// <summary>
    /// Call it after creating the fixture whose frames will be rendered, because the objects are
    /// meant for that new engine.
    /// </summary>
    private static void Scene(bool bloom, bool fog)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Color.black;
        if (bloom)
        {
            var b = cam.AddComponent<CustomBloom>();
            // A threshold of 0.5 lets the white lamp through and keeps the dark floor, at most 60
            // of 255, out of the glow.
            b.mBloomThreshold = 0.5f;
            b.mBloomExposureScale = 3f;
        }
        if (fog)
        {
            var f = cam.AddComponent<CustomFog>();
            (f.FogHeightStart, f.FogHeightEnd) = (100f, 400f);
            cam.AddComponent<HeightFogPass>().density = 1f;
        }
        var lamp = new GameObject("lamp");
        lamp.transform.position = new Vector3(640, 360, 0);
        // A one-pixel sprite scaled by 40 covers x from 620 to 660 around its centre.
        lamp.transform.localScale = new Vector3(40, 40, 1);
        lamp.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.Solid(1, 1, new Color32(255, 255, 255, 255)));
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(640, 360, 0);
        floor.transform.localScale = new Vector3(1280, 720, 1);
        var fr = floor.AddComponent<SpriteRenderer>();
        fr.sprite = Sprite.Create(Texture2D.Solid(1, 1, new Color32(20, 60, 20, 255)));
        // The floor fills the screen, so it has to be sorted behind the lamp or it would hide it.
        fr.sortingOrder = -1;
    }

    [Fact]
    public void Bloom_spreads_light_around_a_bright_square_and_fog_greys_the_top_only()
    {
        NeedWindow();
        var backend = m_window.Backend;
        var plain = new EffectFixture();
        Scene(bloom: false, fog: false);
        var off = Frame(backend, plain, "effects-off.png");

        var fx = new EffectFixture();
        Scene(bloom: true, fog: false);
        var on = Frame(backend, fx, "effects-bloom.png");
        // 30 px outside the square's edge: the floor alone without bloom, lit with it.
        var near0 = At(off, 1280, 640 + 50, 360);
        var near1 = At(on, 1280, 640 + 50, 360);
        Assert.Equal((20, 60, 20), (near0.r, near0.g, near0.b));
        // The margin of 8 levels keeps small rounding differences from passing as glow.
        Assert.True(near1.r > near0.r + 8 && near1.g > near0.g + 8, $"no glow: {near0} vs {near1}");
        // Far from it the floor stays as it was; the square itself stays white.
        var far = At(on, 1280, 100, 600);
        Assert.InRange(far.g, 55, 70);
        Assert.Equal(255, At(on, 1280, 640, 360).r);

        var fogged = new EffectFixture();
        Scene(bloom: false, fog: true);
        var withFog = Frame(backend, fogged, "effects-fog.png");
        // Row 40 lies above the fog start of 100 and takes the full fog; row 600 lies below the
        // end of 400 and must keep the exact floor colour.
        var top = At(withFog, 1280, 100, 40);
        var bottom = At(withFog, 1280, 100, 600);
        Assert.True(top.r > 150 && top.b > 150, $"top not fogged: {top}");
        Assert.Equal((20, 60, 20), (bottom.r, bottom.g, bottom.b));
        // The effect list is static and would otherwise carry the fog pass on beyond this test.
        Graphics.postProcess.Clear();
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b and is flat outside them; a and b must differ. Between 100 and
    /// 400, a height of 175 gives t = 0.25 and a result of about 0.156.
    /// </summary>
    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Camera pans and zooms the fog must follow: each row mixes the fog colour in by the world height at its centre.</summary>
    public static TheoryData<float, float> Cameras => new() { { 0f, 1f }, { 150f, 2f }, { -200f, 0.5f } };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void Fog_mixes_its_colour_in_by_the_world_height_of_each_row(float panY, float zoom)
    {
        NeedWindow();
        var backend = m_window.Backend;
        var fx = new EffectFixture();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().backgroundColor = Color.black;
        var view = cam.AddComponent<Camera2D>();
        view.zoom = zoom;
        view.SetPan(0f, panY);
        var f = cam.AddComponent<CustomFog>();
        (f.FogHeightStart, f.FogHeightEnd) = (100f, 400f);
        var pass = cam.AddComponent<HeightFogPass>();
        pass.density = 0.9f;
        pass.fogColor = new Color(0.8f, 0.4f, 1f, 1f);
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, 0, 0);
        // The floor reaches 10000 units to every side of the origin, so no pan or zoom in the data
        // shows its edge.
        floor.transform.localScale = new Vector3(20000, 20000, 1);
        floor.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.Solid(1, 1, new Color32(20, 60, 20, 255)));
        var px = Frame(backend, fx, $"fog-{panY}-{zoom}.png");
        int fogged = 0;
        for (int y = 0; y < 720; y += 7)
        {
            // The row's centre is turned into a world height first. With pan 150 and zoom 2, row
            // 200 lies at 150 + 200.5 / 2 = 250.25, about half way through the fog, so k is about
            // 0.45.
            float k = (1f - Smooth(100f, 400f, panY + (y + 0.5f) / zoom)) * 0.9f;
            // 204, 102 and 255 are the fog colour 0.8, 0.4 and 1 in bytes; k mixes them with the
            // floor's 20, 60, 20.
            var want = new Vector3(20 + (204 - 20) * k, 60 + (102 - 60) * k, 20 + (255 - 20) * k);
            var got = At(px, 1280, 640, y);
            Assert.True(Math.Abs(got.r - want.X) <= 3 && Math.Abs(got.g - want.Y) <= 3 && Math.Abs(got.b - want.Z) <= 3,
                $"row {y}: {got}, wanted about {want}");
            if (k > 0.05f) fogged++;
        }
        // Without fogged rows the comparison would also hold for a bare floor and prove nothing
        // about the fog.
        Assert.True(fogged > 5, "the camera shows too little fog for the case to test it");
    }
}
