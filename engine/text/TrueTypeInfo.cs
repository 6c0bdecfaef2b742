/*
 * Parses the font bytes once, in the constructor, into a glyph dictionary and an array of
 * advances; later lookups use only those two. The constructor finds the tables through the font's
 * directory, reads the metrics, then has ReadCmap pick one subtable for ReadFormat12 or
 * ReadFormat4 to load. Numbers are big-endian and read through spans, so an offset outside the
 * data throws.
 */
using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// The few TrueType tables text layout needs: vertical metrics (hhea), advances (hmtx) and the
/// code point to glyph map (cmap formats 4 and 12). Reading them ourselves lets headless code measure
/// text exactly as the window path draws it.
/// </summary>
public sealed class TrueTypeInfo
{
    /// <summary>
    /// Both cmap readers skip glyph 0, the missing glyph, so a code point mapped to it counts as
    /// absent.
    /// </summary>
    private readonly Dictionary<int, ushort> _glyphByCodepoint = new();
    private readonly ushort[] _advances;

    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }
    public int UnitsPerEm { get; }

    public IReadOnlyCollection<int> Codepoints => _glyphByCodepoint.Keys;

    public TrueTypeInfo(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) throw new InvalidDataException("Not a TrueType font");
        int numTables = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < numTables; i++)
        {
            // A 12-byte header precedes 16-byte records that hold the tag at 0 and the table
            // offset at 8, so record 2 starts at byte 44.
            var rec = 12 + i * 16;
            var tag = BinaryPrimitives.ReadUInt32BigEndian(data[rec..]);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]);
            switch (tag)
            {
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x636D6170: cmap = offset; break; // cmap
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("TrueType font lacks a required table");

        UnitsPerEm = U16(data, head + 18);
        Ascent = S16(data, hhea + 4);
        Descent = S16(data, hhea + 6);
        LineGap = S16(data, hhea + 8);
        int metrics = U16(data, hhea + 34);
        _advances = new ushort[metrics];
        // An entry is four bytes, the advance and then a side bearing that is not read, hence the
        // step of 4.
        for (var i = 0; i < metrics; i++) _advances[i] = (ushort)U16(data, hmtx + i * 4);
        ReadCmap(data, cmap);
    }

    public bool HasGlyph(int codepoint) => _glyphByCodepoint.ContainsKey(codepoint);

    /// <summary>Advance width in font units; 0 for a code point the font lacks.</summary>
    public int AdvanceUnits(int codepoint)
    {
        if (!_glyphByCodepoint.TryGetValue(codepoint, out var glyph)) return 0;
        // Glyphs past the last entry share its advance: with 3 entries, glyph 10 uses index 2.
        return _advances[Math.Min(glyph, _advances.Length - 1)];
    }

    private void ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            // Subtable offsets count from the start of cmap, not of the font.
            var sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 4)..]);
            int format = U16(data, sub);
            // Prefer the full-repertoire table (format 12) over the BMP one.
            var rank = format == 12 && (platform == 0 || (platform == 3 && encoding == 10)) ? 2
                : format == 4 && (platform == 0 || (platform == 3 && encoding == 1)) ? 1 : 0;
            // The strict comparison keeps the first of equally ranked subtables and never picks
            // rank 0.
            if (rank > bestRank) { best = sub; bestRank = rank; }
        }
        if (best < 0) throw new InvalidDataException("TrueType font has no Unicode cmap");
        if (bestRank == 2) ReadFormat12(data, best); else ReadFormat4(data, best);
    }

    private void ReadFormat4(ReadOnlySpan<byte> d, int sub)
    {
        // Twice the segment count, which is also the byte length of each of the four parallel
        // arrays.
        var segX2 = U16(d, sub + 6);
        // The extra 2 skips a padding word after the end codes; with segX2 = 8, starts lies at sub
        // + 24 and deltas at sub + 32.
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2), rangeOffset = U16(d, ranges + s * 2);
            // 0xFFFF only closes the segment list, so it is not mapped.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: code 65 with delta -36 gives glyph 29.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts bytes from its own slot: for s = 1, offset 4 and the
                    // third code, this is ranges + 10.
                    var at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(d, at);
                    // Zero means missing and must be tested before the delta, which would turn it
                    // into a real glyph.
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) _glyphByCodepoint[c] = (ushort)glyph;
            }
        }
    }

    private void ReadFormat12(ReadOnlySpan<byte> d, int sub)
    {
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(sub + 12)..]);
        for (var g = 0; g < groups; g++)
        {
            var at = sub + 16 + g * 12;
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(at + 4)..]);
            var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(at + 8)..]);
            // Glyphs advance with the codes, even past a skipped 0: a group from 100 at glyph 40
            // maps 102 to 42.
            for (var c = start; c <= end; c++, glyph++)
                if (glyph != 0) _glyphByCodepoint[c] = (ushort)glyph;
        }
    }

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);
}
