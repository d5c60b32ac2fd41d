using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// Loads assets out of asset bundles for Lua and the framework's managers: resolves bundle names,
/// queues loads by priority, loads dependencies first (each reference-counted), downloads bundles that
/// are not current first, caches loaded assets and answers every waiting callback on the main thread.
/// Unused bundles are swept every 60 seconds.
/// </summary>
[LuaExport]
public partial class ResourceManager : SteppedManager
{
    [LuaHide] public AssetBundleManifest? m_AssetBundleManifest;
    [LuaHide] public readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    [LuaHide] public readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    [LuaHide] public readonly Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    public float m_last_check_bundle_time;
    public uint m_max_load_ab_count = 6;
    [LuaHide] public readonly List<UpdateLoadAssets> m_updateLoadAssetsLow = [];
    [LuaHide] public readonly List<UpdateLoadAssets> m_updateLoadAssetsNormal = [];
    [LuaHide] public readonly List<UpdateLoadAssets> m_updateLoadAssetsHight = [];
    [LuaHide] public readonly List<string> m_update_load_list = [];
    [LuaHide] public readonly List<string> m_has_use_res_list = [];
    public string? m_single_hight_load_res;
    [LuaHide] public AsyncOperation? m_clear_memory_obj;

    /// <summary>Seconds between sweeps of bundles nobody holds.</summary>
    public const float SweepInterval = 60f;

    private static PackContext Context => PackContext.Current;

    // ---- initialisation and names ----

