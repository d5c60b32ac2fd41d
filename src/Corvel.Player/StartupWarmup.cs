using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Corvel.Engine;
using Microsoft.Data.Sqlite;

namespace Corvel.Player;

/// <summary>
/// Makes ready, on a thread of its own while the window opens, the code and libraries the client's
/// start-up reaches for first on the main thread: the HTTP stack (one exchange with a listener inside
/// this process, so nothing reaches the network), the SQLite library, the JSON and XML readers, the
/// digests, the default font, the compiled text patterns and the making of a Lua state. Each of these is initialised once per
/// process in a thread-safe way, so the main thread then only finds them ready; nothing here changes
/// what start-up does or what it reads and writes. Failures are ignored: the main thread meets the
/// same code later and handles what goes wrong there as before.
/// </summary>
internal static class StartupWarmup
{
    /// <summary>
    /// Starts the warm-up, one thread per group, the groups the main thread needs soonest first (the
    /// splash's font at the first frame, then the bootstrap's readers and requests); returns at once.
    /// </summary>
    public static void Begin()
    {
        Start(() => _ = Font.Default);
        Start(Xml, Json, Digests);
        Start(Http);
        Start(Sqlite, TextPatterns, () => RuntimeHelpers.RunClassConstructor(typeof(ComponentTypes).TypeHandle));
        Start(Exports, ComponentIndex, LuaRuntime);
        Start(FaceAtlas);
    }

    /// <summary>
    /// Paints the default face atlas, which the "InlineSprite" manager asks for when it is made: a
    /// picture in memory, shared by path under a lock, so the manager then finds it made.
    /// </summary>
    private static void FaceAtlas() => _ = SpriteAssets.Load(SpriteAssets.FaceAll);

    /// <summary>
    /// Loads the assemblies with Lua exports and runs their registrations, which binding the classes
    /// into the Lua state asks for first; the state itself is not touched here.
    /// </summary>
    private static void Exports() => _ = Corvel.Lua.LuaExports.All;

    /// <summary>
    /// Makes and closes a Lua state with the options the "LuaManager" manager gives its own, so that the
    /// Lua library, the native modules it opens and the code that makes a state are loaded and ready when
    /// the manager makes the game's state. Only where LuaJIT was loaded before the runtime (or is not the
    /// Lua in use), so the one-time check of LuaJIT's compiler passes here as it would there and logs nothing.
    /// </summary>
    private static void LuaRuntime()
    {
        if (!Corvel.Lua.Native.LuaPreload.IsSatisfied) return;
        using var state = new Corvel.Lua.LuaState(new Corvel.Lua.LuaStateOptions { OpenLegacyCodecs = !ShellContext.Current.Is64BitLibMode });
    }

    /// <summary>
    /// Builds the index of component types that object templates and pools look names up in; a name
    /// no component carries is remembered by nobody, so only the index is made.
    /// </summary>
    private static void ComponentIndex() => _ = ComponentTypeRegistry.Resolve(nameof(Transform));

    private static void Start(params Action[] steps)
    {
        new Thread(() =>
        {
            foreach (var step in steps)
            {
                try { step(); }
                catch (Exception) { }
            }
        }) { IsBackground = true, Name = "start-up warm-up" }.Start();
    }

    /// <summary>
    /// Two exchanges over a loopback socket of this process, through the client the downloads share
    /// (<see cref="HttpTransfer.Client"/>), the way start-up makes its first ones: a conditional GET answered
    /// 304 (the bootstrap's usual answer on a relaunch) and a GET into memory answered 200 with a body
    /// (the remote configuration and the version list). The server closes each connection, so nothing
    /// stays in the client's pool.
    /// </summary>
    private static void Http()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var server = Task.Run(async () =>
        {
            await Answer(listener, "HTTP/1.1 304 Not Modified\r\nETag: \"w\"\r\nContent-Length: 0\r\nConnection: close\r\n\r\n").ConfigureAwait(false);
            await Answer(listener, "HTTP/1.1 200 OK\r\nETag: \"w\"\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok").ConfigureAwait(false);
        });
        var url = "http://127.0.0.1:" + port + "/warm-up";
        using (var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        using (var request = new HttpRequestMessage(HttpMethod.Get, url))
        {
            request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true };
            request.Headers.TryAddWithoutValidation("If-None-Match", "\"w\"");
            // The asynchronous path, as the bootstrap's downloads take it.
            using var response = HttpTransfer.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).GetAwaiter().GetResult();
            _ = response.Headers.ETag;
        }
        _ = HttpTransfer.RunAsync(new TransferHandle(url + "?v=1"), TimeSpan.FromSeconds(5), null).GetAwaiter().GetResult();
        server.Wait(TimeSpan.FromSeconds(5));
    }

    /// <summary>Takes one connection, reads its request head and writes <paramref name="answer"/>.</summary>
    private static async Task Answer(TcpListener listener, string answer)
    {
        using var peer = await listener.AcceptTcpClientAsync().ConfigureAwait(false);
        var stream = peer.GetStream();
        var buffer = new byte[4096];
        var seen = new StringBuilder();
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer).ConfigureAwait(false);
            if (n == 0) return;
            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer)).ConfigureAwait(false);
    }

    private static void Digests()
    {
        var bytes = new byte[64];
        _ = Convert.ToBase64String(SHA256.HashData(bytes));
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        md5.AppendData(bytes);
        _ = Convert.ToHexString(md5.GetHashAndReset());
    }

    private static void Json() =>
        _ = DownloadCache.Parse(new DownloadCache { url = "http://127.0.0.1/", etag = "\"w\"", hash = "x" }.ToJson());

    private static void Xml()
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var stream = new MemoryStream(Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?><config><item key=\"k\" value=\"v\"/></config>"));
        using var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        doc.Load(reader);
    }

    private static void Sqlite()
    {
        using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        _ = command.ExecuteScalar();
    }

    /// <summary>The rich-text patterns are compiled when their classes are first used; a match runs their code once.</summary>
    private static void TextPatterns()
    {
        _ = InlieText.m_spriteTagRegex.IsMatch("<quad name=a size=1 width=1 height=1 />");
        _ = InlieText.s_HrefRegex.IsMatch("<a href=x>y</a>");
        _ = InlineSpriteManager.m_inputTagRegex.IsMatch("<#1>");
    }
}
