/*
 * Turns image files into map content and writes it to disk. BuildFile calls Build, which parses
 * the palette, checks the mask's size from its header, decodes it and fills one MapContent with
 * flags, then heights, areas and tiles. The order matters: heights are placed through that
 * object's Index, and the tile list is worked out from its finished flags. Bad input ends in an
 * exception, and BuildFile touches the disk only after the whole content has been built and
 * serialized in memory.
 */
using System.Globalization;
using Corvel;

namespace Corvel.Tools;

/// <summary>
/// Turns a PNG mask (one pixel per cell, pixel (x, y) from the top-left is cell (x, y)) and an
/// optional height image into a 3D or 2D map file.
/// </summary>
public static class MapBuilder
{
    public static MapContent Build(MapBuildOptions options)
    {
        if (options.CellWidth <= 0 || options.CellHeight <= 0)
            throw new ArgumentException("the cell size must be positive");
        var palette = new MaskPalette();
        foreach (var colour in options.Colours) palette.Add(colour);

        var maskFile = InputFile.ReadAll(options.MaskPath, "PNG mask");
        CheckGrid(options, PngReader.ReadSize(maskFile, options.MaskPath), options.MaskPath);
        var mask = PngReader.Read(maskFile, options.MaskPath);
        int columns = mask.Width, rows = mask.Height;
        // The extents are 32-bit products; CheckGrid has already refused a width or height above
        // int.MaxValue, so they do not wrap.
        var content = new MapContent
        {
            CellWidth = options.CellWidth,
            CellHeight = options.CellHeight,
            MapWidth = columns * options.CellWidth,
            MapHeight = rows * options.CellHeight,
            ResId = options.ResId,
            Version = options.Version,
            TileSize = options.TileSize,
            Flags = new byte[columns * rows],
        };
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                byte flags = palette.FlagsOf(mask, x, y);
                // Tests the flag bit and not the colour, so an extra palette colour that carries
                // the bit is refused on a 3D map too.
                if (!options.Is2D && (flags & AStarFindPath2D.ZONE_TYPE_JUMP) != 0)
                    throw new InvalidDataException($"mask pixel ({x}, {y}) is a jump cell; jump cells exist only on 2D maps");
                content.Flags[content.Index(x, y)] = flags;
            }

