using System.Text;
using System.Text.Json.Nodes;
using Corvel;
using Corvel.Tools.Sdk;

namespace Corvel.Tools.GameServer;

/// <summary>The game server's server-to-server calls to the SDK service: checking a log-in token and redeeming a paid order.</summary>
public sealed class SdkServiceClient : IDisposable
{
    private readonly HttpClient m_http = new() { Timeout = TimeSpan.FromSeconds(5) };
    private readonly Uri m_base;
    private readonly string m_key;

    public SdkServiceClient(Uri baseUrl, string serverKey)
    {
        if (!DesktopChannelSdk.IsAllowed(baseUrl)) throw new ArgumentException($"an SDK service at {baseUrl} must use https unless it is on this machine");
        m_base = baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
        m_key = serverKey;
    }

    /// <summary>The account name when the token belongs to <paramref name="uid"/>; null when refused or unreachable.</summary>
    public async Task<string?> VerifyAsync(string uid, string token)
    {
        var answer = await Send(HttpMethod.Post, "v1/verify", new JsonObject { ["uid"] = uid, ["token"] = token });
        return answer == null ? null : SdkJson.Text(answer, "name");
    }

    /// <summary>Marks a paid order redeemed; its owner and amount the first time, null otherwise.</summary>
    public async Task<(string uid, decimal amount)?> RedeemAsync(string orderId)
    {
        var answer = await Send(HttpMethod.Post, "v1/orders/" + Uri.EscapeDataString(orderId) + "/redeem", new JsonObject());
        if (answer == null || SdkJson.Number(answer, "amount") is not { } amount) return null;
        return (SdkJson.Text(answer, "uid", ""), amount);
    }

    private async Task<JsonObject?> Send(HttpMethod method, string path, JsonObject body)
    {
        using var request = new HttpRequestMessage(method, new Uri(m_base, path))
        {
            Content = new StringContent(SdkJson.Compact(body), Encoding.UTF8, "application/json"),
        };
        request.Headers.Add(SdkServer.ServerKeyHeader, m_key);
        try
        {
            using var response = await m_http.SendAsync(request).ConfigureAwait(false);
            var answer = SdkJson.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false), out _);
            return answer?["ok"]?.GetValue<bool>() == true ? answer : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException) { return null; }
    }

    public void Dispose() => m_http.Dispose();
}
