/*
 * Checks the 3D and 2D map formats by writing sample content with MapFileWriter and loading the
 * bytes into a map. The round-trip tests compare what was loaded with the sample. The malformed
 * cases cut or overwrite bytes of a good file at computed offsets and expect a MapFormatException
 * whose message names the failing part. Those offsets depend on the exact contents of Sample3D and
 * Sample2D, so changing a sample means recomputing them.
 */
using System.Buffers.Binary;
using Corvel;

namespace Corvel.Tests.World;

public class MapFormatTests
{
    /// <summary>
    /// The width does not divide evenly: 1000 / 60 is 16.67, rounded up to 17 columns, while 600 /
    /// 30 is exactly 20 rows.
    /// </summary>
    private static MapContent Sample3D()
    {
        // 1000 x 600 units at 60 x 30 per cell: 17 columns, 20 rows.
        var content = new MapContent { MapWidth = 1000, MapHeight = 600, ResId = 77, Version = '2' };
        content.Flags = new byte[17 * 20];
        content.Heights = new ushort[17 * 20];
        for (int i = 0; i < content.Flags.Length; i++)
        {
            content.Flags[i] = (byte)(i % 3 == 0 ? 1 : i % 5 == 0 ? 2 : 0);
            // The largest value is 339 * 97 = 32883, which still fits a ushort.
            content.Heights[i] = (ushort)(i * 97);
        }
        // This is the last cell, so the extra byte moves only what follows the flags and heights,
        // not the cells before it.
        content.Flags[content.Index(16, 19)] = 200; // a flag of two UTF-8 bytes
        content.Areas.Add(GridFixture.Area(5, 4, (1, 1), (2, 1), (1, 1)));
        content.Areas.Add(GridFixture.Area(3, 1, (16, 19)));
        content.Areas.Add(GridFixture.Area(5, 8, (4, 4))); // same id: replaces the first, keeps its place
        return content;
    }

    private static Map Load3D(byte[] bytes)
    {
        var map = new Map();
        map.LoadData(bytes);
        return map;
    }

    [Fact]
    public void Map3D_round_trip_keeps_header_cells_heights_and_areas()
    {
        var content = Sample3D();
        var map = Load3D(MapFileWriter.Write3D(content));

        Assert.Equal(('2', (ushort)77, (ushort)1000, (ushort)600), (map.version, map.resId, map.mapWidth, map.mapHeight));
        Assert.Equal((17u, 20u), (map.gridCollumn, map.gridRow));
        for (int x = 0; x < 17; x++)
            for (int y = 0; y < 20; y++)
            {
                Assert.Equal(content.Flags[content.Index(x, y)], map.findWayObj.GetZoneInfo(x, y));
                Assert.Equal(content.Heights[content.Index(x, y)], map.GetZoneHeight(x, y));
            }
        // Keys come in file order, not sorted, and the second area 5 takes over the slot of the
        // first.
        Assert.Equal(new uint[] { 5, 3 }, map.areaData.Keys);
        Assert.Equal(8u, map.areaData[5].type);
        // The later area replaces the cell list as well; the cells of the first are not merged in.
        Assert.Equal(new[] { (4u, 4u) }, map.areaData[5].Cells);
        // Reading a height outside the grid gives 0 instead of throwing.
        Assert.Equal(0, map.GetZoneHeight(17, 0));
        Assert.Equal(0, map.GetZoneHeight(-1, 0));
    }

    [Fact]
    public void Version_digit_decides_whether_areas_follow()
    {
        var content = Sample3D();
        content.Version = '1';
        var bytes = MapFileWriter.Write3D(content);
        Assert.Empty(Load3D(bytes).areaData);

        // The file was written without an area section, so it ends where a version 2 reader looks
        // for the count.
        bytes[0] = (byte)'2'; // now the area count is missing
        var error = Assert.Throws<MapFormatException>(() => Load3D(bytes));
        Assert.Contains("area count", error.Message);
    }

