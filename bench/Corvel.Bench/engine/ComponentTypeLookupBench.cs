using BenchmarkDotNet.Attributes;
using Corvel.Engine;

namespace Corvel.Bench.Engine;

/// <summary>
/// A component name no type carries, looked up as object templates and pools do: through the
/// registry's index, against the peer of walking every type of every loaded assembly per lookup.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ComponentTypeLookupBench
{
    private const string Missing = "NoComponentIsCalledThis";

    [GlobalSetup]
    public void Setup()
    {
        // The framework's own component assemblies, loaded as in a running client.
        _ = typeof(Corvel.InlineSpriteManager).Assembly;
        _ = ComponentTypeRegistry.Resolve(Missing);
    }

    [Benchmark(Baseline = true)]
    public Type? ScanEveryLoadedType()
    {
        Type? found = null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (!t.IsAbstract && typeof(Component).IsAssignableFrom(t) && (t.FullName == Missing || t.Name == Missing)) found = t;
        }
        return found;
    }

    [Benchmark]
    public Type? Registry() => ComponentTypeRegistry.Resolve(Missing);
}
