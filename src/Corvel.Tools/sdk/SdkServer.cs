/*
 * Runs a JSON-over-HTTP service on Kestrel whose routes share one SdkAccounts and one
 * SdkOrderBook. A client trades an account name for a ticket and the ticket for a token, then
 * sends that token as a bearer credential to report roles and to create and confirm orders.
 * Confirming an order as paid starts a background task that posts a signed notification, while a
 * game server presents the server key to check tokens and to read and redeem orders. Call
 * StartAsync before using BaseUrl, and DrainNotificationsAsync before DisposeAsync when
 * notifications must finish, because disposal also ends the HttpClient that sends them.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Corvel;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Corvel.Tools.Sdk;

/// <summary>
/// The desktop stand-in for a channel SDK's back end (docs/sdk-protocol.md): account log-in with a
/// ticket and a token, log-out, payment orders with a confirmation step and a signed notification to
/// the game's server, role reports, and the server-to-server calls a game server uses to check a token
/// and redeem a paid order. It listens on loopback and answers loopback peers only; server-to-server
/// calls need the server key. Request bodies, tokens and keys are never logged.
/// </summary>
public sealed class SdkServer : IAsyncDisposable
{
    public const string ServerKeyHeader = "X-Corvel-Server-Key";
    public const string SignatureHeader = "X-Corvel-Signature";
    /// <summary>
    /// 64 KiB, that is 65,536 bytes; StartAsync hands it to Kestrel, so it bounds what Body can
    /// read into memory on every route.
    /// </summary>
    private const int MaxBody = 64 * 1024;

    private readonly SdkServerOptions m_options;
    private readonly HttpClient m_notify = new() { Timeout = TimeSpan.FromSeconds(5) };
    /// <summary>
    /// Requests run concurrently and List is not thread-safe, so the confirm route adds to it, and
    /// the drain copies it, under a lock on the list itself.
    /// </summary>
    private readonly List<Task> m_notifications = new();
    /// <summary>
    /// Null until StartAsync has finished and again after DisposeAsync; Stopping gives a token that
    /// never cancels while it is null.
    /// </summary>
    private WebApplication? m_app;

    public SdkServer(SdkServerOptions options)
    {
        // Both checks run before anything listens. The key is measured in characters, so 15 are
        // refused and 16 accepted.
        if (!IPAddress.IsLoopback(options.Address)) throw new ArgumentException("the SDK service listens on loopback only");
        if (options.ServerKey.Length < 16) throw new ArgumentException("the server key has at least 16 characters");
        m_options = options;
        Accounts = new SdkAccounts(options);
    }

    public SdkAccounts Accounts { get; }
    public SdkOrderBook Orders { get; } = new();
    public Uri? BaseUrl { get; private set; }

    /// <summary>Cancelled when the host stops the service (the process was asked to end).</summary>
    public CancellationToken Stopping => m_app?.Lifetime.ApplicationStopping ?? CancellationToken.None;

    /// <summary>One line per request: method, path and status, never a body.</summary>
    public Action<string>? RequestLog { get; set; }

    public async Task<Uri> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(m_options.Address, m_options.Port);
            k.Limits.MaxRequestBodySize = MaxBody;
        });
        var app = builder.Build();
        // Registered ahead of the routes so that no handler runs for a refused peer. A missing
        // peer address counts as not loopback.
        app.Use(async (ctx, next) =>
        {
            var peer = ctx.Connection.RemoteIpAddress;
            if (peer == null || !IPAddress.IsLoopback(peer))
            {
                ctx.Response.StatusCode = 403;
                return;
            }
            await next(ctx);
            // Logged after the handler has run, because only then is the status code the final
            // one; refused peers return earlier and leave no line.
            RequestLog?.Invoke($"{ctx.Request.Method} {ctx.Request.Path} {ctx.Response.StatusCode}");
        });
        Map(app);
        await app.StartAsync();
        // Read after the start, since with port 0 the system picks the real port only when the
        // listener binds.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = new Uri(address.EndsWith('/') ? address : address + "/");
        m_app = app;
        return BaseUrl;
    }

    /// <summary>
    /// Handlers that need a credential check it first, before they read the body or look up an
    /// order.
    /// </summary>
    private void Map(WebApplication app)
    {
        app.MapPost("/v1/init", () => Ok(new JsonObject
        {
            ["channel_name"] = m_options.ChannelName, ["channel_type"] = m_options.ChannelType, ["sdk_version"] = m_options.SdkVersion,
        }));

        app.MapPost("/v1/login", async (HttpRequest req) =>
        {
            var body = await Body(req);
            var name = body == null ? null : SdkJson.Text(body, "account");
            // A body that did not parse leaves the name null and goes through the same check as a
            // malformed name, which is why the name can be used as non-null below.
            if (!SdkAccounts.IsValidName(name)) return Fail(400, "an account name has 1 to 24 letters, digits, '_' or '-'");
            return Ok(new JsonObject { ["ticket"] = Accounts.IssueTicket(name!) });
        });

        app.MapPost("/v1/token", async (HttpRequest req) =>
        {
            var body = await Body(req);
            var session = Accounts.Redeem(body == null ? null : SdkJson.Text(body, "ticket"));
            if (session is not { } s) return Fail(401, "unknown or expired ticket");
            return Ok(new JsonObject
            {
                ["uid"] = s.uid, ["name"] = s.name, ["token"] = s.token, ["expires_in"] = (int)m_options.TokenLifetime.TotalSeconds,
            });
        });

        app.MapPost("/v1/logout", (HttpRequest req) =>
            Accounts.Revoke(Bearer(req)) ? Ok(new JsonObject()) : Fail(401, "not logged in"));

        app.MapPost("/v1/roles", async (HttpRequest req) =>
        {
            if (Accounts.Check(Bearer(req)) == null) return Fail(401, "not logged in");
            var body = await Body(req);
            var kind = body == null ? null : SdkJson.Text(body, "kind");
            // The kind is tested first: it is null whenever the body is null, so the role lookup
            // is reached only with a real body. The report is checked and answered, not stored.
            if (kind is not ("created" or "entered" or "updated") || body!["role"] is not JsonObject) return Fail(400, "a role report has a kind and a role");
            return Ok(new JsonObject());
        });

        app.MapPost("/v1/orders", async (HttpRequest req) =>
        {
            if (Accounts.Check(Bearer(req)) is not { } user) return Fail(401, "not logged in");
            var body = await Body(req);
            if (body == null) return Fail(400, "not a JSON object");
            var amount = SdkJson.Number(body, "amount");
            if (amount is not { } a || a <= 0) return Fail(400, "the amount is not a positive number");
            var notify = SdkJson.Text(body, "notify_url", "");
            // An empty address means no notification. Any other must be loopback, because this
            // process itself will post to it after the confirmation.
            if (notify.Length > 0 && !IsLoopbackUrl(notify)) return Fail(400, "the notification address must be on this machine");
            // The owner comes from the token, not from the body, so a caller can create orders
            // only under its own uid.
            var order = Orders.Add(user.uid, SdkJson.Text(body, "cp_order_id", ""), SdkJson.Text(body, "product_id", "0"), a, notify, SdkJson.Text(body, "extra", ""));
            return Ok(new JsonObject { ["order_id"] = order.Id, ["status"] = order.Status });
        });

        app.MapPost("/v1/orders/{id}/confirm", async (string id, HttpRequest req) =>
        {
            if (Accounts.Check(Bearer(req)) is not { } user) return Fail(401, "not logged in");
            var order = Orders.Find(id);
            // Another user's order gets the same answer as an unknown id, so the reply does not
            // show that the id exists.
            if (order == null || order.Uid != user.uid) return Fail(404, "no such order");
            var body = await Body(req);
            // Only the action "cancel" cancels; any other action, or a body that did not parse,
            // settles the order as paid.
            var cancel = body != null && SdkJson.Text(body, "action") == "cancel";
            // Settle succeeds once per order, so of two concurrent confirmations one gets 409 and
            // only the other can start a notification.
            if (!Orders.Settle(order, cancel ? "cancelled" : "paid")) return Fail(409, "the order is " + order.Status);
            // The task is stored, not awaited, so the client's answer does not wait for delivery
            // or retries.
            if (!cancel && order.NotifyUrl.Length > 0) lock (m_notifications) m_notifications.Add(NotifyAsync(order));
            return Ok(new JsonObject { ["order_id"] = order.Id, ["cp_order_id"] = order.CpOrderId, ["status"] = order.Status });
        });

        // Server to server: the game's server checks a token and redeems paid orders.
        app.MapPost("/v1/verify", async (HttpRequest req) =>
        {
            if (!HasServerKey(req)) return Fail(403, "server key required");
            var body = await Body(req);
            if (body == null || Accounts.Check(SdkJson.Text(body, "token")) is not { } user) return Fail(401, "invalid token");
            var uid = SdkJson.Text(body, "uid");
            // The uid is optional; when given it must belong to the token, and a mismatch reads
            // the same as a bad token.
            if (uid != null && uid != user.uid) return Fail(401, "invalid token");
            return Ok(new JsonObject { ["uid"] = user.uid, ["name"] = user.name });
        });

        app.MapGet("/v1/orders/{id}", (string id, HttpRequest req) =>
        {
            if (!HasServerKey(req)) return Fail(403, "server key required");
            return Orders.Find(id) is { } o ? Json(200, o.ToJson()) : Fail(404, "no such order");
        });

        app.MapPost("/v1/orders/{id}/redeem", (string id, HttpRequest req) =>
        {
            if (!HasServerKey(req)) return Fail(403, "server key required");
            if (Orders.Find(id) is not { } o) return Fail(404, "no such order");
            // Redeemed is looked at before the status because a redeemed order is still "paid",
            // and the status alone would not explain the refusal.
            return Orders.Redeem(o) ? Json(200, o.ToJson()) : Fail(409, o.Redeemed ? "already redeemed" : "the order is " + o.Status);
        });
    }

    /// <summary>The signature of a notification body: lower-case hex HMAC-SHA256 under the server key.</summary>
    public static string Sign(string key, string body) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(body)));

    /// <summary>Waits for the payment notifications under way.</summary>
    public async Task DrainNotificationsAsync()
    {
        Task[] pending;
        // The list is copied so the waiting happens outside the lock, where await is allowed and
        // confirmations can go on adding. Tasks added after the copy are not waited for.
        lock (m_notifications) pending = m_notifications.ToArray();
        await Task.WhenAll(pending);
    }

    private async Task NotifyAsync(SdkServiceOrder order)
    {
        // Serialized once, so every attempt sends the same text and signature. A receiver should
        // check the signature over the body as received, since re-serializing the JSON could
        // change its bytes.
        var body = SdkJson.Compact(new JsonObject
        {
            ["order_id"] = order.Id, ["cp_order_id"] = order.CpOrderId, ["uid"] = order.Uid, ["product_id"] = order.ProductId,
            ["amount"] = order.Amount, ["status"] = order.Status, ["extra"] = order.Extra,
        });
        for (int attempt = 1; attempt <= m_options.NotifyAttempts; attempt++)
        {
            order.NotifyAttempts = attempt;
            try
            {
                // Built anew for each attempt because HttpClient refuses to send the same
                // HttpRequestMessage twice.
                using var request = new HttpRequestMessage(HttpMethod.Post, order.NotifyUrl) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                request.Headers.Add(SignatureHeader, Sign(m_options.ServerKey, body));
                using var response = await m_notify.SendAsync(request).ConfigureAwait(false);
                // An error status does not throw; it falls through to the delay and is retried
                // just like a connection failure or a timeout.
                if (response.IsSuccessStatusCode) { order.Notified = true; return; }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { }
            // The wait grows with the attempt: with 3 attempts it is 200, 400 and 600 ms, the last
            // one passing before the failure is logged.
            await Task.Delay(200 * attempt).ConfigureAwait(false);
        }
        RequestLog?.Invoke($"notification of order {order.Id} failed after {m_options.NotifyAttempts} attempts");
    }

    /// <summary>
    /// Judged from the address text without a name lookup, so "localhost" passes while a host name
    /// that merely resolves to this machine need not.
    /// </summary>
    private static bool IsLoopbackUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.IsLoopback;

    private bool HasServerKey(HttpRequest req)
    {
        var given = req.Headers[ServerKeyHeader].ToString();
        // Compares without stopping at the first differing byte, so timing does not tell how much
        // of a key matched; different lengths give false.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(m_options.ServerKey));
    }

    private static string? Bearer(HttpRequest req)
    {
        var h = req.Headers.Authorization.ToString();
        // The scheme is matched case-sensitively and its 7 characters are skipped: "Bearer abc"
        // gives "abc". Any other header gives null.
        return h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..].Trim() : null;
    }

    /// <summary>
    /// Consumes the request stream, so a handler can call it only once; null means the text was not
    /// a usable JSON object.
    /// </summary>
    private static async Task<JsonObject?> Body(HttpRequest req)
    {
        using var reader = new StreamReader(req.Body, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        return SdkJson.Parse(text, out _);
    }

    private static IResult Ok(JsonObject body)
    {
        var o = new JsonObject { ["ok"] = true };
        // A JsonNode can have only one parent, so each value is detached from the body before it
        // is attached here, which empties the caller's object. ToList is needed because the body
        // changes during the loop.
        foreach (var (k, v) in body.ToList()) { body.Remove(k); o[k] = v; }
        return Json(200, o);
    }

    private static IResult Fail(int status, string error) => Json(status, new JsonObject { ["ok"] = false, ["error"] = error });

    private static IResult Json(int status, JsonObject body) =>
        Results.Text(SdkJson.Compact(body), "application/json", Encoding.UTF8, status);

    public async ValueTask DisposeAsync()
    {
        // Skipped when the service never started or was already disposed. Stopping comes before
        // m_notify is disposed, so requests still finishing can use it.
        if (m_app != null)
        {
            await m_app.StopAsync();
            await m_app.DisposeAsync();
            m_app = null;
        }
        m_notify.Dispose();
    }
}
