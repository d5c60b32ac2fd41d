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

    /// <summary>
    /// Builds a new scene object tree under <paramref name="parent"/> (or at the scene root): first every
    /// object and component, then every field (so fields can refer to any object of the new tree), then the
    /// root takes its stored active flag and the tree wakes up.
    /// </summary>
    public GameObject? Instantiate(Transform? parent = null)
    {
        if (!IsLoaded)
        {
            EngineLog.Error($"The object template '{name}' was unloaded with its bundle and cannot be instantiated.");
            return null;
        }
        var pending = new List<(Component component, TemplateComponent spec, string node)>();
        var root = Build(Root, parent, isRoot: true, pending);
        var scope = new TemplateScope(m_bundle, root);
        foreach (var (component, spec, node) in pending)
            foreach (var (field, value) in spec.Fields)
            {
                try { TemplateFieldSetter.Set(component, field, value, scope); }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or FormatException or InvalidCastException or OverflowException or MissingMethodException or System.Reflection.TargetInvocationException)
                {
                    var reason = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message;
                    EngineLog.Warning($"Template '{name}': {spec.Type}.{field} on '{node}' not set: {reason}");
                }
            }
        root.SetActive(Root.Active);
        return root;
    }

    private GameObject Build(TemplateNode node, Transform? parent, bool isRoot, List<(Component, TemplateComponent, string)> pending)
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
            pending.Add((go.AddComponent(type), spec, node.Name));
        }
        foreach (var child in node.Children) Build(child, go.transform, isRoot: false, pending);
        return go;
    }
}
