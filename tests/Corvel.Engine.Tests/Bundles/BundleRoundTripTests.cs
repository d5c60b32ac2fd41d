using System.Numerics;
using System.Text;

namespace Corvel.Engine.Tests.Bundles;

[Collection("engine")]
public class BundleRoundTripTests : BundleTestBase
{
    private static readonly byte[] s_png = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 };

    private static AssetBundleWriter EveryKind(string name, bool compress)
    {
        var manifest = new AssetBundleManifest();
        manifest.Add("rdata/a.qvrd", new[] { "rdata/b.qvrd" }, "ABCD");
        var root = new TemplateNode("Root");
        root.AddComponent("Mover").Set("speed", TemplateValue.Of(2.5f));
        return new AssetBundleWriter(name) { Compress = compress }
            .AddDependency("rdata/common.qvrd")
            .AddText("lua/main.lua.bytes", "print('héllo')")
            .AddBytes("data/table.bin", new byte[] { 0, 255, 7 })
            .AddTexture("atlas", s_png, TextureDefinition.FilterPoint, TextureDefinition.WrapRepeat)
            .AddSprite("icon", new SpriteDefinition("atlas", 4, 8, 16, 32, new Vector2(0.5f, 0f), new Vector4(1, 2, 3, 4), 50f))
            .AddAudioClip("click", "ogg", new byte[] { 0x4F, 0x67, 0x67, 0x53 })
            .AddFont("ui-font", new byte[] { 0, 1, 0, 0, 9 }, 24f)
            .AddShader("glow", "#version 330\nvoid main(){}", "")
            .AddMaterial("glow-mat", new MaterialDefinition("glow", new[]
            {
                MaterialProperty.Float("_Strength", 0.75f),
                MaterialProperty.Vector("_Offset", new Vector4(1, 2, 3, 4)),
                MaterialProperty.Color("_Tint", new Vector4(1, 0.5f, 0.25f, 1)),
                MaterialProperty.TextureRef("_MainTex", "atlas"),
            }))
            .AddTemplate("hero", root)
            .AddManifest(manifest);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryAssetKindSurvivesTheRoundTrip(bool compress)
    {
        var bytes = EveryKind("rdata/all.qvrd", compress).ToArray();
        Assert.True(BundleFormat.HasSignature(bytes));
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Equal("rdata/all.qvrd", bundle.name);
        Assert.Equal(new[] { "rdata/common.qvrd" }, bundle.dependencies);
        Assert.Equal("print('héllo')", bundle.LoadAsset<TextAsset>("lua/main.lua.bytes")!.text);
        Assert.Equal(new byte[] { 0, 255, 7 }, bundle.LoadAsset<TextAsset>("data/table.bin")!.bytes);

        var tex = bundle.LoadAsset<TextureDefinition>("atlas")!;
        Assert.Equal(s_png, tex.Image.ToArray());
        Assert.Equal((TextureDefinition.FilterPoint, TextureDefinition.WrapRepeat), (tex.Filter, tex.Wrap));
        Assert.Equal(new SpriteDefinition("atlas", 4, 8, 16, 32, new Vector2(0.5f, 0f), new Vector4(1, 2, 3, 4), 50f),
            bundle.LoadAsset<SpriteDefinition>("icon"));
        var clip = bundle.LoadAsset<AudioClipDefinition>("click")!;
        Assert.Equal("ogg", clip.Format);
        Assert.Equal(new byte[] { 0x4F, 0x67, 0x67, 0x53 }, clip.Data.ToArray());
        var font = bundle.LoadAsset<FontDefinition>("ui-font")!;
        Assert.Equal(24f, font.Size);
        Assert.Equal(new byte[] { 0, 1, 0, 0, 9 }, font.Data.ToArray());
        Assert.Equal(new ShaderDefinition("#version 330\nvoid main(){}", ""), bundle.LoadAsset<ShaderDefinition>("glow"));
        var mat = bundle.LoadAsset<MaterialDefinition>("glow-mat")!;
        Assert.Equal("glow", mat.Shader);
        Assert.Equal(new[]
        {
            MaterialProperty.Float("_Strength", 0.75f),
            MaterialProperty.Vector("_Offset", new Vector4(1, 2, 3, 4)),
            MaterialProperty.Color("_Tint", new Vector4(1, 0.5f, 0.25f, 1)),
            MaterialProperty.TextureRef("_MainTex", "atlas"),
        }, mat.Properties);
        var hero = bundle.LoadAsset<ObjectTemplate>("hero")!;
        Assert.Equal("Mover", hero.Root.Components.Single().Type);
        Assert.Equal(TemplateValue.Of(2.5f), hero.Root.Components[0].Fields.Single().Value);
        var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "rdata/b.qvrd" }, manifest.GetDirectDependencies("rdata/a.qvrd"));
        Assert.Equal("ABCD", manifest.GetAssetBundleHash("rdata/a.qvrd"));
    }

    [Fact]
    public void CompressionShrinksRepetitiveContentAndFileLoadsMatchMemoryLoads()
    {
        var writer = new AssetBundleWriter("ldata/lua.qvld").AddText("big.lua", string.Concat(Enumerable.Repeat("local x = 1\n", 2000)));
        var plain = writer.ToArray();
        writer.Compress = true;
        var packed = writer.ToArray();
        Assert.True(packed.Length * 10 < plain.Length);

        var path = TempPath("lua.qvld");
        writer.Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal(System.IO.Path.GetFullPath(path), bundle.Path);
        Assert.Equal(24000, bundle.LoadAsset<TextAsset>("big.lua")!.text.Length);
    }

    [Theory]
    [InlineData("lua/main.lua.bytes", true)]
    [InlineData("LUA/Main.Lua.Bytes", true)]
    [InlineData("main.lua.bytes", true)]
    [InlineData("MAIN.lua", true)]
    [InlineData("main", false)]
    [InlineData("lua/main", false)]
    [InlineData("other", false)]
    public void AssetNamesMatchWholeOrWithoutFolderOrLastExtension(string asked, bool found)
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("names").AddText("lua/main.lua.bytes", "x").ToArray())!;
        Assert.Equal(found, bundle.Contains(asked));
        Assert.Equal(found, bundle.LoadAsset<TextAsset>(asked) != null);
    }

    [Fact]
    public void AssetsAreMatchedByTypeAndHandedOutOnce()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("typed")
            .AddTexture("icon", s_png)
            .AddSprite("icon", new SpriteDefinition("icon", 0, 0, 2, 2, new Vector2(0.5f), Vector4.Zero))
            .AddText("readme", "hi")
            .ToArray())!;

        Assert.NotNull(bundle.LoadAsset<SpriteDefinition>("icon"));
        Assert.NotNull(bundle.LoadAsset<TextureDefinition>("icon"));
        Assert.Null(bundle.LoadAsset<TextAsset>("icon"));
        Assert.IsType<TextureDefinition>(bundle.LoadAsset("icon"));
        Assert.Same(bundle.LoadAsset<TextAsset>("readme"), bundle.LoadAsset("readme", typeof(object)));
        Assert.Equal(new[] { "icon", "readme" }, bundle.GetAllAssetNames());
        Assert.Equal(3, bundle.LoadAllAssets().Length);
        Assert.Single(bundle.LoadAllAssets<TextAsset>());
        var request = bundle.LoadAssetAsync<TextAsset>("readme");
        Assert.True(request.isDone);
        Assert.Same(bundle.LoadAsset("readme"), request.asset);
    }

    [Fact]
    public void TextDropsByteOrderMarkButBytesKeepIt()
    {
        var bom = Encoding.UTF8.GetPreamble().Concat("abc"u8.ToArray()).ToArray();
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("bom").AddBytes("t", bom).ToArray())!;
        var asset = bundle.LoadAsset<TextAsset>("t")!;
        Assert.Equal("abc", asset.text);
        Assert.Equal(bom, asset.bytes);
    }

    [Fact]
    public void WriterRefusesDuplicatesAndInvalidRecords()
    {
        var writer = new AssetBundleWriter("dup").AddText("a", "1");
        Assert.Throws<ArgumentException>(() => writer.AddText("A", "2"));
        Assert.Throws<ArgumentException>(() => writer.AddAudioClip("snd", "flac", new byte[] { 1 }));
        Assert.Throws<ArgumentException>(() => writer.Add("s", BundleAssetKind.Sprite, new byte[] { 1, 2 }));
        Assert.Single(AssetBundle.LoadFromMemory(writer.ToArray())!.GetAllAssetNames());
    }
}
