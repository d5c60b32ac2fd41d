/*
 * Measures opening asset bundles, reading their scripts and instantiating an object template.
 * Setup writes the same assets to a plain and a deflated byte array, saves the plain one to a
 * temporary file, and loads a second bundle that holds only the template. The open benchmarks load
 * and unload a bundle on each run, whereas InstantiateTemplate reuses the template loaded in
 * Setup. Work that destroys objects ends with an engine step, so leftovers do not pile up between
 * runs.
 */
using BenchmarkDotNet.Attributes;
using Corvel.Engine;

namespace Corvel.Bench;

/// <summary>
/// Setup refers to these fields by name in strings, so renaming one means changing the Set calls
/// too.
/// </summary>
public sealed class BenchMarker : Component
{
    public int value;
    public float speed;
    public string label = "";
}

/// <summary>
/// Opening a script-pack-sized bundle (300 Lua sources of about 4 KiB, plus one object template of
/// 50 nodes) from memory, plain and deflated, and reading every script out of it; instantiating the
/// template (50 objects, 50 components, 150 fields) and destroying the copy.
/// </summary>
[MemoryDiagnoser]
public class AssetBundleBenchmarks
{
    private byte[] m_plain = Array.Empty<byte>();
    private byte[] m_deflated = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        // An engine must exist first, because the benchmarks step Engine.Current.
        Corvel.Engine.Engine.Create();
        // Lines are 30 to 34 characters long, depending on the digits of i, and 120 of them come
        // to 3,860 characters.
        var script = string.Concat(Enumerable.Range(0, 120).Select(i => $"local value_{i} = {i} * 2 -- line\n"));
        var writer = new AssetBundleWriter("ldata/lua_bench.qvld");
        for (int i = 0; i < 300; i++) writer.AddText($"lua/game/module_{i}.lua.bytes", script);
        var root = new TemplateNode("Root");
        root.AddComponent(nameof(BenchMarker)).Set("value", TemplateValue.Of(-1));
        // Children set three fields and the root only one, so the template stores 1 + 49 * 3 = 148
        // values.
        for (int i = 0; i < 49; i++) root.AddChild("child" + i).AddComponent(nameof(BenchMarker))
            .Set("value", TemplateValue.Of(i)).Set("speed", TemplateValue.Of(1.5f)).Set("label", TemplateValue.Of("child"));
        writer.AddTemplate("panel", root);
        m_plain = writer.ToArray();
        // Switched on only after the plain array is taken; the same writer then yields the same
        // assets, deflated.
        writer.Compress = true;
        m_deflated = writer.ToArray();
        // The process id keeps benchmark processes that run side by side from sharing a file.
        m_file = Path.Combine(Path.GetTempPath(), $"corvel-bench-{Environment.ProcessId}.qvld");
        File.WriteAllBytes(m_file, m_plain);
        m_template_bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("bench-template").AddTemplate("panel", root).ToArray())!;
        m_template = m_template_bundle.LoadAsset<ObjectTemplate>("panel")!;
    }

    private AssetBundle m_template_bundle = null!;
    private string m_file = "";
    private ObjectTemplate m_template = null!;

    [GlobalCleanup]
    public void Cleanup()
    {
        m_template_bundle.Unload(true);
        File.Delete(m_file);
    }

    /// <summary>From a file the bundle owns the bytes it reads: no defensive copy.</summary>
    [Benchmark]
    public int OpenPlainFromFile()
    {
        var bundle = AssetBundle.LoadFromFile(m_file)!;
        int count = bundle.GetAllAssetNames().Length;
        bundle.Unload(false);
        return count;
    }

    [Benchmark]
    public int InstantiateTemplate()
    {
        var copy = m_template.Instantiate()!;
        // Read before Destroy, while the copy is still whole; the result is 49.
        int children = copy.transform.childCount;
        EngineObject.Destroy(copy);
        // Destroy alone does not finish the job: the step frees the copy, and its cost is part of
        // the measurement.
        Corvel.Engine.Engine.Current.Step(0f);
        return children;
    }

    private static int Open(byte[] bytes, bool readAll)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        int total = 0;
        if (readAll)
            foreach (var name in bundle.GetAllAssetNames())
                if (bundle.LoadAsset<TextAsset>(name) is { } text) total += text.length;
        bundle.Unload(true);
        Corvel.Engine.Engine.Current.Step(0f); // frees what Unload(true) destroyed, as the next frame would
        return total;
    }

    [Benchmark(Baseline = true)] public int OpenPlain() => Open(m_plain, false);
    [Benchmark] public int OpenDeflated() => Open(m_deflated, false);
    [Benchmark] public int OpenPlainAndReadAllScripts() => Open(m_plain, true);
    [Benchmark] public int OpenDeflatedAndReadAllScripts() => Open(m_deflated, true);
}
