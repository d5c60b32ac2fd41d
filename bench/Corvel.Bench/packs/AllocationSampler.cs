using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Corvel.Bench;

/// <summary>
/// Samples what this process allocates, by type, from the runtime's allocation ticks (one event about
/// every 100 KB allocated, naming the type of the object that crossed the mark). While
/// <see cref="Enabled"/> is off, ticks are not counted.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> m_bytes = new(StringComparer.Ordinal);

    public volatile bool Enabled;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Enabled || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var type = e.PayloadNames?.IndexOf("TypeName") is int t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames?.IndexOf("AllocationAmount64") is int a and >= 0 ? Convert.ToInt64(e.Payload[a]) : 100_000;
        m_bytes.AddOrUpdate(type, amount, (_, n) => n + amount);
    }

    /// <summary>The types that took the most sampled bytes, largest first, as "type MB" lines.</summary>
    public IEnumerable<string> Top(int count) =>
        m_bytes.OrderByDescending(p => p.Value).Take(count).Select(p => $"{p.Value / 1e6,7:F1} MB  {p.Key}");
}
