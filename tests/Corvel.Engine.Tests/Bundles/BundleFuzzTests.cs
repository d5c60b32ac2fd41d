/*
 * Builds a payload with many asset kinds, damages a few bytes using a seeded generator and repacks
 * it under a fresh header. Each seed is one case, which ends in BundleFormatException or goes on
 * to load the assets, instantiate the templates and unload. Equal seeds give equal damage, so a
 * failing case can be repeated.
 */
using System.Numerics;

namespace Corvel.Engine.Tests.Bundles;

/// <summary>Damaged payloads behind a valid checksum: the reader may accept or reject, never fail otherwise.</summary>
public class BundleFuzzTests : BundleTestBase
{
    private static byte[] RichPayload()
    {
        var root = new TemplateNode("R");
        root.AddComponent("TemplateMover").Set("speed", TemplateValue.Of(1f)).Set("steps", TemplateValue.List(TemplateValue.Of(1), TemplateValue.List(TemplateValue.Of("x"))));
        root.AddChild("C").AddComponent("TemplateMarker");
        var manifest = new AssetBundleManifest();
        manifest.Add("a", new[] { "b" }, "H");
        var file = new AssetBundleWriter("fuzz")
            .AddDependency("dep")
            .AddText("t", "text")
            .AddBytes("b", new byte[] { 1, 2, 3 })
            .AddTexture("tex", BundleFixtures.Png())
            .AddSprite("s", new SpriteDefinition("tex", 0, 0, 2, 2, new Vector2(0.5f), Vector4.Zero))
            .AddAudioClip("a", "wav", BundleFixtures.Wav(16))
            .AddShader("sh", BundleFixtures.VertexShader, "")
            .AddMaterial("m", new MaterialDefinition("sh", new[] { MaterialProperty.Float("f", 1), MaterialProperty.TextureRef("_MainTex", "tex") }))
            .AddTemplate("tpl", root)
            .AddManifest(manifest)
            .ToArray();
        // Drops the header so the damage lands in the payload; with the old header kept, the
        // checksum would catch it before the reader ran.
        return file[BundleFormat.HeaderLength..];
    }

    public static IEnumerable<object[]> Seeds() => Enumerable.Range(0, 200).Select(i => new object[] { i });

    [ExpectsEngineErrors]
    [Theory]
    [MemberData(nameof(Seeds))]
    public void DamagedPayloadsAreAcceptedOrRejectedCleanly(int seed)
    {
        var random = new Random(seed);
        var payload = RichPayload();
        int flips = 1 + random.Next(4);
        for (int i = 0; i < flips; i++)
        {
            int at = random.Next(payload.Length);
            // Writes a random byte, 0xFF, which inflates counts and lengths, or one flipped bit.
            payload[at] = random.Next(3) switch { 0 => (byte)random.Next(256), 1 => 0xFF, _ => (byte)(payload[at] ^ (1 << random.Next(8))) };
        }
        // Seeds divisible by 5 also lose their tail, possibly everything. Seed 10 is both cut and
        // compressed, seed 5 cut and stored plain.
        if (seed % 5 == 0) payload = payload[..random.Next(payload.Length)];

        AssetBundle? bundle;
        // Other exception types escape this catch and fail the test.
        try { bundle = AssetBundle.LoadFromMemory(Pack(payload, compress: seed % 2 == 0)); }
        catch (BundleFormatException) { return; }

        Assert.NotNull(bundle);
        // Assets may still be undecodable here, so results are ignored and only a throw counts as
        // failure.
        foreach (var name in bundle!.GetAllAssetNames())
            bundle.LoadAsset(name, typeof(object));
        foreach (var template in bundle.LoadAllAssets<ObjectTemplate>())
            template.Instantiate();
        bundle.Unload(true);
    }
}
