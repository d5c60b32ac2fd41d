/*
 * Carries one request from Lua's settings to its callback. Lua fills in the fields and calls
 * Start, which picks the verb and body and launches a background task. Each outcome of that task,
 * whether a response, a timeout or an exception, ends in Record, which stores the response and
 * then raises m_finish. HTTPManager polls Update, which runs the callback and returns true so that
 * the manager drops the request. The fields are read without locks, so they should be set before
 * Start.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Corvel.Engine;
using Corvel.Lua;

namespace Corvel;

/// <summary>
/// One HTTP request configured by Lua: GET (or any verb), POST of form text, HEAD, or "BYTEBUFF"
/// (POST of a file's bytes). The transfer runs on the HTTP client's threads; the response is
/// recorded there and handed to the callback on the main thread by <see cref="HTTPManager"/>.
/// </summary>
[LuaExport]
public class HTTPRequest
{
    /// <summary>
    /// Status used when no complete response was obtained: a missing upload file, a timeout, or an
    /// exception while sending or reading.
    /// </summary>
    public const int ERR_EXCEPTION = -1;
    private const string FormContentType = "application/x-www-form-urlencoded";
    /// <summary>
    /// Size of one read, not a limit on the body, which is collected whole in memory.
    /// </summary>
    private const int ChunkSize = 2048;

    public string url;
    /// <summary>
    /// In milliseconds; zero or a negative value starts no timer here.
    /// </summary>
    public int timeout;
    public Action<HTTPResponse>? callback;
    [LuaHide] public HttpRequestMessage? request;
    public string method;
    public string? contentType;
    public (string? host, int port) proxy;
    public int range = -1;
    [LuaHide] public StringBuilder postBuilder = new();
    public uint requestId;
    private volatile bool m_finish;
    private HTTPResponse? m_cur_response;
    public string? sent_file_path;

    public HTTPRequest(string url, string method, int timeout, Action<HTTPResponse>? callback)
    {
        this.url = url;
        // Upper case lets Start compare with "POST" and "BYTEBUFF" directly, so "post" works too;
        // null becomes GET.
        this.method = (method ?? "GET").ToUpperInvariant();
        this.timeout = timeout;
        this.callback = callback;
    }

    public bool finish => m_finish;
    /// <summary>
    /// Stays null until the flag is seen, so a reader cannot pick up a response that is still being
    /// published.
    /// </summary>
    public HTTPResponse? cur_response => m_finish ? m_cur_response : null;

    public uint GetID() => requestId;

    /// <summary>Appends raw form text, after "&amp;" when the body is not empty; nothing is encoded.</summary>
    public void SetPostData(string data)
    {
        if (postBuilder.Length > 0) postBuilder.Append('&');
        postBuilder.Append(data);
    }

    /// <summary>Appends key=value, after "&amp;" when the body is not empty; nothing is encoded.</summary>
    public void AddPostData(string key, string value)
    {
        // A "&" or "=" inside the key or value would change how the server splits the fields, so
        // callers encode them beforehand.
        if (postBuilder.Length > 0) postBuilder.Append('&');
        postBuilder.Append(key).Append('=').Append(value);
    }

    public void SetProxy(string ip, int port) => proxy = (ip, port);

    public string? ContentType
    {
        set => contentType = value;
    }

    public void SetSentFilePath(string file_path) => sent_file_path = file_path;

    /// <summary>Sends the request; a URL that is not http or https fails at once.</summary>
    public void Start()
    {
        // This throws to the caller of Start; the callback is not involved.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"\"{url}\" is not an http or https URL");

        // BYTEBUFF is a local mode name, not an HTTP verb, so it must be mapped before it goes on
        // the wire.
        var verb = method == "BYTEBUFF" ? HttpMethod.Post : new HttpMethod(method);
        request = new HttpRequestMessage(verb, uri);
        var client = HttpClients.For(proxy.host, proxy.port);
        // Parsed for every verb, so a malformed content type throws from Start even for a GET,
        // which sends no body.
        var type = MediaTypeHeaderValue.Parse(string.IsNullOrEmpty(contentType) ? FormContentType : contentType);

        if (method == "POST")
        {
            // Content-Type belongs to the content object, so a POST with an empty body is sent
            // without that header.
            if (postBuilder.Length > 0)
            {
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(postBuilder.ToString()));
                request.Content.Headers.ContentType = type;
            }
            // The task can be dropped because SendAsync turns its exceptions into recorded
            // responses.
            _ = SendAsync(client, request);
        }
        else if (method == "BYTEBUFF")
        {
            _ = UploadFileAsync(client, request, type);
        }
        else
        {
            _ = SendAsync(client, request);
        }
    }

    private async Task UploadFileAsync(HttpClient client, HttpRequestMessage message, MediaTypeHeaderValue type)
    {
        byte[] bytes;
        try
        {
            if (string.IsNullOrEmpty(sent_file_path) || !File.Exists(sent_file_path))
            {
                Record(ERR_EXCEPTION, null, $"file to send not found: {sent_file_path}");
                return;
            }
            // The file is read before SendAsync creates its timer, so the timeout covers the
            // transfer but not this read.
            bytes = await File.ReadAllBytesAsync(sent_file_path).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Record(ERR_EXCEPTION, null, e.Message);
            return;
        }
        message.Content = new ByteArrayContent(bytes);
        message.Content.Headers.ContentType = type;
        await SendAsync(client, message).ConfigureAwait(false);
    }

    private async Task SendAsync(HttpClient client, HttpRequestMessage message)
    {
        // One token serves both the wait for headers and the body reads, so the timeout bounds
        // their total and does not restart with each chunk.
        using var cts = timeout > 0 ? new CancellationTokenSource(timeout) : new CancellationTokenSource();
        HttpResponseMessage? response = null;
        try
        {
            // Returns once the headers are in, so a HEAD or a status other than 200 is recorded
            // without reading a body.
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            // Only 200 delivers bytes. Other success codes, such as 204 or 206, report their
            // status with null bytes and an empty text.
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Record(status, null, "");
            }
            else if (message.Method == HttpMethod.Head)
            {
                // The length travels in the response's error text, as "0" when the server sends no
                // Content-Length.
                long length = response.Content.Headers.ContentLength ?? 0;
                Record(status, null, length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            else
            {
                using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var all = new MemoryStream();
                var chunk = new byte[ChunkSize];
                // A read may return less than a full chunk, so only n bytes are kept; zero marks
                // the end of the body.
                int n;
                while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0) all.Write(chunk, 0, n);
                Record(status, all.ToArray(), null);
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            // The filter limits this message to the timer above; other cancellations fall to the
            // general handler and report their own text.
            Record(ERR_EXCEPTION, null, $"the request timed out after {timeout} ms");
        }
        catch (Exception e)
        {
            Record(ERR_EXCEPTION, null, e.Message);
        }
        finally
        {
            // Still null when sending failed before any headers arrived.
            response?.Dispose();
            message.Dispose();
        }
    }

    private void Record(int status, byte[]? bytes, string? error)
    {
        if (callback == null) return;
        m_cur_response = new HTTPResponse(status, bytes, error);
        m_finish = true; // volatile write: the response is published before the flag
    }

    /// <summary>Delivers the recorded response to the callback; true once delivered.</summary>
    public bool Update()
    {
        // This volatile read pairs with the write in Record: once it sees true, the response
        // stored before it is visible on this thread as well.
        if (!m_finish) return false;
        var response = m_cur_response;
        var cb = callback;
        if (response == null || cb == null) return false;
        try
        {
            cb(response);
        }
        catch (Exception e)
        {
            // An exception from the callback is logged and delivery still counts as done, so the
            // manager removes the request and goes on with the others.
            Logs.Net.Exception(e, $"HTTP callback of {url}");
        }
        return true;
    }
}
