/*
 * Compares path search with its connected-component labels on and off, and measures what keeping
 * the labels current costs. Run reads the options and starts up to four independent parts.
 * Unreachable and Reachable switch UseComponents on one map's search, so both modes work on the
 * same data, and check the results as they go. Updates shuts and opens areas on maps made by
 * GatedMap, and PathLength sets the found paths against those of ShortestPaths. Times are
 * collected as Stopwatch ticks and converted by Us and Ms.
 */
using System.Diagnostics;
using System.Numerics;
using Corvel;

namespace Corvel.Bench.World;

/// <summary>
/// What the connected-component labels buy and cost, measured side by side in one process:
/// unreachable queries answered from the labels against the full search and a plain flood,
/// reachable queries with the labels on and off (and a straightforward A* as the peer), the cost
/// of keeping the labels current through blocking areas and single-cell changes, their memory,
/// and how much longer the search's paths are than the shortest ones.
/// Run: dotnet run -c Release --project bench/Corvel.Bench -- paths [rounds] [--big SIZE]
/// [--only unreachable|reachable|updates|length]
/// </summary>
public static class PathsBench
{
    /// <summary>
    /// The product is computed in double, so large tick counts cannot overflow. At a frequency of
    /// 1,000,000,000 per second, 2,500 ticks give 2.5 microseconds.
    /// </summary>
    private static double Us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
    private static double Ms(long ticks) => ticks * 1e3 / Stopwatch.Frequency;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 3;
        int big = 4096;
        string only = "";
        // Stopping one short of the end keeps args[i + 1] valid, so an option given last without a
        // value is ignored. A repeated option takes its last value, and a size that is no number
        // throws.
        for (int i = 0; i < args.Length - 1; i++)
        {
            if (args[i] == "--big") big = int.Parse(args[i + 1]);
            if (args[i] == "--only") only = args[i + 1];
        }
        // Without --only every part runs; a name that matches none leaves just the two load lines.
        bool Runs(string part) => only.Length == 0 || only == part;
        Console.WriteLine($"paths benchmark: {rounds} rounds; load average {File.ReadAllText("/proc/loadavg").Trim()}");

