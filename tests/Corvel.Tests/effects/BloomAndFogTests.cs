/*
 * Tests the bloom and height fog components through their settings and recorded draw commands,
 * without looking at pixels. Camera builds a main camera with CustomBloom and a lamp, and Passes
 * picks the bloom draws out of a frame in the order they ran. Target, material and pass number of
 * those draws show how the image travels down through smaller buffers, up again and onto the
 * screen. The fog tests read the component's fields and the global shader values it sets.
 */
using System.Numerics;
using Corvel.Engine;

namespace Corvel.Tests.Effects;

public class BloomAndFogTests
{
    /// <summary>
    /// The rows touch both blur limits, 1 and 3, and the lower limit 0.1 of threshold and exposure;
    /// the last row lies inside the ranges and must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 0.5f, 3f, 0.1f, 0.5f)]
    [InlineData(0.2f, 0.95f, 0f, 1f, 0.95f, 0.1f)]
    [InlineData(1.5f, 0.3f, 2f, 1.5f, 0.3f, 2f)]
    public void Settings_are_clamped_and_stored_back(float blur, float threshold, float exposure, float wantBlur, float wantThreshold, float wantExposure)
    {
        var fx = new EffectFixture();
        var bloom = new GameObject("cam").AddComponent<CustomBloom>();
        bloom.mBlurSize = blur;
        bloom.mBloomThreshold = threshold;
        bloom.mBloomExposureScale = exposure;
        bloom.ClampSettings();
        Assert.Equal((wantBlur, wantThreshold, wantExposure), (bloom.mBlurSize, bloom.mBloomThreshold, bloom.mBloomExposureScale));
    }

    /// <summary>
    /// Types 0 and 1 have their own passes; 2 and the negative value both end at pass 5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(2, 5)]
    [InlineData(-1, 5)]
    public void Bright_type_picks_the_bright_pass(int type, int pass) => Assert.Equal(pass, CustomBloom.BrightPass(type));

