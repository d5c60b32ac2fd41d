using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// An engine bundle with a cache of the assets asked of it, keyed by asset name and kind; a missing
/// asset is cached as null too, so asking again does not search the bundle again. A name is nearly
/// always asked for with one kind: that answer sits beside the name, others in a second table.
/// </summary>
[LuaExport]
public sealed class RealAssetBundle
{
    public AssetBundle? assetBundle;
    private readonly Dictionary<string, (Type Type, object? Asset)> m_cache = new(StringComparer.Ordinal);
    private Dictionary<(string Name, Type Type), object?>? m_other_kinds;

    public RealAssetBundle(AssetBundle? bundle) => assetBundle = bundle;

    /// <summary>The asset of that name and kind, or none (a warning when the bundle is gone, an error when it cannot be decoded).</summary>
    public object? LoadAsset(string assetName, Type type)
    {
        if (assetBundle == null || assetBundle.IsUnloaded)
        {
            Logs.Loading.Warning(assetName + "has not loaded");
            return null;
        }
        if (TryCached(assetName, type, out var cached)) return cached;
        object? asset;
        try
        {
            asset = assetBundle.LoadAsset(assetName, type);
        }
        catch (Exception ex)
        {
            Util.ThrowLuaException("AssetBundle LoadAsset Error:" + (string.IsNullOrEmpty(ex.Message) ? "no msg" : ex.Message));
            asset = null;
        }
        if (!m_cache.TryAdd(assetName, (type, asset))) (m_other_kinds ??= [])[(assetName, type)] = asset;
        return asset;
    }

    /// <summary>Whether an answer for that name and kind is cached (null for a missing asset counts).</summary>
    [LuaHide]
    public bool IsCached(string assetName, Type type) => TryCached(assetName, type, out _);

    private bool TryCached(string assetName, Type type, out object? asset)
    {
        if (m_cache.TryGetValue(assetName, out var first) && first.Type == type)
        {
            asset = first.Asset;
            return true;
        }
        asset = null;
        return m_other_kinds != null && m_other_kinds.TryGetValue((assetName, type), out asset);
    }

    /// <summary>Sizes the empty cache for the first request's <paramref name="count"/> assets, so it does not grow step by step.</summary>
    [LuaHide]
    public void ExpectAssets(int count)
    {
        if (m_cache.Count == 0) m_cache.EnsureCapacity(count);
    }

    /// <summary>Forgets every cached answer; the engine bundle stays loaded.</summary>
    [LuaHide]
    public void ClearCache()
    {
        m_cache.Clear();
        m_other_kinds = null;
    }

    /// <summary>Drops the cache and unloads the engine bundle (with the objects it handed out when <paramref name="unloadAllLoadedObjects"/>).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        ClearCache();
        assetBundle?.Unload(unloadAllLoadedObjects);
        assetBundle = null;
    }
}