        if (options.HeightPath != null)
        {
            if (options.Is2D) throw new ArgumentException("2D maps have no heights");
            content.Heights = ReadHeights(options.HeightPath, columns, rows, options.HeightScale, content);
        }
        foreach (var area in options.Areas) content.Areas.Add(ReadArea(area, columns, rows));
        // Must follow the flag loop, since AddTiles reads the flags. A tile size of 0 means no
        // tile list, and AddTiles divides by it.
        if (options.Is2D && options.TileSize > 0) AddTiles(content);
        return content;
    }

    /// <summary>
    /// Refuses a mask whose stated size makes a map that the loader would reject, from the PNG
    /// header alone, before its pixels are decoded.
    /// </summary>
    private static void CheckGrid(MapBuildOptions options, (int width, int height) size, string path)
    {
        var (columns, rows) = size;
        if (columns <= 0 || rows <= 0) return; // the decoder names the bad header
        if (GridLimits.Refusal(columns, rows) is { } refusal)
            throw new InvalidDataException($"{path}: the mask is {columns} x {rows} pixels, one cell each; the map loader refuses it: {refusal}");
        // Widened to long before multiplying, so a product too big for int is compared with the
        // limit instead of wrapping below it.
        long width = (long)columns * options.CellWidth, height = (long)rows * options.CellHeight;
        // A 3D side must fit 16 bits: with 60-unit cells, 1092 columns make 65520 and pass, while
        // 1093 make 65580 and are refused.
        long most = options.Is2D ? int.MaxValue : ushort.MaxValue;
        if (width > most || height > most)
            throw new InvalidDataException($"{path}: {columns} x {rows} cells of {options.CellWidth} x {options.CellHeight} units make an extent of {width} x {height} units; a {(options.Is2D ? "2D" : "3D")} map holds at most {most} per side");
    }

    /// <summary>Reads a PNG that must have the mask's size, checking the size before decoding.</summary>
    private static PngImage ReadSameSize(string path, int columns, int rows, string what)
    {
        var file = InputFile.ReadAll(path, "PNG file");
        var (w, h) = PngReader.ReadSize(file, path);
        if (w != columns || h != rows)
            throw new InvalidDataException($"{path}: {what} is {w} x {h}, the mask is {columns} x {rows}");
        return PngReader.Read(file, path);
    }

    /// <summary>Builds the map and writes it; returns the content written.</summary>
    public static MapContent BuildFile(MapBuildOptions options)
    {
        var content = Build(options);
        var bytes = options.Is2D ? MapFileWriter.Write2D(content) : MapFileWriter.Write3D(content);
        // The path is made absolute first because a bare file name has an empty folder part, which
        // CreateDirectory would reject.
        var folder = Path.GetDirectoryName(Path.GetFullPath(options.OutputPath));
        if (folder != null) Directory.CreateDirectory(folder);
        // Write beside the target and move over it, so a failed write never leaves half a map.
        var temp = options.OutputPath + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, options.OutputPath, overwrite: true);
        return content;
    }

    private static ushort[] ReadHeights(string path, int columns, int rows, double scale, MapContent content)
    {
        var image = ReadSameSize(path, columns, rows, "height image");
        var heights = new ushort[columns * rows];
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                // Only the red channel is read, which is the grey level in a grey image.
                // Math.Round sends halves to the even number, so level 5 at scale 0.5 gives 2.5
                // and then 2.
                double h = Math.Round(image[x, y].r * scale);
                // Checked before the cast, which would otherwise lose the high bits. Level 255
                // fits up to a scale of 257, which gives exactly 65535.
                if (h < 0 || h > ushort.MaxValue) throw new ArgumentException($"height {h} at ({x}, {y}) does not fit 0 to 65535; lower --height-scale");
                heights[content.Index(x, y)] = (ushort)h;
            }
        return heights;
    }

    private static MapAreaContent ReadArea(string definition, int columns, int rows)
    {
        int colon = definition.IndexOf(':'), equals = definition.IndexOf('=');
        // A missing '=' gives -1, so the second test catches it as well. The first ':' and the
        // first '=' split the text, so the path may hold more of either: "7:1=a=b.png" names the
        // file "a=b.png". NumberStyles.None refuses signs and spaces.
        if (colon < 0 || equals < colon ||
            !uint.TryParse(definition.AsSpan(0, colon), NumberStyles.None, CultureInfo.InvariantCulture, out uint id) ||
            !uint.TryParse(definition.AsSpan(colon + 1, equals - colon - 1), NumberStyles.None, CultureInfo.InvariantCulture, out uint type))
            throw new ArgumentException($"area '{definition}' is not of the form id:type=mask.png");
        string path = definition[(equals + 1)..];
        var image = ReadSameSize(path, columns, rows, "area image");
        var area = new MapAreaContent(id, type);
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                var (r, g, b, a) = image[x, y];
                // Weighted brightness in whole numbers: pure red gives 76 and belongs to the area,
                // pure green gives 149 and does not. Transparent pixels are left out here, whereas
                // in the mask they block.
                if (a >= 128 && (r * 299 + g * 587 + b * 114) / 1000 < 128) area.Cells.Add(((uint)x, (uint)y));
            }
        return area;
    }

    // Lists every tile that holds at least one cell that is not plainly blocked.
    private static void AddTiles(MapContent content)
    {
        int size = content.TileSize;
        // Rounded up so that a partly covered last tile counts: a width of 1000 with tiles of 256
        // gives 4.
        int tilesX = (content.MapWidth + size - 1) / size, tilesY = (content.MapHeight + size - 1) / size;
        var present = new bool[tilesX, tilesY];
        for (int x = 0; x < content.Columns; x++)
            for (int y = 0; y < content.Rows; y++)
            {
                // Only flags of exactly 1 are skipped; a jump cell with flags 17 has the blocked
                // bit too, but still keeps its tile.
                if (content.Flags[content.Index(x, y)] == 1) continue;
                // A cell may lie across several tiles: cell 4 of width 60 covers units 240 to 299,
                // so with tiles of 256 it marks tiles 0 and 1. The - 1 keeps a cell that ends
                // right on a border out of the next tile.
                int x0 = x * content.CellWidth / size, x1 = Math.Min(tilesX - 1, ((x + 1) * content.CellWidth - 1) / size);
                int y0 = y * content.CellHeight / size, y1 = Math.Min(tilesY - 1, ((y + 1) * content.CellHeight - 1) / size);
                for (int tx = x0; tx <= x1; tx++)
                    for (int ty = y0; ty <= y1; ty++) present[tx, ty] = true;
            }
        // Collecting from the grid of marks lists a tile once however many cells touch it, ordered
        // by column and then row.
        for (int tx = 0; tx < tilesX; tx++)
            for (int ty = 0; ty < tilesY; ty++)
                if (present[tx, ty]) content.Tiles.Add(new GridInfo((uint)tx, (uint)ty));
    }
}
