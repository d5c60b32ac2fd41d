/*
 * Writes bundles with AssetBundleWriter, loads them back from memory or disk and compares the
 * assets with what went in. The tests also cover references within and between bundles, matching
 * by name and type, compression, and input the writer refuses. Content that cannot be decoded or
 * resolved does not stop the bundle from loading; the asset concerned gives null when requested.
 * References between bundles are resolved through bundles already loaded, so load order matters
 * there.
 */
using System.Numerics;
using System.Text;

namespace Corvel.Engine.Tests.Bundles;

public class BundleRoundTripTests : BundleTestBase
{
    /// <summary>
    /// Fills one bundle with assets whose fields mostly hold different values, such as 128 by 64 or
    /// 1, 2, 3, 4, so that swapped fields show up in the assertions. The sprite and the material
    /// refer to the texture and shader by asset name.
    /// </summary>
    private static AssetBundleWriter EveryKind(string name, bool compress, byte[] font)
    {
        var manifest = new AssetBundleManifest();
        manifest.Add("rdata/a.qvrd", new[] { "rdata/b.qvrd" }, "ABCD");
        var root = new TemplateNode("Root");
        root.AddComponent("TemplateMover").Set("speed", TemplateValue.Of(2.5f));
        return new AssetBundleWriter(name) { Compress = compress }
            .AddDependency("rdata/common.qvrd")
            .AddText("lua/main.lua.bytes", "print('héllo')")
            .AddBytes("data/table.bin", new byte[] { 0, 255, 7 })
            .AddTexture("atlas", BundleFixtures.Png(), TextureDefinition.FilterPoint, TextureDefinition.WrapRepeat)
            .AddSprite("icon", new SpriteDefinition("atlas", 1, 0, 2, 2, new Vector2(0.5f, 0f), new Vector4(1, 0, 0, 1), 50f))
            .AddAudioClip("click", "wav", BundleFixtures.Wav(800))
            .AddFont("ui-font", font, 24f)
            .AddShader("glow", BundleFixtures.VertexShader, "")
            .AddMaterial("glow-mat", new MaterialDefinition("glow", new[]
            {
                MaterialProperty.Float("_Strength", 0.75f),
                MaterialProperty.Vector("_Offset", new Vector4(1, 2, 3, 4)),
                MaterialProperty.Color("_Color", new Vector4(1, 0.5f, 0.25f, 1)),
                MaterialProperty.TextureRef("_MainTex", "atlas"),
            }))
            .AddTemplate("hero", root)
            .AddRenderTexture("minimap", new RenderTextureDefinition(128, 64, 24, TextureDefinition.FilterPoint))
            .AddManifest(manifest);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryAssetKindSurvivesTheRoundTrip(bool compress)
    {
        var font = BundleFixtures.LatinFont();
        // A missing system font fails the test with the package to install, since the font asset
        // needs real font bytes.
        Assert.True(font != null, "DejaVu Sans (fonts-dejavu-core, see scripts/setup) is needed");
        var bytes = EveryKind("rdata/all.qvrd", compress, font!).ToArray();
        Assert.True(BundleFormat.HasSignature(bytes));
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Equal("rdata/all.qvrd", bundle.name);
        Assert.Equal(new[] { "rdata/common.qvrd" }, bundle.dependencies);
        Assert.Equal("print('héllo')", bundle.LoadAsset<TextAsset>("lua/main.lua.bytes")!.text);
        Assert.Equal(new byte[] { 0, 255, 7 }, bundle.LoadAsset<TextAsset>("data/table.bin")!.bytes);

        var tex = bundle.LoadAsset<Texture2D>("atlas")!;
        Assert.Equal((4, 2, "atlas"), (tex.width, tex.height, tex.name));
        // The fixture's only red pixel is its top-left one, so finding it at (0, 0) shows that
        // rows count from the top.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), tex.GetPixel32(3, 1));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Repeat), (tex.filterMode, tex.wrapMode));

        var sprite = bundle.LoadAsset<Sprite>("icon")!;
        // The reference gives the very texture object that LoadAsset returned, not a second
        // decoded copy.
        Assert.Same(tex, sprite.texture);
        Assert.Equal(new Rect(1, 0, 2, 2), sprite.rect);
        // The pivot is written as a fraction of the sprite and read back in pixels: (0.5, 0) of a
        // 2 by 2 sprite is (1, 0).
        Assert.Equal(new Vector2(1, 0), sprite.pivot);
        Assert.Equal((new Vector4(1, 0, 0, 1), 50f, "icon"), (sprite.border, sprite.pixelsPerUnit, sprite.name));

        var clip = bundle.LoadAsset<AudioClip>("click")!;
        Assert.Equal((800, 8000, 1), (clip.samples, clip.frequency, clip.channels));
        Assert.Equal(font, bundle.LoadAsset<Font>("ui-font")!.Data);

        var shader = bundle.LoadAsset<Shader>("glow")!;
        // The empty fragment source that was written comes back as null.
        Assert.Equal((BundleFixtures.VertexShader, (string?)null), (shader.VertexSource, shader.FragmentSource));
        var mat = bundle.LoadAsset<Material>("glow-mat")!;
        Assert.Same(shader, mat.shader);
        Assert.Equal(0.75f, mat.GetFloat("_Strength"));
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Offset"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), mat.color);
        Assert.Same(tex, mat.mainTexture);

        var target = bundle.LoadAsset<RenderTexture>("minimap")!;
        Assert.Equal((128, 64, 24, FilterMode.Point), (target.width, target.height, target.depth, target.filterMode));
        // A render texture answers a request for Texture but not for Texture2D.
        Assert.Null(bundle.LoadAsset<Texture2D>("minimap"));
        Assert.Same(target, bundle.LoadAsset<Texture>("minimap"));

        var hero = bundle.LoadAsset<ObjectTemplate>("hero")!;
        Assert.Equal("TemplateMover", hero.Root.Components.Single().Type);
        Assert.Equal(TemplateValue.Of(2.5f), hero.Root.Components[0].Fields.Single().Value);
        // AddManifest takes no name; the manifest is stored under this fixed one.
        var manifest = bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "rdata/b.qvrd" }, manifest.GetDirectDependencies("rdata/a.qvrd"));
        Assert.Equal("ABCD", manifest.GetAssetBundleHash("rdata/a.qvrd"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void UndecodableContentGivesNullAndALoggedError()
    {
        // The writer and the loader accept this content, and the faults only show when an asset is
        // requested. The sprite "too-big" names "ok" before that texture is added, which is
        // allowed; it fails because 50 by 50 does not fit in a 4 by 2 picture.
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("damaged")
            .AddTexture("bad", new byte[] { 1, 2, 3 })
            .AddSprite("needs-bad", new SpriteDefinition("bad", 0, 0, 1, 1, Vector2.Zero, Vector4.Zero))
            .AddSprite("too-big", new SpriteDefinition("ok", 0, 0, 50, 50, Vector2.Zero, Vector4.Zero))
            .AddTexture("ok", BundleFixtures.Png())
            .AddMaterial("no-shader", new MaterialDefinition("missing-shader", Array.Empty<MaterialProperty>()))
            .ToArray())!;
        Assert.Null(bundle.LoadAsset<Texture2D>("bad"));
        Assert.Null(bundle.LoadAsset<Sprite>("needs-bad"));
        Assert.Null(bundle.LoadAsset<Sprite>("too-big"));
        Assert.Null(bundle.LoadAsset<Material>("no-shader"));
        Assert.True(Logged(LogLevel.Error, "Asset 'bad' (Texture) of bundle 'damaged' could not be loaded"));
        Assert.True(Logged(LogLevel.Error, "needs the shader 'missing-shader'"));
        // Failed assets leave the others in the bundle usable.
        Assert.NotNull(bundle.LoadAsset<Texture2D>("ok"));
    }

    [ExpectsEngineErrors]
    [Fact]
    public void ReferencesResolveThroughLoadedDependencies()
    {
        var common = new AssetBundleWriter("rdata/common.qvrd")
            .AddShader("shared-shader", BundleFixtures.VertexShader, "")
            .AddTexture("shared-tex", BundleFixtures.Png())
            .AddText("shared-script", "return 2");
        var mover = new TemplateNode("M");
        mover.AddComponent("TemplateMover").Set("script", TemplateValue.Asset("shared-script"));
        var ui = AssetBundle.LoadFromMemory(new AssetBundleWriter("rdata/ui.qvrd")
            .AddDependency("rdata/common.qvrd")
            .AddMaterial("mat", new MaterialDefinition("shared-shader", new[] { MaterialProperty.TextureRef("_MainTex", "shared-tex") }))
            .AddTemplate("obj", mover)
            .ToArray())!;

        // The declared dependency is not loaded yet, so the material gives null. The same request
        // succeeds once it is, so a failed attempt must not be remembered.
        Assert.Null(ui.LoadAsset<Material>("mat"));
        var dep = AssetBundle.LoadFromMemory(common.ToArray())!;
        var mat = ui.LoadAsset<Material>("mat")!;
        Assert.Same(dep.LoadAsset<Shader>("shared-shader"), mat.shader);
        Assert.Same(dep.LoadAsset<Texture2D>("shared-tex"), mat.mainTexture);
        // The template stores only the script's asset name; the instance receives the text held by
        // the other bundle.
        Assert.Equal("return 2", ui.LoadAsset<ObjectTemplate>("obj")!.Instantiate()!.GetComponent<TemplateMover>()!.script!.text);
    }

    [Fact]
    public void CompressionShrinksRepetitiveContentAndFileLoadsMatchMemoryLoads()
    {
        // 2000 lines of 12 characters make the 24000 characters checked at the end.
        var writer = new AssetBundleWriter("ldata/lua.qvld").AddText("big.lua", string.Concat(Enumerable.Repeat("local x = 1\n", 2000)));
        var plain = writer.ToArray();
        // The same writer is serialised again with compression on, so both sizes come from
        // identical content. Save below then writes the compressed form.
        writer.Compress = true;
        var packed = writer.ToArray();
        Assert.True(packed.Length * 10 < plain.Length);

        var path = TempPath("lua.qvld");
        writer.Save(path);
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Equal(System.IO.Path.GetFullPath(path), bundle.Path);
        Assert.Equal(24000, bundle.LoadAsset<TextAsset>("big.lua")!.text.Length);
    }

    /// <summary>
    /// Matching ignores case and accepts the full name, the file name, or the file name without its
    /// last extension. For "lua/main.lua.bytes" that allows "main.lua", while "main" would need two
    /// extensions removed.
    /// </summary>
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
            .AddTexture("icon", BundleFixtures.Png())
            .AddSprite("icon", new SpriteDefinition("icon", 0, 0, 2, 2, new Vector2(0.5f), Vector4.Zero))
            .AddText("readme", "hi")
            .ToArray())!;

