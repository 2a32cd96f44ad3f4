/*
 * Finds the cmap table through the font's table directory, ranks its subtables and passes the
 * position of the best one to the reader for its format. Both readers walk ranges of codepoints
 * and add those whose glyph is not 0, the missing glyph, to one sorted set, so the result is
 * ascending and free of duplicates. A font without a cmap table or a usable subtable raises
 * InvalidDataException.
 */
using System.Buffers.Binary;

namespace Bulwark.Desktop.Rendering;

/// <summary>
/// Reads which characters a TrueType font maps (its cmap table, formats 4 and 12), so the font is
/// loaded with exactly the characters the file holds.
/// </summary>
internal static class TrueTypeCmap
{
    public static int[] ReadCodepoints(string path) => ReadCodepoints(File.ReadAllBytes(path));

    public static int[] ReadCodepoints(ReadOnlySpan<byte> font)
    {
        var cmap = FindTable(font, "cmap");
        if (cmap < 0) throw new InvalidDataException("The font has no cmap table.");
        var count = U16(font, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(font, rec);
            var encoding = U16(font, rec + 2);
            // Subtable offsets are stored relative to the cmap table, so its start is added to get
            // a position in the whole font.
            var offset = cmap + (int)U32(font, rec + 4);
            var format = U16(font, offset);
            // Prefer the full Unicode table, then the basic-plane one.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            // Strictly greater keeps the first of equally ranked subtables and passes over rank 0.
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode cmap subtable of format 4 or 12.");
        var set = new SortedSet<int>();
        if (U16(font, best) == 12) ReadFormat12(font, best, set);
        else ReadFormat4(font, best, set);
        return set.ToArray();
    }

    private static void ReadFormat4(ReadOnlySpan<byte> f, int at, SortedSet<int> into)
    {
        var segments = U16(f, at + 6) / 2;
        var ends = at + 14;
        // The extra 2 skips the padding word between the end codes and the start codes.
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            var end = U16(f, ends + s * 2);
            var start = U16(f, starts + s * 2);
            var delta = (short)U16(f, deltas + s * 2);
            var rangeOffsetAt = rangeOffsets + s * 2;
            var rangeOffset = U16(f, rangeOffsetAt);
            // 0xFFFF closes the segment list and is not a character, so it is left out.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 16 bits: character 65 with delta -36 gives glyph 29.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own entry: with offset 8, the
                    // segment's third character is read 12 bytes past that entry.
                    var glyphAt = rangeOffsetAt + rangeOffset + (c - start) * 2;
                    glyph = U16(f, glyphAt);
                    // A stored 0 means no glyph and must be tested before the delta, which would
                    // turn it into a real index.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> f, int at, SortedSet<int> into)
    {
        var groups = (int)U32(f, at + 12);
        for (var g = 0; g < groups; g++)
        {
            var rec = at + 16 + g * 12;
            var start = (int)U32(f, rec);
            var end = (int)U32(f, rec + 4);
            var glyph = (int)U32(f, rec + 8);
            for (var c = start; c <= end; c++)
                if (glyph + (c - start) != 0) into.Add(c);
        }
    }

    private static int FindTable(ReadOnlySpan<byte> f, string tag)
    {
        var tables = U16(f, 4);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            if (f[rec] == tag[0] && f[rec + 1] == tag[1] && f[rec + 2] == tag[2] && f[rec + 3] == tag[3])
                return (int)U32(f, rec + 8);
        }
        return -1;
    }

    /// <summary>
    /// TrueType numbers are big-endian; Slice throws when a position runs past the data.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
