/*
 * Turns each SDK call into one or more JSON POSTs and reports the outcome to the registered
 * listener. The public operations that need the service start a task through Run and return at
 * once; the task sends its requests through Post, and Run turns the expected failures into the
 * matching failure callback. SetListener comes first, since it also starts the init exchange that
 * fills in the channel details. Log-in stores the token that payments and role reports send as a
 * bearer header, so those fail until a log-in has succeeded.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Corvel.Engine;

namespace Corvel;

/// <summary>
/// The channel SDK of desktop builds: a client of an SDK service speaking the JSON protocol of
/// docs/sdk-protocol.md (<c>corvel sdk-server</c>, or a studio's own back end). Log-in is an account
/// name, then a ticket exchanged for a token; a payment is an order, then the confirmation the player
/// would give in the SDK's payment sheet. Answers arrive on pool threads through the listener. The
/// token lives in memory only and is never logged.
/// </summary>
public sealed class DesktopChannelSdk : IChannelSdk, IDisposable
{
    public const string ServerVariable = "CORVEL_SDK_SERVER";
    public const string ServerIniKey = "sdkServer";

    private readonly HttpClient m_http;
    private readonly bool m_own_http;
    private IChannelSdkListener? m_listener;
    /// <summary>
    /// Volatile because log-in and log-out tasks may write it on one thread while a payment or role
    /// report reads it on another. Null means logged out.
    /// </summary>
    private volatile string? m_token;
    private volatile string m_user_id = "";
    /// <summary>
    /// This and the next two fields keep their defaults until InitAsync fills them, just before
    /// OnInitSuccess.
    /// </summary>
    private string m_channel_name = "";
    private int m_channel_type;
    private string m_sdk_version = "";

    public DesktopChannelSdk(Uri server, HttpClient? http = null)
    {
        if (!IsAllowed(server)) throw new ArgumentException($"an SDK service at {server} must use https unless it is on this machine");
        Server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        // A client passed in stays the caller's to dispose and keeps its own timeout. With the one
        // made here, a request over 15 seconds ends in a TaskCanceledException, which Run reports
        // as a failure.
        m_own_http = http == null;
        m_http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(15) };
    }

    public Uri Server { get; }

    /// <summary>The account name the next log-in uses (the desktop log-in screen's name field).</summary>
    public string AccountName { get; set; } = "";

    /// <summary>The SDK for the configured service (setting CORVEL_SDK_SERVER, or sdkServer in engine.ini); null when none or not allowed.</summary>
    public static DesktopChannelSdk? FromSettings()
    {
        var url = Environment.GetEnvironmentVariable(ServerVariable);
        // The environment variable wins; the ini value is read only when the variable is unset or
        // blank.
        if (string.IsNullOrWhiteSpace(url))
        {
            var ini = INIReader.IniReadValue(ServerIniKey);
            url = ini is "" or "default" ? null : ini;
        }
        if (string.IsNullOrWhiteSpace(url)) return null;
        // Applies the constructor's own rule beforehand, so a bad setting is logged and yields
        // null instead of an exception.
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || !IsAllowed(uri))
        {
            Logs.Sdk.Error("SDK service address refused (https, or http on this machine): " + url);
            return null;
        }
        return new DesktopChannelSdk(uri);
    }

    /// <summary>https anywhere; plain http only to this machine.</summary>
    public static bool IsAllowed(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    public string UserId => m_user_id;
    public string ChannelName => m_channel_name;
    public int ChannelType => m_channel_type;
    public string SdkVersion => m_sdk_version;

    public void SetListener(IChannelSdkListener listener)
    {
        // Stored before init starts, because InitAsync reports success through this field. Each
        // call runs init again.
        m_listener = listener;
        _ = Run(InitAsync, e => listener.OnInitFailed(e));
    }

    public void Login() => _ = Run(LoginAsync, e => m_listener?.OnLoginFailed(e));

    public void Logout() => _ = Run(LogoutAsync, e => m_listener?.OnFailed("logout: " + e));

    public void ShowUserCenter() => m_listener?.OnFailed("the desktop SDK has no user centre");

    /// <summary>
    /// Needs no request, so the listener is called before this method returns.
    /// </summary>
    public void Exit() => m_listener?.OnExitSuccess();

    /// <summary>
    /// The failure result carries the game's order number but a null SDK number, even when the
    /// order was created and only its confirmation failed.
    /// </summary>
    public void Pay(SdkOrder order, SdkRole role) =>
        _ = Run(() => PayAsync(order, role), e => m_listener?.OnPayFailed(new ChannelPayResult(order.GameOrderNumber, null)));

    public void ReportRoleCreated(SdkRole role) => Report("created", role);
    public void ReportGameEntered(SdkRole role) => Report("entered", role);
    public void ReportRoleUpdated(SdkRole role) => Report("updated", role);

    private void Report(string kind, SdkRole role) =>
        _ = Run(async () =>
        {
            // Without a token Post throws before sending, so the listener hears, for example,
            // "role entered: not logged in".
            await Post("v1/roles", new JsonObject { ["kind"] = kind, ["role"] = RoleJson(role) }, auth: true);
            m_listener?.OnCallbackSuccess("role " + kind);
        }, e => m_listener?.OnCallbackFailed("role " + kind + ": " + e));

    private async Task InitAsync()
    {
        var answer = await Post("v1/init", new JsonObject { ["install_id"] = InstallId.Get() }, auth: false);
        m_channel_name = SdkJson.Text(answer, "channel_name", "");
        m_channel_type = SdkJson.Int(answer, "channel_type") ?? 0;
        m_sdk_version = SdkJson.Text(answer, "sdk_version", "");
        m_listener?.OnInitSuccess();
    }

    private async Task LoginAsync()
    {
        var ticket = await Post("v1/login", new JsonObject { ["account"] = AccountName, ["install_id"] = InstallId.Get() }, auth: false);
        var session = await Post("v1/token", new JsonObject { ["ticket"] = SdkJson.Text(ticket, "ticket", "") }, auth: false);
        var user = new ChannelUser(SdkJson.Text(session, "uid"), SdkJson.Text(session, "name"), SdkJson.Text(session, "token"));
        // Token and user id are set before OnLoginSuccess, so the listener can read UserId or
        // report a role from inside that callback.
        m_token = user.Token;
        m_user_id = user.Id ?? "";
        m_listener?.OnLoginSuccess(user);
    }

    private async Task LogoutAsync()
    {
        // Without a token nothing is sent and log-out still succeeds. If the request fails, the
        // exception skips the lines below: token and user id stay, and the listener gets OnFailed.
        if (m_token != null) await Post("v1/logout", new JsonObject(), auth: true);
        m_token = null;
        m_user_id = "";
        m_listener?.OnLogoutSuccess();
    }

    private async Task PayAsync(SdkOrder order, SdkRole role)
    {
        var created = await Post("v1/orders", new JsonObject
        {
            ["cp_order_id"] = order.GameOrderNumber,
            ["product_id"] = order.GoodsId,
            ["product_name"] = order.GoodsName,
            ["description"] = order.GoodsDesc,
            ["unit"] = order.Unit,
            ["price"] = order.Price,
            ["amount"] = order.Amount,
            ["count"] = order.Count,
            ["notify_url"] = order.NotifyUrl,
            ["extra"] = order.Extra,
            ["role"] = RoleJson(role),
        }, auth: true);
        var id = SdkJson.Text(created, "order_id", "");
        // The player's confirmation in the SDK's payment sheet.
        var confirmed = await Post("v1/orders/" + Uri.EscapeDataString(id) + "/confirm", new JsonObject(), auth: true);
        var result = new ChannelPayResult(SdkJson.Text(confirmed, "cp_order_id") ?? order.GameOrderNumber, id);
        // Only these two statuses are told apart; a missing or unknown one counts as a failed
        // payment.
        switch (SdkJson.Text(confirmed, "status"))
        {
            case "paid": m_listener?.OnPaySuccess(result); break;
            case "cancelled": m_listener?.OnPayCancel(result); break;
            default: m_listener?.OnPayFailed(result); break;
        }
    }

    private static JsonObject RoleJson(SdkRole r) => new()
    {
        ["server_id"] = r.ServerId, ["server_name"] = r.ServerName, ["role_name"] = r.RoleName, ["role_id"] = r.RoleId,
        ["balance"] = r.Balance, ["vip"] = r.Vip, ["role_level"] = r.RoleLevel, ["party_name"] = r.PartyName,
        ["reg_time"] = r.RoleCreateTime, ["profession"] = r.Profession, ["profession_id"] = r.ProfessionId,
        ["gender"] = r.Gender, ["power"] = r.Power, ["party_id"] = r.PartyId, ["party_role_id"] = r.PartyRoleId,
        ["party_role_name"] = r.PartyRoleName, ["friendlist"] = r.FriendList,
    };

    /// <summary>POSTs a JSON object; the answer object when the service says "ok", else an exception with its "error".</summary>
    private async Task<JsonObject> Post(string path, JsonObject body, bool auth)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Server, path))
        {
            Content = new StringContent(SdkJson.Compact(body), Encoding.UTF8, "application/json"),
        };
        if (auth)
        {
            var token = m_token ?? throw new SdkServiceException("not logged in");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        using var response = await m_http.SendAsync(request).ConfigureAwait(false);
        var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        var answer = SdkJson.Parse(text, out _);
        if (answer == null) throw new SdkServiceException($"{path}: HTTP {(int)response.StatusCode}, not a JSON answer");
        // The "ok" field decides, not the HTTP status. A missing "ok" compares as null and is
        // refused like false; a non-boolean one makes GetValue throw InvalidOperationException,
        // which Run also catches.
        if (answer["ok"]?.GetValue<bool>() != true)
            throw new SdkServiceException(SdkJson.Text(answer, "error") ?? $"{path}: HTTP {(int)response.StatusCode}");
        return answer;
    }

    /// <summary>
    /// Callers discard the returned task, so failures reach the game only through the failed
    /// callback. The filter also covers exceptions of these types thrown by listener callbacks
    /// inside work.
    /// </summary>
    private static async Task Run(Func<Task> work, Action<string> failed)
    {
        try { await work().ConfigureAwait(false); }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or SdkServiceException or InvalidOperationException)
        {
            failed(ex.Message);
        }
    }

    public void Dispose()
    {
        if (m_own_http) m_http.Dispose();
    }
}

/// <summary>The SDK service refused a request or answered something unreadable.</summary>
public sealed class SdkServiceException(string message) : Exception(message);
