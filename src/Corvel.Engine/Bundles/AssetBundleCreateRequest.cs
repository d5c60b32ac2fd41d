namespace Corvel.Engine;

/// <summary>
/// A bundle load running on a worker thread. A task can yield it; once <see cref="AsyncOperation.isDone"/>
/// is true, <see cref="assetBundle"/> holds the bundle, or null with <see cref="error"/> saying why
/// (the error is also logged).
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private volatile AssetBundle? m_bundle;
    private volatile string? m_error;

    private AssetBundleCreateRequest() { }

    public AssetBundle? assetBundle => m_bundle;
    public string? error => m_error;

    internal static AssetBundleCreateRequest Start(Func<AssetBundle?> load, string source)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            try
            {
                request.m_bundle = load();
                if (request.m_bundle == null) request.m_error = $"asset bundle '{source}' could not be loaded";
            }
            catch (Exception ex)
            {
                request.m_error = ex.Message;
                EngineLog.Error($"Asset bundle load failed: {ex.Message}");
            }
            finally
            {
                Thread.MemoryBarrier();
                request.Complete();
            }
        });
        return request;
    }
}
