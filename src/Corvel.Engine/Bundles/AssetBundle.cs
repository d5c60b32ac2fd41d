namespace Corvel.Engine;

/// <summary>
/// A loaded bundle file: a named set of assets plus the names of the bundles it depends on.
/// Assets are decoded on first request and the same object is returned afterwards. Only one bundle
/// of a given name can be loaded at a time: loading it again before <see cref="Unload"/> logs an
/// error and gives null. Malformed bytes throw <see cref="BundleFormatException"/>.
/// </summary>
public sealed class AssetBundle
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, AssetBundle> s_loaded = new(StringComparer.Ordinal);

    private BundleContainer? m_container;
    private readonly Dictionary<string, List<BundleEntry>> m_by_name = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<BundleEntry>> m_by_file = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<BundleEntry>> m_by_stem = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<BundleEntry, object?> m_loaded_assets = new();

    private AssetBundle(BundleContainer container, string? path)
    {
        m_container = container;
        name = container.Name;
        Path = path;
        m_dependencies = container.Dependencies.ToArray();
        foreach (var e in container.Entries)
        {
            Add(m_by_name, e.Name, e);
            var file = FileName(e.Name);
            Add(m_by_file, file, e);
            Add(m_by_stem, System.IO.Path.GetFileNameWithoutExtension(file), e);
        }

        static void Add(Dictionary<string, List<BundleEntry>> map, string key, BundleEntry e)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<BundleEntry>(1);
            list.Add(e);
        }
    }

    /// <summary>The name the bundle was built with (the name manifests use).</summary>
    public string name { get; }

    /// <summary>The file it was loaded from; null for bundles loaded from memory.</summary>
    public string? Path { get; }

    private readonly string[] m_dependencies;

    /// <summary>Names of the bundles this one needs, as recorded when it was built (a copy).</summary>
    public string[] dependencies => (string[])m_dependencies.Clone();

    public bool IsUnloaded => m_container == null;

    // ---- loading bundles ----

    /// <summary>Loads a bundle file. A missing or unreadable file logs an error and gives null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var bytes = ReadFile(path, out var error);
        if (bytes == null)
        {
            EngineLog.Error(error!);
            return null;
        }
        return Register(Parse(bytes, path), System.IO.Path.GetFullPath(path));
    }

    /// <summary>Loads a bundle from its file bytes (for example a download). The bundle keeps its own copy.</summary>
    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        ArgumentNullException.ThrowIfNull(binary);
        return Register(Parse((byte[])binary.Clone(), null), null);
    }

    /// <summary>
    /// Reads and checks the file on a worker thread; a task can yield the request. The bundle is registered,
    /// and any error logged, on the thread that next looks at the request.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return AssetBundleCreateRequest.Start(() =>
        {
            var bytes = ReadFile(path, out var error);
            if (bytes == null) throw new IOException(error);
            return (Parse(bytes, path), System.IO.Path.GetFullPath(path));
        });
    }

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary)
    {
        ArgumentNullException.ThrowIfNull(binary);
        var copy = (byte[])binary.Clone();
        return AssetBundleCreateRequest.Start(() => (Parse(copy, null), null));
    }

    private static byte[]? ReadFile(string path, out string? error)
    {
        try
        {
            error = null;
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"Unable to open asset bundle file '{path}': {ex.Message}";
            return null;
        }
    }

    private static BundleContainer Parse(byte[] bytes, string? path)
    {
        try { return BundleContainer.Parse(bytes); }
        catch (BundleFormatException ex) when (path != null)
        {
            throw new BundleFormatException($"{path}: {ex.Message}", ex);
        }
    }

    internal static AssetBundle? Register(BundleContainer container, string? path)
    {
        lock (s_lock)
        {
            if (s_loaded.TryGetValue(container.Name, out var other))
            {
                EngineLog.Error($"The asset bundle '{path ?? container.Name}' can't be loaded because another asset bundle with the same name '{container.Name}' is already loaded{(other.Path != null ? $" from '{other.Path}'" : "")}.");
                return null;
            }
            var bundle = new AssetBundle(container, path);
            s_loaded[container.Name] = bundle;
            return bundle;
        }
    }

    /// <summary>Every bundle currently loaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (s_lock) return s_loaded.Values.ToArray();
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    // ---- loading assets ----

    /// <summary>Names of every asset, as stored.</summary>
    public string[] GetAllAssetNames() => m_container?.Entries.Select(e => e.Name).Distinct(StringComparer.Ordinal).ToArray() ?? Array.Empty<string>();

    /// <summary>
    /// True when an asset answers to <paramref name="assetName"/>: its full stored name, else its file name
    /// without the folder, else that file name without its last extension (case ignored throughout).
    /// </summary>
    public bool Contains(string assetName) => Candidates(assetName).Any();

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>
    /// The asset named <paramref name="assetName"/> whose type is <paramref name="type"/> or derives from it
    /// (<c>typeof(object)</c>: any kind); null when there is none. Names match as in <see cref="Contains"/>.
    /// </summary>
    public object? LoadAsset(string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        ArgumentNullException.ThrowIfNull(type);
        if (m_container == null)
        {
            EngineLog.Error($"Asset '{assetName}' cannot be loaded: the asset bundle '{name}' has been unloaded.");
            return null;
        }
        foreach (var entry in Candidates(assetName))
            if (type.IsAssignableFrom(BundleAssetFactories.AssetType(entry.Kind)))
                return Materialise(entry);
        return null;
    }

    public object? LoadAsset(string assetName) => LoadAsset(assetName, typeof(object));

    /// <summary>
    /// Resolves a reference from one of this bundle's assets: this bundle first, then the loaded bundles it
    /// depends on (their dependencies too), in dependency order. Null when none holds it.
    /// </summary>
    public object? LoadReferencedAsset(string assetName, Type type)
    {
        var visited = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<AssetBundle>();
        pending.Enqueue(this);
        visited.Add(name);
        while (pending.Count > 0)
        {
            var bundle = pending.Dequeue();
            if (bundle.m_container != null && bundle.LoadAsset(assetName, type) is { } found) return found;
            foreach (var dep in bundle.m_dependencies)
            {
                if (!visited.Add(dep)) continue;
                AssetBundle? loaded;
                lock (s_lock) s_loaded.TryGetValue(dep, out loaded);
                if (loaded != null) pending.Enqueue(loaded);
            }
        }
        return null;
    }

    public T? LoadReferencedAsset<T>(string assetName) where T : class => LoadReferencedAsset(assetName, typeof(T)) as T;

    public AssetBundleRequest LoadAssetAsync(string assetName, Type type) =>
        AssetBundleRequest.Completed(LoadAsset(assetName, type), null);

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : class => LoadAssetAsync(assetName, typeof(T));

    /// <summary>Every asset of <paramref name="type"/> (all of them for <c>typeof(object)</c>), in stored order.</summary>
    public object[] LoadAllAssets(Type type)
    {
        if (m_container == null)
        {
            EngineLog.Error($"Assets cannot be loaded: the asset bundle '{name}' has been unloaded.");
            return Array.Empty<object>();
        }
        var result = new List<object>();
        foreach (var entry in m_container.Entries)
            if (type.IsAssignableFrom(BundleAssetFactories.AssetType(entry.Kind)) && Materialise(entry) is { } asset)
                result.Add(asset);
        return result.ToArray();
    }

    public object[] LoadAllAssets() => LoadAllAssets(typeof(object));

    public T[] LoadAllAssets<T>() where T : class => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public AssetBundleRequest LoadAllAssetsAsync(Type type) => AssetBundleRequest.Completed(null, LoadAllAssets(type));

    /// <summary>Assets answering to the name: full-name matches first, then file-name, then file-name-without-extension matches.</summary>
    private IEnumerable<BundleEntry> Candidates(string assetName)
    {
        if (m_container == null) yield break;
        if (m_by_name.TryGetValue(assetName, out var exact))
            foreach (var e in exact) yield return e;
        if (m_by_file.TryGetValue(assetName, out var byFile))
            foreach (var e in byFile) yield return e;
        if (m_by_stem.TryGetValue(assetName, out var byStem))
            foreach (var e in byStem) yield return e;
    }

    private object? Materialise(BundleEntry entry)
    {
        if (m_loaded_assets.TryGetValue(entry, out var cached)) return cached;
        object? asset;
        try { asset = BundleAssetFactories.Create(new BundleAssetSource(this, entry)); }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or FormatException or NotSupportedException or BundleFormatException)
        {
            // Not remembered: a reference into a dependency loaded later can still succeed.
            EngineLog.Error($"Asset '{entry.Name}' ({entry.Kind}) of bundle '{name}' could not be loaded: {ex.Message}");
            return null;
        }
        m_loaded_assets[entry] = asset;
        return asset;
    }

    private static string FileName(string assetName)
    {
        int slash = assetName.LastIndexOf('/');
        return slash >= 0 ? assetName[(slash + 1)..] : assetName;
    }

    // ---- unloading ----

    /// <summary>
    /// Releases the bundle's data; its name can then be loaded again. With <paramref name="unloadAllLoadedObjects"/>
    /// the assets it handed out are destroyed too (engine objects through <see cref="EngineObject.Destroy(EngineObject?)"/>,
    /// which frees them at the end of the frame; templates stop instantiating);
    /// otherwise they stay usable. Scene objects already instantiated are never touched.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (m_container == null) return;
        m_container = null;
        lock (s_lock)
        {
            if (s_loaded.TryGetValue(name, out var current) && current == this) s_loaded.Remove(name);
        }
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in m_loaded_assets.Values)
            {
                if (asset is ObjectTemplate t) t.MarkUnloaded();
                else if (asset is EngineObject obj) EngineObject.Destroy(obj);
            }
        }
        m_loaded_assets.Clear();
        m_by_name.Clear();
        m_by_file.Clear();
        m_by_stem.Clear();
    }

    public override string ToString() => $"{name} (AssetBundle)";
}
