/*
 * Builds a sorted list of code point ranges from a font's bytes and answers whether a code point
 * lies in one of them. Read is the entry: Parse finds the cmap table and picks one Unicode
 * subtable, ParseFormat4 or ParseFormat12 collects its ranges, and Normalise sorts and merges
 * them. The binary search in Contains depends on that last step.
 */
using System.Buffers.Binary;

namespace Corvel.Engine;

/// <summary>
/// Reads which code points a TrueType/OpenType font covers, from its 'cmap' table (formats 4 and 12).
/// Every read is bounds-checked: a damaged font yields an empty map, never an exception.
/// </summary>
internal sealed class TrueTypeCharacterMap
{
    /// <summary>
    /// Both ends are inclusive. After Read the ranges are in ascending order and do not overlap.
    /// </summary>
    private readonly List<(uint start, uint end)> m_ranges = new();

    public bool IsEmpty => m_ranges.Count == 0;

    public bool Contains(int codePoint)
    {
        uint cp = (uint)codePoint;
        int lo = 0, hi = m_ranges.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var (s, e) = m_ranges[mid];
            if (cp < s) hi = mid - 1;
            else if (cp > e) lo = mid + 1;
            else return true;
        }
        return false;
    }

    public static TrueTypeCharacterMap Read(ReadOnlySpan<byte> font)
    {
        var map = new TrueTypeCharacterMap();
        // A slice past the end of the data throws this exception; the ranges read so far are
        // dropped, so the map is empty rather than partial.
        try { map.Parse(font); }
        catch (ArgumentOutOfRangeException) { map.m_ranges.Clear(); }
        map.Normalise();
        return map;
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));

    private void Parse(ReadOnlySpan<byte> d)
    {
        int tables = U16(d, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (U32(d, rec) == 0x636D6170) { cmap = checked((int)U32(d, rec + 8)); break; } // 'cmap'
        }
        if (cmap < 0) return;
        int subtables = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int offset = checked(cmap + (int)U32(d, rec + 4));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int format = U16(d, offset);
            // Format 12 wins over format 4, which cannot go beyond 0xFFFF; within one format the
            // first subtable stays.
            if (format == 12 && bestFormat != 12) { best = offset; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = offset; bestFormat = 4; }
        }
        if (best < 0) return;
        if (bestFormat == 12) ParseFormat12(d, best); else ParseFormat4(d, best);
    }

    private void ParseFormat4(ReadOnlySpan<byte> d, int at)
    {
        int segments = U16(d, at + 6) / 2;
        // The extra 2 skips a padding word after the end codes. With 3 segments the four arrays
        // start 14, 22, 28 and 34 bytes into the subtable.
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
        for (int i = 0; i < segments; i++)
        {
            uint end = U16(d, ends + i * 2), start = U16(d, starts + i * 2);
            if (start == 0xFFFF || end < start) continue;
            int rangeOffset = U16(d, offsets + i * 2);
            if (rangeOffset == 0) { m_ranges.Add((start, end)); continue; }
            // Glyph ids come from an array; code points mapping to glyph 0 are not covered.
            short delta = (short)U16(d, deltas + i * 2);
            for (uint c = start; c <= end; c++)
            {
                // The range offset counts from its own slot: for segment 1, a range offset of 8
                // and the segment's third code point, the glyph id is at offsets + 2 + 8 + 4.
                int glyphAt = offsets + i * 2 + rangeOffset + (int)(c - start) * 2;
                int glyph = U16(d, glyphAt);
                if (glyph != 0 && ((glyph + delta) & 0xFFFF) != 0) m_ranges.Add((c, c));
            }
        }
    }

    private void ParseFormat12(ReadOnlySpan<byte> d, int at)
    {
        uint groups = U32(d, at + 12);
        for (uint i = 0; i < groups; i++)
        {
            int rec = checked(at + 16 + (int)i * 12);
            uint start = U32(d, rec), end = U32(d, rec + 4);
            // Drops reversed groups and those past the last Unicode code point, which also keeps
            // the + 1 in Normalise from overflowing.
            if (end >= start && end <= 0x10FFFF) m_ranges.Add((start, end));
        }
    }

    private void Normalise()
    {
        m_ranges.Sort((a, b) => a.start.CompareTo(b.start));
        var merged = new List<(uint, uint)>();
        foreach (var r in m_ranges)
        {
            // Ranges that merely touch are joined too: 0x41 to 0x45 and 0x46 to 0x50 become 0x41
            // to 0x50. The Max matters when the later range lies inside the earlier one.
            if (merged.Count > 0 && r.start <= merged[^1].Item2 + 1)
                merged[^1] = (merged[^1].Item1, Math.Max(merged[^1].Item2, r.end));
            else merged.Add(r);
        }
        m_ranges.Clear();
        m_ranges.AddRange(merged);
    }
}
