/*
 * Gives Lua one loader per asset kind: each fixes the asset type, passes null for the native
 * callback and forwards to LoadAsset. That method answers luaFunc at once when the bundle is
 * loaded, and otherwise queues a request that is answered when the load ends. An answered request
 * holds one reference on the bundle, which UnloadAssetBundle gives back. The two report methods
 * load nothing and call their function before they return.
 */
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

// The entry points Lua calls.
public partial class ResourceManager
{
    public void LoadTemplate(string abName, string[] assetNames, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, assetNames, typeof(ObjectTemplate), null, luaFunc, level);

    /// <summary>
    /// The single name becomes a one-element array, so Lua receives an array of one, not the bare
    /// asset.
    /// </summary>
    public void LoadTemplate(string abName, string assetName, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, [assetName], typeof(ObjectTemplate), null, luaFunc, level);

    public void LoadSprite(string abName, string spriteName, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, [spriteName], typeof(Sprite), null, luaFunc, level);

    public void LoadSprites(string abName, string[] assetNames, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, assetNames, typeof(Sprite), null, luaFunc, level);

    public void LoadTexture(string abName, string spriteName, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, [spriteName], typeof(Texture2D), null, luaFunc, level);

    /// <summary>
    /// The level counts only for the request that first queues the bundle; later ones join its
    /// waiting list and leave its place unchanged.
    /// </summary>
    public void LoadTexture(string abName, string[] assetNames, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, assetNames, typeof(Texture2D), null, luaFunc, level);

    public void LoadRenderTexture(string abName, string spriteName, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, [spriteName], typeof(RenderTexture), null, luaFunc, level);

    public void LoadFont(string abName, string fontName, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, [fontName], typeof(Font), null, luaFunc, level);

    public void LoadShader(string abName, string[] assetNames, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, assetNames, typeof(Shader), null, luaFunc, level);

    /// <summary>
    /// Despite its plural name, assetNames is one asset name here.
    /// </summary>
    public void LoadTextAsset(string abName, string assetNames, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, [assetNames], typeof(TextAsset), null, luaFunc, level);

    public void LoadMaterial(string abName, string assetNames, LuaFunction? luaFunc, uint level) =>
        LoadAsset(abName, [assetNames], typeof(Material), null, luaFunc, level);

    /// <summary>Calls func(true, names) with the manifest's dependencies of the bundle, or func(false).</summary>
    public void GetDependResList(string? abName, LuaFunction? func)
    {
        // With an empty name func is not called, not even with false.
        if (string.IsNullOrEmpty(abName) || func == null) return;
        var deps = m_AssetBundleManifest?.GetAllDependencies(GetRealAssetPath(abName));
        // False covers both a bundle without dependencies and a manifest that is not loaded.
        if (deps is { Length: > 0 }) LoaderCallbacks.LuaOnce(func, true, deps);
        else LoaderCallbacks.LuaOnce(func, false);
    }

    /// <summary>Hands the loader's state to a Lua function: count and names of loaded, requested, loading and queued (HIGHT, NORMAL, LOW) bundles.</summary>
    public void PrintResourceLog(LuaFunction? load_func)
    {
        if (load_func == null) return;
        // Copies, so the lists stay fixed if the Lua function starts or cancels loads. Three
        // requests for one bundle count as 1 in requested.
        string[] loaded = [.. m_LoadedAssetBundles.Keys], requested = [.. m_LoadRequests.Keys], loading = [.. m_update_load_list];
        // Queued bundles also appear in requested; the front of each queue is tried first.
        string[] high = [.. m_updateLoadAssetsHight.Select(u => u.abName)], normal = [.. m_updateLoadAssetsNormal.Select(u => u.abName)], low = [.. m_updateLoadAssetsLow.Select(u => u.abName)];
        LoaderCallbacks.LuaOnce(load_func, loaded.Length, loaded, requested.Length, requested, loading.Length, loading,
            high.Length, high, normal.Length, normal, low.Length, low);
    }
}
