namespace Corvel.Engine;

/// <summary>
/// A scene-object tree stored in a bundle. <see cref="Instantiate"/> builds a fresh tree of scene objects
/// from it each time: objects, transforms, components and their fields; Awake and OnEnable run once the
/// whole tree is built and its fields are set. Unknown component types and fields are logged and skipped.
/// </summary>
public sealed class ObjectTemplate : EngineObject
{
    private readonly AssetBundle? m_bundle;

    public ObjectTemplate(string name, TemplateNode root, AssetBundle? bundle = null)
    {
        this.name = name;
        Root = root;
        m_bundle = bundle;
    }

    public TemplateNode Root { get; }

    /// <summary>False once its bundle was unloaded together with its loaded objects.</summary>
    public bool IsLoaded { get; private set; } = true;

    internal void MarkUnloaded() => IsLoaded = false;

    public static GameObject? Instantiate(ObjectTemplate template, Transform? parent = null) => template.Instantiate(parent);

    /// <summary>Builds a new scene object tree under <paramref name="parent"/> (or at the scene root).</summary>
    public GameObject? Instantiate(Transform? parent = null)
    {
        if (!IsLoaded)
        {
            EngineLog.Error($"The object template '{name}' was unloaded with its bundle and cannot be instantiated.");
            return null;
        }
        var root = Build(Root, parent, isRoot: true);
        root.SetActive(Root.Active);
        return root;
    }

    private GameObject Build(TemplateNode node, Transform? parent, bool isRoot)
    {
        var go = new GameObject(node.Name) { layer = node.Layer, tag = node.Tag };
        if (isRoot) go.SetActive(false);
        if (parent != null) go.transform.SetParent(parent, false);
        if (!isRoot) go.SetActive(node.Active);
        go.transform.localPosition = node.Position;
        go.transform.localRotation = node.Rotation;
        go.transform.localScale = node.Scale;
        foreach (var spec in node.Components)
        {
            if (spec.Type is "Transform" or "Corvel.Engine.Transform") continue;
            var type = ComponentTypeRegistry.Resolve(spec.Type);
            if (type == null)
            {
                EngineLog.Warning($"Template '{name}': object '{node.Name}' references the unknown component type '{spec.Type}'; skipped.");
                continue;
            }
            var component = go.AddComponent(type);
            foreach (var (field, value) in spec.Fields)
            {
                try { TemplateFieldSetter.Set(component, field, value, m_bundle); }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException or InvalidCastException or OverflowException or System.Reflection.TargetInvocationException)
                {
                    var reason = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message;
                    EngineLog.Warning($"Template '{name}': {spec.Type}.{field} on '{node.Name}' not set: {reason}");
                }
            }
        }
        foreach (var child in node.Children) Build(child, go.transform, isRoot: false);
        return go;
    }

}
