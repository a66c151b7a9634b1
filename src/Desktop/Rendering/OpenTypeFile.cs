/*
 * Parses the font once, in the constructor, into a code point to glyph map and a table of
 * advances, so later queries are lookups that don't touch the bytes. The constructor settles the
 * standalone bytes first, because table offsets count from their start, then finds the tables by
 * tag, reads the metrics and lets the cmap reader fill the map. Advance joins the two results:
 * code point to glyph, glyph to width. Numbers in the file are big-endian, hence the small read
 * helpers.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;

namespace Desktop.Rendering;

/// <summary>
/// Reads what text layout needs from a TrueType/OpenType font: advances by code point, vertical metrics
/// and cap height. Collections (.ttc) are unpacked into one standalone font, which the rasteriser needs.
/// </summary>
internal sealed class OpenTypeFile
{
    private readonly Dictionary<int, int> glyphOf = new();
    private readonly ushort[] advances;

    public OpenTypeFile(byte[] data, int collectionIndex = 0)
    {
        Data = IsCollection(data) ? Extract(data, collectionIndex) : data;
        var d = Data;
        var tables = Tables(d, 0);
        if (!tables.TryGetValue("head", out var head) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("hmtx", out var hmtx) || !tables.TryGetValue("cmap", out var cmap))
            throw new FormatException("font lacks a required table");
        UnitsPerEm = U16(d, head + 18);
        Ascent = (short)U16(d, hhea + 4);
        Descent = (short)U16(d, hhea + 6);
        int metricCount = U16(d, hhea + 34);
        // At least one slot, so that the fallback to the last advance has an element to read even
        // when the font declares no metrics.
        advances = new ushort[Math.Max(1, metricCount)];
        // Records are four bytes, an advance and then a side bearing, which is skipped.
        for (int i = 0; i < metricCount; i++) advances[i] = U16(d, hmtx + i * 4);
        CapHeight = (int)(UnitsPerEm * 0.72f);
        // Only version 2 and later of this table holds a cap height; otherwise the estimate
        // stands, such as 1474 for 2048 units per em.
        if (tables.TryGetValue("OS/2", out var os2) && U16(d, os2) >= 2) CapHeight = (short)U16(d, os2 + 88);
        IsCff = tables.ContainsKey("CFF ");
        ReadCmap(d, cmap);
    }

    /// <summary>The standalone font bytes (unpacked from a collection when needed).</summary>
    public byte[] Data { get; }

    public bool IsCff { get; }

    public int UnitsPerEm { get; }

    public int Ascent { get; }

    public int Descent { get; }

    public int CapHeight { get; }

    /// <summary>
    /// The map can hold code points whose glyph is 0, the missing glyph, so being a key is not
    /// enough.
    /// </summary>
    public bool HasGlyph(int codepoint) => glyphOf.TryGetValue(codepoint, out var g) && g != 0;

    /// <summary>Advance in em units (fraction of the font size).</summary>
    public float Advance(int codepoint)
    {
        glyphOf.TryGetValue(codepoint, out var g);
        // An unmapped code point leaves g at 0 and gets the missing glyph's width. Glyphs past the
        // table share the last advance: with 3 metrics, glyph 10 uses advances[2].
        int a = g < advances.Length ? advances[g] : advances[^1];
        return (float)a / UnitsPerEm;
    }

    public IEnumerable<int> Codepoints => glyphOf.Keys;

    private static ushort U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o));

    private static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o));

    private static bool IsCollection(byte[] d) => d.Length > 12 && d[0] == 't' && d[1] == 't' && d[2] == 'c' && d[3] == 'f';

    private static Dictionary<string, int> Tables(byte[] d, int start)
    {
        var result = new Dictionary<string, int>();
        int n = U16(d, start + 4);
        for (int i = 0; i < n; i++)
        {
            int rec = start + 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            result[tag] = (int)U32(d, rec + 8);
        }
        return result;
    }

    /// <summary>One font of a collection as a file of its own, tables copied and offsets rewritten.</summary>
    private static byte[] Extract(byte[] d, int index)
    {
        int count = (int)U32(d, 8);
        // An index outside the collection falls back to its first font.
        if (index < 0 || index >= count) index = 0;
        int start = (int)U32(d, 12 + index * 4);
        int n = U16(d, start + 4);
        int headerSize = 12 + n * 16;
        var records = new List<(uint Tag, uint Sum, int Offset, int Length)>();
        int total = headerSize;
        for (int i = 0; i < n; i++)
        {
            int rec = start + 12 + i * 16;
            var r = (U32(d, rec), U32(d, rec + 4), (int)U32(d, rec + 8), (int)U32(d, rec + 12));
            records.Add(r);
            // Tables start on four-byte boundaries: a length of 10 takes 12 bytes. The copy loop
            // must advance by the same rounding.
            total += (r.Item4 + 3) & ~3;
        }
        var output = new byte[total];
        Array.Copy(d, start, output, 0, 12);
        int at = headerSize;
        for (int i = 0; i < n; i++)
        {
            var (tag, sum, offset, length) = records[i];
            int rec = 12 + i * 16;
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec), tag);
            // The checksum stays valid because the table's bytes are copied unchanged.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 4), sum);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(rec + 12), (uint)length);
            Array.Copy(d, offset, output, at, length);
            at += (length + 3) & ~3;
        }
        return output;
    }

    private void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            // Format 12 wins wherever it appears, since format 4 stops at 16-bit code points.
            if (format == 12 && bestFormat != 12) { best = sub; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = sub; bestFormat = 4; }
        }
        if (best < 0) return;
        if (bestFormat == 12)
        {
            uint groups = U32(d, best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int o = best + 16 + (int)g * 12;
                uint s = U32(d, o), e = U32(d, o + 4), glyph = U32(d, o + 8);
                // Bounds the work per group. The subtraction is unsigned, so a group from 5 to 4
                // wraps to a huge span and is skipped too.
                if (e - s > 0x20000) continue;
                for (uint c = s; c <= e; c++) glyphOf[(int)c] = (int)(glyph + c - s);
            }
            return;
        }
        int segX2 = U16(d, best + 6);
        // segX2 is the byte length of each parallel array; the extra 2 skips padding after the end
        // codes.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(d, ends + i * 2), startCode = U16(d, starts + i * 2);
            short delta = (short)U16(d, deltas + i * 2);
            int rangeOffset = U16(d, ranges + i * 2);
            for (int c = startCode; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: code 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from its own entry's position, not from the start of the
                    // array.
                    int addr = ranges + i * 2 + rangeOffset + (c - startCode) * 2;
                    glyph = addr + 1 < d.Length ? U16(d, addr) : 0;
                    // Zero stays zero without the delta, so a missing glyph isn't turned into a
                    // real one.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                glyphOf[c] = glyph;
            }
        }
    }
}
