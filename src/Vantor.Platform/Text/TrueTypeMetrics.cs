/*
 * Parses a font file once into the few numbers layout needs. Parse reads the table directory,
 * finds each required table, copies the advance widths and asks CharacterMap for a function from
 * code point to glyph index. Callers then pair GlyphIndex with AdvanceOfGlyph and divide by
 * UnitsPerEm to get sizes independent of pixels. All file access goes through FontBytes, which
 * turns an out-of-range read into an InvalidDataException.
 */
using System.Buffers.Binary;

namespace Vantor.Platform.Text;

/// <summary>
/// The horizontal metrics of a TrueType or OpenType font read straight from its tables (head, hhea, hmtx, cmap):
/// enough to lay text out without a graphics device. Every read is bounds-checked, so a damaged file fails with an
/// <see cref="InvalidDataException"/> instead of reading past its end.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly ushort[] _advances;
    /// <summary>
    /// Built by CharacterMap for the subtable format found. The format 4 version reads the font
    /// bytes during lookups, so it keeps the file's array in memory and a lookup can itself throw
    /// on a damaged file.
    /// </summary>
    private readonly Func<int, int> _glyphOf;

    private TrueTypeMetrics(int unitsPerEm, int ascender, int descender, int lineGap, ushort[] advances, Func<int, int> glyphOf)
    {
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _advances = advances;
        _glyphOf = glyphOf;
    }

    public int UnitsPerEm { get; }

    /// <summary>Height above the baseline, font units.</summary>
    public int Ascender { get; }

    /// <summary>Depth below the baseline, font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public static TrueTypeMetrics Parse(byte[] data)
    {
        var font = new FontBytes(data);
        var numTables = font.U16(4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (var i = 0; i < numTables; i++)
        {
            // The directory starts after a 12-byte header and has 16-byte records: tag at 0,
            // offset at 8, length at 12. If a tag occurs twice, the later record wins.
            var record = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(font.Slice(record, 4));
            tables[tag] = ((int)font.U32(record + 8), (int)font.U32(record + 12));
        }

        int Table(string tag) => tables.TryGetValue(tag, out var t) && t.Offset + t.Length <= data.Length
            ? t.Offset
            : throw new InvalidDataException($"The font has no usable '{tag}' table.");

        var head = Table("head");
        var unitsPerEm = font.U16(head + 18);
        // Rejected here because callers divide by this value.
        if (unitsPerEm == 0)
        {
            throw new InvalidDataException("The font's units per em are zero.");
        }

        var hhea = Table("hhea");
        var metricCount = font.U16(hhea + 34);
        var hmtx = Table("hmtx");
        // At least one entry, so AdvanceOfGlyph has an element to return even when the font
        // declares no metrics; the advance is then 0.
        var advances = new ushort[Math.Max(1, (int)metricCount)];
        for (var i = 0; i < metricCount; i++)
        {
            // Each record is 4 bytes, an advance followed by a side bearing, and only the advance
            // is kept.
            advances[i] = font.U16(hmtx + 4 * i);
        }

        return new TrueTypeMetrics(unitsPerEm, font.I16(hhea + 4), font.I16(hhea + 6), font.I16(hhea + 8), advances,
            CharacterMap.Read(font, Table("cmap")));
    }

    /// <summary>Glyph index of a code point; 0 (the missing glyph) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint) => _glyphOf(codepoint);

    /// <summary>Advance width of a glyph in font units (glyphs past the metrics table share the last advance).</summary>
    public int AdvanceOfGlyph(int glyph) => _advances[Math.Min(Math.Max(glyph, 0), _advances.Length - 1)];

    /// <summary>Bounds-checked big-endian reads.</summary>
    internal readonly struct FontBytes(byte[] data)
    {
        public ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Slice(at, 2));

        public short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(Slice(at, 2));

        public uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Slice(at, 4));

        /// <summary>
        /// Comparing with data.Length - length avoids the overflow that at + length could cause. In
        /// a 10-byte file a 4-byte read passes at 6 and throws at 7.
        /// </summary>
        public ReadOnlySpan<byte> Slice(int at, int length) =>
            at >= 0 && length >= 0 && at <= data.Length - length
                ? data.AsSpan(at, length)
                : throw new InvalidDataException("The font file is truncated or damaged.");
    }

    /// <summary>The cmap subtables we read: format 12 (full Unicode) preferred, else format 4 (basic plane).</summary>
    private static class CharacterMap
    {
        /// <summary>
        /// Scans the whole subtable list before choosing, so format 12 wins wherever it stands.
        /// Within one format the first Unicode subtable is used.
        /// </summary>
        public static Func<int, int> Read(FontBytes font, int cmap)
        {
            var count = font.U16(cmap + 2);
            int format4 = -1, format12 = -1;
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + 8 * i;
                var platform = font.U16(record);
                var encoding = font.U16(record + 2);
                var sub = cmap + (int)font.U32(record + 4);
                // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
                // plane and 10 all of Unicode.
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode)
                {
                    continue;
                }

                var format = font.U16(sub);
                if (format == 12 && format12 < 0)
                {
                    format12 = sub;
                }
                else if (format == 4 && format4 < 0)
                {
                    format4 = sub;
                }
            }

            if (format12 >= 0)
            {
                return Format12(font, format12);
            }

            return format4 >= 0 ? Format4(font, format4) : throw new InvalidDataException("The font has no Unicode character map.");
        }

        private static Func<int, int> Format4(FontBytes font, int sub)
        {
            // The file stores twice the segment count. The arrays follow one another, with 2
            // padding bytes after the ends: for 3 segments, ends are at sub + 14, starts at + 22,
            // deltas at + 28 and range offsets at + 34.
            var segments = font.U16(sub + 6) / 2;
            var ends = sub + 14;
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var rangeOffsets = deltas + 2 * segments;
            var table = new (int Start, int End, int Delta, int RangeOffset, int RangeOffsetAt)[segments];
            for (var s = 0; s < segments; s++)
            {
                // The position of the range offset field is kept too, because the offset is
                // counted from that field.
                table[s] = (font.U16(starts + 2 * s), font.U16(ends + 2 * s), font.I16(deltas + 2 * s),
                    font.U16(rangeOffsets + 2 * s), rangeOffsets + 2 * s);
            }

            return codepoint =>
            {
                if (codepoint is < 0 or > 0xFFFF)
                {
                    return 0;
                }

                foreach (var seg in table)
                {
                    if (codepoint > seg.End || codepoint < seg.Start)
                    {
                        continue;
                    }

                    if (seg.RangeOffset == 0)
                    {
                        // Glyph numbers wrap at 65536: code point 61472 with delta 4099 makes
                        // 65571, which is glyph 35.
                        return (codepoint + seg.Delta) & 0xFFFF;
                    }

                    // Finds the 2-byte glyph entry for this code point. With the field at 500, an
                    // offset of 8 and a start of 65, code point 67 reads at 500 + 8 + 4 = 512.
                    var at = seg.RangeOffsetAt + seg.RangeOffset + 2 * (codepoint - seg.Start);
                    var glyph = font.U16(at);
                    // Zero means missing and must stay zero; adding the delta would turn it into
                    // some other glyph.
                    return glyph == 0 ? 0 : (glyph + seg.Delta) & 0xFFFF;
                }

                return 0;
            };
        }

        /// <summary>
        /// Copies the 12-byte groups up front, then looks code points up by binary search, which
        /// relies on the file listing groups in ascending order without overlap.
        /// </summary>
        private static Func<int, int> Format12(FontBytes font, int sub)
        {
            var groups = (int)font.U32(sub + 12);
            var table = new (uint Start, uint End, uint Glyph)[groups];
            for (var g = 0; g < groups; g++)
            {
                var at = sub + 16 + 12 * g;
                table[g] = (font.U32(at), font.U32(at + 4), font.U32(at + 8));
            }

            return codepoint =>
            {
                // A negative code point becomes a huge unsigned value, beyond the end of any group
                // that holds real code points.
                var c = (uint)codepoint;
                int lo = 0, hi = table.Length - 1;
                while (lo <= hi)
                {
                    var mid = (lo + hi) / 2;
                    if (c < table[mid].Start)
                    {
                        hi = mid - 1;
                    }
                    else if (c > table[mid].End)
                    {
                        lo = mid + 1;
                    }
                    else
                    {
                        // Glyphs run in step with code points inside a group: if 0x1F600 maps to
                        // glyph 900, 0x1F602 maps to 902.
                        return (int)(table[mid].Glyph + (c - table[mid].Start));
                    }
                }

                return 0;
            };
        }
    }
}
