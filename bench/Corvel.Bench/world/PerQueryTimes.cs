using System.Collections.Concurrent;
using System.Diagnostics;

namespace Corvel.Bench.World;

/// <summary>
/// Per-query timings recorded by in-process benchmarks, one array per measured invocation,
/// keyed by benchmark method and parameters.
/// </summary>
public static class PerQueryTimes
{
    private static readonly ConcurrentDictionary<string, List<double[]>> s_runs = new();

    public static void Record(string key, long[] ticks, int count)
    {
        var micros = new double[count];
        for (int i = 0; i < count; i++) micros[i] = ticks[i] * 1e6 / Stopwatch.Frequency;
        s_runs.GetOrAdd(key, _ => new List<double[]>()).Add(micros);
    }

    /// <summary>Percentile of the recorded queries of the last <paramref name="measured"/> invocations (the warm-up ones left out).</summary>
    public static double? Percentile(string key, double p, int measured)
    {
        if (!s_runs.TryGetValue(key, out var runs) || runs.Count == 0) return null;
        var all = runs.Skip(Math.Max(0, runs.Count - measured)).SelectMany(r => r).OrderBy(v => v).ToArray();
        int index = Math.Clamp((int)Math.Ceiling(p * all.Length) - 1, 0, all.Length - 1);
        return all[index];
    }
}