    private static (EffectFixture fx, CustomBloom bloom) Camera(int w, int h, bool withShader = true)
    {
        var fx = new EffectFixture(w, h);
        if (!withShader)
        {
            // The shader is gone from the registry before the camera starts, so its look-up finds nothing.
            EngineObject.Destroy(Shader.Find(EffectShaders.BloomName));
            fx.Frames(1);
        }
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.AddComponent<Camera>();
        var bloom = go.AddComponent<CustomBloom>();
        // The lamp gives the frame something to draw before the image effect runs.
        var tex = Texture2D.Solid(8, 8, new Color32(255, 255, 255, 255));
        new GameObject("lamp").AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex);
        return (fx, bloom);
    }

    /// <summary>
    /// Keeps the full-image draws of the effect and leaves out the lamp's own draw.
    /// </summary>
    private static List<DrawCommand> Passes(EffectFixture fx) =>
        fx.Backend.Commands.Where(c => c.Origin == "ImageEffect" && c.Kind == DrawKind.Texture).ToList();

    [Fact]
    public void A_frame_runs_the_chain_through_six_buffers_of_the_given_sizes_and_composites_to_the_screen()
    {
        var (fx, bloom) = Camera(1280, 720);
        bloom.mBlurSize = 2f;
        fx.Frames(2);
        var passes = Passes(fx);
        Assert.Equal(new[] { 0, 1, 1, 1, 2, 2, 1, 3 }, passes.Select(p => p.Material!.GetInt(Graphics.PassProperty)));
        // The first buffer is an eighth of the screen and each further one half the last, rounded
        // down: 45 becomes 22, then 11.
        Assert.Equal(new[] { "160x90", "80x45", "40x22", "20x11", "40x22", "80x45", "160x90", "screen" },
            passes.Select(p => p.Target is { } t ? $"{t.width}x{t.height}" : "screen"));
        Assert.Same(bloom.mTex1, passes[0].Target);
        Assert.Same(bloom.mTex6, passes[6].Texture);
        // Each blur step is sized by its input buffer; the last one takes half a step.
        Assert.Equal(new Vector4(2f / 160, 2f / 90, -2f / 160, -2f / 90), passes[1].Material!.GetVector("_pixelSize"));
        // The input is 80x45 and the step is halved, so a blur size of 2 gives 2 * 0.5 / 80 =
        // 1/80.
        Assert.Equal(new Vector4(1f / 80, 1f / 45, -1f / 80, -1f / 45), passes[6].Material!.GetVector("_pixelSize"));
        // On the way up, a pass also reads the buffer of its target's size from the way down, so
        // the finer light is kept.
        Assert.Same(bloom.mTex3, passes[4].Material!.GetTexture("_Bloom"));
        Assert.Same(bloom.mTex2, passes[5].Material!.GetTexture("_Bloom"));
        // The last blur ends in mTex1 again, which is how seven off-screen passes manage with six
        // buffers.
        Assert.Same(bloom.mTex1, passes[7].Material!.GetTexture("_Bloom"));
        Assert.Equal(1f, passes[7].Material!.GetFloat("_BloomTint"));
        Assert.Equal(0.95f, passes[0].Material!.GetFloat("_BloomThreshold"));
    }

    [Fact]
    public void Buffers_are_remade_when_the_image_size_changes_and_released_when_disabled()
    {
        var (fx, bloom) = Camera(1280, 720);
        fx.Frames(2);
        // The old buffer is held here because the field will point to a new one after the resize.
        var first = bloom.mTex1!;
        fx.Backend.Width = 640;
        fx.Backend.Height = 360;
        fx.Frames(2);
        Assert.Equal((80, 45), (bloom.mTex1!.width, bloom.mTex1.height));
        Assert.True(first.IsDestroyed);
        var last = bloom.mTex4!;
        bloom.enabled = false;
        // No frame is stepped in between: disabling the component releases the buffers at once.
        Assert.Null(bloom.mTex1);
        Assert.True(last.IsDestroyed);
    }

    [Theory]
    [InlineData(1280, 720, false)]   // no shader found: copied unchanged
    [InlineData(100, 50, true)]      // smaller than the smallest buffer on one side: copied unchanged
    [InlineData(63, 400, true)]
    public void Without_a_material_or_room_for_the_buffers_the_image_is_copied_unchanged(int w, int h, bool withShader)
    {
        var (fx, bloom) = Camera(w, h, withShader);
        fx.Frames(2);
        // This tells the two causes apart: in the small sizes the material exists and the lack of
        // room alone forces the copy. The smallest buffer is 1/64 of the image, so sides of 50 or
        // 63 round down to zero.
        Assert.Equal(withShader, bloom.mMat != null);
        var passes = Passes(fx);
        var copy = Assert.Single(passes);
        Assert.Null(copy.Material);
        Assert.Null(copy.Target);
        Assert.Null(bloom.mTex1);
    }

    /// <summary>
    /// The start is limited to the end minus one: with an end of 30, both 40 and 29.5 become 29,
    /// while 0 is left alone.
    /// </summary>
    [Theory]
    [InlineData(40f, 30f, 29f)]
    [InlineData(0f, 30f, 0f)]
    [InlineData(29.5f, 30f, 29f)]
    public void Fog_start_is_kept_one_below_the_end_and_both_become_global_values(float start, float end, float want)
    {
        var fx = new EffectFixture();
        var fog = new GameObject("fog").AddComponent<CustomFog>();
        fog.FogHeightStart = start;
        fog.FogHeightEnd = end;
        // The limit is applied while the frame runs and written back to the field, not just to the
        // shader value.
        fx.Frames();
        Assert.Equal(want, fog.FogHeightStart);
        Assert.Equal(want, Shader.GetGlobalFloat(CustomFog.GlobalStart));
        Assert.Equal(end, Shader.GetGlobalFloat(CustomFog.GlobalEnd));
    }

    [Fact]
    public void Fog_defaults_are_zero_and_thirty()
    {
        // No frame is stepped, so these are the values the component is created with.
        var fx = new EffectFixture();
        var fog = new GameObject("fog").AddComponent<CustomFog>();
        Assert.Equal((0f, 30f), (fog.FogHeightStart, fog.FogHeightEnd));
    }
}
