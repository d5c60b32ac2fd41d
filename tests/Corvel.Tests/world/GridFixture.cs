/*
 * Turns text rows into a MapContent, encodes that with MapFileWriter and has a fresh map read the
 * bytes back through LoadData. Maps built here therefore go through the file format, not direct
 * assignment. Areas can be added to the content only before it is handed to Map3D or Map2D.
 */
using Corvel;

namespace Corvel.Tests.World;

/// <summary>
/// Small maps drawn as text, one string per row (y = 0 first): '.' plain, '#' blocked, 'j' jump
/// (blocked + jump), 'w' way, 's' safe, 'h' shield. Cells are 1 x 1 units.
/// </summary>
internal static class GridFixture
{
    public static MapContent Content(params string[] rows)
    {
        // The first row sets the width: a shorter later row throws on indexing, and extra
        // characters in a longer one are ignored.
        int columns = rows[0].Length;
        var content = MapContent.Open(columns, rows.Length, 1, 1);
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < columns; x++)
                content.Flags[content.Index(x, y)] = rows[y][x] switch
                {
                    '.' => 0,
                    '#' => 1,
                    'w' => 2,
                    's' => 4,
                    'h' => 8,
                    'j' => 17,
                    var c => throw new ArgumentException($"unknown cell '{c}'"),
                };
        return content;
    }

    public static Map Map3D(MapContent content)
    {
        // The cell size is set before LoadData because loading checks it and derives columns and
        // rows from it.
        var map = new Map { logicX = (uint)content.CellWidth, logicY = (uint)content.CellHeight };
        map.LoadData(MapFileWriter.Write3D(content));
        return map;
    }

    public static Map2D Map2D(MapContent content)
    {
        var map = new Map2D { logicX = content.CellWidth, logicY = content.CellHeight };
        map.LoadData(MapFileWriter.Write2D(content));
        return map;
    }

    public static Map Map3D(params string[] rows) => Map3D(Content(rows));
    public static Map2D Map2D(params string[] rows) => Map2D(Content(rows));

    public static MapAreaContent Area(uint id, uint type, params (uint x, uint y)[] cells)
    {
        var area = new MapAreaContent(id, type);
        area.Cells.AddRange(cells);
        return area;
    }
}
