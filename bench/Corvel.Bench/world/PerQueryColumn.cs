/*
 * Shows a chosen percentile of recorded per-query times in a benchmark summary. For each row,
 * GetValue builds the benchmark's key and has PerQueryTimes pool that benchmark's last recorded
 * invocations and pick one value. The times live in static memory, so they must be recorded in
 * this process before the summary is rendered.
 */
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Corvel.Bench.World;

/// <summary>A summary column with a percentile of the per-query times an in-process benchmark recorded.</summary>
public sealed class PerQueryColumn : IColumn
{
    /// <summary>
    /// A fraction from 0 to 1: 0.5 over 200 pooled times picks the 100th smallest.
    /// </summary>
    private readonly double m_percentile;

    private readonly int m_measured;

    /// <summary>A column over the last <paramref name="measured"/> invocations of each benchmark.</summary>
    public PerQueryColumn(string name, double percentile, int measured)
    {
        ColumnName = name;
        m_percentile = percentile;
        m_measured = measured;
    }

    /// <summary>
    /// Times must be recorded under this same string, or the lookup finds nothing and the cell
    /// shows "-".
    /// </summary>
    public static string Key(BenchmarkCase benchmarkCase) =>
        benchmarkCase.Descriptor.WorkloadMethod.Name + "/" + benchmarkCase.Parameters.PrintInfo;

    public string Id => nameof(PerQueryColumn) + ColumnName;
    public string ColumnName { get; }
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => $"{ColumnName}: per-query time in microseconds over the recorded queries";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) =>
        PerQueryTimes.Percentile(Key(benchmarkCase), m_percentile, m_measured) is double v ? v.ToString("F2") : "-";

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}
