/*
 * Runs CdnServer over a temporary root holding one ten-byte file and checks its HTTP replies.
 * InitializeAsync creates the file and starts a server for each test case, and DisposeAsync stops
 * it again. Most tests go through HttpClient and BaseUrl; the path test writes to a raw socket
 * instead. The fault test changes settings on the running server between requests, so its steps
 * depend on their order.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Corvel.Tools;

namespace Corvel.Tools.Tests.Packs;

public class CdnServerTests : IAsyncLifetime
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "corvel-serve-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private CdnServer m_server = null!;
    private readonly HttpClient m_http = new();

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(m_root, "a"));
        // Each digit equals its own offset, so a returned body shows directly which bytes were
        // sent.
        File.WriteAllText(Path.Combine(m_root, "a", "file.txt"), "0123456789");
        m_server = new CdnServer(m_root).Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server stops before its root folder is deleted.
        await m_server.DisposeAsync();
        m_http.Dispose();
        Directory.Delete(m_root, true);
    }

    /// <summary>
    /// Both ends of a range are inclusive and the file ends at offset 9. A suffix of 2 starts at 10
    /// - 2 = 8, an end of 100 is cut to 9, and a start of 10 is past the end, which gives 416 with
    /// only the total size.
    /// </summary>
    [Theory]
    [InlineData("bytes=2-4", HttpStatusCode.PartialContent, "234", "bytes 2-4/10")]
    [InlineData("bytes=7-", HttpStatusCode.PartialContent, "789", "bytes 7-9/10")]
    [InlineData("bytes=-2", HttpStatusCode.PartialContent, "89", "bytes 8-9/10")]
    [InlineData("bytes=5-100", HttpStatusCode.PartialContent, "56789", "bytes 5-9/10")]
    [InlineData("bytes=10-12", HttpStatusCode.RequestedRangeNotSatisfiable, "", "bytes */10")]
    public async Task Ranges(string range, HttpStatusCode status, string body, string contentRange)
    {
        // The query must not take part in finding the file.
        using var request = new HttpRequestMessage(HttpMethod.Get, m_server.BaseUrl + "a/file.txt?v=3");
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await m_http.SendAsync(request);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        Assert.Equal(contentRange, response.Content.Headers.GetValues("Content-Range").Single());
    }

    [Fact]
    public async Task ConditionalRequests()
    {
        using var first = await m_http.GetAsync(m_server.BaseUrl + "a/file.txt");
        var etag = first.Headers.ETag!;
        var modified = first.Content.Headers.LastModified!.Value;

        using var byTag = new HttpRequestMessage(HttpMethod.Get, m_server.BaseUrl + "a/file.txt");
        byTag.Headers.IfNoneMatch.Add(etag);
        Assert.Equal(HttpStatusCode.NotModified, (await m_http.SendAsync(byTag)).StatusCode);

        using var otherTag = new HttpRequestMessage(HttpMethod.Get, m_server.BaseUrl + "a/file.txt");
        otherTag.Headers.IfNoneMatch.Add(new EntityTagHeaderValue("\"0000\""));
        Assert.Equal(HttpStatusCode.OK, (await m_http.SendAsync(otherTag)).StatusCode);

        using var byDate = new HttpRequestMessage(HttpMethod.Get, m_server.BaseUrl + "a/file.txt");
        // HTTP dates carry whole seconds, so a file time with a fraction must not count as newer
        // than the date the server itself sent.
        byDate.Headers.IfModifiedSince = modified;
        Assert.Equal(HttpStatusCode.NotModified, (await m_http.SendAsync(byDate)).StatusCode);

        using var olderDate = new HttpRequestMessage(HttpMethod.Get, m_server.BaseUrl + "a/file.txt");
        olderDate.Headers.IfModifiedSince = modified.AddHours(-1);
        Assert.Equal(HttpStatusCode.OK, (await m_http.SendAsync(olderDate)).StatusCode);
    }

    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/a/../../outside.txt")]
    [InlineData("/a/%2e%2e/%2e%2e/outside.txt")]
    [InlineData("/a")]
    [InlineData("/missing.txt")]
    public async Task NothingOutsideTheRootOrMissingIsServed(string path)
    {
        // The file really exists beside the root, so a path that escaped would return its text
        // instead of a 404.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(m_root)!, "outside.txt"), "secret");
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, m_server.Port);
        var stream = client.GetStream();
        // HttpClient would resolve the dot segments before sending, so the request is written by
        // hand. "Connection: close" ends the stream, which lets ReadToEndAsync return.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 404", answer);
        Assert.DoesNotContain("secret", answer);
    }

    [Fact]
    public async Task InjectedFaults()
    {
        m_server.Faults.FailFirst = 1;
        Assert.Equal(HttpStatusCode.InternalServerError, (await m_http.GetAsync(m_server.BaseUrl + "a/file.txt")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await m_http.GetAsync(m_server.BaseUrl + "a/file.txt")).StatusCode);
        m_server.Faults.TruncateRate = 1;
        // The body ends before its declared length, which HttpClient reports as an exception.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => m_http.GetByteArrayAsync(m_server.BaseUrl + "a/file.txt"));
        m_server.Faults.TruncateRate = 0;
        m_server.Faults.CorruptRate = 1;
        var corrupt = await m_http.GetByteArrayAsync(m_server.BaseUrl + "a/file.txt");
        // Corruption keeps the length, so only a look at the content reveals it.
        Assert.Equal(10, corrupt.Length);
        Assert.NotEqual("0123456789", Encoding.ASCII.GetString(corrupt));
        // Failed and damaged replies count as well: one 500, one good, one truncated, one corrupt.
        Assert.Equal(4, m_server.Hits("/a/file.txt"));
    }
}