    /// <summary>Frees memory, then opens the manifest bundle and reads the dependency graph from it.</summary>
    public void Initialize()
    {
        CollectAllMemory();
        var path = ManifestPath();
        if (!File.Exists(path))
        {
            Logs.Loading.Warning("ResourceManager: no bundle manifest at " + path);
            return;
        }
        AssetBundle? bundle = AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Path == Path.GetFullPath(path));
        try { bundle ??= AssetBundle.LoadFromFile(path); }
        catch (BundleFormatException ex)
        {
            Util.ThrowLuaException("AssetBundle LoadFromFile Error:" + ex.Message);
            return;
        }
        m_AssetBundleManifest = bundle?.LoadAsset<AssetBundleManifest>("AssetBundleManifest");
        if (m_AssetBundleManifest != null) Logs.Loading.Info("ResourceManager Initialize Succeed");
    }

    /// <summary>
    /// The manifest bundle's file, in the folder <see cref="Util.GetRelativePath"/> names: the data
    /// directory in update and standalone modes, else the working folder's packaged content.
    /// </summary>
    [LuaHide]
    public static string ManifestPath() =>
        Context.UpdateMode || Context.StandaloneDebugMode
            ? Context.DataPath + Context.StreamingAssets
            : Directory.GetCurrentDirectory().Replace('\\', '/') + "/" + Context.StreamingAssets + "/" + Context.StreamingAssets;

    /// <summary>
    /// The logical name: lower case, ".qvrd" at the end, "rdata/" in front unless it names "mdata/" or
    /// already starts with "rdata/" (so a logical name maps to itself).
    /// </summary>
    public static string GetRealAssetPath(string abName)
    {
        var name = abName.ToLowerInvariant();
        if (!name.EndsWith(Context.ExtName, StringComparison.Ordinal)) name += Context.ExtName;
        if (!name.Contains(Context.MapAssetsDir, StringComparison.Ordinal) && !name.StartsWith(Context.NormalAssetsDir, StringComparison.Ordinal))
            name = Context.NormalAssetsDir + name;
        return name;
    }

    /// <summary>
    /// The file of a bundle: the data directory + its stored name (mapped when bundle names are mapped).
    /// In debug mode on Windows the development folders are used instead.
    /// </summary>
    public string? GetLocalResPath(string abName) => LocalPathOf(GetRealAssetPath(abName));

    /// <summary><see cref="GetLocalResPath"/> of a name already made logical.</summary>
    private string? LocalPathOf(string name)
    {
        if (Context.DebugMode && AppPlatform.IsWindowsDesktop && !Context.UpdateMode)
            return AppPlatform.Kind == AppPlatformKind.WindowsEditor
                ? Context.StreamingAssets + "/" + name
                : "../../" + Context.StreamingAssets + "/" + name;
        var stored = Util.GetAssetsBundlePath(name);
        if (stored == null) return null;
        var path = Context.DataPath + stored;
        return string.IsNullOrEmpty(Context.UseAssetBundlePre) ? path : Context.StoredName(path);
    }

    // ---- typed loaders ----

    [LuaHide]
    public void LoadTemplate(string abName, string assetName, Action<object?[]?>? native, uint level) =>
        LoadAsset(abName, [assetName], typeof(ObjectTemplate), native, null, level);

    [LuaHide]
    public void LoadTemplate(string abName, string[] assetNames, Action<object?[]?>? native, uint level) =>
        LoadAsset(abName, assetNames, typeof(ObjectTemplate), native, null, level);

    public void LoadObject(string abName, string assetName, Action<object?[]?>? native, uint level) =>
        LoadAsset(abName, [assetName], typeof(object), native, null, level);

    public void LoadSound(string abName, string assetName, Action<object?[]?>? native, uint level) =>
        LoadAsset(abName, [assetName], typeof(AudioClip), native, null, level);

    /// <summary>
    /// Asks for assets of one kind from a bundle. The answer (one array, in the order of the names, null
    /// entries for missing assets; nothing when the bundle does not exist) comes at once when the bundle
    /// is loaded, else when its load ends.
    /// </summary>
    public void LoadAsset(string abName, string[]? assetNames, Type? type, Action<object?[]?>? action, LuaFunction? func, uint level)
    {
        var name = GetRealAssetPath(abName);
        type ??= typeof(object);
        assetNames ??= [];
        if (!BundleExists(name))
        {
            LoaderCallbacks.Native(action, null, "bundle load callback");
            LoaderCallbacks.LuaOnce(func);
            Logs.Loading.Warning("assetsbundle is not exist:" + name);
            return;
        }
        var loaded = GetLoadedAssetBundle(name);
        if (loaded != null)
        {
            var assets = LoadAssets(name, loaded, assetNames, type);
            loaded.m_ReferencedCount++;
            LoaderCallbacks.Native(action, assets, "bundle load callback");
            if (func != null) LoaderCallbacks.LuaOnce(func, (object)assets);
            return;
        }
        var request = new LoadAssetRequest { assetType = type, assetNames = assetNames, luaFunc = func, sharpFunc = action, level = level };
        if (m_LoadRequests.TryGetValue(name, out var list))
        {
            list.Add(request);
            return;
        }
        m_LoadRequests[name] = [request];
        InsertUpdateLoad(name, type, level);
    }

    /// <summary>In update mode the packs must publish the bundle; otherwise its file must exist.</summary>
    private bool BundleExists(string name)
    {
        if (Context.UpdateMode)
            return IsPublishedBundle(name) || File.Exists(LocalPathOf(name) ?? "");
        var path = LocalPathOf(name);
        return path != null && File.Exists(path);
    }

    /// <summary>The bundle when it and every dependency it is known to have are loaded.</summary>
    [LuaHide]
    public AssetBundleInfo? GetLoadedAssetBundle(string name)
    {
        if (!m_LoadedAssetBundles.TryGetValue(name, out var info)) return null;
        if (m_Dependencies.TryGetValue(name, out var deps))
            foreach (var d in deps)
                if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
        return info;
    }

    private static object?[] LoadAssets(string name, AssetBundleInfo info, string[] assetNames, Type type)
    {
        var assets = new object?[assetNames.Length];
        info.m_AssetBundle.ExpectAssets(assetNames.Length);
        for (int i = 0; i < assetNames.Length; i++)
        {
            if (string.IsNullOrEmpty(assetNames[i]))
            {
                Util.ThrowLuaException("request empty res in abname " + name);
                continue;
            }
            assets[i] = info.m_AssetBundle.LoadAsset(assetNames[i], type);
        }
        return assets;
    }

    // ---- reports ----

    /// <summary>The engine bundle of a loaded bundle, or none.</summary>
    public AssetBundle? GetAssetBundle(string abName) =>
        m_LoadedAssetBundles.TryGetValue(GetRealAssetPath(abName), out var info) ? info.m_AssetBundle.assetBundle : null;

    public int LoadingResCount() => m_LoadRequests.Count;

    /// <summary>
    /// Starts a full garbage collection; the engine keeps no unused-asset store to unload. The
    /// collection runs in the background where the runtime can (the main thread only waits for its
    /// short start), so the game's start, which passes here, does not stop for a whole blocking one.
    /// </summary>
    public void CollectAllMemory()
    {
        m_clear_memory_obj = null;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }

    public void SetLoadAssetsMaxCount(uint count) => m_max_load_ab_count = count;

    // ---- per-frame step ----

    protected override void FrameStep() => Update();

    /// <summary>The per-frame step: the unused-bundle sweep, scheduling, then the history save.</summary>
    public new void Update()
    {
        if (m_clear_memory_obj is { isDone: false }) return;
        SweepUnused();
        ScheduleLoads();
        SaveDownloadHistory();
    }
}
