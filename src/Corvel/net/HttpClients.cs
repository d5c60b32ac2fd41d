/*
 * Hands out long-lived HttpClient instances, so requests over the same route reuse pooled
 * connections. For picks the direct client or the one stored under the proxy's host and port, and
 * Create builds either on first use.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Corvel;

/// <summary>Shared HTTP clients: one direct, one per proxy. Time-outs are set per request, not here.</summary>
internal static class HttpClients
{
    private static readonly Lazy<HttpClient> s_direct = new(() => Create(null));
    private static readonly ConcurrentDictionary<string, HttpClient> s_proxied = new();

    public static HttpClient For(string? proxyHost, int proxyPort)
    {
        if (string.IsNullOrEmpty(proxyHost)) return s_direct.Value;
        var key = proxyHost + ":" + proxyPort;
        // Racing callers may each build a client, but all get the one stored.
        return s_proxied.GetOrAdd(key, _ => Create(new WebProxy(proxyHost, proxyPort)));
    }

    private static HttpClient Create(IWebProxy? proxy)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (proxy != null)
        {
            handler.Proxy = proxy;
            handler.UseProxy = true;
        }
        // The default limit of 100 seconds would cut off longer requests.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