    public static TheoryData<string, byte[], string> Malformed3D()
    {
        var good = MapFileWriter.Write3D(Sample3D());
        // Edits a copy, so each case differs from the good file only by its own change.
        byte[] With(Action<byte[]> edit)
        {
            var b = (byte[])good.Clone();
            edit(b);
            return b;
        }
        // The header is 7 bytes and each cell takes 3, a flag and a two-byte height: 7 + 1020 + 1
        // = 1028. After the four-byte area count, the first area's cell count is at +12 and its
        // first x at +16; x = 17 is one past the last column.
        int areasAt = 7 + 17 * 20 * 3 + 1; // header, cells (one two-byte flag), then the area count
        return new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "version" },
            { "header cut", good[..4], "mapWidth" },
            { "cell table cut", good[..100], "cell table" },
            { "area cut", good[..^3], "area" },
            { "not a digit", With(b => b[0] = (byte)'x'), "decimal digit" },
            { "bad utf-8 flag", With(b => b[7] = 0xFF), "UTF-8" },
            { "huge area count", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(areasAt), uint.MaxValue)), "areas" },
            { "huge cell count", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(areasAt + 12), 0x7FFFFFFF)), "cells of area" },
            { "area cell outside", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(areasAt + 16), 17)), "outside" },
            { "huge grid", new byte[] { (byte)'1', 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0 }, "cell table" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed3D))]
    public void Malformed_3d_files_are_rejected_and_leave_the_map_as_it_was(string _, byte[] bytes, string message)
    {
        // Loading a good file first gives the failed load something to damage: the 17 columns and
        // two areas checked below are from this one.
        var map = Load3D(MapFileWriter.Write3D(Sample3D()));
        var error = Assert.Throws<MapFormatException>(() => map.LoadData(bytes));
        Assert.Contains(message, error.Message);
        Assert.Equal(17u, map.gridCollumn);
        Assert.Equal(2, map.areaData.Count);
        Assert.True(map.findWayObj.m_is_init);
    }

    private static MapContent Sample2D()
    {
        // Five columns of 60 and four rows of 30 give the 300 x 120 map size checked after
        // loading.
        var content = MapContent.Open(5, 4); // 60 x 30 cells
        content.TileSize = 32;
        content.ResId = 0xABCDEF;
        content.TileDataSize = 11;
        content.MaskDataSize = 22;
        content.Tiles.Add(new GridInfo(3, 1));
        content.Tiles.Add(new GridInfo(0, 2));
        content.Flags[content.Index(1, 1)] = 17;
        content.Flags[content.Index(2, 3)] = 2;
        content.Areas.Add(GridFixture.Area(1, 1, (4, 3), (100, 100)));
        return content;
    }

    [Fact]
    public void Map2D_round_trip_and_reload_keeps_areas_of_other_ids()
    {
        var map = new Map2D();
        map.LoadData(MapFileWriter.Write2D(Sample2D()));
        Assert.Equal((32, 120, 300, 2, 0xABCDEFu, 11u, 22u), (map.tileSize, map.mapHeight, map.mapWidth, map.tileCount, map.resId, map.tileDataSize, map.maskDataSize));
        Assert.Equal((5, 4), (map.gridCollumn, map.gridRow));
        Assert.Equal(17, map.findWayObj.GetZoneInfo(1, 1));
        Assert.True(map.ExistTile(3, 1));
        // Tile (3, 1) exists, so asking for (1, 3) catches a lookup that swaps x and y.
        Assert.False(map.ExistTile(1, 3));
        Assert.False(map.ExistTile(-3, 1));
        Assert.True(map.DynamicBlock(100, 100)); // 2D areas may list cells outside the grid
        Assert.True(map.DynamicBlock(4, 3));

        // The second file has a larger grid, no tiles and a different area id, which shows what a
        // reload replaces and what it keeps: tiles go, areas of other ids stay.
        var second = MapContent.Open(6, 6);
        second.Areas.Add(GridFixture.Area(2, 1, (0, 0)));
        map.LoadData(MapFileWriter.Write2D(second));
        Assert.Equal(new uint[] { 1, 2 }, map.areaData.Keys);
        Assert.Empty(map.tileList);
        Assert.True(map.DynamicBlock(4, 3)); // the earlier area still blocks on the new grid
        // The point lies in cell (0, 0), which area 2 blocks.
        Assert.True(map.IsBlock(new System.Numerics.Vector2(0.5f, 0.5f)));
    }

    public static TheoryData<string, byte[], string> Malformed2D()
    {
        var good = MapFileWriter.Write2D(Sample2D());
        // Overwrites one little-endian int: offset 4 is the map height, 8 the width and 12 the
        // tile count.
        byte[] With(int offset, int value)
        {
            var b = (byte[])good.Clone();
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(offset), value);
            return b;
        }
        // In the good file a 24-byte header is followed by two tiles of 8 bytes, 20 one-byte
        // flags, the four-byte resId and the area count. The "wide but short" case claims 1000
        // columns by 4 rows, 4000 flags where the file has 20. An area count of -1 is read as a
        // huge unsigned number.
        return new TheoryData<string, byte[], string>
        {
            { "header cut", good[..14], "tileCount" },
            { "huge tile count", With(12, int.MaxValue), "tiles" },
            { "negative height", With(4, -100), "negative" },
            { "huge width", With(8, int.MaxValue), "supported" },
            { "wide but short", With(8, 60 * 1000), "cell table" },
            { "cells cut", good[..(24 + 16 + 10)], "cell table" },
            { "resId missing", good[..(24 + 16 + 20)], "resId" },
            { "huge area count", With(24 + 16 + 20 + 4, -1), "areas" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed2D))]
    public void Malformed_2d_files_are_rejected(string _, byte[] bytes, string message)
    {
        var map = new Map2D();
        var error = Assert.Throws<MapFormatException>(() => map.LoadData(bytes));
        Assert.Contains(message, error.Message);
        // The map was never loaded, so a rejected file must leave its search uninitialised.
        Assert.False(map.findWayObj.m_is_init);
    }

    [Theory]
    [InlineData(false, 0, 30)]
    [InlineData(false, 60, 0)]
    [InlineData(true, 0, 30)]
    [InlineData(true, 60, -30)]
    public void A_cell_size_below_one_unit_is_refused_instead_of_loading_an_empty_grid(bool twoD, int cellX, int cellY)
    {
        // The 3D sizes are unsigned, so the negative size is tried only on the 2D map.
        GridMap map = twoD ? new Map2D { logicX = cellX, logicY = cellY } : new Map { logicX = (uint)cellX, logicY = (uint)cellY };
        // Both files are good, so only the cell size can cause the refusal.
        var bytes = twoD ? MapFileWriter.Write2D(Sample2D()) : MapFileWriter.Write3D(Sample3D());
        var error = Assert.Throws<MapFormatException>(() => map.LoadData(bytes));
        Assert.Contains("cell size", error.Message);
    }

    [Fact]
    public void A_long_thin_grid_is_refused_before_its_cell_table_is_allocated()
    {
        // 2D, one row of 16,000,000 one-unit cells: within the cell limit, but too long and thin for
        // the search tables. The file holds the whole cell table, so only the size check stops it.
        const int columns = 16_000_000;
        // The remaining bytes stay zero: no tiles, open cells and, in the last 8 bytes, a zero
        // resId and area count.
        var bytes = new byte[24 + columns + 8];
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 1);       // mapHeight
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), columns); // mapWidth
        var map = new Map2D { logicX = 1, logicY = 1 };

        // Counting starts after the file buffer exists, so only the load and its exception are
        // measured. A copy of the cell table alone would take 16,000,000 bytes, far above the
        // limit of 1,048,576.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<MapFormatException>(() => map.LoadData(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("too long and thin", error.Message);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated before the size check");
    }
}
