/*
 * Tests object templates from end to end: a TemplateNode tree is written into a bundle, loaded
 * back and instantiated, and the resulting game objects are inspected. The component classes at
 * the top are the targets; their fields cover the kinds of value to convert, and their Awake
 * methods record what was already set when they ran. Load does the trip through the bundle for the
 * tests, and Hero supplies a tree with nested, rotated and inactive nodes. Tests of bad input
 * share one pattern: the faulty entry is skipped with a warning found through Logged, and the good
 * entries beside it still take effect.
 */
using System.Numerics;

namespace Corvel.Engine.Tests.Bundles;

public enum MoverMode { Slow, Fast }

/// <summary>
/// A colour type the engine does not know, with a conversion from Vector4 that maps X, Y, Z, W to
/// r, g, b, a. The tint row in Conversions expects a colour value to arrive in that order.
/// </summary>
public struct Rgba
{
    public float r, g, b, a;
    public static implicit operator Rgba(Vector4 v) => new() { r = v.X, g = v.Y, b = v.Z, a = v.W };
}

/// <summary>
/// Target for single field values. It mixes public fields with a property, count, because both must
/// be settable by name.
/// </summary>
public sealed class TemplateMover : Component
{
    public float speed;
    public int count { get; set; }
    public MoverMode mode;
    public Vector3 dir;
    public Rgba tint;
    public string label = "";
    public int[] steps = Array.Empty<int>();
    public List<string> tags = new();
    public TextAsset? script;
    /// <summary>
    /// Being readonly, this must be refused like a missing field;
    /// BadFieldsAreLoggedAndSkippedWhileTheRestIsSet relies on that.
    /// </summary>
    public readonly int fixedValue = 1;
    /// <summary>
    /// Starts at -1, so a test can tell an Awake that never ran (-1) from one that ran before speed
    /// was set (0).
    /// </summary>
    public float speedSeenInAwake = -1;
    public int awakeCalls;

    protected internal override void Awake()
    {
        awakeCalls++;
        speedSeenInAwake = speed;
    }
}

/// <summary>
/// A plain class, not a component, so it is built from a TemplateValue.Object inside a list. Its
/// members take a game object, a transform and a component, which lets one kind of reference be
/// tried against each.
/// </summary>
public sealed class VarData
{
    public string varName = "";
    public byte varType;
    public GameObject? sceneObject;
    public Transform? transform;
    public TemplateMarker? marker;
}

public sealed class TemplateWiring : Component
{
    public List<VarData> varList = new();
    public TemplateMarker? buttonMarker;
    public GameObject? self;
    public bool sawWiringInAwake;
    /// <summary>
    /// Awake runs once the object is live, so true here proves that references and list entries
    /// were filled in before it, not afterwards.
    /// </summary>
    protected internal override void Awake() => sawWiringInAwake = buttonMarker != null && varList.Count > 0;
}

public sealed class TemplateMarker : Component
{
    public bool awoken;
    protected internal override void Awake() => awoken = true;
}

public class ObjectTemplateTests : BundleTestBase
{
    /// <summary>
    /// The marker is named once by full name and once by short name, so both forms pass through the
    /// bundle. Hidden is inactive, so its marker must exist but stay un-awoken.
    /// </summary>
    private static TemplateNode Hero()
    {
        var root = new TemplateNode("Hero") { Layer = 5, Tag = "Player", Position = new Vector3(1, 2, 3), Scale = new Vector3(2, 2, 2) };
        root.AddComponent("TemplateMover").Set("speed", TemplateValue.Of(4.5f)).Set("label", TemplateValue.Of("hero"));
        var weapon = root.AddChild("Weapon");
        weapon.Position = new Vector3(0, 1, 0);
        weapon.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        weapon.AddComponent(typeof(TemplateMarker).FullName!);
        var hidden = root.AddChild("Hidden");
        hidden.Active = false;
        hidden.AddComponent("TemplateMarker");
        return root;
    }

