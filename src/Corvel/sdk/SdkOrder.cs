using System.Text.Json.Nodes;

namespace Corvel;

/// <summary>The order record the channel SDK is asked to pay.</summary>
public sealed record SdkOrder
{
    public const string DefaultGoodsName = "商品";
    public const string UnitWord = "个";

    public string GoodsId { get; init; } = "0";
    public string GoodsName { get; init; } = DefaultGoodsName;
    public string GoodsDesc { get; init; } = DefaultGoodsName;
    public string Unit { get; init; } = UnitWord;
    public string GameOrderNumber { get; init; } = "";
    public string NotifyUrl { get; init; } = "";
    public string Extra { get; init; } = "";
    /// <summary>"pay_money" / 10: the request counts in tenths of the SDK's price unit.</summary>
    public decimal Price { get; init; }
    public decimal Amount { get; init; }
    public int Count { get; init; } = 1;

    /// <summary>
    /// The order from a request object, or null with the reason when "pay_money" is not a positive
    /// number: such an order is refused rather than paid at 0.
    /// </summary>
    public static SdkOrder? From(JsonObject request, out string? error)
    {
        error = null;
        var money = SdkJson.Number(request, "pay_money");
        if (money is not { } m || m <= 0)
        {
            error = "pay_money is not a positive number";
            return null;
        }
        var name = SdkJson.Text(request, "product_name", DefaultGoodsName);
        return new SdkOrder
        {
            GoodsId = SdkJson.Text(request, "product_id", "0"),
            GoodsName = name,
            GoodsDesc = name,
            GameOrderNumber = SdkJson.Text(request, "order_num", ""),
            NotifyUrl = SdkJson.Text(request, "pellar_notify_url", ""),
            Extra = SdkJson.Text(request, "order_num", ""),
            Price = m / 10,
            Amount = m / 10,
        };
    }
}