        if (Runs("unreachable")) foreach (int size in new[] { 512, big }) Unreachable(size, rounds);
        if (Runs("reachable")) Reachable(rounds, big);
        if (Runs("updates")) foreach (int size in new[] { 512, big }) Updates(size, rounds);
        if (Runs("length")) PathLength();
        Console.WriteLine($"load average at the end {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper of the two middle values for an even
    /// count: 1, 2, 3, 4 gives 3. The list must not be empty.
    /// </summary>
    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>
    /// Nearest-rank percentile, also sorting in place: with 1,000 values and p = 0.99 the rank is
    /// 990, index 989. The clamp keeps p = 0 on the first value. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> v, double p)
    {
        v.Sort();
        return v[Math.Clamp((int)Math.Ceiling(p * v.Count) - 1, 0, v.Count - 1)];
    }

    // ---- unreachable queries ----

    private static void Unreachable(int size, int rounds)
    {
        // The walled grid blocks the whole middle column and puts every start left of it and every
        // end right of it, so no pair has a path.
        var grids = PathGrids.Create(GridKind.Walled, size: size);
        long t0 = Stopwatch.GetTimestamp();
        var map = grids.ToMap();
        long load = Stopwatch.GetTimestamp() - t0;
        var search = map.findWayObj;
        // The load is timed as a whole above, so a separate Build call gives the time for
        // labelling alone.
        t0 = Stopwatch.GetTimestamp();
        search.Components.Build();
        long label = Stopwatch.GetTimestamp() - t0;
        var flood = new BreadthFirstFlood(grids);
        List<Vector2>? points = new(4096);
        // With the labels off a query has to exhaust the start's side of the wall before it fails,
        // so only 20 pairs are run, or a single one above 512.
        int searched = size <= 512 ? 20 : 1;
        Console.WriteLine();
        Console.WriteLine($"unreachable queries, {size}x{size} grid walled down the middle ({grids.Starts.Length} pairs across the wall; the full search and the flood on the first {searched})");
        Console.WriteLine($"  map load {Ms(load):F0} ms, of which labelling the components {Ms(label):F1} ms");
        Console.WriteLine("  round   labels median us   p99 us   full search ms   flood ms   search/labels   flood/labels");
        for (int round = 1; round <= rounds; round++)
        {
            var times = new List<double>();
            search.UseComponents = true;
            for (int i = 0; i < grids.Starts.Length; i++)
            {
                points!.Clear();
                long s = Stopwatch.GetTimestamp();
                bool ok = map.FindWay(grids.Starts[i], grids.Ends[i], ref points, 0f);
                times.Add(Us(Stopwatch.GetTimestamp() - s));
                // The time is already recorded here, so the check costs nothing in the figures. A
                // path would mean that the grid or the search is broken, and the run stops.
                if (ok) throw new InvalidOperationException("a path crossed the wall");
            }
            search.UseComponents = false;
            long full = 0, floods = 0;
            for (int i = 0; i < searched; i++)
            {
                points!.Clear();
                long s = Stopwatch.GetTimestamp();
                if (map.FindWay(grids.Starts[i], grids.Ends[i], ref points, 0f)) throw new InvalidOperationException("a path crossed the wall");
                full += Stopwatch.GetTimestamp() - s;
                s = Stopwatch.GetTimestamp();
                // Flood returns the number of cells reached, negated when the end was not among
                // them. On the 512 grid the open left half has 256 * 512 cells, so the result here
                // is -131,072.
                if (flood.Flood(grids.Starts[i], grids.Ends[i]) > 0) throw new InvalidOperationException("a flood crossed the wall");
                floods += Stopwatch.GetTimestamp() - s;
            }
            search.UseComponents = true;
            double median = Median(times), p99 = Percentile(times, 0.99);
            double fullMs = Ms(full) / searched, floodMs = Ms(floods) / searched;
            // The search and flood are means in milliseconds and the labels a median in
            // microseconds, hence the factor 1000: 5 ms against 0.5 us prints as 10000x.
            Console.WriteLine($"  {round,5}   {median,16:F2}   {p99,6:F2}   {fullMs,14:F2}   {floodMs,8:F2}   {fullMs * 1000 / median,13:F0}x   {floodMs * 1000 / median,12:F0}x");
        }
    }

    // ---- reachable queries ----

    private static void Reachable(int rounds, int big)
    {
        Console.WriteLine();
        Console.WriteLine("reachable queries, labels off (the search alone) and on, same map, same pairs; mean us per found path");
        Console.WriteLine("  grid                 round   found      off us       on us   on/off   median pair on/off   straightforward us   straightforward/on");
        // The last value caps the pairs given to the straightforward A*; 0 leaves that peer out
        // and its columns empty.
        var cases = new List<(string name, PathGrids grids, int peerPairs)>
        {
            ("512 open", PathGrids.Create(GridKind.Open), 250),
            ("512 random 25%", PathGrids.Create(GridKind.Random25), 250),
            ("512 maze", PathGrids.Create(GridKind.Maze, pairs: 300), 100),
            ($"{big} random 25%", PathGrids.Create(GridKind.Random25, size: big, pairs: 10), 0),
        };
        foreach (var (name, grids, peerPairs) in cases)
        {
            var map = grids.ToMap();
            var search = map.findWayObj;
            var peer = new StraightforwardAStar(grids);
            int n = grids.Starts.Length;
            var found = new bool[n];
            var paths = new List<Vector2>[n];
            List<Vector2>? points = new(4096);
            // Warm-up: both modes once over the pairs, so the code is fully compiled before any timing;
            // the results with the labels off are what every later query must give.
            bool warmSame = true;
            // Labels off has to come first, because the second pass is compared with what the
            // first one stored.
            foreach (bool labelled in new[] { false, true })
            {
                search.UseComponents = labelled;
                for (int i = 0; i < n; i++)
                {
                    points!.Clear();
                    bool ok = map.FindWay(grids.Starts[i], grids.Ends[i], ref points, 0f);
                    if (!labelled)
                    {
                        found[i] = ok;
                        // Copied because points is cleared and refilled by the next query; storing
                        // the list itself would later compare it with itself.
                        paths[i] = new List<Vector2>(points!);
                    }
                    else warmSame &= ok == found[i] && (!ok || points!.SequenceEqual(paths[i]));
                }
            }
            if (!warmSame) Console.WriteLine($"  {name,-18}   RESULTS DIFFER with labels on");
            for (int round = 1; round <= rounds; round++)
            {
                var on = new long[n];
                var off = new long[n];
                bool same = true;
                // Each pair runs in both modes back to back, the first mode alternating from pair to
                // pair, so both see the same machine load.
                for (int i = 0; i < n; i++)
                {
                    // The round number takes part as well, so a pair swaps its order from round to
                    // round: pair 0 starts with the labels off in round 1 and on in round 2.
                    foreach (bool labelled in (i + round) % 2 == 0 ? new[] { true, false } : new[] { false, true })
                    {
                        search.UseComponents = labelled;
                        points!.Clear();
                        // Clearing the list comes before this timestamp and comparing the path
                        // after the second one, so only FindWay is counted.
                        long s = Stopwatch.GetTimestamp();
                        bool ok = map.FindWay(grids.Starts[i], grids.Ends[i], ref points, 0f);
                        (labelled ? on : off)[i] = Stopwatch.GetTimestamp() - s;
                        same &= ok == found[i] && (!ok || points!.SequenceEqual(paths[i]));
                    }
                }
                search.UseComponents = true;
                long onSum = 0, offSum = 0;
                int count = 0;
                var pairRatios = new List<double>();
                // Pairs without a path are left out: with the labels on they would be answered
                // without a search and would flatter that mode.
                for (int i = 0; i < n; i++)
                    if (found[i])
                    {
                        onSum += on[i];
                        offSum += off[i];
                        count++;
                        // Long searches dominate the ratio of the sums, while this list weighs
                        // pairs equally. Times of 100 against 100 and 10 against 20 give 110 / 120
                        // = 0.92 overall, but 1.0 and 0.5 as pair ratios.
                        pairRatios.Add((double)on[i] / off[i]);
                    }
                double onUs = Us(onSum) / count, offUs = Us(offSum) / count;
                string peerText = "";
                if (peerPairs > 0)
                {
                    long peerSum = 0;
                    int peerCount = 0;
                    for (int i = 0; i < Math.Min(peerPairs, n); i++)
                    {
                        // The cap counts pairs tried, not paths found, so the mean below divides
                        // by peerCount and not by peerPairs.
                        if (!found[i]) continue;
                        long s = Stopwatch.GetTimestamp();
                        // The search found a path for this pair, so a peer that finds none
                        // contradicts it, and comparing their times would mean nothing.
                        if (peer.FindPath(grids.Starts[i], grids.Ends[i]) == null) throw new InvalidOperationException("the peer found no path");
                        peerSum += Stopwatch.GetTimestamp() - s;
                        peerCount++;
                    }
                    double peerUs = Us(peerSum) / peerCount;
                    peerText = $"{peerUs,18:F1}   {peerUs / onUs,17:F1}x";
                }
                Console.WriteLine($"  {name,-18}   {round,5}   {count,5}   {offUs,9:F1}   {onUs,9:F1}   {onUs / offUs,6:F3}   {Median(pairRatios),18:F3}   {peerText}{(same ? "" : "   RESULTS DIFFER")}");
            }
            Console.WriteLine($"  {name,-18}   paths with labels on equal those with labels off: checked for all {n} pairs in every round");
        }
    }

    // ---- keeping the labels current ----

    /// <summary>A map walled down the middle with gaps in the wall, each gap a blocking area (open at load), plus a lone cell and a 10 x 10 block in the open.</summary>
    private static Map GatedMap(int size, bool secondGap)
    {
        var content = MapContent.Open(size, size, 1, 1);
        int wall = size / 2;
        // The wall is laid in full first; the gaps below are cut by clearing flags, so they must
        // come after this loop.
        for (int y = 0; y < size; y++) content.Flags[content.Index(wall, y)] = 1;
        var gate = new MapAreaContent(1, 0);
        // The gate is four cells at the middle of the wall, y = 254 to 257 for size 512. Their
        // flags are cleared and the cells also listed in area 1, so it starts open and can be shut
        // as one.
        for (int y = size / 2 - 2; y < size / 2 + 2; y++)
        {
            content.Flags[content.Index(wall, y)] = 0;
            gate.Cells.Add(((uint)wall, (uint)y));
        }
        content.Areas.Add(gate);
        // Area 2 is a single cell a quarter of the way along the wall, y = 128 for size 512, well
        // away from the gate.
        var door = new MapAreaContent(2, 0);
        content.Flags[content.Index(wall, size / 4)] = 0;
        door.Cells.Add(((uint)wall, (uint)(size / 4)));
        content.Areas.Add(door);
        // This gap belongs to no area, so shutting areas never closes it and the two halves stay
        // joined.
        if (secondGap) content.Flags[content.Index(wall, size - 2)] = 0;
        // The lone cell and the block lie left of the wall among free cells, for size 512 at (128,
        // 170) and from (64, 64) to (73, 73). Their flags are free already, so only the areas are
        // added.
        var lone = new MapAreaContent(3, 0);
        lone.Cells.Add(((uint)(size / 4), (uint)(size / 3)));
        content.Areas.Add(lone);
        var block = new MapAreaContent(4, 0);
        for (int x = size / 8; x < size / 8 + 10; x++)
            for (int y = size / 8; y < size / 8 + 10; y++)
                block.Cells.Add(((uint)x, (uint)y));
        content.Areas.Add(block);
        var map = new Map { logicX = 1, logicY = 1 };
        map.LoadData(MapFileWriter.Write3D(content));
        return map;
    }

    private static void Updates(int size, int rounds)
    {
        Console.WriteLine();
        Console.WriteLine($"keeping the labels current, {size}x{size} grid walled down the middle (median of the changes in a round; visits = cells the split floods touched)");
        var split = GatedMap(size, secondGap: false);
        var around = GatedMap(size, secondGap: true);
        var search = split.findWayObj;
        // This full build is the yardstick for the last column of the table, for the changes on
        // both maps.
        long t0 = Stopwatch.GetTimestamp();
        search.Components.Build();
        long build = Stopwatch.GetTimestamp() - t0;
        var components = search.Components;
        // Counts 16 bytes per record on a grid with one extra cell on every side: for 512 that is
        // 514 * 514 * 16 = 4,227,136 bytes, about 4.0 MiB. The long arithmetic keeps larger sizes
        // from overflowing.
        long records = 16L * ((long)(size + 2) * (size + 2));
        Console.WriteLine($"  labels: {components.MemoryBytes / 1048576.0:F1} MiB ({components.MemoryBytes / (double)size / size:F2} bytes per cell) beside {records / 1048576.0:F1} MiB of search records; labelling from scratch {Ms(build):F1} ms");
        Console.WriteLine("  change                                               round   block us     visits            open us   block/relabel");
        // The changes at the wall are repeated 20 times, or 3 times above 512; the two in the open
        // are repeated 200 and 50 times at any size.
        int costly = size <= 512 ? 20 : 3;
        // Areas shut first: with the gate shut the door is the only way through, and the other way round;
        // on the second map the far gap stays open, so shutting the door splits nothing.
        var changes = new (string name, Map map, uint area, uint shutFirst, int repeat)[]
        {
            ("lone cell in the open (1 cell)", split, 3, 0, 200),
            ("10x10 block in the open (100 cells)", split, 4, 0, 50),
            ("door, the only way through: splits (1 cell)", split, 2, 1, costly),
            ("gate, the only way through: splits (4 cells)", split, 1, 2, costly),
            ("door, another gap far off: no split (1 cell)", around, 2, 1, costly),
        };
        foreach (var (name, map, area, shutFirst, repeat) in changes)
        {
            // 0 means that nothing is shut first, which works because GatedMap numbers its areas
            // from 1. This preparation is not timed and is undone after the rounds, so the next
            // change starts with every area open.
            if (shutFirst != 0) map.SetDynamicArea(shutFirst, 1);
            var c = map.findWayObj.Components;
            for (int round = 1; round <= rounds; round++)
            {
                var shut = new List<double>();
                var open = new List<double>();
                int visits = 0;
                bool relabelled = false;
                for (int k = 0; k < repeat; k++)
                {
                    long s = Stopwatch.GetTimestamp();
                    map.SetDynamicArea(area, 1);
                    shut.Add(Us(Stopwatch.GetTimestamp() - s));
                    // Both values describe the latest update, so they are read before the area is
                    // opened again. The table shows the largest visit count of the round, and one
                    // relabelling among the repeats is enough to mark it.
                    visits = Math.Max(visits, c.LastUpdateVisits);
                    relabelled |= c.LastUpdateGaveUp;
                    s = Stopwatch.GetTimestamp();
                    map.SetDynamicArea(area, 0);
                    open.Add(Us(Stopwatch.GetTimestamp() - s));
                }
                double shutUs = Median(shut);
                // The last column divides the median time of shutting by a full labelling: 0.0100
                // means that the update took a hundredth of a rebuild.
                Console.WriteLine($"  {name,-51}  {round,5}   {shutUs,8:F1}   {visits,8}{(relabelled ? " +relabel" : "         ")}   {Median(open),7:F1}   {shutUs / Us(build),12:F4}");
            }
            if (shutFirst != 0) map.SetDynamicArea(shutFirst, 0);
        }
    }

    // ---- how long the found paths are ----

    private static void PathLength()
    {
        Console.WriteLine();
        Console.WriteLine("path length: the search's paths against the shortest 8-connected paths (same corner rule), 512x512, 200 pairs each");
        Console.WriteLine("  grid              found   mean excess   p99 excess   max excess   turn-penalty-only optimum: mean   max");
        foreach (var kind in new[] { GridKind.Open, GridKind.Random25, GridKind.Maze })
        {
            var grids = PathGrids.Create(kind, pairs: 200);
            var map = grids.ToMap();
            var lengths = new ShortestPaths(grids);
            var excess = new List<double>();
            var turnOnly = new List<double>();
            List<Vector2>? points = new(4096);
            for (int i = 0; i < grids.Starts.Length; i++)
            {
                points!.Clear();
                // Pairs without a path are skipped, so the printed count is that of the found
                // ones, and at least one is needed for the averages.
                if (!map.FindWay(grids.Starts[i], grids.Ends[i], ref points, 0f)) continue;
                double ours = 0;
                // Adds up the straight pieces between neighbouring points. The map's cells are 1 x
                // 1 units, so the sum compares directly with lengths on the grid.
                for (int k = 1; k < points!.Count; k++) ours += Vector2.Distance(points[k - 1], points[k]);
                double shortest = lengths.Shortest(grids.Starts[i], grids.Ends[i]);
                double turnOptimum = lengths.TurnPenaltyOptimum(grids.Starts[i], grids.Ends[i]);
                // Stored as a fraction of the shortest length: 105 against 100 gives 0.05, printed
                // as 5.00%. The second list does the same for the turn-penalty optimum, which
                // shows how much of the excess that penalty alone accounts for.
                excess.Add(ours / shortest - 1);
                turnOnly.Add(turnOptimum / shortest - 1);
            }
            Console.WriteLine($"  {kind,-15}   {excess.Count,5}   {excess.Average() * 100,10:F2}%   {Percentile(excess, 0.99) * 100,9:F2}%   {excess.Max() * 100,9:F2}%   {turnOnly.Average() * 100,31:F2}%   {turnOnly.Max() * 100,5:F2}%");
        }
    }
}
