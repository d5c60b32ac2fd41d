/*
 * Builds map files from small PNG masks and reads them back with the game's own loaders or
 * MapInspector, so writer and reader are checked against each other. TestPng draws the masks, one
 * character per cell, with s_colours translating characters into palette colours. The tests cover
 * 3D and 2D output, refused input, size limits tested on forged headers, and the text preview.
 * Files live in a temporary folder that belongs to one test class instance and is deleted with it.
 */
using System.Numerics;
using Corvel;
using Corvel.Tools;

namespace Corvel.Tools.Tests.Map;

public class MapBuildTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("corvel-map-").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>
    /// The colour 'm' is not built in: the 3D test maps it itself with "#808000=6", since 128 is
    /// hex 80.
    /// </summary>
    private static readonly Dictionary<char, (byte, byte, byte)> s_colours = new()
    {
        ['.'] = (255, 255, 255), ['#'] = (0, 0, 0), ['w'] = (0, 0, 250), ['s'] = (10, 240, 0),
        ['h'] = (255, 0, 0), ['j'] = (255, 255, 0), ['m'] = (128, 128, 0),
    };

    private string Png(string name, byte[] bytes)
    {
        var path = Path.Combine(m_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void Builds_a_3d_map_with_colours_heights_and_areas()
    {
        var mask = Png("mask.png", TestPng.Rgb(s_colours, ".#w", "shm"));
        // One grey sample per cell, row by row, multiplied by HeightScale: cell (2, 1) holds 250
        // and becomes 500, cell (1, 0) holds 10 and becomes 20. The 500 also shows that heights
        // may exceed one byte.
        var heights = Png("h.png", TestPng.Encode(3, 2, 0, new byte[] { 0, 10, 20, 30, 40, 250 }, filter: 2));
        // Black pixels mark the area's cells, here (1, 0) and (0, 1).
        var gate = Png("gate.png", TestPng.Encode(3, 2, 0, new byte[] { 255, 0, 255, 0, 255, 255 }));
        // The "out" folder does not exist yet, so the build has to create it.
        var output = Path.Combine(m_dir, "out", "town.map");

        MapBuilder.BuildFile(new MapBuildOptions
        {
            MaskPath = mask, OutputPath = output, ResId = 9, HeightPath = heights, HeightScale = 2,
            Areas = new[] { $"7:1={gate}" }, Colours = new[] { "#808000=6" },
        });

        var map = new Corvel.Map();
        map.LoadData(File.ReadAllBytes(output));
        Assert.Equal((3u, 2u, (ushort)9, '2'), (map.gridCollumn, map.gridRow, map.resId, map.version));
        // Indexed by column first, so each pair reads down one mask column: column 0 is '.' over
        // 's', giving 0 and 4.
        int[,] flags = { { 0, 4 }, { 1, 8 }, { 2, 6 } };
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 2; y++) Assert.Equal(flags[x, y], map.findWayObj.GetZoneInfo(x, y));
        Assert.Equal(500, map.GetZoneHeight(2, 1));
        Assert.Equal(20, map.GetZoneHeight(1, 0));
        Assert.Equal(new[] { (1u, 0u), (0u, 1u) }.OrderBy(c => c), map.areaData[7].Cells);
        // The point lies in cell (0, 1), which the mask draws as 's' with flag 4, so the block
        // comes from area 7 and not from the cell itself.
        Assert.True(map.IsBlock(new Vector2(0.5f, 1.5f))); // in the blocking area
        // No temporary file may remain beside a finished map.
        Assert.False(File.Exists(output + ".tmp"));
    }

    [Fact]
    public void Builds_a_2d_map_with_jump_cells_and_tiles()
    {
        var mask = Png("mask.png", TestPng.Rgb(s_colours, "..j#", "####"));
        var output = Path.Combine(m_dir, "m2.map");
        MapBuilder.BuildFile(new MapBuildOptions { MaskPath = mask, OutputPath = output, Is2D = true, TileSize = 120 });

        var map = new Map2D();
        map.LoadData(File.ReadAllBytes(output));
        Assert.Equal(17, map.findWayObj.GetZoneInfo(2, 0));
        // Cells are 60 x 30: tile (0, 0) covers columns 0-1, tile (1, 0) columns 2-3 (the jump cell).
        Assert.Equal(new[] { new GridInfo(0, 0), new GridInfo(1, 0) }, map.tileList);
        // The target (3, 0) is a '#' cell, so the search must report failure.
        List<Vector2>? path = new();
        Assert.False(map.FindWay(new Point(0, 0), new Point(3, 0), ref path, 0f));
    }

    [Theory]
    [InlineData("colour", "not in the palette")]
    [InlineData("jump", "only on 2D maps")]
    [InlineData("height size", "the mask is 2 x 1")]
    [InlineData("area form", "id:type=mask.png")]
    public void Refuses_bad_input_with_a_clear_error(string what, string message)
    {
        // Adds a colour outside the palette to a copy, leaving the shared table unchanged for
        // other tests.
        var colours = new Dictionary<char, (byte, byte, byte)>(s_colours) { ['?'] = (90, 20, 160) };
        var mask = Png("mask.png", TestPng.Rgb(colours, what == "colour" ? ".?" : what == "jump" ? ".j" : ".."));
        // Each case spoils one thing: an unknown colour, a jump cell without Is2D, a 1 x 1 height
        // image for a 2 x 1 mask, or an area without its id:type part. The other options stay
        // valid, so the message can only come from the case under test.
        var options = new MapBuildOptions
        {
            MaskPath = mask,
            OutputPath = Path.Combine(m_dir, "x.map"),
            HeightPath = what == "height size" ? Png("h.png", TestPng.Encode(1, 1, 0, new byte[1])) : null,
            Areas = what == "area form" ? new[] { "seven=gate.png" } : Array.Empty<string>(),
        };
        // Any exception type is accepted; the message text is what identifies the refusal.
        var error = Assert.ThrowsAny<Exception>(() => MapBuilder.BuildFile(options));
        Assert.Contains(message, error.Message);
        Assert.False(File.Exists(options.OutputPath));
    }

    [Fact]
    public void Show_detects_the_kind_and_counts_flags()
    {
        var mask = Png("mask.png", TestPng.Rgb(s_colours, ".#w.", "s..h"));
        var three = Path.Combine(m_dir, "a.map");
        var two = Path.Combine(m_dir, "b.map");
        MapBuilder.BuildFile(new MapBuildOptions { MaskPath = mask, OutputPath = three, Areas = new[] { $"3:1={mask}" } });
        MapBuilder.BuildFile(new MapBuildOptions { MaskPath = mask, OutputPath = two, Is2D = true });

        var text3 = MapInspector.Describe(MapInspector.Load(File.ReadAllBytes(three), MapInspector.Kind.Auto, 60, 30), 80);
        Assert.Contains("3D map, version 2", text3);
        Assert.Contains("plain 4, blocked 1, way 1, safe 1, shield 1, jump 0", text3);
        // Dark pixels of the mask form the area: black, blue and red (green is too light).
        Assert.Contains("id 3, type 1 (blocking), 3 cells", text3);
        // With 80 characters allowed, the four columns are drawn one to a character. The area's
        // 'A' covers the way and shield cells, but the blocked cell still shows as '#'.
        Assert.Contains("\n.#A.\ns..A\n", text3);
        var text2 = MapInspector.Describe(MapInspector.Load(File.ReadAllBytes(two), MapInspector.Kind.Auto, 60, 30), 80);
        Assert.Contains("2D map", text2);
        Assert.Contains("\ns..h\n", text2);

        // The first byte is a valid version character, but the data ends after three bytes, so
        // detection must fail with the format error.
        Assert.Throws<MapFormatException>(() => MapInspector.Load(new byte[] { (byte)'2', 1, 2 }, MapInspector.Kind.Auto, 60, 30));
    }

    /// <summary>
    /// Each row breaks one limit: 4097 x 4097 is 16,785,409 cells, just over 4096 x 4096; 1200
    /// columns of 60 units are 72,000, over 65,535; 1000 columns of 3,000,000 are 3,000,000,000,
    /// over 2,147,483,647.
    /// </summary>
    public static TheoryData<string, bool, int, int, int, string> Oversized() => new()
    {
        // mask, 2D, width, height, cell width, message
        { "forged 16384 square", false, 16384, 16384, 60, "larger than the supported 16777216 cells" },
        { "forged 4097 square", true, 4097, 4097, 60, "larger than the supported" },
        { "3D extent past 65535 units", false, 1200, 10, 60, "at most 65535 per side" },
        { "2D extent past 2^31 units", true, 1000, 10, 3_000_000, "at most 2147483647 per side" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_mask_the_loader_would_refuse_is_refused_from_its_header_before_decoding(string _, bool twoD, int width, int height, int cell, string message)
    {
        var mask = Png("big.png", TestPng.Forged(width, height));
        var options = new MapBuildOptions { MaskPath = mask, OutputPath = Path.Combine(m_dir, "big.map"), Is2D = twoD, CellWidth = cell };
        // Counts allocations on this thread only. Staying under 4 MiB shows that no buffer of the
        // claimed size was made before the refusal.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<InvalidDataException>(() => MapBuilder.BuildFile(options));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(message, error.Message);
        Assert.True(allocated < 4 << 20, $"{allocated} bytes allocated before refusing");
        Assert.False(File.Exists(options.OutputPath));
    }

    [Fact]
    public void The_preview_keeps_walls_one_cell_thin()
    {
        // 9 x 9 cells shown 3 x 3 to a character: the wall down column 4 and the single blocked
        // cell at (8, 8) hold a third or less of their blocks and must still show.
        var rows = Enumerable.Range(0, 9).Select(y => y == 8 ? "....#...#" : "....#....").ToArray();
        var mask = Png("wall.png", TestPng.Rgb(s_colours, rows));
        var file = Path.Combine(m_dir, "wall.map");
        MapBuilder.BuildFile(new MapBuildOptions { MaskPath = mask, OutputPath = file });

        var text = MapInspector.Describe(MapInspector.Load(File.ReadAllBytes(file), MapInspector.Kind.Auto, 60, 30), 3);
        // The wall fills 3 of the 9 cells in each middle block and the lone cell 1 of 9 in the
        // last, yet both are drawn as '#': one blocked cell is enough to mark its block.
        Assert.Contains("\n.#.\n.#.\n.##\n", text);
    }
}
