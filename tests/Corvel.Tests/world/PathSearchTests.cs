/*
 * Tests FindWay on small drawn grids, where the first string is row 0 and '#' is a blocked cell.
 * Paths come back from the target to the start, normally as cell centres, and the search object in
 * findWayObj keeps an end point that some failures move. The hand-made cases fix turning points,
 * ties, corner cutting, range, dynamic areas and the expansion limit. The last test compares
 * random grids with LiteralAStar, so a change in cost or tie order can show up there.
 */
using System.Numerics;
using Corvel;

namespace Corvel.Tests.World;

public class PathSearchTests
{
    /// <summary>
    /// For searches expected to succeed; a false result fails the test here, before the points are
    /// compared.
    /// </summary>
    private static List<Vector2> Find(GridMap map, Point start, Point end, float range = 0f)
    {
        List<Vector2>? list = new();
        Assert.True(map.FindWay(start, end, ref list, range));
        return list!;
    }

    private static Vector2 V(float x, float y) => new(x, y);

    [Fact]
    public void Straight_run_emits_only_its_ends()
    {
        // Cells 1 to 3 lie on the line and are dropped, but cell 4, the step before the target, is
        // kept beside the two ends.
        var map = GridFixture.Map3D(Enumerable.Repeat("..........", 10).ToArray());
        Assert.Equal(new[] { V(5.5f, 0.5f), V(4.5f, 0.5f), V(0.5f, 0.5f) }, Find(map, new Point(0, 0), new Point(5, 0)));
    }

    [Fact]
    public void Equal_costs_break_toward_the_item_pushed_first()
    {
        // Around the centre both ways cost the same; the search goes down the first column.
        var map = GridFixture.Map3D(
            "...",
            ".#.",
            "...");
        // These are the target, the cell before it, the corner at (0, 2) and the start: going down
        // first wins the tie over going right.
        Assert.Equal(new[] { V(2.5f, 2.5f), V(1.5f, 2.5f), V(0.5f, 2.5f), V(0.5f, 0.5f) },
            Find(map, new Point(0, 0), new Point(2, 2)));
    }

    [Fact]
    public void Never_cuts_a_blocked_corner()
    {
        // The target is one diagonal step away, but both orthogonal neighbours are blocked,
        // and so is one of the corners of every other diagonal.
        var map = GridFixture.Map3D(
            ".#.",
            "#..",
            "...");
        List<Vector2>? list = new();
        Assert.False(map.FindWay(new Point(0, 0), new Point(1, 1), ref list, 0f));
        // Both ways out of (0, 0) are blocked, so the search gets no further than the start, which
        // becomes the end point.
        Assert.Equal(new Point(0, 0), map.findWayObj.m_end_point);

        // The way over the top is shut as well: (1, 0) to (2, 1) would pass between the blocked
        // (2, 0) and (1, 1).
        var open = GridFixture.Map3D(
            "..#",
            ".#.",
            "...");
        // (0,1) -> (1,2) would cut (1,1); the path must step round it.
        Assert.Equal(new[] { V(2.5f, 1.5f), V(2.5f, 2.5f), V(0.5f, 2.5f), V(0.5f, 0.5f) },
            Find(open, new Point(0, 0), new Point(2, 1)));
    }

