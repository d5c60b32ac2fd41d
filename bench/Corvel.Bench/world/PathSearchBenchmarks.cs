using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Corvel;

namespace Corvel.Bench.World;

/// <summary>
/// Path search on 512 x 512 grids, 1,000 seeded start/end pairs per grid kind: Corvel's search
/// beside a straightforward A* and a breadth-first flood on the same grids and pairs. The Mean and
/// Allocated columns are per query; Median and P99 come from timing every query.
/// Run: dotnet run -c Release --project bench/Corvel.Bench -- --filter '*PathSearch*'
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class PathSearchBenchmarks
{
    private const int MeasuredIterations = 3;

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            // In process, so the per-query timings land where the summary columns read them.
            AddJob(Job.Default
                .WithToolchain(new InProcessEmitToolchain(TimeSpan.FromHours(1), logOutput: true))
                .WithStrategy(RunStrategy.Monitoring)
                .WithLaunchCount(1)
                .WithWarmupCount(3)
                .WithIterationCount(MeasuredIterations));
            AddColumn(new PerQueryColumn("Median us", 0.5, MeasuredIterations), new PerQueryColumn("P99 us", 0.99, MeasuredIterations));
        }
    }

    [Params(GridKind.Open, GridKind.Random25, GridKind.Maze, GridKind.Walled)]
    public GridKind Kind;

    private PathGrids m_grids = null!;
    private Map m_map = null!;
    private StraightforwardAStar m_straightforward = null!;
    private BreadthFirstFlood m_flood = null!;
    private List<Vector2>? m_points;
    private readonly long[] m_ticks = new long[PathGrids.PairCount];
    private string m_key = "";
    private string m_corvel_key = "", m_straightforward_key = "", m_flood_key = "";

    [GlobalSetup]
    public void Setup()
    {
        m_grids = PathGrids.Create(Kind);
        m_map = m_grids.ToMap();
        m_straightforward = new StraightforwardAStar(m_grids);
        m_flood = new BreadthFirstFlood(m_grids);
        m_points = new List<Vector2>(4096);
        m_corvel_key = nameof(Corvel) + "/Kind=" + Kind;
        m_straightforward_key = nameof(Straightforward) + "/Kind=" + Kind;
        m_flood_key = nameof(Flood) + "/Kind=" + Kind;
        Corvel(); // warm the open list and the point list up
        m_key = "";
    }

    // Kept out of the measured methods so the per-query figures cost no allocation there.
    [IterationCleanup]
    public void RecordQueries()
    {
        if (m_key.Length > 0) PerQueryTimes.Record(m_key, m_ticks, m_ticks.Length);
        m_key = "";
    }

    [Benchmark(OperationsPerInvoke = PathGrids.PairCount)]
    public int Corvel()
    {
        int found = 0;
        var starts = m_grids.Starts;
        var ends = m_grids.Ends;
        for (int i = 0; i < starts.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            m_points!.Clear();
            if (m_map.FindWay(starts[i], ends[i], ref m_points, 0f)) found++;
            m_ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        m_key = m_corvel_key;
        return found;
    }

    [Benchmark(OperationsPerInvoke = PathGrids.PairCount)]
    public int Straightforward()
    {
        int found = 0;
        var starts = m_grids.Starts;
        var ends = m_grids.Ends;
        for (int i = 0; i < starts.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (m_straightforward.FindPath(starts[i], ends[i]) != null) found++;
            m_ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        m_key = m_straightforward_key;
        return found;
    }

    [Benchmark(OperationsPerInvoke = PathGrids.PairCount)]
    public int Flood()
    {
        int found = 0;
        var starts = m_grids.Starts;
        var ends = m_grids.Ends;
        for (int i = 0; i < starts.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (m_flood.Flood(starts[i], ends[i]) > 0) found++;
            m_ticks[i] = Stopwatch.GetTimestamp() - t0;
        }
        m_key = m_flood_key;
        return found;
    }
}
