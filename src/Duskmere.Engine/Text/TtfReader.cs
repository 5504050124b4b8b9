/*
 * Turns the bytes of a TrueType font into lookup data that no longer needs those bytes. Read is
 * the way in: it creates the reader and runs Parse, which finds the tables, takes the metrics and
 * ends with ReadCmap filling the character map. A caller then passes a code point to GlyphIndex
 * and the result to Advance, and scales the font units by UnitsPerEm.
 */
using System.Buffers.Binary;

namespace Duskmere.Engine;

/// <summary>
/// Reads what text layout needs from a TrueType file without a window: units per em, ascent, descent, line gap
/// (hhea), advance widths (hmtx) and the character map (cmap formats 4 and 12).
/// </summary>
internal sealed class TtfReader
{
    private readonly Dictionary<int, int> _cmap = [];
    /// <summary>
    /// May hold fewer entries than GlyphCount, because hmtx can end its advances early.
    /// </summary>
    private ushort[] _advances = [];

    private TtfReader()
    {
    }

    public int UnitsPerEm { get; private set; }

    public int Ascent { get; private set; }

    public int Descent { get; private set; }

    public int LineGap { get; private set; }

    public int GlyphCount { get; private set; }

    /// <summary>Glyph index of a code point, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint) => _cmap.TryGetValue(codepoint, out var g) ? g : 0;

    /// <summary>Advance width in font units.</summary>
    public int Advance(int glyph)
    {
        if (_advances.Length == 0)
        {
            return 0;
        }

        // Glyphs past the end share the last advance: with 3 entries, glyph 7 gets entry 2. The
        // glyph must not be negative.
        return glyph < _advances.Length ? _advances[glyph] : _advances[^1];
    }

    public static TtfReader Read(ReadOnlySpan<byte> data, string name)
    {
        // The parser makes no length checks of its own; a slice past the end of the data throws,
        // and that becomes the InvalidDataException below.
        try
        {
            var r = new TtfReader();
            r.Parse(data);
            return r;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("The font " + name + " is cut short or damaged.", e);
        }
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));

    private static short S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));

    private void Parse(ReadOnlySpan<byte> d)
    {
        var tables = U16(d, 4);
        // -1 marks a table not found.
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (var i = 0; i < tables; i++)
        {
            // A 12-byte header precedes 16-byte records, so record 2 starts at 44.
            var rec = 12 + (i * 16);
            var tag = U32(d, rec);
            var off = checked((int)U32(d, rec + 8));
            switch (tag)
            {
                case 0x68656164: head = off; break; // head
                case 0x68686561: hhea = off; break; // hhea
                case 0x686D7478: hmtx = off; break; // hmtx
                case 0x636D6170: cmap = off; break; // cmap
                case 0x6D617870: maxp = off; break; // maxp
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
        {
            throw new InvalidDataException("The font lacks one of the head, hhea, hmtx, cmap and maxp tables.");
        }

        UnitsPerEm = U16(d, head + 18);
        if (UnitsPerEm == 0)
        {
            throw new InvalidDataException("The font gives zero units per em.");
        }

        Ascent = S16(d, hhea + 4);
        Descent = S16(d, hhea + 6);
        LineGap = S16(d, hhea + 8);
        var metrics = U16(d, hhea + 34);
        GlyphCount = U16(d, maxp + 4);
        // At least one entry, so that Advance has a last one to fall back on; a font with no
        // metrics gets a single 0.
        _advances = new ushort[Math.Max(1, (int)metrics)];
        for (var i = 0; i < metrics; i++)
        {
            // Each record is 4 bytes, of which only the advance, the first two, is read.
            _advances[i] = U16(d, hmtx + (i * 4));
        }

        ReadCmap(d, cmap);
    }

    private void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        var n = U16(d, cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + (i * 8);
            var platform = U16(d, rec);
            var encoding = U16(d, rec + 2);
            // Counted from the start of the cmap table, not of the file.
            var off = cmap + checked((int)U32(d, rec + 4));
            var format = U16(d, off);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
            {
                continue;
            }

            // The first usable map wins, except that format 12 replaces format 4, since it also
            // reaches code points above 0xFFFF.
            if (best < 0 || (format == 12 && bestFormat != 12))
            {
                best = off;
                bestFormat = format;
            }
        }

        if (best < 0)
        {
            throw new InvalidDataException("The font has no Unicode character map.");
        }

        if (bestFormat == 12)
        {
            var groups = U32(d, best + 12);
            for (var g = 0u; g < groups; g++)
            {
                var at = best + 16 + checked((int)(g * 12));
                var start = U32(d, at);
                var end = U32(d, at + 4);
                var glyph = U32(d, at + 8);
                if (end < start || end - start > 0x10FFFF)
                {
                    continue;
                }

                for (var c = start; c <= end; c++)
                {
                    // Glyphs run in step with code points: a group from 0x41 at glyph 36 gives
                    // 0x43 glyph 38.
                    _cmap[(int)c] = (int)(glyph + (c - start));
                }
            }

            return;
        }

        // Twice the segment count, hence the byte length of each parallel array. With 3 segments
        // it is 6, and the arrays start at 14, 22, 28 and 34; the extra 2 skips the padding after
        // the end codes.
        var segX2 = U16(d, best + 6);
        var ends = best + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + (s * 2));
            int start = U16(d, starts + (s * 2));
            var delta = S16(d, deltas + (s * 2));
            var rangeAt = ranges + (s * 2);
            var range = U16(d, rangeAt);
            // 0xFFFF closes the segment list and is not mapped.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                {
                    // The sum wraps at 65536: 61440 + 4100 gives glyph 4.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own entry: entry at 100, range 8,
                    // third character of the segment gives 112.
                    var at = rangeAt + range + ((c - start) * 2);
                    glyph = U16(d, at);
                    // 0 means no glyph, so the delta must not turn it into a real one.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }

                if (glyph != 0)
                {
                    _cmap[c] = glyph;
                }
            }
        }
    }
}
