using Corvel.Lua;

namespace Corvel;

/// <summary>
/// One caller waiting for a bundle: the kind and names of the assets it wants and who hears the answer.
/// A request with neither callback only holds a reference on the bundle (a dependency's parent).
/// </summary>
[LuaExport]
public sealed class LoadAssetRequest
{
    public Type? assetType;
    public string[]? assetNames;
    public LuaFunction? luaFunc;
    [LuaHide] public Action<object?[]?>? sharpFunc;
    public uint level;
}

/// <summary>A queued bundle load: the bundle's logical name and the asset kind of its first request.</summary>
[LuaExport]
public sealed class UpdateLoadAssets
{
    public string abName = "";
    public Type? abType;
}

/// <summary>A loaded bundle and how many holders it has.</summary>
[LuaExport]
public sealed class AssetBundleInfo
{
    public RealAssetBundle m_AssetBundle;
    public int m_ReferencedCount;

    public AssetBundleInfo(RealAssetBundle bundle) => m_AssetBundle = bundle;
}
