/*
 * Checks how maps answer questions about single cells and how they march rays, on small grids that
 * GridFixture builds from rows of characters. The first string is row 0, a cell covers one unit on
 * each axis, and '#' is a wall. The first tests combine cell flags, areas and the NoBlockState
 * switch for the 3D and 2D maps; the later ones send rays and stepped walks through the walled
 * grid from Ring or a 3 by 3 grid with a blocked corner.
 */
using System.Numerics;
using Corvel;

namespace Corvel.Tests.World;

public class CellQueryTests
{
    [Theory]
    [InlineData(-0.5f, 3.2f, false)] // toward zero: cell (0, 3)
    [InlineData(-1.2f, 3.2f, true)]  // outside the grid
    [InlineData(1.99f, 0.5f, true)]
    [InlineData(2.0f, 0.5f, false)]
    [InlineData(3.5f, 4.0f, true)]   // row 4 does not exist
    [InlineData(float.NaN, 1f, true)]
    [InlineData(1e30f, 1f, true)]
    public void IsBlock_truncates_toward_zero_and_blocks_outside(float x, float y, bool blocked)
    {
        // The one wall is cell (1, 0), so 1.99 is still inside it while 2.0 is already in the free
        // cell beside it.
        var map = GridFixture.Map3D(".#..", "....", "....", "....");
        Assert.Equal(blocked, map.IsBlock(new Vector2(x, y)));
        Assert.Equal(blocked, map.IsBlock(x, y, true));
    }

    /// <summary>
    /// Before content is loaded a map counts as solid, so nothing can walk on it, yet a height
    /// query still answers 0 and does not throw.
    /// </summary>
    [Fact]
    public void Unloaded_maps_block_everything()
    {
        Assert.True(new Map().IsBlock(new Vector2(0.5f, 0.5f)));
        Assert.True(new Map2D().IsBlock(new Vector2(0.5f, 0.5f), true));
        Assert.Equal(AStarFindPathBase.ZONE_TYPE_BLOCK, new Map().GetAreaType(0, 0));
        Assert.Equal(0, new Map().GetZoneHeight(0, 0));
    }

    /// <summary>
    /// Flag 16 blocks on foot but opens to a jump, and it also lifts the block of flag 1 when both
    /// are set (17 = 16 + 1). Flag 1 alone blocks either way. An area of type 1 blocks whatever the
    /// flags and the jump say.
    /// </summary>
    [Theory]
    // flags, in a blocking area, jump: blocked?
    [InlineData(17, false, false, true)]
    [InlineData(17, false, true, false)]
    [InlineData(17, true, true, true)]
    [InlineData(16, false, true, false)]
    [InlineData(16, false, false, true)]
    [InlineData(1, false, true, true)]
    [InlineData(2, false, false, false)]
    [InlineData(2, true, false, true)]
    public void Map2D_blocking_follows_jump_and_areas(int flags, bool inArea, bool jump, bool blocked)
    {
        var content = MapContent.Open(2, 1, 1, 1);
        content.Flags[0] = (byte)flags;
        // The area exists in each row; with type 0 it has no effect, so "not in an area" is tested
        // with a switched-off one.
        content.Areas.Add(GridFixture.Area(1, inArea ? 1u : 0u, (0, 0)));
        var map = GridFixture.Map2D(content);
        Assert.Equal(blocked, map.IsBlock(new Vector2(0.5f, 0.5f), jump));
    }

    [Fact]
    public void Map3D_blocking_ignores_jump_and_follows_areas()
    {
        var content = GridFixture.Content("j..");
        content.Areas.Add(GridFixture.Area(4, 1, (1, 0)));
        var map = GridFixture.Map3D(content);
        Assert.True(map.IsBlock(0.5f, 0.5f, true));
        Assert.True(map.IsBlock(1.5f, 0.5f, false));
        Assert.False(map.IsBlock(2.5f, 0.5f, false));
        // Areas are addressed by their id, here 4. Setting its type to 0 opens cell (1, 0) at
        // once, without a reload.
        map.SetDynamicArea(4, 0);
        Assert.False(map.IsBlock(1.5f, 0.5f, false));
    }

