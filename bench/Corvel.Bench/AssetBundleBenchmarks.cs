using BenchmarkDotNet.Attributes;
using Corvel.Engine;

namespace Corvel.Bench;

/// <summary>
/// Opening a script-pack-sized bundle (300 Lua sources of about 4 KiB, plus one object template of
/// 50 nodes) from memory, plain and deflated, and reading every script out of it.
/// </summary>
[MemoryDiagnoser]
public class AssetBundleBenchmarks
{
    private byte[] m_plain = Array.Empty<byte>();
    private byte[] m_deflated = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        Corvel.Engine.Engine.Create();
        var script = string.Concat(Enumerable.Range(0, 120).Select(i => $"local value_{i} = {i} * 2 -- line\n"));
        var writer = new AssetBundleWriter("ldata/lua_bench.qvld");
        for (int i = 0; i < 300; i++) writer.AddText($"lua/game/module_{i}.lua.bytes", script);
        var root = new TemplateNode("Root");
        for (int i = 0; i < 49; i++) root.AddChild("child" + i).AddComponent("Marker").Set("value", TemplateValue.Of(i));
        writer.AddTemplate("panel", root);
        m_plain = writer.ToArray();
        writer.Compress = true;
        m_deflated = writer.ToArray();
    }

    private static int Open(byte[] bytes, bool readAll)
    {
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        int total = 0;
        if (readAll)
            foreach (var name in bundle.GetAllAssetNames())
                if (bundle.LoadAsset<TextAsset>(name) is { } text) total += text.length;
        bundle.Unload(true);
        return total;
    }

    [Benchmark(Baseline = true)] public int OpenPlain() => Open(m_plain, false);
    [Benchmark] public int OpenDeflated() => Open(m_deflated, false);
    [Benchmark] public int OpenPlainAndReadAllScripts() => Open(m_plain, true);
    [Benchmark] public int OpenDeflatedAndReadAllScripts() => Open(m_deflated, true);
}
