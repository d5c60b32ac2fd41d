using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Corvel.Tests.Bootstrap;

/// <summary>
/// A small static HTTP server on a loopback port chosen by the system. It serves <see cref="Files"/>
/// with an ETag (the quoted MD5 of the content, unless <see cref="EtagFor"/> says otherwise) and a
/// Last-Modified, answers If-None-Match / If-Modified-Since with 304, and records every request.
/// </summary>
public sealed class LoopbackHttp : IDisposable
{
    public sealed record Request(string Path, Dictionary<string, string> Headers)
    {
        public bool Conditional => Headers.ContainsKey("If-None-Match") || Headers.ContainsKey("If-Modified-Since");
    }

    private readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource m_stop = new();

    public ConcurrentDictionary<string, byte[]> Files { get; } = new();
    public ConcurrentQueue<Request> Requests { get; } = new();

    /// <summary>Answers a path with this status (and no body) instead of serving it.</summary>
    public ConcurrentDictionary<string, int> Status { get; } = new();

    /// <summary>Paths whose body is cut to half while the full length is announced.</summary>
    public ConcurrentDictionary<string, bool> Truncate { get; } = new();

    /// <summary>Paths never answered (the connection stays open).</summary>
    public ConcurrentDictionary<string, bool> Hang { get; } = new();

    /// <summary>
    /// When positive, no request is answered before this many have arrived (or 10 s have passed), so a
    /// client that waits for one answer before it sends the next is caught.
    /// </summary>
    public int HoldUntil { get; set; }

    private int m_arrived;
    private readonly TaskCompletionSource m_all_arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Requests that arrived before the first answer of a <see cref="HoldUntil"/> run was sent.</summary>
    public int HeldTogether { get; private set; }

    public Func<string, byte[], string?> EtagFor { get; set; } = (_, content) => "\"" + Convert.ToHexString(MD5.HashData(content)) + "\"";
    public DateTime Modified { get; set; } = new(2024, 5, 1, 8, 30, 0, DateTimeKind.Utc);

    public string BaseUrl { get; }

    public LoopbackHttp()
    {
        m_listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)m_listener.LocalEndpoint).Port + "/";
        _ = Task.Run(AcceptLoop);
    }

    public int Count(string path) => Requests.Count(r => r.Path == path);
    public int ConditionalCount => Requests.Count(r => r.Conditional);

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var reader = new StreamReader(stream, Encoding.ASCII, false, 4096, leaveOpen: true);
        try
        {
            while (true)
            {
                var line = await reader.ReadLineAsync(m_stop.Token);
                if (string.IsNullOrEmpty(line)) return;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                string? h;
                while (!string.IsNullOrEmpty(h = await reader.ReadLineAsync(m_stop.Token)))
                {
                    var colon = h.IndexOf(':');
                    if (colon > 0) headers[h[..colon].Trim()] = h[(colon + 1)..].Trim();
                }
                var target = line.Split(' ')[1];
                var path = target.Split('?')[0];
                Requests.Enqueue(new Request(target, headers));
                if (HoldUntil > 0)
                {
                    if (Interlocked.Increment(ref m_arrived) >= HoldUntil) m_all_arrived.TrySetResult();
                    await Task.WhenAny(m_all_arrived.Task, Task.Delay(TimeSpan.FromSeconds(10), m_stop.Token));
                    lock (m_all_arrived) if (HeldTogether == 0) HeldTogether = Volatile.Read(ref m_arrived);
                }
                if (Hang.ContainsKey(path))
                {
                    await Task.Delay(Timeout.Infinite, m_stop.Token);
                    return;
                }
                if (!await Answer(stream, path, headers)) return;
            }
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or SocketException) { }
    }

    private async Task<bool> Answer(NetworkStream stream, string path, Dictionary<string, string> headers)
    {
        if (Status.TryGetValue(path, out var forced))
        {
            await Write(stream, $"HTTP/1.1 {forced} Forced\r\nContent-Length: 0\r\n\r\n");
            return true;
        }
        if (!Files.TryGetValue(path, out var content))
        {
            await Write(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n");
            return true;
        }
        var etag = EtagFor(path, content);
        var modified = Modified.ToString("R");
        var validators = (etag != null ? "ETag: " + etag + "\r\n" : "") + "Last-Modified: " + modified + "\r\n";
        var notModified = headers.TryGetValue("If-None-Match", out var inm)
            ? etag != null && inm == etag
            : headers.TryGetValue("If-Modified-Since", out var ims) && DateTime.TryParse(ims, null, System.Globalization.DateTimeStyles.AdjustToUniversal, out var since) && Modified <= since;
        if (notModified)
        {
            await Write(stream, "HTTP/1.1 304 Not Modified\r\n" + validators + "\r\n");
            return true;
        }
        await Write(stream, $"HTTP/1.1 200 OK\r\n{validators}Content-Length: {content.Length}\r\n\r\n");
        if (Truncate.ContainsKey(path))
        {
            await stream.WriteAsync(content.AsMemory(0, content.Length / 2));
            return false;
        }
        await stream.WriteAsync(content);
        return true;
    }

    private static Task Write(NetworkStream stream, string text) => stream.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Stop();
    }
}
