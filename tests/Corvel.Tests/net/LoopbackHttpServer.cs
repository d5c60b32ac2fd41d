/*
 * Runs an HttpListener on a free loopback port until it is disposed. LoopAsync hands each request
 * to a task of its own, which reads the whole body, records the request, runs the handler and
 * closes the response, so a slow handler does not hold up other requests.
 */
using System.Net;
using System.Net.Sockets;

namespace Corvel.Tests.Net;

/// <summary>An HTTP server on 127.0.0.1 that answers every request with a handler and remembers what it got.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener m_listener = new();
    private readonly Func<HttpListenerContext, byte[], Task> m_handler;
    private readonly Task m_loop;

    public LoopbackHttpServer(Func<HttpListenerContext, byte[], Task> handler)
    {
        m_handler = handler;
        // The HttpListener prefix needs a port number, so a short-lived listener on port 0 finds
        // one. It must stop before the HttpListener can bind there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        m_listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        m_listener.Start();
        m_loop = Task.Run(LoopAsync);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public List<(string method, string path, string? contentType, byte[] body)> Received { get; } = new();

    private async Task LoopAsync()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending call throw, and that ends the loop.
            try { ctx = await m_listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                var body = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(body);
                // Requests are handled in parallel and List is not thread-safe, hence the lock.
                lock (Received) Received.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType, body.ToArray()));
                try { await m_handler(ctx, body.ToArray()); }
                catch (Exception) { }
                finally { try { ctx.Response.Close(); } catch (Exception) { } }
            });
        }
    }

    public void Dispose()
    {
        m_listener.Stop();
        m_listener.Close();
    }
}
