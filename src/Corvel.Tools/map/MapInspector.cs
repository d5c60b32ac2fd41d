/*
 * Loads map bytes as a 3D or 2D map and turns the result into a text report. Load settles the
 * kind, trying 3D before 2D when it has to detect it, and its result goes to Describe. Describe
 * takes the grid size and search object from the concrete map type, counts flag bits cell by cell
 * and lists the areas. It ends with AppendPreview, which shrinks the grid to characters by asking
 * ClassOf about the cells. No state is kept between calls.
 */
using System.Text;
using Corvel;

namespace Corvel.Tools;

/// <summary>Loads a map file and describes it: kind, size, flag counts, areas and an ASCII preview.</summary>
public static class MapInspector
{
    public enum Kind { Auto, ThreeD, TwoD }

    /// <summary>
    /// Loads the file as the given kind, or (auto) as whichever kind reads the whole file: a 3D
    /// map when its first byte is a version digit and the 3D reading uses every byte, else 2D.
    /// </summary>
    public static GridMap Load(byte[] bytes, Kind kind, uint cellWidth, uint cellHeight)
    {
        // Comes before the kind is looked at, so a mask passed by mistake gets this message even
        // when a kind was forced.
        if (bytes.AsSpan().StartsWith(PngSignature))
            throw new MapFormatException("not a map file but a PNG image; 'corvel map build' turns a mask into a map");
        if (kind == Kind.ThreeD) return Load3D(bytes, cellWidth, cellHeight);
        if (kind == Kind.TwoD) return Load2D(bytes, cellWidth, cellHeight);
        MapFormatException? first = null;
        if (bytes.Length > 0 && bytes[0] >= '0' && bytes[0] <= '9')
        {
            try
            {
                var map = Load3D(bytes, cellWidth, cellHeight);
                // A 2D file may happen to begin with a digit byte, so a 3D reading that leaves
                // bytes over is dropped and the 2D reading is tried.
                if (map.LoadedByteCount == bytes.Length) return map;
            }
            catch (MapFormatException e)
            {
                // Kept so that, if the 2D reading fails as well, the final error can give both
                // reasons.
                first = e;
            }
        }
        try
        {
            return Load2D(bytes, cellWidth, cellHeight);
        }
        catch (MapFormatException e)
        {
            throw new MapFormatException(first != null
                ? $"not a map file: not a 3D map ({first.Message}) nor a 2D map ({e.Message})"
                : $"not a map file: it does not start with a 3D version digit, and as a 2D map {e.Message}");
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    private static Map Load3D(byte[] bytes, uint w, uint h)
    {
        var map = new Map { logicX = w, logicY = h };
        map.LoadData(bytes);
        return map;
    }

    private static Map2D Load2D(byte[] bytes, uint w, uint h)
    {
        var map = new Map2D { logicX = (int)w, logicY = (int)h };
        map.LoadData(bytes);
        return map;
    }

    public static string Describe(GridMap map, int previewWidth)
    {
        var o = new StringBuilder();
        int columns, rows;
        AStarFindPathBase search;
        if (map is Map m)
        {
            (columns, rows, search) = ((int)m.gridCollumn, (int)m.gridRow, m.findWayObj);
            o.AppendLine($"kind      3D map, version {m.version}");
            o.AppendLine($"resId     {m.resId}");
            o.AppendLine($"extent    {m.mapWidth} x {m.mapHeight} units, cells of {m.logicX} x {m.logicY}");
        }
        else
        {
            // A GridMap that is not a Map must be a Map2D, or this cast throws; another map type
            // would need its own branch.
            var m2 = (Map2D)map;
            (columns, rows, search) = (m2.gridCollumn, m2.gridRow, m2.findWayObj);
            o.AppendLine("kind      2D map");
            o.AppendLine($"resId     {m2.resId}");
            o.AppendLine($"extent    {m2.mapWidth} x {m2.mapHeight} units, cells of {m2.logicX} x {m2.logicY}");
            o.AppendLine($"tiles     {m2.tileList.Count} of size {m2.tileSize}");
        }
        o.AppendLine($"grid      {columns} columns x {rows} rows ({(long)columns * rows} cells)");

        // The counts overlap, since a cell is counted once per bit: flags 17 add to both block and
        // jump. The sum may therefore differ from the number of cells.
        long plain = 0, block = 0, way = 0, safe = 0, shield = 0, jump = 0;
        int minHeight = int.MaxValue, maxHeight = 0;
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < rows; y++)
            {
                int f = search.GetZoneInfo(x, y);
                if (f == 0) plain++;
                if ((f & 1) != 0) block++;
                if ((f & 2) != 0) way++;
                if ((f & 4) != 0) safe++;
                if ((f & 8) != 0) shield++;
                if ((f & 16) != 0) jump++;
                if (map is Map hm)
                {
                    int h = hm.GetZoneHeight(x, y);
                    minHeight = Math.Min(minHeight, h);
                    maxHeight = Math.Max(maxHeight, h);
                }
            }
        o.AppendLine($"flags     plain {plain}, blocked {block}, way {way}, safe {safe}, shield {shield}, jump {jump}");
        // Without cells minHeight would still hold its int.MaxValue start value, so the line is
        // printed only for a grid that has some.
        if (map is Map && columns * rows > 0) o.AppendLine($"heights   {minHeight} to {maxHeight}");
        // No line break here: each area line begins with its own, and the AppendLine after the
        // loop ends the last one, even with no areas.
        o.Append($"areas     {map.areaData.Count}");
        foreach (var area in map.areaData.Values)
            o.Append($"\n          id {area.id}, type {area.type}{(area.type == AreaInfo.BLOCKING_TYPE ? " (blocking)" : "")}, {area.CellCount} cells");
        o.AppendLine();
        AppendPreview(o, map, search, columns, rows, previewWidth);
        return o.ToString();
    }

    /// <summary>
    /// A character's position is the class number that ClassOf returns, so the two must change
    /// together.
    /// </summary>
    private const string Classes = "#jAhswo."; // most blocking first
    private static int ClassOf(GridMap map, AStarFindPathBase search, int x, int y)
    {
        int f = search.GetZoneInfo(x, y);
        // Jump is tested before blocked because a jump cell from the mask palette has flags 17,
        // which include the blocked bit and would otherwise show as '#'.
        if ((f & 16) != 0) return 1;
        if ((f & 1) != 0) return 0;
        // Comes after the cell's own blocked bit, so a wall inside a blocking area still shows as
        // '#'.
        if (map.DynamicBlock(x, y)) return 2;
        if ((f & 8) != 0) return 3;
        if ((f & 4) != 0) return 4;
        if ((f & 2) != 0) return 5;
        // Flags with none of the bits above, such as 32, give 6, shown as 'o'.
        return f != 0 ? 6 : 7;
    }

    private static void AppendPreview(StringBuilder o, GridMap map, AStarFindPathBase search, int columns, int rows, int width)
    {
        if (columns == 0 || rows == 0) return;
        // Division rounded up, so a row does not exceed the width asked for: 250 columns at width
        // 100 give a scale of 3 and 84 characters.
        int scale = Math.Max(1, (columns + Math.Max(1, width) - 1) / Math.Max(1, width));
        o.AppendLine($"preview   1 character = {scale} x {scale} cells (the most blocking of them), row 0 at the top; # blocked, j jump, A blocking area, h shield, s safe, w way, o other flags, . plain");
        Span<int> counts = stackalloc int[Classes.Length];
        for (int y0 = 0; y0 < rows; y0 += scale)
        {
            for (int x0 = 0; x0 < columns; x0 += scale)
            {
                // One buffer serves all the blocks, so the last block's counts must go first. A
                // block holds at least one cell, as x0 and y0 lie inside the grid, so the search
                // below finds a non-zero count before the buffer ends.
                counts.Clear();
                for (int x = x0; x < Math.Min(columns, x0 + scale); x++)
                    for (int y = y0; y < Math.Min(rows, y0 + scale); y++)
                        counts[ClassOf(map, search, x, y)]++;
                // The most blocking class present wins, so a wall one cell thin still shows.
                int best = 0;
                while (counts[best] == 0) best++;
                o.Append(Classes[best]);
            }
            o.AppendLine();
        }
    }
}
