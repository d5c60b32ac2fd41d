using System.Numerics;
using Corvel;

namespace Corvel.Tests.World;

/// <summary>
/// The connected-component labels behind unreachable answers: checked against a plain flood after
/// every blocking change, and the search's answers checked against the literal search rules on
/// the same changing maps.
/// </summary>
public class ComponentLabelTests
{
    /// <summary>Component number of every enterable cell by a plain 4-connected flood (-1 for closed cells).</summary>
    private static int[,] Flood(AStarFindPathBase search)
    {
        int w = search.m_mask_width, h = search.m_mask_height;
        var comp = new int[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                comp[x, y] = -1;
        int next = 0;
        var queue = new Queue<(int x, int y)>();
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                if (comp[x, y] >= 0 || search.NoWalk(x, y)) continue;
                comp[x, y] = next;
                queue.Enqueue((x, y));
                while (queue.Count > 0)
                {
                    var (cx, cy) = queue.Dequeue();
                    foreach (var (nx, ny) in new[] { (cx - 1, cy), (cx + 1, cy), (cx, cy - 1), (cx, cy + 1) })
                    {
                        if (!search.InGrid(nx, ny) || comp[nx, ny] >= 0 || search.NoWalk(nx, ny)) continue;
                        comp[nx, ny] = next;
                        queue.Enqueue((nx, ny));
                    }
                }
                next++;
            }
        return comp;
    }

    /// <summary>Asserts that the labels join exactly the cells the flood joins; returns the component count.</summary>
    private static int AssertLabelsMatchFlood(AStarFindPathBase search)
    {
        var comp = Flood(search);
        var reps = new List<Point>();
        for (int x = 0; x < search.m_mask_width; x++)
            for (int y = 0; y < search.m_mask_height; y++)
            {
                int c = comp[x, y];
                if (c < 0) continue;
                if (c == reps.Count) reps.Add(new Point(x, y));
                Assert.True(search.SameComponent(new Point(x, y), reps[c]), $"({x}, {y}) is cut off from ({reps[c].x}, {reps[c].y})");
            }
        for (int a = 0; a < reps.Count; a++)
            for (int b = a + 1; b < reps.Count; b++)
                Assert.False(search.SameComponent(reps[a], reps[b]), $"({reps[a].x}, {reps[a].y}) and ({reps[b].x}, {reps[b].y}) are apart");
        return reps.Count;
    }

