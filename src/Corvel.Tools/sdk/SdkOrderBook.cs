using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json.Nodes;

namespace Corvel.Tools.Sdk;

/// <summary>One payment order of the SDK service.</summary>
public sealed class SdkServiceOrder
{
    public required string Id { get; init; }
    public required string Uid { get; init; }
    public required string CpOrderId { get; init; }
    public required string ProductId { get; init; }
    public required decimal Amount { get; init; }
    public string NotifyUrl { get; init; } = "";
    public string Extra { get; init; } = "";
    /// <summary>"pending", "paid" or "cancelled".</summary>
    public string Status { get; set; } = "pending";
    /// <summary>Set once a game server redeemed the paid order (it credits the player once).</summary>
    public bool Redeemed { get; set; }
    public int NotifyAttempts { get; set; }
    public bool Notified { get; set; }

    public JsonObject ToJson() => new()
    {
        ["ok"] = true, ["order_id"] = Id, ["cp_order_id"] = CpOrderId, ["uid"] = Uid, ["product_id"] = ProductId,
        ["amount"] = Amount, ["status"] = Status, ["redeemed"] = Redeemed,
    };
}

/// <summary>The SDK service's orders, by id.</summary>
public sealed class SdkOrderBook
{
    private readonly ConcurrentDictionary<string, SdkServiceOrder> m_orders = new(StringComparer.Ordinal);

    public SdkServiceOrder Add(string uid, string cpOrderId, string productId, decimal amount, string notifyUrl, string extra)
    {
        var order = new SdkServiceOrder
        {
            Id = "o" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
            Uid = uid, CpOrderId = cpOrderId, ProductId = productId, Amount = amount, NotifyUrl = notifyUrl, Extra = extra,
        };
        m_orders[order.Id] = order;
        return order;
    }

    public int Count => m_orders.Count;

    public SdkServiceOrder? Find(string id) => m_orders.TryGetValue(id, out var o) ? o : null;

    /// <summary>Pending to paid (or cancelled); false when the order was not pending.</summary>
    public bool Settle(SdkServiceOrder order, string status)
    {
        lock (order)
        {
            if (order.Status != "pending") return false;
            order.Status = status;
            return true;
        }
    }

    /// <summary>Marks a paid order redeemed; true only the first time.</summary>
    public bool Redeem(SdkServiceOrder order)
    {
        lock (order)
        {
            if (order.Status != "paid" || order.Redeemed) return false;
            order.Redeemed = true;
            return true;
        }
    }
}
