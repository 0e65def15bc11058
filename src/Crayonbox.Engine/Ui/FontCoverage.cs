/*
 * Turns a font's bytes into a sorted list of inclusive codepoint ranges, once, in the constructor;
 * the bytes are not kept. Read finds the character map, picks its best subtable and adds that
 * table's ranges, which Covers then searches. FontFace uses the answer to choose a face along its
 * fallback chain.
 */
using System.Buffers.Binary;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// The characters a TrueType font has glyphs for, read from its character map ("cmap": the Unicode
/// subtables of format 4 and 12). A font that cannot be read covers nothing, so the next face is asked.
/// </summary>
public sealed class FontCoverage
{
    private readonly List<(int First, int Last)> _ranges = new();

    public FontCoverage(ReadOnlySpan<byte> ttf)
    {
        // Bad offsets surface as range exceptions from the span; ranges gathered before one are
        // dropped, so no partial coverage remains.
        try { Read(ttf); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException) { _ranges.Clear(); }
    }

    public bool IsEmpty => _ranges.Count == 0;

    public bool Covers(int codepoint)
    {
        // Binary search, so it depends on the sort that ends Read. With no ranges hi starts at -1
        // and the answer is false.
        int lo = 0, hi = _ranges.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var (first, last) = _ranges[mid];
            if (codepoint < first) hi = mid - 1;
            else if (codepoint > last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4));

    private void Read(ReadOnlySpan<byte> ttf)
    {
        var tables = U16(ttf, 4);
        var cmap = -1;
        for (var i = 0; i < tables; i++)
        {
            // Table records are 16 bytes after a 12-byte header: record 2 starts at 44 and its
            // table offset is at 52.
            var rec = 12 + i * 16;
            if (ttf[rec] == 'c' && ttf[rec + 1] == 'm' && ttf[rec + 2] == 'a' && ttf[rec + 3] == 'p') cmap = (int)U32(ttf, rec + 8);
        }
        if (cmap < 0) return;
        int best = -1, bestRank = 0;
        var count = U16(ttf, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(ttf, rec), encoding = U16(ttf, rec + 2);
            var at = cmap + (int)U32(ttf, rec + 4);
            var format = U16(ttf, at);
            // A full-Unicode table (format 12) beats the basic-plane one (format 4).
            var rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 1 : 0;
            // Strictly greater, so the first of equally ranked tables wins and rank 0 is never
            // taken.
            if (rank > bestRank) (best, bestRank) = (at, rank);
        }
        if (best < 0) return;
        if (bestRank == 2)
        {
            var groups = (int)U32(ttf, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + g * 12;
                if (U32(ttf, at + 8) != 0) _ranges.Add(((int)U32(ttf, at), (int)U32(ttf, at + 4)));
            }
        }
        else
        {
            var segments = U16(ttf, best + 6) / 2;
            // Four parallel arrays of 2-byte entries; the extra 2 skips a padding word after the
            // ends. With 3 segments they start at best + 14, 22, 28 and 34.
            int ends = best + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, offsets = deltas + segments * 2;
            for (var s = 0; s < segments; s++)
            {
                int end = U16(ttf, ends + s * 2), start = U16(ttf, starts + s * 2);
                if (start == 0xFFFF) continue;
                var delta = (short)U16(ttf, deltas + s * 2);
                int rangeOffset = U16(ttf, offsets + s * 2);
                // Walk the segment: a character whose glyph comes out 0 is not in the font.
                var runStart = -1;
                // c is an int, so the loop still finishes when end is 0xFFFF.
                for (var c = start; c <= end; c++)
                {
                    int glyph;
                    // The sum wraps at 16 bits: c = 5 with delta -10 gives glyph 65531.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts from the position of its own entry, hence
                        // offsets + s * 2 in the sum.
                        var at = offsets + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = U16(ttf, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0 && runStart < 0) runStart = c;
                    if (glyph == 0 && runStart >= 0) { _ranges.Add((runStart, c - 1)); runStart = -1; }
                }
                // Closes a run that reaches the segment's last character, which the loop leaves
                // open.
                if (runStart >= 0) _ranges.Add((runStart, end));
            }
        }
        // Tuples sort by First, then Last, which is the order Covers needs.
        _ranges.Sort();
    }
}