    // A grid drawn as rows, then one area per listed cell group; blocking the areas in order gives the
    // component counts listed.
    public static TheoryData<string, string[], (uint x, uint y)[][], int[]> Shapes => new()
    {
        // A corridor cut in the middle, then a second cut leaving one cell alone.
        { "corridor", new[] { "#######", ".......", "#######" }, new[] { new[] { (3u, 1u) }, new[] { (5u, 1u) } }, new[] { 2, 3 } },
        // A loop: one cut leaves it whole, a second cut splits it.
        { "loop", new[] { ".....", ".###.", "....." }, new[] { new[] { (2u, 0u) }, new[] { (2u, 2u) } }, new[] { 1, 2 } },
        // A crossing: its centre splits four ways; opening it again is tested by the random cases.
        { "crossing", new[] { "##.##", "##.##", ".....", "##.##", "##.##" }, new[] { new[] { (2u, 2u) } }, new[] { 4 } },
        // Cells that touch only at a corner, which the search never cuts, are apart.
        { "corner", new[] { "..", ".." }, new[] { new[] { (1u, 0u), (0u, 1u) } }, new[] { 2 } },
        // A ring round a closed room: one cut keeps the ring whole the long way round, a second splits it.
        { "long way round", new[] { ".......", ".#####.", ".#...#.", ".#####.", "......." }, new[] { new[] { (0u, 2u) }, new[] { (6u, 2u) } }, new[] { 2, 3 } },
        // Blocking the last open cell of an island, then a filled block in open space.
        { "island", new[] { "#.#......", "###......", "........." }, new[] { new[] { (1u, 0u) }, new[] { (4u, 0u), (4u, 1u), (5u, 0u), (5u, 1u), (6u, 0u), (6u, 1u) } }, new[] { 1, 1 } },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Blocking_changes_split_and_keep_components_as_a_flood_finds_them(string shape, string[] rows, (uint x, uint y)[][] areas, int[] counts)
    {
        var content = GridFixture.Content(rows);
        for (int i = 0; i < areas.Length; i++) content.Areas.Add(GridFixture.Area((uint)i + 1, 0, areas[i]));
        var map = GridFixture.Map3D(content);
        for (int i = 0; i < areas.Length; i++)
        {
            map.SetDynamicArea((uint)i + 1, 1);
            Assert.True(counts[i] == AssertLabelsMatchFlood(map.findWayObj), $"{shape}: component count after area {i + 1}");
        }
        for (int i = areas.Length - 1; i >= 0; i--)
        {
            map.SetDynamicArea((uint)i + 1, 0);
            AssertLabelsMatchFlood(map.findWayObj);
        }
    }

    /// <summary>A random grid with random areas: single cells, short walls and small rectangles.</summary>
    private static MapContent RandomContent(Random random, int w, int h, double density, int areaCount, bool jumps)
    {
        var content = MapContent.Open(w, h, 1, 1);
        for (int i = 0; i < content.Flags.Length; i++)
        {
            double r = random.NextDouble();
            content.Flags[i] = r < density ? (byte)1 : jumps && r < density + 0.05 ? (byte)17 : (byte)0;
        }
        for (int a = 0; a < areaCount; a++)
        {
            var area = new MapAreaContent((uint)a + 1, random.Next(3) == 0 ? 1u : 0u);
            int x0 = random.Next(w), y0 = random.Next(h);
            int aw = random.Next(3) switch { 0 => 1, 1 => random.Next(1, w + 1), _ => random.Next(1, 4) };
            int ah = aw > 3 ? 1 : random.Next(1, 4);
            if (random.Next(2) == 0) (aw, ah) = (ah, aw);
            for (int x = x0; x < Math.Min(w, x0 + aw); x++)
                for (int y = y0; y < Math.Min(h, y0 + ah); y++)
                    area.Cells.Add(((uint)x, (uint)y));
            content.Areas.Add(area);
        }
        return content;
    }

    // seed, width, height, share of blocked cells, areas, 2D map with jump cells
    public static TheoryData<int, int, int, double, int, bool> RandomCases => new()
    {
        { 1, 12, 9, 0.15, 12, false },
        { 2, 20, 20, 0.30, 25, false },
        { 3, 31, 7, 0.40, 20, false },
        { 4, 1, 25, 0.10, 6, false },
        { 5, 25, 25, 0.0, 40, false },
        { 6, 18, 14, 0.25, 20, true },
        { 7, 40, 40, 0.45, 60, true },
    };

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void Labels_match_a_flood_after_every_area_change(int seed, int w, int h, double density, int areaCount, bool twoD)
    {
        var random = new Random(seed);
        var content = RandomContent(random, w, h, density, areaCount, twoD);
        GridMap map = twoD ? GridFixture.Map2D(content) : GridFixture.Map3D(content);
        var search = twoD ? (AStarFindPathBase)((Map2D)map).findWayObj : ((Map)map).findWayObj;
        AssertLabelsMatchFlood(search);
        for (int step = 0; step < 80; step++)
        {
            map.SetDynamicArea((uint)random.Next(1, areaCount + 1), random.Next(2) == 0 ? 1u : 0u);
            AssertLabelsMatchFlood(search);
        }
    }

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void Searches_answer_as_the_literal_rules_on_changing_maps(int seed, int w, int h, double density, int areaCount, bool twoD)
    {
        var random = new Random(seed + 100);
        var content = RandomContent(random, w, h, density, areaCount, twoD);
        GridMap map = twoD ? GridFixture.Map2D(content) : GridFixture.Map3D(content);
        var search = twoD ? (AStarFindPathBase)((Map2D)map).findWayObj : ((Map)map).findWayObj;
        var literal = new LiteralAStar(w, h, search.NoWalk);
        for (int step = 0; step < 40; step++)
        {
            map.SetDynamicArea((uint)random.Next(1, areaCount + 1), random.Next(2) == 0 ? 1u : 0u);
            var comp = Flood(search);
            for (int q = 0; q < 12; q++)
            {
                var s = new Point(random.Next(w), random.Next(h));
                var e = new Point(random.Next(w), random.Next(h));
                float range = random.Next(3) == 0 ? random.Next(1, 6) + 0.5f : 0f;
                List<Vector2>? got = new();
                bool ok = map.FindWay(s, e, ref got, range);
                int expanded = search.LastExpandedCells;
                var want = literal.FindWay(s, e, range, out var movedEnd);
                Assert.Equal(want != null, ok);
                if (want != null)
                {
                    Assert.Equal(want, got);
                    continue;
                }
                // A target in another component is answered without expanding a cell; the end
                // point still reads where the full search gives up.
                if (comp[s.x, s.y] >= 0 && comp[e.x, e.y] >= 0 && comp[s.x, s.y] != comp[e.x, e.y]) Assert.Equal(0, expanded);
                Assert.Equal(movedEnd, search.m_end_point);
            }
        }
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(60, true)]
    public void A_split_too_large_to_flood_is_labelled_afresh(int rows, bool floodGivesUp)
    {
        // A wall down the middle with a one-cell door; shutting the door splits the map in two.
        var content = MapContent.Open(120, rows, 1, 1);
        for (int y = 0; y < rows; y++) content.Flags[content.Index(60, y)] = 1;
        content.Flags[content.Index(60, rows / 2)] = 0;
        var map = GridFixture.Map3D(content);
        var search = map.findWayObj;
        var components = search.Components;

        search.ChangeDynamicBlock(search.Index(60, rows / 2), 1);
        Assert.Equal(floodGivesUp, components.Stale);
        Assert.Equal(2, AssertLabelsMatchFlood(search));
        Assert.False(components.Stale);
        List<Vector2>? list = new();
        Assert.False(map.FindWay(new Point(0, 0), new Point(119, 0), ref list, 0f));
        Assert.Equal(0, search.LastExpandedCells);

        search.ChangeDynamicBlock(search.Index(60, rows / 2), -1);
        Assert.Equal(1, AssertLabelsMatchFlood(search));
        Assert.True(map.FindWay(new Point(0, 0), new Point(119, 0), ref list, 0f));
    }

    [Fact]
    public void The_end_point_of_a_skipped_search_survives_a_change_that_joins_the_components()
    {
        var content = GridFixture.Content(
            "...",
            "...",
            "...",
            "...");
        // A blocking band across row 1 splits the map; releasing it joins the halves again.
        content.Areas.Add(GridFixture.Area(1, 1, (0, 1), (1, 1), (2, 1)));
        var map = GridFixture.Map3D(content);
        var search = map.findWayObj;
        var start = new Point(1, 0);
        var end = new Point(1, 3);
        List<Vector2>? list = new();

        Assert.False(map.FindWay(start, end, ref list, 0f));
        Assert.Equal(0, search.LastExpandedCells);
        var literalBefore = new LiteralAStar(3, 4, search.NoWalk);
        Assert.Null(literalBefore.FindWay(start, end, 0f, out var movedEnd));
        map.SetDynamicArea(1, 0);
        Assert.Equal(movedEnd, search.m_end_point);
        Assert.True(map.FindWay(start, end, ref list, 0f));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void A_skipped_search_gives_up_where_the_expansion_bound_stops_it(int bound)
    {
        var rows = new[] { "....#...", "....#...", "....#...", "....#..." };
        var labelled = GridFixture.Map3D(rows);
        var searched = GridFixture.Map3D(rows);
        searched.findWayObj.UseComponents = false;
        labelled.findWayObj.MaxExpandedCells = searched.findWayObj.MaxExpandedCells = bound;
        List<Vector2>? list = new();
        Assert.False(labelled.FindWay(new Point(1, 2), new Point(6, 1), ref list, 0f));
        Assert.False(searched.FindWay(new Point(1, 2), new Point(6, 1), ref list, 0f));
        // Changing the bound after the query does not change where that query gave up.
        labelled.findWayObj.MaxExpandedCells = 2;
        Assert.Equal(searched.findWayObj.m_end_point, labelled.findWayObj.m_end_point);
        Assert.Equal(searched.findWayObj.LastExpandedCells, labelled.findWayObj.LastExpandedCells);
    }
}
