/*
 * Reads character widths straight from the bytes of a TrueType or OpenType font, whose numbers are
 * all big-endian. LooksLikeFont must accept the data first: it checks the table directory, and
 * Table later slices by that directory without checking again. Advances then finds the tables it
 * needs, has UnicodeMap pick a character map, turns each codepoint into a glyph number with
 * GlyphIndex and scales that glyph's advance to pixels. Nothing is kept between calls.
 */
using System.Buffers.Binary;

namespace Vocabulo.Engine;

/// <summary>What Vocabulo reads from a font file's tables itself.</summary>
public static class FontTables
{
    /// <summary>
    /// Table tags: four ASCII characters read as one big-endian number, so "cmap" is 0x63 0x6D 0x61
    /// 0x70. The last tag is "CFF" padded with a space (0x20).
    /// </summary>
    private const uint Cmap = 0x636D6170, Head = 0x68656164, Hhea = 0x68686561, Hmtx = 0x686D7478, Glyf = 0x676C7966, Loca = 0x6C6F6361, Cff = 0x43464620;

    /// <summary>
    /// The rasteriser trusts the file's table directory and reads out of bounds on a broken one: check that every
    /// table lies inside the file and that the tables it needs are there.
    /// </summary>
    public static bool LooksLikeFont(ReadOnlySpan<byte> data, out string problem)
    {
        // Preset for the early returns below; it still holds this text when the method returns
        // true, so callers must go by the result.
        problem = "not a TrueType or OpenType font";
        if (data.Length < 12) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == 0x74746366) { problem = "font collections are not supported"; return false; } // 'ttcf'
        if (version is not (0x00010000 or 0x74727565 or 0x4F54544F)) return false; // 1.0, 'true', 'OTTO'
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        // The directory is a 12-byte header and 16 bytes per table: ten tables need 172 bytes.
        if (count == 0 || data.Length < 12 + 16 * count) return false;
        bool cmap = false, head = false, hhea = false, hmtx = false, glyf = false, loca = false, cff = false;
        for (int i = 0; i < count; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            // Held as long because the sum of two unsigned 32-bit values can overflow 32 bits.
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length) { problem = "the file is cut short"; return false; }
            switch (tag)
            {
                case Cmap: cmap = true; break;
                case Head: head = true; break;
                case Hhea: hhea = true; break;
                case Hmtx: hmtx = true; break;
                case Glyf: glyf = true; break;
                case Loca: loca = true; break;
                case Cff: cff = true; break;
            }
        }
        // Outlines may come in either form: glyf with its index loca, or CFF.
        if (!(cmap && head && hhea && hmtx && ((glyf && loca) || cff))) { problem = "tables are missing"; return false; }
        return true;
    }

    /// <summary>
    /// Each codepoint's advance at <paramref name="size"/> pixels for ascender to descender (raylib's scale), and the
    /// ascent at that size; null where the character map has no Unicode BMP table or a table is short.
    /// </summary>
    public static float[]? Advances(ReadOnlySpan<byte> data, float size, ReadOnlySpan<int> codepoints, out float ascent)
    {
        ascent = 0;
        var hhea = Table(data, Hhea);
        var hmtx = Table(data, Hmtx);
        var cmap = Table(data, Cmap);
        // A missing table comes back empty and fails here too. The 36 bytes cover the metric count
        // read at offset 34.
        if (hhea.Length < 36 || cmap.Length < 4) return null;
        int ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]), descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (ascender - descender <= 0 || metrics == 0 || hmtx.Length < 4 * metrics) return null;
        var map = UnicodeMap(cmap);
        if (map.IsEmpty) return null;
        // With ascender 1900, descender -500 and size 56 the scale is 56 / 2400, so an advance of
        // 1200 units becomes 28 pixels.
        float scale = size / (ascender - descender);
        ascent = ascender * scale;
        var result = new float[codepoints.Length];
        for (int i = 0; i < codepoints.Length; i++)
        {
            int glyph = GlyphIndex(map, codepoints[i]);
            // Glyph 0 means the font lacks the character: its entry stays 0, which FontFileMetrics
            // takes as not drawable.
            if (glyph <= 0) continue;
            // Glyphs past the last full record share its advance: with 3 metrics, glyph 10 reads
            // record 2, at byte 8.
            int advance = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(4 * Math.Min(glyph, metrics - 1))..]);
            result[i] = advance * scale;
        }
        return result;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> data, uint tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (int i = 0; i < count; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            if (BinaryPrimitives.ReadUInt32BigEndian(record) != tag) continue;
            // The casts and the slice rely on LooksLikeFont having found that offset plus length
            // lies within the data.
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            return data.Slice(offset, length);
        }
        return default;
    }

    /// <summary>The format 4 (Unicode BMP) subtable of the character map, or empty.</summary>
    private static ReadOnlySpan<byte> UnicodeMap(ReadOnlySpan<byte> cmap)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        for (int i = 0; i < tables && 4 + 8 * i + 8 <= cmap.Length; i++)
        {
            var record = cmap.Slice(4 + 8 * i, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record), encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            // Accepts platform 0 with any encoding, or platform 3 with encoding 1; the first
            // usable subtable in file order wins.
            if (!(platform == 0 || (platform == 3 && encoding == 1)) || offset + 4 > cmap.Length) continue;
            var sub = cmap[(int)offset..];
            if (BinaryPrimitives.ReadUInt16BigEndian(sub) != 4) continue;
            int length = BinaryPrimitives.ReadUInt16BigEndian(sub[2..]);
            if (length < 16 || length > sub.Length) continue;
            // The file stores twice the segment count.
            int segments = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2;
            // Four arrays of 2 bytes per segment plus 16 fixed bytes must fit, which lets
            // GlyphIndex read them without checks of its own.
            if (16 + 8 * segments > length) continue;
            return sub[..length];
        }
        return default;
    }

    private static int GlyphIndex(ReadOnlySpan<byte> map, int codepoint)
    {
        if (codepoint is < 0 or > 0xFFFF) return 0;
        int segments = BinaryPrimitives.ReadUInt16BigEndian(map[6..]) / 2;
        // The arrays follow one another, with 2 padding bytes after the ends: two segments give
        // 14, 20, 24 and 28.
        int ends = 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            // Segments are sorted by end code, so the first that ends at or after the codepoint is
            // the only one that can hold it; if it starts later, the character lies in a gap.
            if (BinaryPrimitives.ReadUInt16BigEndian(map[(ends + 2 * s)..]) < codepoint) continue;
            int start = BinaryPrimitives.ReadUInt16BigEndian(map[(starts + 2 * s)..]);
            if (start > codepoint) return 0;
            int delta = BinaryPrimitives.ReadInt16BigEndian(map[(deltas + 2 * s)..]);
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(map[(offsets + 2 * s)..]);
            // The delta is signed and the sum wraps at 16 bits: codepoint 65 with delta -29 is
            // glyph 36.
            if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
            // The range offset counts from its own position in the file: with offsets at 28,
            // segment 1, range offset 4 and the fourth character of the segment, the glyph is at
            // 28 + 2 + 4 + 6 = 40.
            int at = offsets + 2 * s + rangeOffset + 2 * (codepoint - start);
            if (at + 2 > map.Length) return 0;
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(map[at..]);
            // A stored 0 means no glyph and must not have the delta added, or it would turn into a
            // real glyph number.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }
}
