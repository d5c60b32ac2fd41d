using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Corvel.Tools.Sdk;

/// <summary>
/// Accounts, log-in tickets and session tokens of the SDK service. Tickets and tokens are random and
/// kept only as SHA-256 digests, so the service's memory never holds them in the clear.
/// </summary>
public sealed class SdkAccounts
{
    private readonly SdkServerOptions m_options;
    private readonly ConcurrentDictionary<string, string> m_uid_by_name = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentDictionary<string, (string uid, DateTime expires)> m_tickets = new();
    private readonly ConcurrentDictionary<string, (string uid, DateTime expires)> m_tokens = new();
    private readonly ConcurrentDictionary<string, string> m_name_by_uid = new();

    public SdkAccounts(SdkServerOptions options) => m_options = options;

    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    /// <summary>A name has 1 to 24 letters, digits, '_' or '-'.</summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 24 && name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-');

    /// <summary>A single-use ticket for the account (made on first log-in).</summary>
    public string IssueTicket(string name)
    {
        var uid = m_uid_by_name.GetOrAdd(name, n => "u" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(n.ToLowerInvariant())))[..15]);
        m_name_by_uid.TryAdd(uid, name);
        var ticket = Secret();
        m_tickets[Digest(ticket)] = (uid, Clock() + m_options.TicketLifetime);
        return ticket;
    }

    /// <summary>Exchanges a ticket for a session token; null when the ticket is unknown, used or expired.</summary>
    public (string uid, string name, string token)? Redeem(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || !m_tickets.TryRemove(Digest(ticket), out var t) || t.expires < Clock()) return null;
        var token = Secret();
        m_tokens[Digest(token)] = (t.uid, Clock() + m_options.TokenLifetime);
        return (t.uid, m_name_by_uid[t.uid], token);
    }

    /// <summary>The account of a live token, or null.</summary>
    public (string uid, string name)? Check(string? token)
    {
        if (string.IsNullOrEmpty(token) || !m_tokens.TryGetValue(Digest(token), out var t)) return null;
        if (t.expires < Clock()) { m_tokens.TryRemove(Digest(token), out _); return null; }
        return (t.uid, m_name_by_uid[t.uid]);
    }

    public bool Revoke(string? token) => !string.IsNullOrEmpty(token) && m_tokens.TryRemove(Digest(token), out _);

    private static string Secret() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Digest(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
