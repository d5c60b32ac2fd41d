/*
 * Drives HTTPManager against a real loopback server and checks what reaches the callback. Request
 * creates a request whose callback appends to m_responses, the test starts it, and Deliver steps
 * the engine until a response turns up. Handle plays the server side and picks its answer by path.
 * Each test gets a new engine, manager, server and temporary folder from the constructor, and the
 * facade, which is shared, is reset before and after.
 */
using System.Text;
using Corvel;

namespace Corvel.Tests.Net;

public class HTTPManagerTests : IDisposable
{
    private readonly Corvel.Engine.Engine m_engine;
    private readonly HTTPManager m_manager;
    private readonly LoopbackHttpServer m_server;
    private readonly List<HTTPResponse> m_responses = new();
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "corvel-http-" + Guid.NewGuid().ToString("N"));

    public HTTPManagerTests()
    {
        m_engine = Corvel.Engine.Engine.Create();
        AppFacade.Reset();
        m_manager = AppFacade.Instance.AddManager<HTTPManager>("HTTPManager");
        m_server = new LoopbackHttpServer(Handle);
        Directory.CreateDirectory(m_dir);
    }

    public void Dispose()
    {
        m_server.Dispose();
        AppFacade.Reset();
        Directory.Delete(m_dir, true);
    }

    private static async Task Handle(System.Net.HttpListenerContext ctx, byte[] body)
    {
        var res = ctx.Response;
        switch (ctx.Request.Url!.AbsolutePath)
        {
            case "/hello":
                await Write(res, Encoding.UTF8.GetBytes("hello wörld"));
                break;
            case "/echo":
                await Write(res, body);
                break;
            case "/size":
                await Write(res, new byte[1234]);
                break;
            // No body is written here; the server closes the response once the handler returns,
            // and that sends the redirect.
            case "/moved":
                res.StatusCode = 302;
                res.RedirectLocation = "/hello";
                break;
            case "/slow":
                // Far longer than the 200 ms the time-out test allows, so the client gives up
                // first. If the late write then fails, the server's task swallows the exception.
                await Task.Delay(3000);
                await Write(res, new byte[1]);
                break;
            default:
                res.StatusCode = 404;
                await Write(res, Encoding.UTF8.GetBytes("not here"));
                break;
        }
    }

    private static async Task Write(System.Net.HttpListenerResponse res, byte[] bytes)
    {
        // The length has to be set before the first write, because the headers go out with it.
        res.ContentLength64 = bytes.Length;
        if (bytes.Length > 0) await res.OutputStream.WriteAsync(bytes);
    }

    private HTTPRequest Request(string path, string method, int timeout = 5000) =>
        HTTPManager.Request(m_server.Url(path), method, timeout, m_responses.Add);

    private HTTPResponse Deliver()
    {
        // Up to 1000 rounds with a 5 ms sleep give the network at least about five seconds.
        // Assert.Single then fails both when no response came and when more than one did.
        for (int i = 0; i < 1000 && m_responses.Count == 0; i++) { m_engine.Step(0.016f); Thread.Sleep(5); }
        return Assert.Single(m_responses);
    }

    [Fact]
    public void Get_delivers_the_body_once_on_the_frame_step_and_forgets_the_request()
    {
        var first = Request("/hello", "get");
        var second = Request("/hello", "GET");
        // Ids are given out when a request is created, not when it starts, which is why the
        // unstarted second request already has one.
        Assert.Equal((1u, 2u), (first.GetID(), second.GetID()));
        first.Start();
        var response = Deliver();
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("hello wörld", response.GetResponseText());
        Assert.False(m_manager.m_requests.ContainsKey(1));
        Assert.True(m_manager.m_requests.ContainsKey(2)); // never started: stays registered
        // One more frame shows that the callback is not run a second time.
        m_engine.Step(0.016f);
        Assert.Single(m_responses);
    }

    [Fact]
    public void Post_sends_the_form_body_with_the_form_content_type()
    {
        var request = Request("/echo", "post");
        request.AddPostData("a", "1");
        request.AddPostData("b", "2");
        // SetPostData adds to the fields already there instead of replacing them: a=1 and b=2 are
        // kept and c=3 follows after another &.
        request.SetPostData("c=3");
        request.Start();
        Assert.Equal("a=1&b=2&c=3", Deliver().GetResponseText());
        // The server records a request before it answers, so the entry is present once the
        // response has been delivered.
        var got = m_server.Received.Single();
        Assert.Equal(("POST", "application/x-www-form-urlencoded"), (got.method, got.contentType));
    }

    [Fact]
    public void Head_reports_the_content_length_as_its_error_text()
    {
        Request("/size", "HEAD").Start();
        var response = Deliver();
        // A HEAD answer has no body, so the length is handed over in Error: 1234 is the size of
        // the array that /size writes.
        Assert.Equal((200, "1234"), (response.StatusCode, response.Error));
        Assert.Null(response.responseBytes);
    }

    [Fact]
    public void Error_status_has_no_body_and_an_empty_error()
    {
        Request("/missing", "GET").Start();
        var response = Deliver();
        // The server does send the text "not here" with the 404, but the response does not pass it
        // on: the text is null and Error is empty, not null.
        Assert.Equal((404, ""), (response.StatusCode, response.Error));
        Assert.Null(response.GetResponseText());
    }

    [Fact]
    public void Redirect_is_followed()
    {
        Request("/moved", "GET").Start();
        Assert.Equal("hello wörld", Deliver().GetResponseText());
    }

    [Fact]
    public void Time_out_is_a_failure_with_status_minus_one()
    {
        Request("/slow", "GET", timeout: 200).Start();
        var response = Deliver();
        Assert.Equal(HTTPRequest.ERR_EXCEPTION, response.StatusCode);
        Assert.Contains("timed out", response.Error);
    }

    [Fact]
    public void File_upload_posts_the_file_bytes_with_the_chosen_content_type()
    {
        var file = Path.Combine(m_dir, "voice.wav");
        // The cast wraps after 255, so the 5000 bytes run through all byte values again and again,
        // and a text conversion on the way would show up.
        var bytes = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(file, bytes);
        // BYTEBUFF is not an HTTP verb: it selects the file upload, which goes out as a POST, as
        // the last assertion shows.
        var request = Request("/echo", "BYTEBUFF");
        request.SetSentFilePath(file);
        request.ContentType = "application/octet-stream";
        request.Start();
        Assert.Equal(bytes, Deliver().responseBytes);
        var got = m_server.Received.Single();
        Assert.Equal(("POST", "application/octet-stream"), (got.method, got.contentType));
    }

    [Fact]
    public void Upload_of_a_missing_file_reports_a_failure()
    {
        var request = Request("/echo", "BYTEBUFF");
        request.SetSentFilePath(Path.Combine(m_dir, "none.wav"));
        request.Start();
        var response = Deliver();
        Assert.Equal(-1, response.StatusCode);
        Assert.Contains("none.wav", response.Error);
        // The failure comes before anything is sent, so the server has no request on record.
        Assert.Empty(m_server.Received);
    }

    /// <summary>
    /// The first row is not an absolute address; the second is one, but its scheme is not HTTP.
    /// Both throw straight to the caller, unlike the missing file above, which comes back as a
    /// response.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Start_with_a_bad_url_fails(string url)
    {
        Assert.Throws<ArgumentException>(() => HTTPManager.Request(url, "GET", 1000, m_responses.Add).Start());
    }

    [Fact]
    public void Response_saves_to_a_new_folder_and_replaces_the_file()
    {
        var path = Path.Combine(m_dir, "a", "b", "body.bin");
        new HTTPResponse(200, new byte[] { 1, 2 }, null).SaveResponseToFile(path);
        new HTTPResponse(200, new byte[] { 3 }, null).SaveResponseToFile(path);
        // A response without bytes leaves the file alone, so it still holds the 3 from the call
        // before.
        new HTTPResponse(404, null, "").SaveResponseToFile(path);
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(path));
        // A single file in the folder shows that replacing the old content left no second file
        // behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }
}
