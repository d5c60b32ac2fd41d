using Corvel.Lua;

namespace Corvel;

/// <summary>Lua's HTTP requests: creates and numbers them, and delivers each response once on the main thread.</summary>
[LuaExport]
public class HTTPManager : Manager
{
    internal readonly Dictionary<uint, HTTPRequest> m_requests = new();
    internal uint m_request_index;

    /// <summary>Creates and registers a request under the next id; Lua starts it with <see cref="HTTPRequest.Start"/>.</summary>
    public static HTTPRequest Request(string url, string method, int timeout, Action<HTTPResponse>? callback)
    {
        var manager = NetContext.Current.HttpManager();
        var request = new HTTPRequest(url, method, timeout, callback) { requestId = ++manager.m_request_index };
        manager.m_requests[request.requestId] = request;
        return request;
    }

    protected override void Update()
    {
        if (m_requests.Count == 0) return;
        List<uint>? done = null;
        foreach (var request in m_requests.Values.ToArray())
            if (request.Update()) (done ??= new()).Add(request.requestId);
        if (done != null)
            foreach (var id in done) m_requests.Remove(id);
    }
}
