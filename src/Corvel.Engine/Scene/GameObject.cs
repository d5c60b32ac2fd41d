/*
 * Ties components to the scene tree and drives their Awake, OnEnable and OnDisable calls from it.
 * Adding or cloning a component goes through Attach, which registers it with the engine and
 * refreshes its state; SetActive refreshes the whole subtree instead. Both end in
 * RefreshComponentState, which compares the wanted state with flags kept on the component, so
 * repeated refreshes do not repeat callbacks. Lookups scan the component list in order and skip
 * components whose destruction is pending.
 */
namespace Corvel.Engine;

/// <summary>A named scene object with a transform and a list of components.</summary>
public sealed class GameObject : EngineObject
{
    private readonly List<Component> m_components = new();
    private bool m_active_self = true;

    public Transform transform { get; }
    public int layer { get; set; }
    public string tag { get; set; } = "Untagged";
    internal bool Persistent { get; set; }

    public GameObject() : this("GameObject") { }

    public GameObject(string name)
    {
        this.name = name;
        transform = new Transform { gameObject = this, name = name };
        m_components.Add(transform);
        Engine.Current.Register(this);
    }

    /// <summary>
    /// Components attach in argument order, and each one wakes before the next exists: given A then
    /// B, A's Awake cannot find B.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    public bool activeSelf => m_active_self;

    /// <summary>
    /// One inactive ancestor is enough to make this false. Pending destruction does not count here,
    /// only IsDead; RunsInHierarchy is the stricter test.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.m_active_self) return false;
            return !IsDead;
        }
    }

    /// <summary>Active in the hierarchy, and neither it nor an ancestor is being destroyed.</summary>
    internal bool RunsInHierarchy
    {
        get
        {
            if (IsDead) return false;
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.m_active_self || t.gameObject.IsDestroyed) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => m_components;

    /// <summary>The components as the list itself, for walks every frame that index it instead of enumerating.</summary>
    internal List<Component> ComponentList => m_components;

    public void SetActive(bool value)
    {
        if (m_active_self == value) return;
        m_active_self = value;
        // The count must move before the callbacks below, or they could read run-state answers
        // kept from before the change.
        s_run_state_version++;
        OnHierarchyChanged();
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made the object's only one.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not an attachable component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>
    /// SceneCloner calls this while the copy is inactive, so Awake waits until the finished tree is
    /// activated.
    /// </summary>
    internal Component AttachClone(Component source) => Attach(source.CloneInto(this));

    private Component Attach(Component c)
    {
        if (IsDead) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to '{name}': it has been destroyed.");
        // The owner and name are set before registration and refresh, because Awake and OnEnable
        // may run inside this call and need them.
        c.gameObject = this;
        c.name = name;
        m_components.Add(c);
        Engine.Current.Register(c);
        RefreshComponentState(c);
        return c;
    }

    /// <summary>
    /// T is any reference type, so an interface works too; the earliest added match wins.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Depth first, the object itself before its children, so a match deep under the first child
    /// beats one directly on the second.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if ((includeInactive || activeInHierarchy) && GetComponent<T>() is { } mine) return mine;
        foreach (var child in transform.Children)
            if (child.gameObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            // Stopping here skips the whole subtree, since nothing below an inactive object can be
            // active.
            if (!inactive && !go.activeInHierarchy) return;
            foreach (var c in go.m_components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
            foreach (var child in go.transform.Children) Collect(child.gameObject, into, inactive);
        }
    }

    public bool CompareTag(string value) => tag == value;

    /// <summary>The first active scene object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag) =>
        Engine.Current.Objects.FirstOrDefault(go => go.tag == tag && go.activeInHierarchy && !go.IsDestroyed);

    /// <summary>Every active scene object with the tag, in creation order.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        Engine.Current.Objects.Where(go => go.tag == tag && go.activeInHierarchy && !go.IsDestroyed).ToArray();

    /// <summary>Finds an active scene object by name, or by a slash path from a root ("Root/Child").</summary>
    public static GameObject? Find(string name) => Engine.Current.FindObject(name);

    /// <summary>Copies a scene object tree: fresh objects, components cloned field by field where they support it.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null) => SceneCloner.Clone(original, parent);

    internal void RemoveComponentEntry(Component c) => m_components.Remove(c);

    /// <summary>Brings every component's awake / enabled state in line with the hierarchy, recursively.</summary>
    internal void OnHierarchyChanged()
    {
        // Both loops walk snapshots because callbacks may add or remove components and children,
        // which would break enumeration of the live lists.
        foreach (var c in m_components.ToArray()) RefreshComponentState(c);
        foreach (var child in transform.Children.ToArray()) child.gameObject.OnHierarchyChanged();
    }

    /// <summary>
    /// With an inactive parent, SetActive(true) on a child calls nothing here; activating the
    /// parent later recurses down and wakes the child then.
    /// </summary>
    internal void RefreshComponentState(Component c)
    {
        if (c.IsDead) return;
        bool active = activeInHierarchy;
        if (active && !c.m_awoken)
        {
            // Set before the call, so a refresh triggered from within Awake cannot run it twice. A
            // disabled component still wakes, as only activity is tested.
            c.m_awoken = true;
            Engine.Current.SafeCall(c, static x => x.Awake());
        }
        // Read after Awake, so a component that disables itself there gets no OnEnable.
        bool shouldRun = active && c.enabled && !c.IsDestroyed;
        if (shouldRun && !c.m_started) Engine.Current.StartsDue();
        if (shouldRun && !c.m_enabled_called)
        {
            c.m_enabled_called = true;
            Engine.Current.SafeCall(c, static x => x.OnEnable());
        }
        else if (!shouldRun && c.m_enabled_called)
        {
            // OnDisable runs only after an earlier OnEnable, and clearing the flag lets the next
            // activation call OnEnable again.
            c.m_enabled_called = false;
            Engine.Current.SafeCall(c, static x => x.OnDisable());
        }
    }
}
