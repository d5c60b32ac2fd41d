namespace Corvel.Engine;

/// <summary>The result of an asset load from a bundle; a task can yield it.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    private AssetBundleRequest() { }

    /// <summary>The asset loaded (null when the bundle holds none of that name and type).</summary>
    public object? asset { get; private set; }

    /// <summary>The assets of a load-all request.</summary>
    public object[] allAssets { get; private set; } = Array.Empty<object>();

    internal static AssetBundleRequest Completed(object? asset, object[]? all)
    {
        var request = new AssetBundleRequest { asset = asset, allAssets = all ?? (asset != null ? new[] { asset } : Array.Empty<object>()) };
        request.Complete();
        return request;
    }
}