        // The sprite and the texture share a name, so the requested type decides which one is
        // returned.
        Assert.NotNull(bundle.LoadAsset<Sprite>("icon"));
        Assert.Same(bundle.LoadAsset<Texture2D>("icon"), bundle.LoadAsset<Texture>("icon"));
        Assert.Null(bundle.LoadAsset<TextAsset>("icon"));
        // Without a type, the name gives the texture, which was added before the sprite.
        Assert.IsType<Texture2D>(bundle.LoadAsset("icon"));
        Assert.Same(bundle.LoadAsset<TextAsset>("readme"), bundle.LoadAsset("readme", typeof(object)));
        Assert.Same(bundle.LoadAsset<TextAsset>("readme"), bundle.LoadAsset<EngineObject>("readme"));
        Assert.Equal("readme", bundle.LoadAsset<TextAsset>("readme")!.name);
        // The shared name is listed once, while LoadAllAssets returns both of its assets, hence
        // two names but three assets.
        Assert.Equal(new[] { "icon", "readme" }, bundle.GetAllAssetNames());
        Assert.Equal(3, bundle.LoadAllAssets().Length);
        Assert.Single(bundle.LoadAllAssets<TextAsset>());
        var request = bundle.LoadAssetAsync<TextAsset>("readme");
        // Checked with no wait or engine step, so LoadAssetAsync must return a request that is
        // already complete.
        Assert.True(request.isDone);
        Assert.Same(bundle.LoadAsset("readme"), request.asset);
    }

    [Fact]
    public void ATypeMismatchOnTheFullNameFallsBackToFileNameMatches()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("fallback")
            .AddText("icon", "not a picture")
            .AddTexture("ui/icon.png", BundleFixtures.Png())
            .ToArray())!;
        // The text asset has exactly this name but the wrong type, so the search goes on to
        // "ui/icon.png", which matches by file name without extension. A request for TextAsset
        // still gets the exact match.
        Assert.Equal("ui/icon.png", bundle.LoadAsset<Texture2D>("icon")!.name);
        Assert.Equal("not a picture", bundle.LoadAsset<TextAsset>("icon")!.text);
    }

    [Fact]
    public void TextDropsByteOrderMarkButBytesKeepIt()
    {
        // The mark is three bytes in UTF-8, so bytes holds six values while text holds three
        // characters.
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
        // Names clash regardless of case within one kind, though a sprite and a texture may share
        // a name. An unsupported audio format and a sprite record of two bytes are refused in the
        // same way, at the call that adds them.
        Assert.Throws<ArgumentException>(() => writer.AddText("A", "2"));
        Assert.Throws<ArgumentException>(() => writer.AddAudioClip("snd", "flac", new byte[] { 1 }));
        Assert.Throws<ArgumentException>(() => writer.Add("s", BundleAssetKind.Sprite, new byte[] { 1, 2 }));
        // The refused calls must leave nothing behind, so the writer still produces a loadable
        // bundle with its one text asset.
        Assert.Single(AssetBundle.LoadFromMemory(writer.ToArray())!.GetAllAssetNames());
    }
}
