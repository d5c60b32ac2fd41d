using System.Text.Json.Nodes;

namespace Corvel;

/// <summary>
/// SDK message texts as they may be logged: the values of secret and payment fields (tokens, log-in
/// parameters, order numbers, amounts, notification addresses) are replaced by "***", at any depth;
/// text that is not JSON is not logged, only its length.
/// </summary>
public static class SdkLogText
{
    private static readonly HashSet<string> s_secret = new(StringComparer.OrdinalIgnoreCase)
    {
        "token", "paramstr", "password", "sign", "signature", "secret", "key",
        "pay_money", "order_num", "cpOrderId", "orderId", "order_id", "cp_order_id",
        "pellar_notify_url", "notify_url", "price", "amount", "extra", "balance",
    };

    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        JsonNode? node;
        try { node = JsonNode.Parse(text); }
        catch (System.Text.Json.JsonException) { return $"[{text.Length} characters, not JSON]"; }
        if (node == null) return "null";
        Mask(node);
        return SdkJson.Compact(node);
    }

    public static bool IsSecret(string key) => s_secret.Contains(key);

    private static void Mask(JsonNode node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var key in obj.Select(p => p.Key).ToList())
                {
                    if (IsSecret(key)) { if (obj[key] != null) obj[key] = "***"; }
                    else if (obj[key] is JsonNode child) Mask(child);
                }
                break;
            case JsonArray arr:
                foreach (var child in arr) if (child != null) Mask(child);
                break;
        }
    }
}
