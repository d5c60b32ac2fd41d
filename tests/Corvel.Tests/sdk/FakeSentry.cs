/*
 * Runs a loopback HTTP server that answers each request with status 200 and stores its path and
 * decoded body in one list. The server's handler adds to that list and Events searches it, both
 * under a lock on the list, so a test can look while requests still arrive. A test points its
 * client at Dsn and polls with Eventually until the envelope it expects is there.
 */
using System.IO.Compression;
using System.Text;
using Corvel.Tests.Net;

namespace Corvel.Tests.Sdk;

/// <summary>A Sentry endpoint on loopback that keeps every envelope it is sent, as text.</summary>
internal sealed class FakeSentry : IDisposable
{
    private readonly List<(string path, string text)> m_envelopes = new();
    private readonly LoopbackHttpServer m_http;

    public FakeSentry()
    {
        m_http = new LoopbackHttpServer((ctx, body) =>
        {
            lock (m_envelopes) m_envelopes.Add((ctx.Request.Url!.AbsolutePath, Text(body, ctx.Request.Headers["Content-Encoding"])));
            ctx.Response.StatusCode = 200;
            return Task.CompletedTask;
        });
    }

    public string Dsn => $"http://0123456789abcdef@127.0.0.1:{m_http.Port}/42";

    /// <summary>Envelopes containing the text, each as its path, a line break and its body.</summary>
    public List<string> Events(string contains)
    {
        lock (m_envelopes) return m_envelopes.Where(e => e.text.Contains(contains)).Select(e => e.path + "\n" + e.text).ToList();
    }

    public static bool Eventually(Func<bool> done)
    {
        // 200 sleeps of 50 ms bound the wait to about 10 seconds; the extra call after the loop
        // catches a condition met during the last sleep.
        for (int i = 0; i < 200 && !done(); i++) Thread.Sleep(50);
        return done();
    }

    private static string Text(byte[] body, string? encoding)
    {
        if (encoding != "gzip") return Encoding.UTF8.GetString(body);
        using var gz = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
        using var r = new StreamReader(gz);
        return r.ReadToEnd();
    }

    public void Dispose() => m_http.Dispose();
}
