/*
 * Tests the dependency graph of AssetBundleManifest, where the transitive list puts dependencies
 * ahead of the bundles that need them and leaves out the bundle asked about. Graph turns short
 * text lines into a manifest, which is queried directly or after a trip through a bundle. Cycles,
 * unknown names and very long chains must still give an ordinary array.
 */
namespace Corvel.Engine.Tests.Bundles;

public class AssetBundleManifestTests : BundleTestBase
{
    /// <summary>Builds a manifest from "a:b,c" style lines.</summary>
    private static AssetBundleManifest Graph(params string[] lines)
    {
        var m = new AssetBundleManifest();
        foreach (var line in lines)
        {
            var parts = line.Split(':');
            // "a:b,c" adds a with dependencies b and c and hash "Ha". The length check matters for
            // "c:", since splitting an empty string would give one empty name.
            m.Add(parts[0], parts.Length > 1 && parts[1].Length > 0 ? parts[1].Split(',') : Array.Empty<string>(), "H" + parts[0]);
        }
        return m;
    }

    /// <summary>
    /// In the diamond, a leads to b and b to d, so d comes first, then b, then c, with d listed
    /// once. An unregistered dependency is still listed.
    /// </summary>
    [Theory]
    [InlineData("chain", new[] { "a:b", "b:c", "c:" }, "a", "b", "c,b")]
    [InlineData("diamond", new[] { "a:b,c", "b:d", "c:d", "d:" }, "a", "b,c", "d,b,c")]
    [InlineData("cycle", new[] { "a:b", "b:c", "c:a" }, "a", "b", "c,b")]
    [InlineData("self", new[] { "a:a,b", "b:" }, "a", "b", "b")]
    [InlineData("leaf", new[] { "a:b", "b:" }, "b", "", "")]
    [InlineData("unknown dependency", new[] { "a:zz" }, "a", "zz", "zz")]
    [InlineData("unknown bundle", new[] { "a:b" }, "nope", "", "")]
    public void DependenciesAreDirectOrTransitiveDependenciesFirst(string shape, string[] lines, string bundle, string direct, string all)
    {
        var m = Graph(lines);
        Assert.Equal(Split(direct), m.GetDirectDependencies(bundle));
        Assert.Equal(Split(all), m.GetAllDependencies(bundle));

        static string[] Split(string s) => s.Length == 0 ? Array.Empty<string>() : s.Split(',');
    }

    [Fact]
    public void LongChainsDoNotExhaustTheStack()
    {
        var m = new AssetBundleManifest();
        // Each bundle needs the next, so b0 reaches b1 to b100000, deepest first. A walk that
        // recursed once per link could overflow the stack.
        for (int i = 0; i < 100_000; i++) m.Add($"b{i}", new[] { $"b{i + 1}" });
        var all = m.GetAllDependencies("b0");
        Assert.Equal(100_000, all.Length);
        Assert.Equal("b100000", all[0]);
        Assert.Equal("b1", all[^1]);
    }

    [Fact]
    public void CallersCannotChangeTheAnswers()
    {
        var m = Graph("a:b", "b:");
        // Writes into the returned arrays, so later answers stay right only if the manifest hands
        // out copies.
        m.GetAllDependencies("a")[0] = "x";
        m.GetDirectDependencies("a")[0] = "x";
        Assert.Equal(new[] { "b" }, m.GetAllDependencies("a"));
        Assert.Equal(new[] { "b" }, m.GetDirectDependencies("a"));
    }

    [Fact]
    public void ManifestBundleRoundTripsGraphOrderAndHashes()
    {
        var bytes = new AssetBundleWriter("StreamingAssets").AddManifest(Graph("rdata/ui/login.qvrd:rdata/common.qvrd", "rdata/common.qvrd:", "mdata/map1.qvrd:rdata/common.qvrd")).ToArray();
        var m = AssetBundle.LoadFromMemory(bytes)!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "rdata/ui/login.qvrd", "rdata/common.qvrd", "mdata/map1.qvrd" }, m.GetAllAssetBundles());
        Assert.Equal(new[] { "rdata/common.qvrd" }, m.GetAllDependencies("mdata/map1.qvrd"));
        Assert.Equal("Hrdata/common.qvrd", m.GetAssetBundleHash("rdata/common.qvrd"));
        Assert.Equal("", m.GetAssetBundleHash("unknown"));
    }
}
