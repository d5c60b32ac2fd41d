/*
 * Checks how ComponentTypeRegistry turns a name from a template into a component type, and when it
 * answers null instead. The table test covers types that are compiled in, while two tests emit new
 * assemblies at run time and look their types up before and after loading. Emit builds such an
 * assembly in memory and hands it to the shared LateAssemblies context, where a later assembly can
 * find an earlier one by name. The last test calls ComponentTypeIndex directly with a fake
 * assembly that cannot list its references.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Loader;

namespace Corvel.Engine.Tests.Bundles;

/// <summary>
/// Derives from Component but cannot be constructed, so its name must resolve to null.
/// </summary>
public abstract class RegistryAbstractPart : Component { }
public sealed class RegistryOnlyPart : Component { }
public sealed class RegistryNotAComponent { }

public class ComponentTypeRegistryTests
{
    /// <summary>
    /// Short and full names both resolve, but the match is case-sensitive, and a type that is
    /// abstract, is no Component or is Transform gives null. The Twin types are nested in
    /// ObjectTemplateTests, so renaming them there changes these rows.
    /// </summary>
    public static TheoryData<string, Type?> Names => new()
    {
        { "RegistryOnlyPart", typeof(RegistryOnlyPart) },
        { typeof(RegistryOnlyPart).FullName!, typeof(RegistryOnlyPart) },
        { "Camera", typeof(Camera) },
        { "Corvel.Engine.Camera", typeof(Camera) },
        { typeof(ObjectTemplateTests.Left.Twin).FullName!, typeof(ObjectTemplateTests.Left.Twin) },
        // two types carry the short name
        { "Twin", null },
        { "Transform", null },
        { "Corvel.Engine.Transform", null },
        { "RegistryAbstractPart", null },
        { "RegistryNotAComponent", null },
        { "String", null },
        { "System.String", null },
        { "registryonlypart", null },
        { "NoSuchPartAnywhere", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void NamesResolveToTheOneAttachableTypeTheyName(string name, Type? expected)
    {
        Assert.Equal(expected, ComponentTypeRegistry.Resolve(name));
        // a second lookup answers the same, whether remembered or looked up again
        Assert.Equal(expected, ComponentTypeRegistry.Resolve(name));
    }

    [Fact]
    public void TypesOfAssembliesLoadedAfterALookupAreFound()
    {
        var baseName = "LatePartBase" + Guid.NewGuid().ToString("N");
        var leafName = "LatePartLeaf" + Guid.NewGuid().ToString("N");
        // These misses come first on purpose: if the registry kept a null answer for good, the
        // lookups after loading would fail.
        Assert.Null(ComponentTypeRegistry.Resolve(leafName));
        Assert.Null(ComponentTypeRegistry.Resolve("Late." + baseName));

        // The leaf's assembly refers only to the base's assembly, not to the engine itself.
        var baseAsm = Emit("LateBase" + baseName, "Late." + baseName, typeof(Component), isAbstract: false);
        var baseType = baseAsm.GetType("Late." + baseName)!;
        var leafAsm = Emit("LateLeaf" + leafName, "Late." + leafName, baseType, isAbstract: false);
        // Guards the setup: were the engine referenced directly, the test would no longer show
        // that a component is found through a chain of references.
        Assert.DoesNotContain(leafAsm.GetReferencedAssemblies(), r => r.Name == typeof(Component).Assembly.GetName().Name);

        // Loading the leaf type makes the runtime ask for its parent's assembly, which
        // LateAssemblies.Load answers, so the base must have been added before.
        var leafType = leafAsm.GetType("Late." + leafName);
        Assert.NotNull(leafType);
        Assert.Same(baseType, ComponentTypeRegistry.Resolve(baseName));
        Assert.Same(leafType, ComponentTypeRegistry.Resolve(leafName));
        Assert.Same(leafType, ComponentTypeRegistry.Resolve("Late." + leafName));
    }

    [Fact]
    public void AShortNameALaterAssemblyAlsoCarriesIsNoLongerGuessed()
    {
        var name = "LateTwin" + Guid.NewGuid().ToString("N");
        var first = Emit("LateTwinA" + name, "A." + name, typeof(Component), isAbstract: false).GetType("A." + name)!;
        Assert.Same(first, ComponentTypeRegistry.Resolve("A." + name));
        Emit("LateTwinB" + name, "B." + name, typeof(Component), isAbstract: false);
        // Two types now end in this name, A.LateTwin… and B.LateTwin…, so the short form is
        // ambiguous while the full name still finds the first.
        Assert.Null(ComponentTypeRegistry.Resolve(name));
        Assert.Same(first, ComponentTypeRegistry.Resolve("A." + name));
    }

    /// <summary>
    /// Saves a one-type assembly to bytes and loads it. The parent needs a parameterless
    /// constructor that the new type can call, because DefineDefaultConstructor chains to it.
    /// Callers put a GUID in the names, since loaded assemblies stay in the process.
    /// </summary>
    private static Assembly Emit(string assemblyName, string typeName, Type parent, bool isAbstract)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        var attrs = TypeAttributes.Public | TypeAttributes.Class | (isAbstract ? TypeAttributes.Abstract : 0);
        var type = module.DefineType(typeName, attrs, parent);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return s_late.Add(assemblyName, stream.ToArray());
    }

    /// <summary>
    /// A natively compiled program answers no assembly's list of references; the runtime's own
    /// assemblies are still passed over, and every other one is looked at for components.
    /// </summary>
    [Theory]
    [InlineData("Game.Parts", true)]
    [InlineData("corvel-player", true)]
    [InlineData("System.Net.Http", false)]
    [InlineData("Microsoft.Data.Sqlite", false)]
    [InlineData("netstandard", false)]
    public void AnAssemblyWithoutAListOfReferencesCountsUnlessTheRuntimeShipsIt(string name, bool expected)
    {
        var reaches = new Dictionary<string, bool>(StringComparer.Ordinal);
        Assert.Equal(expected, ComponentTypeIndex.ReachesEngine(new NoReferenceList(name), new Dictionary<string, Assembly>(), reaches));
        // The answer must also be stored under the assembly's simple name, not just returned.
        Assert.Equal(expected, reaches[name]);
    }

    private sealed class NoReferenceList(string name) : Assembly
    {
        public override AssemblyName GetName() => new(name);
        public override AssemblyName[] GetReferencedAssemblies() => throw new PlatformNotSupportedException();
    }

    /// <summary>
    /// Shared by all calls of Emit, because a leaf finds its base only if both went through the
    /// same context.
    /// </summary>
    private static readonly LateAssemblies s_late = new();

    /// <summary>Loads emitted assemblies and lets them find each other by name; the engine comes from the default context.</summary>
    private sealed class LateAssemblies() : AssemblyLoadContext("late component assemblies")
    {
        private readonly Dictionary<string, Assembly> _loaded = new();

        public Assembly Add(string name, byte[] image)
        {
            lock (_loaded) return _loaded[name] = LoadFromStream(new MemoryStream(image));
        }

        protected override Assembly? Load(AssemblyName name)
        {
            // Null passes the request on to the default context, which is how the engine's own
            // assembly is found.
            lock (_loaded) return _loaded.GetValueOrDefault(name.Name ?? "");
        }
    }
}
