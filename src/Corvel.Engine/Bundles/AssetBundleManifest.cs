namespace Corvel.Engine;

/// <summary>
/// The dependency graph of a set of bundles, stored in the manifest bundle under the asset name
/// "AssetBundleManifest". Bundle names compare exactly (callers pass normalised names).
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    private readonly Dictionary<string, string[]> m_direct = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_hashes = new(StringComparer.Ordinal);
    private readonly List<string> m_order = new();
    private readonly Dictionary<string, string[]> m_all_cache = new(StringComparer.Ordinal);

    public AssetBundleManifest() => name = "AssetBundleManifest";

    /// <summary>Adds or replaces a bundle with its direct dependencies and content hash.</summary>
    public void Add(string bundle, IEnumerable<string> dependencies, string hash = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(bundle);
        if (!m_direct.ContainsKey(bundle)) m_order.Add(bundle);
        m_direct[bundle] = dependencies.Where(d => d != bundle).Distinct(StringComparer.Ordinal).ToArray();
        m_hashes[bundle] = hash;
        m_all_cache.Clear();
    }

    /// <summary>Every bundle of the set, in the order they were added.</summary>
    public string[] GetAllAssetBundles() => m_order.ToArray();

    public string[] GetDirectDependencies(string assetBundleName) =>
        m_direct.TryGetValue(assetBundleName, out var deps) ? (string[])deps.Clone() : Array.Empty<string>();

    /// <summary>
    /// Every bundle <paramref name="assetBundleName"/> needs, directly or through others, each once,
    /// dependencies before the bundles that need them; the bundle itself is never listed, even in a cycle.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (!m_all_cache.TryGetValue(assetBundleName, out var all))
        {
            var order = new List<string>();
            var visited = new HashSet<string>(StringComparer.Ordinal) { assetBundleName };
            // Iterative depth-first walk so a long chain cannot overflow the stack.
            var stack = new Stack<(string name, int next)>();
            stack.Push((assetBundleName, 0));
            while (stack.Count > 0)
            {
                var (name, next) = stack.Pop();
                var deps = m_direct.TryGetValue(name, out var d) ? d : Array.Empty<string>();
                if (next < deps.Length)
                {
                    stack.Push((name, next + 1));
                    if (visited.Add(deps[next])) stack.Push((deps[next], 0));
                }
                else if (name != assetBundleName) order.Add(name);
            }
            all = order.ToArray();
            m_all_cache[assetBundleName] = all;
        }
        return (string[])all.Clone();
    }

    /// <summary>The content hash recorded for a bundle ("" when unknown).</summary>
    public string GetAssetBundleHash(string assetBundleName) =>
        m_hashes.TryGetValue(assetBundleName, out var h) ? h : "";

    internal static AssetBundleManifest Read(BundleReader r)
    {
        var manifest = new AssetBundleManifest();
        int count = r.ReadCount("manifest bundle count", 12);
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString("manifest bundle name");
            if (name.Length == 0) throw r.Fail("manifest lists a bundle without a name");
            if (manifest.m_direct.ContainsKey(name)) throw r.Fail($"manifest lists bundle '{name}' twice");
            string hash = r.ReadString("manifest bundle hash");
            int depCount = r.ReadCount("manifest dependency count", 4);
            var deps = new string[depCount];
            for (int d = 0; d < depCount; d++) deps[d] = r.ReadString("manifest dependency name");
            manifest.Add(name, deps, hash);
        }
        r.ExpectEnd();
        return manifest;
    }

    internal void Write(BundleWriterBuffer w)
    {
        w.WriteCount(m_order.Count);
        foreach (var name in m_order)
        {
            w.WriteString(name);
            w.WriteString(m_hashes[name]);
            w.WriteCount(m_direct[name].Length);
            foreach (var d in m_direct[name]) w.WriteString(d);
        }
    }
}