    /// <summary>
    /// Writes the tree under the asset name "hero", then reads it back from memory, so each test
    /// also covers serialization. The optional callback adds further assets to the same bundle
    /// before it is written. The bundle stays loaded until Dispose, which matters for templates
    /// that look up assets when instantiated.
    /// </summary>
    private ObjectTemplate Load(TemplateNode root, Action<AssetBundleWriter>? more = null)
    {
        var writer = new AssetBundleWriter("templates-" + Guid.NewGuid().ToString("N")).AddTemplate("hero", root);
        more?.Invoke(writer);
        return AssetBundle.LoadFromMemory(writer.ToArray())!.LoadAsset<ObjectTemplate>("hero")!;
    }

    [Fact]
    public void EachInstantiationBuildsAFreshTreeWithFieldsSetBeforeAwake()
    {
        var template = Load(Hero());
        var a = template.Instantiate()!;
        var b = ObjectTemplate.Instantiate(template)!;

        Assert.NotSame(a, b);
        foreach (var go in new[] { a, b })
        {
            Assert.Equal(("Hero", 5, "Player"), (go.name, go.layer, go.tag));
            Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
            Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
            var mover = go.GetComponent<TemplateMover>()!;
            // speedSeenInAwake equal to 4.5 shows the fields were set first, and a count of 1
            // shows Awake did not run twice.
            Assert.Equal((4.5f, "hero", 4.5f, 1), (mover.speed, mover.label, mover.speedSeenInAwake, mover.awakeCalls));
            var weapon = go.transform.Find("Weapon")!;
            Assert.Equal(new Vector3(0, 1, 0), weapon.localPosition);
            Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f), weapon.localRotation);
            Assert.True(weapon.gameObject.GetComponent<TemplateMarker>()!.awoken);
            var hidden = go.transform.Find("Hidden")!.gameObject;
            Assert.False(hidden.activeSelf);
            Assert.False(hidden.GetComponent<TemplateMarker>()!.awoken);
        }
        Assert.NotSame(a.GetComponent<TemplateMover>(), b.GetComponent<TemplateMover>());
        // Changing one instance must reach neither its sibling nor the template: after a is set to
        // 99, b and a third, newly built instance still read 4.5.
        a.GetComponent<TemplateMover>()!.speed = 99;
        Assert.Equal(4.5f, b.GetComponent<TemplateMover>()!.speed);
        Assert.Equal(4.5f, template.Instantiate()!.GetComponent<TemplateMover>()!.speed);
    }

    [Fact]
    public void InstancesJoinTheSceneAndAParent()
    {
        var parent = new GameObject("Stage");
        var hero = Load(Hero()).Instantiate(parent.transform)!;
        Assert.Same(parent.transform, hero.transform.parent);
        // Found by path from the scene's root, so the instance must be registered in the scene as
        // well as linked to its parent.
        Assert.Same(hero, GameObject.Find("Stage/Hero"));
        EngineInstance.Step(0.016f);
        Assert.True(hero.activeInHierarchy);
    }

    [Fact]
    public void SmallestPossibleNodesRoundTrip()
    {
        var root = new TemplateNode("") { Tag = "" };
        // Nodes with empty names and tags, no components and no children of their own take up very
        // little space in the payload; all ten must still be read back.
        for (int i = 0; i < 10; i++) root.Children.Add(new TemplateNode("") { Tag = "" });
        var go = Load(root).Instantiate()!;
        Assert.Equal(10, go.transform.childCount);
    }

    [Fact]
    public void InactiveRootStaysAsleepUntilActivated()
    {
        var root = new TemplateNode("Sleeper") { Active = false };
        root.AddComponent("TemplateMarker");
        var go = Load(root).Instantiate()!;
        Assert.False(go.GetComponent<TemplateMarker>()!.awoken);
        // Activation is what triggers the delayed Awake, so the marker turns true only here.
        go.SetActive(true);
        Assert.True(go.GetComponent<TemplateMarker>()!.awoken);
    }

    /// <summary>
    /// Each row holds a member name, the stored value, a reader and the expected result. Numbers
    /// change type (int 3 to 3f, long 7 to int 7), an enum accepts its name in any case or its
    /// number, so "fast" and 1 both give Fast, and a list fills an array or a List with each
    /// element converted on its own. The enabled row sets a member that TemplateMover inherits.
    /// </summary>
    public static IEnumerable<object[]> Conversions() => new[]
    {
        new object[] { "speed", TemplateValue.Of(3), (Func<TemplateMover, object>)(m => m.speed), 3f },
        new object[] { "speed", TemplateValue.Of(2.25), (Func<TemplateMover, object>)(m => m.speed), 2.25f },
        new object[] { "count", TemplateValue.Of(7L), (Func<TemplateMover, object>)(m => m.count), 7 },
        new object[] { "mode", TemplateValue.Of("fast"), (Func<TemplateMover, object>)(m => m.mode), MoverMode.Fast },
        new object[] { "mode", TemplateValue.Of(1), (Func<TemplateMover, object>)(m => m.mode), MoverMode.Fast },
        new object[] { "dir", TemplateValue.Of(new Vector3(0, 0, 1)), (Func<TemplateMover, object>)(m => m.dir), new Vector3(0, 0, 1) },
        new object[] { "tint", TemplateValue.Colour(1, 0.5f, 0, 1), (Func<TemplateMover, object>)(m => (m.tint.r, m.tint.g, m.tint.b, m.tint.a)), (1f, 0.5f, 0f, 1f) },
        new object[] { "steps", TemplateValue.List(TemplateValue.Of(1), TemplateValue.Of(2L)), (Func<TemplateMover, object>)(m => string.Join(",", m.steps)), "1,2" },
        new object[] { "tags", TemplateValue.List(TemplateValue.Of("a"), TemplateValue.Of("b")), (Func<TemplateMover, object>)(m => string.Join(",", m.tags)), "a,b" },
        new object[] { "enabled", TemplateValue.Of(false), (Func<TemplateMover, object>)(m => m.enabled), false },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void FieldValuesConvertToTheMemberType(string field, TemplateValue value, Func<TemplateMover, object> read, object expected)
    {
        var root = new TemplateNode("M");
        root.AddComponent("TemplateMover").Set(field, value);
        var mover = Load(root).Instantiate()!.GetComponent<TemplateMover>()!;
        Assert.Equal(expected, read(mover));
        // A conversion that gives the right value but logs a warning or an error also fails.
        Assert.DoesNotContain(Log, l => l.level != LogLevel.Info);
    }

    [Theory]
    [InlineData("nosuchfield", "no public settable field")]
    [InlineData("fixedValue", "no public settable field")]
    [InlineData("speed-string", "cannot be stored in a Single")]
    [InlineData("speed-null", "cannot be stored in a Single")]
    [InlineData("mode-bad", "Requested value 'Sideways' was not found")]
    [InlineData("count-overflow", "too large or too small")]
    [InlineData("script-missing", "hold no TextAsset asset named 'nope'")]
    public void BadFieldsAreLoggedAndSkippedWhileTheRestIsSet(string fault, string reason)
    {
        // The label is set before the faulty entry and count after it, so the test shows that a
        // fault neither undoes earlier fields nor stops later ones.
        var root = new TemplateNode("M");
        var c = root.AddComponent("TemplateMover").Set("label", TemplateValue.Of("kept"));
        switch (fault)
        {
            case "speed-string": c.Set("speed", TemplateValue.Of("fast")); break;
            case "speed-null": c.Set("speed", TemplateValue.Null); break;
            case "mode-bad": c.Set("mode", TemplateValue.Of("Sideways")); break;
            case "count-overflow": c.Set("count", TemplateValue.Of(long.MaxValue)); break;
            case "script-missing": c.Set("script", TemplateValue.Asset("nope")); break;
            // Here the fault is itself the member name: nosuchfield does not exist and fixedValue
            // is readonly, and both get the same message.
            default: c.Set(fault, TemplateValue.Of(1)); break;
        }
        // In the count-overflow case this is a second entry for the same member. The earlier one
        // must still be tried, or its warning would be missing, and then 2 is stored.
        c.Set("count", TemplateValue.Of(2));
        var mover = Load(root).Instantiate()!.GetComponent<TemplateMover>()!;
        Assert.Equal("kept", mover.label);
        Assert.Equal(2, mover.count);
        Assert.True(Logged(LogLevel.Warning, reason), string.Join("\n", Log.Select(l => l.text)));
    }

    [Fact]
    public void FieldsCanReferToObjectsAndComponentsOfTheNewTree()
    {
        var root = new TemplateNode("Panel");
        // The type of the receiving member decides what a bare path yields: "Body/Button" gives
        // the marker component for buttonMarker but the object itself for sceneObject. An empty
        // path here means the root, and a second argument names the component wanted. The nodes
        // referred to are added to the tree only later, which is fine because paths are resolved
        // on instantiation.
        root.AddComponent("TemplateWiring")
            .Set("buttonMarker", TemplateValue.Ref("Body/Button"))
            .Set("self", TemplateValue.Ref(""))
            .Set("varList", TemplateValue.List(
                TemplateValue.Object(("varName", TemplateValue.Of("button")), ("varType", TemplateValue.Of(0)), ("sceneObject", TemplateValue.Ref("Body/Button"))),
                TemplateValue.Object(("varName", TemplateValue.Of("body")), ("varType", TemplateValue.Of(1)), ("transform", TemplateValue.Ref("Body", "Transform"))),
                TemplateValue.Object(("varName", TemplateValue.Of("mark")), ("marker", TemplateValue.Ref("Body/Button", "TemplateMarker")))));
        root.AddChild("Body").AddChild("Button").AddComponent("TemplateMarker");
        var template = Load(root);

        var a = template.Instantiate()!;
        var b = template.Instantiate()!;
        var wiring = a.GetComponent<TemplateWiring>()!;
        var button = a.transform.Find("Body/Button")!.gameObject;
        Assert.True(wiring.sawWiringInAwake);
        Assert.Same(button.GetComponent<TemplateMarker>(), wiring.buttonMarker);
        Assert.Same(a, wiring.self);
        Assert.Equal(new[] { "button", "body", "mark" }, wiring.varList.Select(v => v.varName));
        Assert.Same(button, wiring.varList[0].sceneObject);
        Assert.Equal((byte)1, wiring.varList[1].varType);
        Assert.Same(a.transform.Find("Body"), wiring.varList[1].transform);
        Assert.Same(button.GetComponent<TemplateMarker>(), wiring.varList[2].marker);
        // References must point into the instance's own tree, so b's entry leads to b's button and
        // not to the one in a.
        Assert.Same(b.transform.Find("Body/Button")!.gameObject, b.GetComponent<TemplateWiring>()!.varList[0].sceneObject);
    }

    /// <summary>
    /// A missing object, a missing component, a wrong type and an unknown type each have their own
    /// message. "Body" fails although its child Button carries a marker, so children are not
    /// searched. Button has no TemplateMover either, yet the message is about the type, so the type
    /// check comes before the lookup.
    /// </summary>
    [Theory]
    [InlineData("Body/Missing", "", "no object at 'Body/Missing'")]
    [InlineData("Body", "", "has no TemplateMarker")]
    [InlineData("Body/Button", "TemplateMover", "a TemplateMover cannot be stored in a TemplateMarker")]
    [InlineData("Body/Button", "Nope", "unknown component type 'Nope'")]
    public void BadReferencesAreLoggedAndSkipped(string path, string component, string reason)
    {
        var root = new TemplateNode("Panel");
        root.AddComponent("TemplateWiring").Set("buttonMarker", TemplateValue.Ref(path, component)).Set("self", TemplateValue.Ref(""));
        root.AddChild("Body").AddChild("Button").AddComponent("TemplateMarker");
        var go = Load(root).Instantiate()!;
        Assert.Null(go.GetComponent<TemplateWiring>()!.buttonMarker);
        // The reference set after the bad one must still be resolved.
        Assert.Same(go, go.GetComponent<TemplateWiring>()!.self);
        Assert.True(Logged(LogLevel.Warning, reason), string.Join("\n", Log.Select(l => l.text)));
    }

    [Fact]
    public void UnknownComponentTypesAreSkippedWithAWarning()
    {
        var root = new TemplateNode("M");
        // The unknown component has a field of its own, which must be passed over with it so that
        // the TemplateMover after it is still read correctly.
        root.AddComponent("NoSuchComponent").Set("x", TemplateValue.Of(1));
        root.AddComponent("TemplateMover");
        var go = Load(root).Instantiate()!;
        Assert.NotNull(go.GetComponent<TemplateMover>());
        Assert.True(Logged(LogLevel.Warning, "unknown component type 'NoSuchComponent'"));
    }

    [Fact]
    public void AssetReferencesResolveToTheBundlesOwnAssets()
    {
        var root = new TemplateNode("M");
        // The reference gives just the file name, while the asset is stored as "scripts/ai.lua";
        // it must be found all the same.
        root.AddComponent("TemplateMover").Set("script", TemplateValue.Asset("ai.lua"));
        var template = Load(root, w => w.AddText("scripts/ai.lua", "return {}"));
        var mover = template.Instantiate()!.GetComponent<TemplateMover>()!;
        Assert.Equal("return {}", mover.script!.text);
        // Both instances share one TextAsset object: assets are referred to, unlike components,
        // which are built anew for each instance.
        Assert.Same(mover.script, template.Instantiate()!.GetComponent<TemplateMover>()!.script);
    }

    /// <summary>
    /// Two components with the same short name, told apart only by their full names, which contain
    /// the enclosing classes, as in "ObjectTemplateTests+Left+Twin". ComponentTypeRegistryTests
    /// uses them too.
    /// </summary>
    public static class Left { public sealed class Twin : Component { } }
    public static class Right { public sealed class Twin : Component { } }

    [Fact]
    public void AShortNameTwoTypesShareIsNotGuessed()
    {
        Assert.Null(ComponentTypeRegistry.Resolve("Twin"));
        Assert.Equal(typeof(Left.Twin), ComponentTypeRegistry.Resolve(typeof(Left.Twin).FullName!));
        var root = new TemplateNode("T");
        root.AddComponent("Twin");
        root.AddComponent(typeof(Right.Twin).FullName!);
        var go = Load(root).Instantiate()!;
        // The ambiguous entry must add nothing, not even the first match, while the full name
        // beside it still adds Right.Twin.
        Assert.Null(go.GetComponent<Left.Twin>());
        Assert.NotNull(go.GetComponent<Right.Twin>());
        Assert.True(Logged(LogLevel.Warning, "unknown component type 'Twin'"));
    }

    [Fact]
    public void RegisteredNamesWinOverTypeSearch()
    {
        // No type carries the name "legacy.Flag", so only the registration can make it resolve.
        ComponentTypeRegistry.Register<TemplateMarker>("legacy.Flag");
        Assert.Equal(typeof(TemplateMarker), ComponentTypeRegistry.Resolve("legacy.Flag"));
        Assert.Equal(typeof(TemplateMover), ComponentTypeRegistry.Resolve(typeof(TemplateMover).FullName!));
        Assert.Null(ComponentTypeRegistry.Resolve("Transform"));
        // Transform is refused on registration as well as on lookup, so an alias cannot be used to
        // attach one.
        Assert.Throws<ArgumentException>(() => ComponentTypeRegistry.Register(typeof(Transform)));
    }
}
