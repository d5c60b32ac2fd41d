/*
 * Builds bundles from folders of JSON descriptions with the corvel tool, then loads the results in
 * this process to see that names, dependencies, hashes and field values survived. A test writes
 * its sources under a private temp folder, runs the command through CorvelCli, and reads the exit
 * code, output and error text. Loaded bundles are static state, so they are unloaded before and
 * after each test. Other tests feed in broken descriptions or a cut file and look for a message
 * that names the cause.
 */
using System.Security.Cryptography;
using Corvel.Engine;

namespace Corvel.Tools.Tests.Bundles;

public sealed class BundleCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each one its own folder.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "corvel-bundle-cli-" + Guid.NewGuid().ToString("N"));
    private string Src => Path.Combine(m_root, "src");
    private string Out => Path.Combine(m_root, "out");

    public BundleCommandTests()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        // Loading and Instantiate run here, not in the tool, so the engine is created in this
        // process.
        Corvel.Engine.Engine.Create();
        Directory.CreateDirectory(Src);
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        // A folder that cannot be removed because of an I/O error is left behind rather than
        // failing the test.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static (int code, string output, string error) Run(params string[] args) => CorvelCli.Run(args);

    /// <summary>
    /// Three folders make three bundles. The ui bundle depends on common because its material uses
    /// the shader stored there, and it is the compressed one that the list test looks for.
    /// </summary>
    private void SampleSource()
    {
        Write("common/bundle.json", """{ "name": "rdata/common.qvrd" }""");
        Write("common/glow.shader.json", """{ "fragment": "#version 330\nout vec4 c; void main() { c = vec4(1.0); }" }""");
        Write("ui/bundle.json", """{ "name": "rdata/ui/login.qvrd", "dependencies": ["rdata/common.qvrd"], "compress": true }""");
        Write("ui/login.prefab.json", """
            { "name": "LoginPanel", "layer": 5, "position": [1, 2, 3],
              "components": [ { "type": "BundleCliProbe", "fields": { "speed": 2.5, "count": 3, "dir": { "vector3": [0, 1, 0] }, "words": ["a", "b"], "button": { "ref": "Button", "component": "Transform" }, "pair": { "object": { "key": "k", "value": 7 } } } } ],
              "children": [ { "name": "Button", "active": false } ] }
            """);
        Write("ui/panel.mat.json", """{ "shader": "glow.shader", "properties": { "_Cut": 0.5, "_Color": { "color": [1, 0, 0, 1] } } }""");
        Write("ui/strings/en.txt", "Log in");
        Write("ui/minimap.rendertexture.json", """{ "width": 256, "height": 128, "depth": 16, "filter": "point" }""");
        Write("lua/bundle.json", """{ "name": "ldata/lua_game_login.qvld" }""");
        Write("lua/game/login.lua", "return 1");
    }

    /// <summary>
    /// Receives the prefab's fields, which are matched by name. The type lives in the test assembly
    /// and not in the tool's process, so the build has to store the values without it.
    /// </summary>
    public sealed class BundleCliProbe : Component
    {
        public float speed;
        public int count;
        public System.Numerics.Vector3 dir;
        public string[] words = Array.Empty<string>();
        /// <summary>
        /// Filled from a ref: the object called Button, then its Transform component.
        /// </summary>
        public Transform? button;
        public KeyValue? pair;
    }

    /// <summary>
    /// A plain class, not a component, that receives the nested object value.
    /// </summary>
    public sealed class KeyValue
    {
        public string key = "";
        public long value;
    }

    [Fact]
    public void BuildWritesEveryBundleAndAManifestThatLoad()
    {
        SampleSource();
        var (code, output, error) = Run("bundle", "build", Src, Out);
        // Passing the error text makes the tool's own message show when the build fails.
        Assert.True(code == 0, error);
        Assert.Contains("rdata/ui/login.qvrd -> rdata/ui/login.qvrd", output);

        // StreamingAssets is the manifest bundle's name when --manifest is not given.
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // Bundles are listed in the order of their source folders (common, lua, ui).
        Assert.Equal(new[] { "rdata/common.qvrd", "ldata/lua_game_login.qvld", "rdata/ui/login.qvrd" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "rdata/common.qvrd" }, manifest.GetAllDependencies("rdata/ui/login.qvrd"));
        var uiPath = Path.Combine(Out, "rdata/ui/login.qvrd");
        // The manifest's hash is the MD5 of the finished file in upper-case hex, so the expected
        // value is taken from the bytes on disk.
        Assert.Equal(Convert.ToHexString(MD5.HashData(File.ReadAllBytes(uiPath))), manifest.GetAssetBundleHash("rdata/ui/login.qvrd"));

        // Loaded ahead of ui, since the shader that panel.mat names is stored in this bundle.
        AssetBundle.LoadFromFile(Path.Combine(Out, "rdata/common.qvrd"));
        var ui = AssetBundle.LoadFromFile(uiPath)!;
        // Descriptions lose their .json ending, the text file keeps its relative path, and
        // bundle.json is not listed.
        Assert.Equal(new[] { "login.prefab", "minimap.rendertexture", "panel.mat", "strings/en.txt" }, ui.GetAllAssetNames());
        var minimap = ui.LoadAsset<RenderTexture>("minimap")!;
        Assert.Equal((256, 128, 16, FilterMode.Point), (minimap.width, minimap.height, minimap.depth, minimap.filterMode));
        // A short name is enough: en finds strings/en.txt.
        Assert.Equal("Log in", ui.LoadAsset<TextAsset>("en")!.text);
        var mat = ui.LoadAsset<Material>("panel")!;
        Assert.Equal(("glow.shader", 0.5f), (mat.shader!.name, mat.GetFloat("_Cut")));

        var panel = ui.LoadAsset<ObjectTemplate>("login")!.Instantiate()!;
        var probe = panel.GetComponent<BundleCliProbe>()!;
        Assert.Equal((2.5f, 3, new System.Numerics.Vector3(0, 1, 0)), (probe.speed, probe.count, probe.dir));
        Assert.Equal(new[] { "a", "b" }, probe.words);
        // The ref must point into this instance, at the same child that Find returns, even though
        // that child is inactive.
        Assert.Same(panel.transform.Find("Button"), probe.button);
        Assert.Equal(("k", 7L), (probe.pair!.key, probe.pair.value));
        Assert.Equal((5, new System.Numerics.Vector3(1, 2, 3)), (panel.layer, panel.transform.localPosition));
        Assert.False(panel.transform.Find("Button")!.gameObject.activeSelf);

        var lua = AssetBundle.LoadFromFile(Path.Combine(Out, "ldata/lua_game_login.qvld"))!;
        Assert.Equal("return 1", lua.LoadAsset<TextAsset>("game/login.lua")!.text);
    }

    [Fact]
    public void StoredNamesUseTheBase64FileNames()
    {
        SampleSource();
        // Stored names change a bundle file's base name but leave its folder and extension; the
        // manifest keeps the name given here.
        Assert.Equal(0, Run("bundle", "build", Src, Out, "--stored-names", "--manifest", "bundles.manifest").code);
        Assert.True(File.Exists(Path.Combine(Out, "rdata/bG9naW4=.qvrd")));
        Assert.True(File.Exists(Path.Combine(Out, "ldata/bHVhX2dhbWVfbG9naW4=.qvld")));
        Assert.True(File.Exists(Path.Combine(Out, "bundles.manifest")));
    }

    /// <summary>
    /// The last description is cut off in the middle of the object, so just the error prefix is
    /// checked for it.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "../escape.qvrd" }""", "not a plain relative path")]
    [InlineData("""{ "name": "/etc/evil" }""", "not a plain relative path")]
    [InlineData("""{ "name": "StreamingAssets" }""", "manifest's name")]
    [InlineData("""{ "dependencies": [] }""", "\"name\" is required")]
    [InlineData("""{ "name": 5 }""", "must be a string")]
    [InlineData("""{ "name": """, "error:")]
    public void BadDescriptionsFailWithoutWritingOutsideTheOutput(string description, string reason)
    {
        Write("b/bundle.json", description);
        Write("b/a.txt", "x");
        var (code, _, error) = Run("bundle", "build", Src, Out);
        Assert.Equal(1, code);
        Assert.Contains(reason, error);
        // From the output folder, ../escape.qvrd would land here, in the root.
        Assert.False(File.Exists(Path.Combine(m_root, "escape.qvrd")));
    }

    /// <summary>
    /// The bundle.json in these cases is valid, so the failure must come from the asset file, which
    /// the message has to name. For pic.png.sprites.json, no pic.png is written beside it.
    /// </summary>
    [Theory]
    [InlineData("x.prefab.json", """{ "components": [ { "fields": {} } ] }""", "needs a \"type\"")]
    [InlineData("x.prefab.json", """{ "position": [1, 2] }""", "expected an array of 3 numbers")]
    [InlineData("x.prefab.json", """{ "components": [ { "type": "P", "fields": { "v": { "matrix": 1 } } } ] }""", "unknown value type \"matrix\"")]
    [InlineData("x.mat.json", """{ "properties": { "_A": { "cubemap": 1 } } }""", "unknown property type")]
    [InlineData("x.shader.json", """{ "fragmentFile": "../../outside.frag" }""", "outside the description's folder")]
    [InlineData("pic.png.sprites.json", "{}", "without its image")]
    [InlineData("rt.rendertexture.json", """{ "width": 0, "height": 4 }""", "size 0x4 is out of range")]
    [InlineData("rt.rendertexture.json", """{ "width": 4, "height": 4, "filter": "fuzzy" }""", "unknown filter 'fuzzy'")]
    public void BadAssetDescriptionsNameTheFile(string file, string content, string reason)
    {
        Write("b/bundle.json", """{ "name": "rdata/b.qvrd" }""");
        Write("b/" + file, content);
        var (code, _, error) = Run("bundle", "build", Src, Out);
        Assert.Equal(1, code);
        Assert.Contains(file, error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void DuplicateBundleNamesAndUnknownDependenciesAreReported()
    {
        // A dependency that no source folder builds gives a warning on standard error, and the
        // build still exits with 0.
        Write("a/bundle.json", """{ "name": "rdata/x.qvrd", "dependencies": ["rdata/elsewhere.qvrd"] }""");
        var (code, _, error) = Run("bundle", "build", Src, Out);
        Assert.Equal(0, code);
        Assert.Contains("warning: bundle 'rdata/x.qvrd' depends on 'rdata/elsewhere.qvrd'", error);

        // Folder a is still there, so the two now claim one name, which is an error and not a
        // warning.
        Write("b/bundle.json", """{ "name": "rdata/x.qvrd" }""");
        (code, _, error) = Run("bundle", "build", Src, Out);
        Assert.Equal(1, code);
        Assert.Contains("two folders build the bundle 'rdata/x.qvrd'", error);
    }

    [Fact]
    public void ListPrintsContentsAndRejectsDamagedFiles()
    {
        SampleSource();
        Run("bundle", "build", Src, Out);
        var (code, output, _) = Run("bundle", "list", Path.Combine(Out, "rdata/ui/login.qvrd"));
        Assert.Equal(0, code);
        Assert.Contains("bundle rdata/ui/login.qvrd", output);
        Assert.Contains("deflate-compressed", output);
        Assert.Contains("dependencies: rdata/common.qvrd", output);
        // The 2 objects are LoginPanel and Button; the 1 component is the probe, so transforms are
        // not counted.
        Assert.Matches(@"ObjectTemplate\s+\d+\s+login.prefab\s+\[2 objects, 1 components\]", output);

        var damaged = Path.Combine(m_root, "damaged.qvrd");
        // Keeps just the first 40 bytes, so the file ends before its contents do.
        File.WriteAllBytes(damaged, File.ReadAllBytes(Path.Combine(Out, "rdata/ui/login.qvrd"))[..40]);
        (code, _, var error) = Run("bundle", "list", damaged);
        Assert.Equal(1, code);
        Assert.Contains("truncated bundle", error);
    }
}
