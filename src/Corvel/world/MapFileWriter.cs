/*
 * Serialises a MapContent into a byte array in either of two little-endian layouts. Both public
 * methods validate first, so content that breaks a check ends in an ArgumentException before any
 * output exists, then write header, per-cell data and areas through the same small helpers. Cells
 * go out in stored order, column by column. Neither the cell count nor the cell size is written,
 * so a reader must derive the same grid from the extents and a cell size it already knows.
 */
using System.Buffers.Binary;

namespace Corvel;

/// <summary>Writes <see cref="MapContent"/> in the 3D and 2D map file formats (little-endian).</summary>
public static class MapFileWriter
{
    public static byte[] Write3D(MapContent map)
    {
        if (map.MapWidth is < 0 or > ushort.MaxValue || map.MapHeight is < 0 or > ushort.MaxValue)
            throw new ArgumentException($"a 3D map's extent must fit 16 bits (0 to 65535 units); this one is {map.MapWidth} x {map.MapHeight}");
        if (map.ResId > ushort.MaxValue) throw new ArgumentException($"a 3D map's resId must fit 16 bits; got {map.ResId}");
        if (map.Version is < '0' or > '9') throw new ArgumentException("the version must be a decimal digit");
        CheckCells(map, heights: true);
        var o = new MemoryStream();
        o.WriteByte((byte)map.Version);
        U16(o, (ushort)map.ResId);
        U16(o, (ushort)map.MapWidth);
        U16(o, (ushort)map.MapHeight);
        // Each cell is its flag followed directly by its height: 3 bytes, or 4 when the flag is
        // 128 or more.
        for (int i = 0; i < map.Flags.Length; i++)
        {
            Flag(o, map.Flags[i]);
            U16(o, map.Heights.Length == 0 ? (ushort)0 : map.Heights[i]);
        }
        // Below version 2 the output ends with the last cell, without even a zero area count.
        if (map.Version >= '2') Areas(o, map);
        return o.ToArray();
    }

    public static byte[] Write2D(MapContent map)
    {
        CheckCells(map, heights: false);
        var o = new MemoryStream();
        I32(o, map.TileSize);
        // Height precedes width here, the reverse of the 3D header; Map2D.LoadData reads them in
        // this order.
        I32(o, map.MapHeight);
        I32(o, map.MapWidth);
        I32(o, map.Tiles.Count);
        U32(o, map.TileDataSize);
        U32(o, map.MaskDataSize);
        foreach (var t in map.Tiles)
        {
            U32(o, t.x);
            U32(o, t.y);
        }
        foreach (byte f in map.Flags) Flag(o, f);
        U32(o, map.ResId);
        Areas(o, map);
        return o.ToArray();
    }

    /// <summary>
    /// A wrong array length would shift every field after the cells. An extent of 100 x 50 with 60
    /// x 30 cells rounds up to 2 x 2, so 4 flags are required.
    /// </summary>
    private static void CheckCells(MapContent map, bool heights)
    {
        int cells = map.Columns * map.Rows;
        if (map.Flags.Length != cells)
            throw new ArgumentException($"the map has {map.Columns} x {map.Rows} cells but {map.Flags.Length} flags");
        if (heights && map.Heights.Length != 0 && map.Heights.Length != cells)
            throw new ArgumentException($"the map has {cells} cells but {map.Heights.Length} heights");
    }

    private static void Areas(MemoryStream o, MapContent map)
    {
        U32(o, (uint)map.Areas.Count);
        foreach (var a in map.Areas)
        {
            U32(o, a.Id);
            U32(o, a.Type);
            U32(o, (uint)a.Cells.Count);
            foreach (var (x, y) in a.Cells)
            {
                U32(o, x);
                U32(o, y);
            }
        }
    }

    // Flags are one UTF-8 character: one byte below 128, two bytes up to 255.
    private static void Flag(MemoryStream o, byte f)
    {
        if (f < 0x80) o.WriteByte(f);
        else
        {
            // The top two bits go into the lead byte and the low six into the second: 0x85 becomes
            // 0xC2 0x85.
            o.WriteByte((byte)(0xC0 | (f >> 6)));
            o.WriteByte((byte)(0x80 | (f & 0x3F)));
        }
    }

    private static void U16(MemoryStream o, ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        o.Write(b);
    }

    private static void U32(MemoryStream o, uint v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, v);
        o.Write(b);
    }

    private static void I32(MemoryStream o, int v) => U32(o, unchecked((uint)v));
}
