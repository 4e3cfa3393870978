/*
 * Parses a TrueType file once, in the private constructor, into a character-to-glyph map, a table
 * of advances and a few vertical metrics; later queries use only those. Read is the way in and
 * turns out-of-range reads into InvalidDataException. The constructor indexes the table directory,
 * reads the fixed-position fields, then lets ReadCmap choose one character map and fill
 * _glyphOfChar. Advance goes from character to glyph to font units, and ScaleForSize converts to
 * pixels.
 */
using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// Reads what text layout needs from a TrueType file: which characters it covers and how far each
/// advances. Pixel sizes follow the usual rasteriser convention (the size is ascender minus
/// descender), so the measured layout matches what the drawing backend renders.
/// </summary>
public sealed class TrueTypeMetrics
{
    private readonly Dictionary<int, int> _glyphOfChar = new();
    private readonly ushort[] _advances;
    private readonly int _numHMetrics;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    private TrueTypeMetrics(byte[] data)
    {
        var tables = new Dictionary<string, (int Offset, int Length)>();
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366) throw new InvalidDataException("a font collection (.ttc) cannot be read; use a single .ttf");
        int numTables = U16(data, 4);
        for (int i = 0; i < numTables; i++)
        {
            // The directory starts after a 12-byte header, with 16 bytes per record: the tag at 0,
            // the offset at 8 and the length at 12.
            int rec = 12 + i * 16;
            string name = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[name] = ((int)U32(data, rec + 8), (int)U32(data, rec + 12));
        }
        // A table whose stated range passes the end of the data is reported as missing too.
        int Table(string n) => tables.TryGetValue(n, out var t) && t.Offset + t.Length <= data.Length ? t.Offset : throw new InvalidDataException($"table '{n}' missing");

        int head = Table("head");
        UnitsPerEm = U16(data, head + 18);
        int hhea = Table("hhea");
        Ascender = S16(data, hhea + 4);
        Descender = S16(data, hhea + 6);
        LineGap = S16(data, hhea + 8);
        _numHMetrics = U16(data, hhea + 34);
        int maxp = Table("maxp");
        GlyphCount = U16(data, maxp + 4);
        int hmtx = Table("hmtx");
        // At least one slot exists even when the font declares no metrics, so the lookup in
        // Advance always has an entry 0.
        _advances = new ushort[Math.Max(1, _numHMetrics)];
        // Each record is four bytes, of which only the leading advance is kept. If the data ends
        // early, the remaining advances stay 0.
        for (int i = 0; i < _numHMetrics && hmtx + i * 4 + 2 <= data.Length; i++) _advances[i] = (ushort)U16(data, hmtx + i * 4);
        ReadCmap(data, Table("cmap"));
        // ScaleForSize divides by this difference. Descender is normally negative, so 800 and -200
        // give an extent of 1000.
        if (Ascender - Descender <= 0) throw new InvalidDataException("font has no vertical extent");
    }

    public static TrueTypeMetrics Read(byte[] data)
    {
        if (data.Length < 12) throw new InvalidDataException("file too short for a font");
        try { return new TrueTypeMetrics(data); }
        catch (IndexOutOfRangeException) { throw new InvalidDataException("font tables run past the end of the file"); }
        catch (ArgumentOutOfRangeException) { throw new InvalidDataException("font tables run past the end of the file"); }
    }

    /// <summary>
    /// Glyph 0 is the font's missing-glyph shape, and format 12 groups may store it in the map, so
    /// being present is not enough.
    /// </summary>
    public bool HasGlyph(int codepoint) => _glyphOfChar.TryGetValue(codepoint, out int g) && g != 0;

    /// <summary>Scale from font units to pixels for a given pixel size.</summary>
    public float ScaleForSize(float pixelSize) => pixelSize / (Ascender - Descender);

    /// <summary>Advance of a character in pixels at the given size (0 when the font lacks it).</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        if (!_glyphOfChar.TryGetValue(codepoint, out int g) || g == 0) return 0f;
        // Glyphs past the last metric share its advance, as TrueType allows for runs of equal
        // width. With an extent of 1000, an advance of 500 at size 20 is 10 pixels.
        int i = Math.Min(g, _numHMetrics - 1);
        return _advances[Math.Max(0, i)] * ScaleForSize(pixelSize);
    }

    public float AscentPixels(float pixelSize) => Ascender * ScaleForSize(pixelSize);

    private void ReadCmap(byte[] d, int cmap)
    {
        int n = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int off = cmap + (int)U32(d, rec + 4);
            int format = U16(d, off);
            // Full-range format 12 maps outrank format 4, which reaches only 0xFFFF. Other formats
            // rank -1 and are never chosen; on a tie the first one stays.
            int rank = format == 12 && platform == 3 && encoding == 10 ? 4
                : format == 12 ? 3
                : format == 4 && platform == 3 && encoding == 1 ? 2
                : format == 4 ? 1 : -1;
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        if (best < 0) throw new InvalidDataException("no Unicode character map");
        if (U16(d, best) == 12)
        {
            int groups = (int)U32(d, best + 12);
            for (int g = 0; g < groups; g++)
            {
                int p = best + 16 + g * 12;
                uint start = U32(d, p), end = U32(d, p + 4), gid = U32(d, p + 8);
                // Bounds the work a damaged group can cause. An end below start wraps to a large
                // unsigned value and is normally skipped here as well.
                if (end - start > 0x20000) continue;
                for (uint c = start; c <= end; c++) _glyphOfChar[(int)c] = (int)(gid + (c - start));
            }
            return;
        }
        int segX2 = U16(d, best + 6);
        // Four parallel arrays with one 16-bit entry per segment; the extra 2 skips a padding word
        // after the end codes.
        int ends = best + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            int delta = S16(d, deltas + s * 2), rangeOff = U16(d, ranges + s * 2);
            // The closing segment starts at 0xFFFF and maps no real character.
            if (start == 0xFFFF) continue;
            for (int c = start; c <= end; c++)
            {
                int gid;
                // Glyph numbers wrap at 16 bits: character 65 with delta -36 gives glyph 29.
                if (rangeOff == 0) gid = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of its own entry in the ranges array,
                    // not from the start of the table.
                    int p = ranges + s * 2 + rangeOff + (c - start) * 2;
                    gid = U16(d, p);
                    if (gid != 0) gid = (gid + delta) & 0xFFFF;
                }
                if (gid != 0) _glyphOfChar[c] = gid;
            }
        }
    }

    private static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));
    private static int S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));
    private static uint U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));
}