    [Fact]
    public void NoBlockState_frees_3d_movement_only()
    {
        var rows = new[] { ".#." };
        var map3 = GridFixture.Map3D(rows);
        var map2 = GridFixture.Map2D(rows);
        try
        {
            // The switch is static and shared by all maps, so it is turned off again in the
            // finally block.
            AppConst.NoBlockState = true;
            Assert.False(map3.IsBlock(1.5f, 0.5f, false));
            // With the switch on, even a point outside the grid counts as free.
            Assert.False(map3.IsBlock(-5f, 0.5f, false));
            Assert.True(map2.IsBlock(1.5f, 0.5f, false));
            List<Vector2>? list = new();
            Assert.False(map3.FindWay(new Point(0, 0), new Point(2, 0), ref list, 0f)); // the search still sees the wall
        }
        finally
        {
            AppConst.NoBlockState = false;
        }
        Assert.True(map3.IsBlock(1.5f, 0.5f, false));
    }

    [Fact]
    public void GetAreaType_prefers_blocked_flags_then_the_first_area()
    {
        // The letters stand for flags: w is 2, # is 1 and h is 8. Cell (1, 0) is then raised to 9,
        // so its answer can be told apart from both a plain wall and the area type 4 that covers
        // it.
        var content = GridFixture.Content("w#w.", "hh..");
        content.Flags[content.Index(1, 0)] = 9; // block + shield
        content.Areas.Add(GridFixture.Area(10, 4, (0, 0), (1, 0), (2, 0)));
        content.Areas.Add(GridFixture.Area(11, 1, (2, 0), (1, 1)));
        var map = GridFixture.Map3D(content);
        Assert.Equal(4, map.GetAreaType(0, 0));  // flags 2 inside an area of type 4
        Assert.Equal(9, map.GetAreaType(1, 0));  // blocked: its flags
        Assert.Equal(4, map.GetAreaType(2, 0));  // first area in load order
        Assert.Equal(1, map.GetAreaType(1, 1));  // only the blocking area
        Assert.Equal(8, map.GetAreaType(0, 1));  // no area: the flags
        Assert.Equal(1, map.GetAreaType(-1, 0)); // outside
        Assert.True(map.DynamicBlock(1, 1));
        Assert.False(map.DynamicBlock(0, 0));
        // Outside the grid GetAreaType says blocked but DynamicBlock says no, since no area covers
        // that cell.
        Assert.False(map.DynamicBlock(-1, -1));
    }

    // ---- rays ----

    private static Map Ring()
    {
        // 11 x 11 with a blocked border: free cells are 1..9 on both axes.
        var rows = new string[11];
        // Rows 0 and 10 are solid and the others have a wall at each end. Free coordinates
        // therefore run from 1 up to, but not including, 10, and (5.5, 5.5) is the exact centre.
        for (int y = 0; y < 11; y++)
            rows[y] = y == 0 || y == 10 ? new string('#', 11) : "#" + new string('.', 9) + "#";
        return GridFixture.Map3D(rows);
    }

    public static TheoryData<int, int> Octants() => new()
    {
        { 1, 0 }, { 1, 1 }, { 0, 1 }, { -1, 1 }, { -1, 0 }, { -1, -1 }, { 0, -1 }, { 1, -1 },
    };

    [Theory]
    [MemberData(nameof(Octants))]
    public void Ray_stops_just_before_the_wall_in_every_octant(int dx, int dy)
    {
        var map = Ring();
        var start = new Vector2(5.5f, 5.5f);
        var dir = new Vector2(dx, dy);
        Assert.True(map.DetectLastUnblockPoint(start, dir, 50f, out var last, false));
        Assert.False(map.IsBlock(last));
        var unit = Vector2.Normalize(dir);
        Assert.True(map.IsBlock(last + unit * 0.15f)); // within one fallback step of the wall
        var offset = last - start;
        // The cross product of the offset and the unit direction is their sideways distance, so a
        // value near 0 means the point did not slide off the ray.
        Assert.True(MathF.Abs(offset.X * unit.Y - offset.Y * unit.X) < 1e-4f); // on the ray
        // The wall is 4.5 away along an axis and about 6.4 on a diagonal, so the ray has to get
        // close to it and cannot pass by stopping early.
        Assert.True(Vector2.Dot(offset, unit) > 3.9f);

        var v3 = map.DetectLastUnblockPoint(start, dir, 50f, false);
        // The overload without an out value returns the same point, with z = 1 marking success.
        Assert.Equal(new Vector3(last, 1f), v3);
        Assert.Equal(last, map.findStraightEnd(start, dir, 50f));
    }

