using System.Net;

namespace Corvel.Tools.Sdk;

/// <summary>Settings of the desktop SDK service.</summary>
public sealed class SdkServerOptions
{
    /// <summary>Loopback address to listen on (the service refuses any other peer as well).</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }
    /// <summary>The secret game servers present to verify tokens and redeem orders, and that signs payment notifications.</summary>
    public string ServerKey { get; init; } = "";
    public TimeSpan TicketLifetime { get; init; } = TimeSpan.FromMinutes(1);
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(2);
    public string ChannelName { get; init; } = "corvel-desktop";
    public int ChannelType { get; init; } = 7;
    public string SdkVersion { get; init; } = "1.0.0";
    /// <summary>Attempts at delivering one payment notification.</summary>
    public int NotifyAttempts { get; init; } = 3;
}