    /// <summary>
    /// The array holds x, y pairs. Range 2 includes a distance of exactly 2, so the path ends at
    /// cell 3; range 0.5 reaches no earlier cell and gives the full path. At 5 and 9 the start is
    /// already close enough, and the search succeeds with (0, 0) twice instead of a centre.
    /// </summary>
    [Theory]
    [InlineData(2f, new[] { 3.5f, 0.5f, 0.5f, 0.5f })]
    [InlineData(0.5f, new[] { 5.5f, 0.5f, 4.5f, 0.5f, 0.5f, 0.5f })]
    [InlineData(5f, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(9f, new[] { 0f, 0f, 0f, 0f })]
    public void Stops_short_within_range(float range, float[] expected)
    {
        var map = GridFixture.Map3D(Enumerable.Repeat("..........", 10).ToArray());
        var points = Find(map, new Point(0, 0), new Point(5, 0), range);
        Assert.Equal(expected.Chunk(2).Select(p => V(p[0], p[1])), points);
    }

    [Fact]
    public void Failures_report_false_and_move_the_end_point()
    {
        // Column 2 is solid, so a search from (0, 0) can reach (1, 0) and (1, 1) but cannot cross.
        var map = GridFixture.Map3D("..#.", "#.#.");
        var search = map.findWayObj;
        List<Vector2>? list = new();

        // Unreachable: the end point becomes the last expanded cell.
        Assert.False(map.FindWay(new Point(0, 0), new Point(3, 0), ref list, 0f));
        Assert.Equal(new Point(1, 1), search.m_end_point);
        // The vector form has no success flag; this failed search comes back as a single zero
        // vector.
        Assert.Equal(new[] { Vector2.Zero }, map.FindWay(V(0.2f, 0.3f), V(3.5f, 0.5f), 0f));

        // Blocked start: the end point becomes the start.
        Assert.False(map.FindWay(new Point(0, 1), new Point(1, 0), ref list, 0f));
        Assert.Equal(new Point(0, 1), search.m_end_point);

        // Blocked end, same cell, outside the grid: false, end point kept.
        Assert.False(map.FindWay(new Point(0, 0), new Point(2, 0), ref list, 0f));
        Assert.Equal(new Point(2, 0), search.m_end_point);
        Assert.False(map.FindWay(new Point(1, 0), new Point(1, 0), ref list, 0f));
        Assert.False(map.FindWay(new Point(0, 0), new Point(4, 0), ref list, 0f));
        Assert.False(map.FindWay(new Point(-1, 0), new Point(1, 0), ref list, 0f));
        Assert.Empty(list!);

        // A map with nothing loaded reports failure instead of throwing.
        Assert.False(new Map().FindWay(new Point(0, 0), new Point(1, 0), ref list, 0f));
    }

    [Fact]
    public void Vector_form_returns_the_cell_twice_for_one_cell()
    {
        var map = GridFixture.Map3D("....", "....");
        // Both points fall in cell (1, 0). The Point form calls that a failure, while this one
        // returns the bare cell coordinates, not the centre (1.5, 0.5).
        Assert.Equal(new[] { V(1, 0), V(1, 0) }, map.FindWay(V(1.2f, 0.1f), V(1.9f, 0.8f), 0f));
        Assert.Equal(new[] { V(3.5f, 0.5f), V(2.5f, 0.5f), V(0.5f, 0.5f) }, map.FindWay(V(0.7f, 0.2f), V(3.1f, 0.9f), 0f));
    }

    [Fact]
    public void Dynamic_areas_block_the_search_until_released_even_when_overlapping()
    {
        var content = GridFixture.Content(
            ".#...",
            ".#.#.",
            "...#.");
        // Two overlapping areas both close the only gap at (2,2)-(2,1).
        content.Areas.Add(GridFixture.Area(7, 0, (2, 2), (2, 1)));
        content.Areas.Add(GridFixture.Area(9, 0, (2, 2)));
        var map = GridFixture.Map3D(content);
        var start = new Point(0, 0);
        var end = new Point(4, 0);
        List<Vector2>? list = new();

        Assert.True(map.FindWay(start, end, ref list, 0f));
        map.SetDynamicArea(7, 1);
        map.SetDynamicArea(9, 1);
        Assert.False(map.FindWay(start, end, ref list, 0f));
        map.SetDynamicArea(7, 0);
        Assert.False(map.FindWay(start, end, ref list, 0f)); // area 9 still covers (2,2)
        Assert.True(map.DynamicBlock(2, 2));
        Assert.False(map.DynamicBlock(2, 1));
        // State 4 reopens the area, just as 0 did for area 7.
        map.SetDynamicArea(9, 4);
        Assert.True(map.FindWay(start, end, ref list, 0f));
        map.SetDynamicArea(12345, 1); // unknown ids are ignored
        Assert.True(map.FindWay(start, end, ref list, 0f));
    }

    [Fact]
    public void Jump_cells_are_open_to_the_2d_search_only()
    {
        // The lower row is solid, so the route must cross the j cell.
        var rows = new[] { ".j.", "###" };
        List<Vector2>? list = new();
        Assert.True(GridFixture.Map2D(rows).FindWay(new Point(0, 0), new Point(2, 0), ref list, 0f));
        Assert.Equal(new[] { V(2.5f, 0.5f), V(1.5f, 0.5f), V(0.5f, 0.5f) }, list);

        // In a 3D map the same flags (17) simply block.
        Assert.False(GridFixture.Map3D(rows).FindWay(new Point(0, 0), new Point(2, 0), ref list, 0f));
    }

    [Fact]
    public void Expansion_bound_stops_a_search_at_the_last_expanded_cell()
    {
        var map = GridFixture.Map3D(Enumerable.Repeat("..........", 10).ToArray());
        var search = map.findWayObj;
        search.MaxExpandedCells = 3;
        List<Vector2>? list = new();
        Assert.False(map.FindWay(new Point(0, 0), new Point(9, 9), ref list, 0f));
        Assert.Equal(3, search.LastExpandedCells);
        Assert.NotEqual(new Point(9, 9), search.m_end_point);
        Assert.False(map.IsBlock(new Vector2(search.m_end_point.x, search.m_end_point.y)));

        // With 0 the same search reaches the far corner, so 0 is not a limit of zero cells.
        search.MaxExpandedCells = 0;
        Assert.True(map.FindWay(new Point(0, 0), new Point(9, 9), ref list, 0f));
    }

    [Fact]
    public void Searches_allocate_nothing_after_warm_up()
    {
        var random = new Random(5);
        var rows = Enumerable.Range(0, 64)
            .Select(_ => new string(Enumerable.Range(0, 64).Select(_ => random.NextDouble() < 0.25 ? '#' : '.').ToArray()))
            .ToArray();
        var map = GridFixture.Map3D(rows);
        var pairs = Enumerable.Range(0, 200).Select(_ => (new Point(random.Next(64), random.Next(64)), new Point(random.Next(64), random.Next(64)))).ToArray();
        // Room for 1024 points is reserved up front and Clear keeps it, so list growth stays out
        // of the measurement.
        List<Vector2>? list = new(1024);
        void RunAll()
        {
            foreach (var (s, e) in pairs)
            {
                list!.Clear();
                map.FindWay(s, e, ref list, 2.5f);
            }
        }
        // The first pass lets one-off allocations happen; the second repeats the same pairs, so
        // what it allocates is the cost of the searches themselves.
        RunAll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        RunAll();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Matches_a_literal_search_on_random_grids()
    {
        var random = new Random(1234);
        for (int round = 0; round < 60; round++)
        {
            int w = random.Next(2, 24), h = random.Next(2, 24);
            var rows = new string[h];
            for (int y = 0; y < h; y++)
                rows[y] = new string(Enumerable.Range(0, w).Select(_ => random.NextDouble() < 0.3 ? '#' : '.').ToArray());
            var content = GridFixture.Content(rows);
            var map = GridFixture.Map3D(content);
            var literal = new LiteralAStar(w, h, content.Flags);
            for (int q = 0; q < 20; q++)
            {
                // Cells are drawn without looking at the walls, so blocked or identical ends can
                // occur and must fail alike on both sides.
                var s = new Point(random.Next(w), random.Next(h));
                var e = new Point(random.Next(w), random.Next(h));
                // About one query in three has a range, from 1.5 to 5.5.
                float range = random.Next(3) == 0 ? random.Next(1, 6) + 0.5f : 0f;
                List<Vector2>? got = new();
                bool ok = map.FindWay(s, e, ref got, range);
                var want = literal.FindWay(s, e, range, out var movedEnd);
                Assert.Equal(want != null, ok);
                // Exact points are compared, so equal-cost paths must be chosen alike.
                if (want != null) Assert.Equal(want, got);
                else Assert.Equal(movedEnd, map.findWayObj.m_end_point);
            }
        }
    }
}
