namespace Corvel.Engine;

/// <summary>
/// A bundle load whose file reading and checking run on a worker thread. A task can yield it; once
/// <see cref="AsyncOperation.isDone"/> is true, <see cref="assetBundle"/> holds the bundle, or null with
/// <see cref="error"/> saying why. Registering the bundle and logging a failure happen on the thread that
/// first looks at the finished request (the main thread, for tasks), never on the worker.
/// </summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    private readonly object m_lock = new();
    private BundleContainer? m_container;
    private string? m_path;
    private string? m_failure;
    private bool m_finished;
    private AssetBundle? m_bundle;
    private string? m_error;

    private AssetBundleCreateRequest() { }

    public AssetBundle? assetBundle
    {
        get { Finish(); return m_bundle; }
    }

    public string? error
    {
        get { Finish(); return m_error; }
    }

    public override bool KeepWaiting
    {
        get
        {
            if (!isDone) return true;
            Finish();
            return false;
        }
    }

    internal static AssetBundleCreateRequest Start(Func<(BundleContainer container, string? path)> load)
    {
        var request = new AssetBundleCreateRequest();
        Task.Run(() =>
        {
            try
            {
                var (container, path) = load();
                lock (request.m_lock) { request.m_container = container; request.m_path = path; }
            }
            catch (Exception ex) when (ex is BundleFormatException or IOException or UnauthorizedAccessException or OutOfMemoryException)
            {
                lock (request.m_lock) request.m_failure = ex.Message;
            }
            finally
            {
                lock (request.m_lock) request.Complete();
            }
        });
        return request;
    }

    private void Finish()
    {
        lock (m_lock)
        {
            if (!isDone || m_finished) return;
            m_finished = true;
            if (m_container != null)
            {
                m_bundle = AssetBundle.Register(m_container, m_path);
                if (m_bundle == null) m_error = $"asset bundle '{m_container.Name}' is already loaded";
                m_container = null;
            }
            else
            {
                m_error = m_failure ?? "asset bundle could not be loaded";
                EngineLog.Error($"Asset bundle load failed: {m_error}");
            }
        }
    }
}
