/*
 * Serves files through its own HTTP/1.1 loop on a TcpListener, writing heads and bodies by hand so
 * that an announced length and the bytes sent can disagree. Start launches AcceptLoop, which gives
 * each client to Serve on a task of its own; Serve parses requests in turn and Answer picks an
 * injected fault, an error status or the file's bytes. Answer's result tells Serve whether the
 * connection can carry another request. Connections share the counters, the fault settings and one
 * random generator, and m_stop ends them all.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Corvel.Tools;

/// <summary>
/// A static CDN for development and tests: serves the files below a root on 127.0.0.1 over
/// HTTP/1.1 with keep-alive, single byte ranges, ETag/If-None-Match and Last-Modified/
/// If-Modified-Since, and injects the configured faults. Paths never leave the root.
/// </summary>
public sealed class CdnServer : IAsyncDisposable
{
    private readonly string m_root;
    private readonly TcpListener m_listener;
    private readonly CancellationTokenSource m_stop = new();
    /// <summary>
    /// Keyed by the unescaped path without its query, case-sensitively. Besides feeding Hits, the
    /// count decides which requests FailFirst and TruncateFirst affect.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> m_hits = new(StringComparer.Ordinal);
    /// <summary>
    /// Seeded once in the constructor, so changing Faults.Seed later has no effect. It is shared by
    /// all connections and used only under the lock in Draw.
    /// </summary>
    private readonly Random m_random;
    private Task? m_accept;
    /// <summary>
    /// Raised before the request line is parsed, so malformed requests count here although they
    /// never reach m_hits.
    /// </summary>
    private long m_requests;

    public CdnFaults Faults { get; }

    public CdnServer(string root, int port = 0, CdnFaults? faults = null)
    {
        // Ends in exactly one slash so that the prefix test in Resolve cannot accept a sibling:
        // "/srv/data/" is no prefix of "/srv/database/x".
        m_root = Path.GetFullPath(root).TrimEnd('/') + "/";
        Faults = faults ?? new CdnFaults();
        m_random = new Random(Faults.Seed);
        m_listener = new TcpListener(IPAddress.Loopback, port);
    }

    /// <summary>
    /// With port 0 the real port is known only after Start; before that this gives 0.
    /// </summary>
    public int Port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    /// <summary>Base address, ending in "/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public long RequestCount => Interlocked.Read(ref m_requests);

    /// <summary>Requests seen for a path (as requested, without the query).</summary>
    public int Hits(string path) => m_hits.TryGetValue(path, out var n) ? n : 0;

    private long m_conditional;

    /// <summary>Requests that carried If-None-Match or If-Modified-Since.</summary>
    public long ConditionalCount => Interlocked.Read(ref m_conditional);

    /// <summary>Called with "METHOD /path" (+ " conditional") for every request, on the connection's thread.</summary>
    public Action<string>? RequestLog { get; set; }

    public CdnServer Start()
    {
        // 512 is the backlog, the number of connections that may wait to be accepted.
        m_listener.Start(512);
        m_accept = AcceptLoop();
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Once a stop is requested, any exception ends the loop; before that, a socket error
            // spoils only this one accept and the loop goes on.
            try { client = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception) when (m_stop.IsCancellationRequested) { return; }
            catch (SocketException) { continue; }
            // Runs apart from the loop so a slow client does not hold up the next accept. The task
            // is not kept, so DisposeAsync does not wait for it.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        // Head and body go out in separate writes; without this a small write could be held back
        // until the previous one is acknowledged.
        client.NoDelay = true;
        var stream = client.GetStream();
        // One reader serves the whole connection, because it may already have buffered the start
        // of the next request, which a new reader would miss.
        var reader = new StreamReader(stream, Encoding.ASCII, false, 8192, leaveOpen: true);
        try
        {
            while (!m_stop.IsCancellationRequested)
            {
                var requestLine = await reader.ReadLineAsync(m_stop.Token);
                // Null means the client closed the connection; an empty line ends it as well.
                if (string.IsNullOrEmpty(requestLine)) return;
                var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
                string? line;
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync(m_stop.Token)))
                {
                    var colon = line.IndexOf(':');
                    // "Range: bytes=0-9" is stored as "Range" with "bytes=0-9". Lines without a
                    // name before the colon are ignored, and a repeated header keeps its last
                    // value.
                    if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
                var keepAlive = !headers.TryGetValue("Connection", out var connection)
                                || !connection.Equals("close", StringComparison.OrdinalIgnoreCase);
                if (!await Answer(stream, requestLine, headers)) return;
                if (!keepAlive) return;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    /// <summary>Writes one answer; false when the connection must close.</summary>
    private async Task<bool> Answer(NetworkStream stream, string requestLine, Dictionary<string, string> headers)
    {
        Interlocked.Increment(ref m_requests);
        var parts = requestLine.Split(' ');
        if (parts.Length < 3) return await Simple(stream, 400, "Bad Request");
        var method = parts[0];
        if (method is not ("GET" or "HEAD")) return await Simple(stream, 405, "Method Not Allowed");
        var target = parts[1];
        var query = target.IndexOf('?');
        var rawPath = query >= 0 ? target[..query] : target;
        // Unescaped before counting and filtering, so "/a%20b" and "/a b" share one counter.
        var path = Uri.UnescapeDataString(rawPath);
        var hits = m_hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        var conditional = headers.ContainsKey("If-None-Match") || headers.ContainsKey("If-Modified-Since");
        if (conditional) Interlocked.Increment(ref m_conditional);
        RequestLog?.Invoke(method + " " + path + (conditional ? " conditional" : ""));

        if (Faults.DelayMs > 0) await Task.Delay(Faults.DelayMs, m_stop.Token);
        // Without a filter every path is faulty. The delay above and FailFirst below apply
        // whatever the filter says.
        var faulty = Faults.PathFilter is not { Length: > 0 } filter || path.Contains(filter, StringComparison.Ordinal);
        // With FailFirst 2, requests 1 and 2 for a path get 500 and request 3 goes on. Requests
        // failed that way use up no random draw.
        if (hits <= Faults.FailFirst || (faulty && Draw(Faults.FailRate))) return await Simple(stream, 500, "Internal Server Error");
        // Both faults come before the file lookup, so they also hit paths that have no file. A
        // HEAD request skips the endless body and gets the ordinary headers.
        if (faulty && Faults.RedirectLoop) return await Head(stream, 302, "Found", $"Location: {target}\r\n", 0);
        if (faulty && Faults.EndlessBody && method == "GET") return await Endless(stream);

        var file = Resolve(path);
        if (file == null) return await Simple(stream, 404, "Not Found");
        var info = new FileInfo(file);
        var lastModified = info.LastWriteTimeUtc;
        // HTTP dates hold whole seconds, so the fraction is dropped: 12:00:05.7 becomes 12:00:05.
        // Otherwise the file would look newer than the date a client sends back, and the
        // comparison below would not give 304.
        lastModified = new DateTime(lastModified.Ticks - lastModified.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
        var content = await File.ReadAllBytesAsync(file);
        // Derived from the content alone, so rewriting a file with the same bytes keeps its tag.
        var etag = "\"" + Convert.ToHexString(MD5.HashData(content)) + "\"";
        var common = $"ETag: {etag}\r\nLast-Modified: {lastModified.ToString("R", CultureInfo.InvariantCulture)}\r\nAccept-Ranges: bytes\r\n";

        // If-None-Match takes precedence: when it is present, If-Modified-Since is not consulted
        // even if no tag matches.
        if (headers.TryGetValue("If-None-Match", out var inm))
        {
            if (inm.Split(',').Any(t => t.Trim() == etag || t.Trim() == "*"))
                return await Head(stream, 304, "Not Modified", common, 0, withLength: false);
        }
        else if (headers.TryGetValue("If-Modified-Since", out var ims)
                 && DateTime.TryParse(ims, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var since)
                 && lastModified <= since)
        {
            return await Head(stream, 304, "Not Modified", common, 0, withLength: false);
        }

        var start = 0L;
        // Both ends are inclusive, so an empty file has end -1 and length 0, and bytes 100 to 199
        // make a length of 100.
        var end = content.LongLength - 1;
        var status = 200;
        if (headers.TryGetValue("Range", out var range))
        {
            if (!TryRange(range, content.LongLength, out start, out end))
                return await Head(stream, 416, "Range Not Satisfiable", common + $"Content-Range: bytes */{content.Length}\r\n", 0);
            status = 206;
            common += $"Content-Range: bytes {start}-{end}/{content.Length}\r\n";
        }
        var length = end - start + 1;
        var claim = faulty && Faults.ClaimLength > 0;
        // False when the client cannot rely on Content-Length to find the end of the body; closing
        // the connection then marks it.
        var open = !Faults.NoLength && !claim;
        // NoLength wins over ClaimLength: when both are set, no length is sent at all.
        await Head(stream, status, status == 206 ? "Partial Content" : "OK",
            common + "Content-Type: application/octet-stream\r\n" + (open ? "" : "Connection: close\r\n"),
            claim ? Faults.ClaimLength : length, withLength: !Faults.NoLength);
        // Returns before the corruption and truncation draws, so a HEAD request does not advance
        // the random sequence for them.
        if (method == "HEAD") return open;

        var body = content.AsMemory((int)start, (int)length);
        if (faulty && Draw(Faults.CorruptRate))
        {
            var wrong = body.ToArray();
            // XOR with a non-zero value changes every byte and keeps the length: 0xFF becomes
            // 0x5A.
            for (var i = 0; i < wrong.Length; i++) wrong[i] ^= 0xA5;
            body = wrong;
        }
        // With FailFirst 2 and TruncateFirst 1, request 3 is cut (3 - 2 = 1) and request 4 is left
        // to the draw. With TruncateFirst 0 the first test never holds, because requests up to
        // FailFirst have already returned.
        if (faulty && length > 0 && (hits - Faults.FailFirst <= Faults.TruncateFirst || Draw(Faults.TruncateRate)))
        {
            // Half is rounded down, so 5 bytes send 2. The connection must close, as the client
            // would otherwise take the next answer for the rest of this body.
            await stream.WriteAsync(body[..(int)(length / 2)], m_stop.Token);
            return false;
        }
        await stream.WriteAsync(body, m_stop.Token);
        return open;
    }

    /// <summary>A chunked body that never ends; returns (false) once the client goes away or the server stops.</summary>
    private async Task<bool> Endless(NetworkStream stream)
    {
        await Head(stream, 200, "OK", "Content-Type: application/octet-stream\r\nTransfer-Encoding: chunked\r\n", 0, withLength: false);
        var chunk = new byte[64 * 1024];
        // The chunk size in hexadecimal, "10000" for 65,536 bytes. The zero-size chunk that would
        // end the body is never sent.
        var frame = Encoding.ASCII.GetBytes(chunk.Length.ToString("x", CultureInfo.InvariantCulture) + "\r\n");
        var end = Encoding.ASCII.GetBytes("\r\n");
        while (!m_stop.IsCancellationRequested)
        {
            // When the client goes away a write throws, and Serve catches it and closes the
            // connection.
            await stream.WriteAsync(frame, m_stop.Token);
            await stream.WriteAsync(chunk, m_stop.Token);
            await stream.WriteAsync(end, m_stop.Token);
        }
        return false;
    }

    private bool Draw(double rate)
    {
        // A disabled fault takes no number from the generator, so it does not shift the sequence
        // the other faults see. A rate of 1 always hits, since NextDouble stays below 1.
        if (rate <= 0) return false;
        lock (m_random) return m_random.NextDouble() < rate;
    }

    /// <summary>The file below the root for a request path, or null (missing, a directory, or outside the root).</summary>
    private string? Resolve(string path)
    {
        if (path.Contains('\0') || path.Contains('\\')) return null;
        var relative = path.TrimStart('/');
        // Refuses dot segments even where they would stay inside the root, such as "a/../b".
        if (relative.Split('/').Any(s => s is ".." or ".")) return null;
        // Joined as plain text, so the request cannot replace the root; the normalized result must
        // still begin with it.
        var full = Path.GetFullPath(m_root + relative);
        if (!full.StartsWith(m_root, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>
    /// Parses one range into inclusive bounds, which are meaningful only when it returns true. For
    /// 1000 bytes, "bytes=200-" gives 200 to 999, "bytes=-300" gives 700 to 999 and
    /// "bytes=990-2000" gives 990 to 999.
    /// </summary>
    private static bool TryRange(string header, long size, out long start, out long end)
    {
        start = 0;
        end = size - 1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase)) return false;
        var spec = header[6..].Trim();
        if (spec.Contains(',')) return false;
        var dash = spec.IndexOf('-');
        if (dash < 0) return false;
        var first = spec[..dash].Trim();
        var last = spec[(dash + 1)..].Trim();
        if (first.Length == 0)
        {
            if (!long.TryParse(last, out var suffix) || suffix <= 0) return false;
            // A suffix longer than the file means the whole file, so the start stops at 0.
            start = Math.Max(0, size - suffix);
            return size > 0;
        }
        // A start at or past the end is refused, which also covers every such range on an empty
        // file.
        if (!long.TryParse(first, out start) || start >= size) return false;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, out end) || end < start) return false;
            end = Math.Min(end, size - 1);
        }
        return true;
    }

    private async Task<bool> Simple(NetworkStream stream, int status, string reason)
    {
        var body = Encoding.ASCII.GetBytes(reason + "\n");
        await Head(stream, status, reason, "Content-Type: text/plain\r\n", body.Length);
        await stream.WriteAsync(body, m_stop.Token);
        // The announced length matches the text just written, so the connection can carry on.
        return true;
    }

    /// <summary>
    /// The extra text must consist of whole lines, each ending in CRLF, because the blank line that
    /// closes the head is appended here. It returns true so that answers without a body can pass
    /// the result straight on.
    /// </summary>
    private async Task<bool> Head(NetworkStream stream, int status, string reason, string extra, long length, bool withLength = true)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nServer: corvel-serve\r\nDate: {DateTime.UtcNow.ToString("R", CultureInfo.InvariantCulture)}\r\n{extra}"
                   + (withLength ? $"Content-Length: {length}\r\n" : "") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), m_stop.Token);
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelled first so that the accept loop sees the stop when its pending accept fails. The
        // source is disposed only after the loop has ended, since the loop uses its token.
        m_stop.Cancel();
        m_listener.Stop();
        if (m_accept != null)
        {
            try { await m_accept; } catch (OperationCanceledException) { }
        }
        m_stop.Dispose();
    }
}