    [Fact]
    public void Ray_marches_to_cell_edges_and_stops_at_blocked_corners()
    {
        var map = Ring();
        Assert.True(map.DetectLastUnblockPoint(new Vector2(5.5f, 5.5f), new Vector2(1, 0), 50f, out var last, false));
        // The wall begins at x = 10 and the ray stops 0.05 before it.
        Assert.Equal(9.95f, last.X, 4);
        Assert.Equal(5.5f, last.Y, 4);

        Assert.True(map.DetectLastUnblockPoint(new Vector2(5.5f, 5.5f), new Vector2(1, 0), 2.2f, out last, false));
        // The distance runs out before the wall does, so the end is exact: 5.5 + 2.2 = 7.7.
        Assert.Equal(new Vector2(7.7f, 5.5f), last);

        // Cells (2, 1) and (1, 2) are walls and (2, 2) is free. A diagonal from (1, 1) would slip
        // between the two walls through their shared corner, so the ray has to stay in its own
        // cell.
        var corner = GridFixture.Map3D("...", "..#", ".#.");
        Assert.True(corner.DetectLastUnblockPoint(new Vector2(1.5f, 1.5f), new Vector2(1, 1), 5f, out last, false));
        Assert.Equal(1, (int)last.X);
        Assert.Equal(1, (int)last.Y);
        Assert.False(corner.IsStraightLine(new Vector2(1.5f, 1.5f), new Vector2(2.5f, 2.5f)));
        Assert.True(corner.IsStraightLine(new Vector2(0.5f, 0.5f), new Vector2(2.5f, 0.5f)));
    }

    [Fact]
    public void Ray_edge_cases_zero_direction_and_distance()
    {
        var map = Ring();
        // Without a direction the result just tells whether the start is free, and the start is
        // handed back.
        Assert.True(map.DetectLastUnblockPoint(new Vector2(2.5f, 2.5f), Vector2.Zero, 5f, out var last, false));
        Assert.Equal(new Vector2(2.5f, 2.5f), last);
        Assert.False(map.DetectLastUnblockPoint(new Vector2(0.5f, 2.5f), Vector2.Zero, 5f, out last, false));
        // A distance of 0 succeeds even from a wall cell, unlike a zero direction from the same
        // point.
        Assert.True(map.DetectLastUnblockPoint(new Vector2(0.5f, 2.5f), Vector2.UnitX, 0f, out last, false));
        Assert.Equal(new Vector2(0.5f, 2.5f), last);
        Assert.Equal(new Vector2(0.5f, 2.5f), map.findStraightEnd(new Vector2(0.5f, 2.5f), Vector2.Zero, 3f));
    }

    [Fact]
    public void First_unblock_point_leaves_a_blocked_start()
    {
        var map = Ring();
        Assert.Equal(new Vector3(3.5f, 3.5f, 1), map.DetectFirstUnblockPoint(new Vector2(3.5f, 3.5f), Vector2.UnitX, 4f, false));
        // Here z = 0 marks failure with the start handed back; a ray that leaves the grid without
        // meeting a free cell gives all zeros instead.
        Assert.Equal(new Vector3(0.5f, 3.5f, 0), map.DetectFirstUnblockPoint(new Vector2(0.5f, 3.5f), Vector2.Zero, 4f, false));
        Assert.Equal(Vector3.Zero, map.DetectFirstUnblockPoint(new Vector2(0.5f, 3.5f), -Vector2.UnitX, 4f, false));
        var found = map.DetectFirstUnblockPoint(new Vector2(0.5f, 3.5f), Vector2.UnitX, 4f, false);
        // The free cell begins at x = 1, and the point is put 0.03 inside it.
        Assert.Equal(new Vector3(1.03f, 3.5f, 1f), found);
    }

    [Fact]
    public void Straight_line_walk_reports_truncated_or_last_free_samples()
    {
        var map = Ring();
        Assert.True(map.handleStraightLine(new Vector2(1.5f, 1.5f), Vector2.UnitX, 1f, out var last));
        Assert.Equal(new Vector2(2, 1), last); // the sample at 0.9, truncated

        Assert.False(map.handleStraightLine(new Vector2(7.5f, 1.5f), Vector2.UnitX, 5f, out last));
        // A blocked walk fails and reports its last free sample untruncated: 7.5 + 2.4 = 9.9, just
        // short of the wall at 10.
        Assert.Equal(9.9f, last.X, 3);
        Assert.Equal(1.5f, last.Y, 3);

        var corner = GridFixture.Map3D("...", "..#", ".#.");
        Assert.False(corner.handleStraightLine(new Vector2(1.5f, 1.5f), new Vector2(1, 1), 3f, out last));
        // At the blocked corner the walk fails as well, but the point it reports is cut to whole
        // numbers, (1, 1), so callers cannot take a false result to mean an exact position.
        Assert.Equal(new Vector2(1, 1), last);
    }
}
