using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// An engine bundle with a cache of the assets asked of it, keyed by asset name and kind; a missing
/// asset is cached as null too, so asking again does not search the bundle again.
/// </summary>
[LuaExport]
public sealed class RealAssetBundle
{
    public AssetBundle? assetBundle;
    [LuaHide] public readonly Dictionary<(string Name, Type Type), object?> m_CacheLoadedAssets = new();

    public RealAssetBundle(AssetBundle? bundle) => assetBundle = bundle;

    /// <summary>The asset of that name and kind, or none (a warning when the bundle is gone, an error when it cannot be decoded).</summary>
    public object? LoadAsset(string assetName, Type type)
    {
        if (assetBundle == null || assetBundle.IsUnloaded)
        {
            EngineLog.Warning(assetName + "has not loaded");
            return null;
        }
        var key = (assetName, type);
        if (m_CacheLoadedAssets.TryGetValue(key, out var cached)) return cached;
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
        m_CacheLoadedAssets[key] = asset;
        return asset;
    }

    /// <summary>Sizes the empty cache for the first request's <paramref name="count"/> assets, so it does not grow step by step.</summary>
    [LuaHide]
    public void ExpectAssets(int count)
    {
        if (m_CacheLoadedAssets.Count == 0) m_CacheLoadedAssets.EnsureCapacity(count);
    }

    /// <summary>Drops the cache and unloads the engine bundle (with the objects it handed out when <paramref name="unloadAllLoadedObjects"/>).</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        m_CacheLoadedAssets.Clear();
        assetBundle?.Unload(unloadAllLoadedObjects);
        assetBundle = null;
    }
}
