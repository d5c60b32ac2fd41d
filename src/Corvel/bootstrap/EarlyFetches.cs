namespace Corvel;

/// <summary>
/// Requests of a later refresh batch started ahead, while an earlier batch is still waiting on the
/// network. The later batch adopts each fetch for the same address, file and digest instead of
/// starting its own, so its log lines, status and progress come when they always came; only the
/// network time overlaps. What no batch adopts is cancelled on dispose.
/// </summary>
internal sealed class EarlyFetches : IDisposable
{
    private readonly List<(ApkResourceBootstrap.DownloadItem item, CdnFetch fetch, CancellationTokenSource cancel)> m_started = new();

    public void Start(IEnumerable<ApkResourceBootstrap.DownloadItem> items, int timeoutSec)
    {
        foreach (var item in items)
        {
            var cancel = new CancellationTokenSource();
            var fetch = new CdnFetch
            {
                Url = ApkResourceBootstrap.CutVersionQuery(item.Url),
                DestPath = item.DestPath,
                TimeoutSec = timeoutSec,
                ExpectedMd5 = item.ExpectedMd5,
            };
            fetch.Start(cancel.Token);
            m_started.Add((item, fetch, cancel));
        }
    }

    /// <summary>The fetch started ahead for this item, tied to <paramref name="abort"/> from now on; null when none matches.</summary>
    public CdnFetch? Adopt(ApkResourceBootstrap.DownloadItem item, CancellationToken abort)
    {
        var url = ApkResourceBootstrap.CutVersionQuery(item.Url);
        for (int i = 0; i < m_started.Count; i++)
        {
            var (early, fetch, cancel) = m_started[i];
            if (fetch.Url != url || early.DestPath != item.DestPath || early.ExpectedMd5 != item.ExpectedMd5) continue;
            m_started.RemoveAt(i);
            abort.Register(static c => ((CancellationTokenSource)c!).Cancel(), cancel);
            return fetch;
        }
        return null;
    }

    public void Dispose()
    {
        foreach (var (_, _, cancel) in m_started) cancel.Cancel();
        m_started.Clear();
    }
}
