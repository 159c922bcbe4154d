using System.Buffers.Binary;

namespace Engine.Text;

/// <summary>
/// The metrics of one TrueType or OpenType font (a collection gives its first font): units per em, line metrics,
/// the character map and the advance widths. Layout works in these font units, so it does not depend on the size
/// at which the rasteriser draws a glyph, and a missing glyph is known without drawing anything.
/// </summary>
public sealed class FontFace
{
    private static int _nextId;

    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _numberOfHMetrics;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private readonly Dictionary<int, int> _glyphCache = new();

    private FontFace(byte[] data, int hmtx, int numberOfHMetrics, int cmap, int cmapFormat)
    {
        _data = data;
        _hmtx = hmtx;
        _numberOfHMetrics = numberOfHMetrics;
        _cmap = cmap;
        _cmapFormat = cmapFormat;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>The font's bytes as read.</summary>
    internal byte[] Data => _data;

    /// <summary>The shaper's handle on this font, made on first use.</summary>
    internal ShapingFont? ShapingFont { get; set; }

    /// <summary>A number unique to this face in the process, used in glyph cache keys.</summary>
    public int Id { get; }

    /// <summary>Offset of the font inside its file (non-zero for the first font of a collection).</summary>
    public int FontOffset { get; private init; }

    public int UnitsPerEm { get; private init; }

    /// <summary>Height above the baseline, in font units (positive).</summary>
    public int Ascender { get; private init; }

    /// <summary>Depth below the baseline, in font units (negative).</summary>
    public int Descender { get; private init; }

    public int LineGap { get; private init; }

    public int GlyphCount { get; private init; }

    /// <summary>Reads a font file; null with a reason when it is not a usable font.</summary>
    public static FontFace? TryParse(byte[] data, out string? error)
    {
        try
        {
            return Parse(data, out error);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            error = "truncated font data";
            return null;
        }
    }

    /// <summary>The glyph of a code point, 0 when the font has none.</summary>
    public int GetGlyphIndex(int codepoint)
    {
        if (_glyphCache.TryGetValue(codepoint, out int g))
        {
            return g;
        }
        try
        {
            g = _cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            // a damaged character map: the glyph counts as missing rather than failing the layout
            g = 0;
        }
        if (g >= GlyphCount)
        {
            g = 0;
        }
        _glyphCache[codepoint] = g;
        return g;
    }

    /// <summary>
    /// A code point the character map sends to <paramref name="glyph"/>, 0 when none does (a glyph only the font's
    /// substitutions reach, such as a tone mark lowered or shifted for its context).
    /// </summary>
    public int GetCodepoint(int glyph)
    {
        if (_reverse is null)
        {
            _reverse = new Dictionary<int, int>();
            try
            {
                EnumerateCmap(_reverse);
            }
            catch (ArgumentOutOfRangeException)
            {
                // a damaged character map: what was read so far stands
            }
        }
        return _reverse.TryGetValue(glyph, out int cp) ? cp : 0;
    }

    private Dictionary<int, int>? _reverse;

    private void EnumerateCmap(Dictionary<int, int> reverse)
    {
        var d = _data;
        if (_cmapFormat == 12)
        {
            int groups = (int)U32(d, _cmap + 12);
            for (int g = 0; g < groups; g++)
            {
                int rec = _cmap + 16 + g * 12;
                uint start = U32(d, rec), end = Math.Min(U32(d, rec + 4), 0x10FFFF);
                for (uint cp = start; cp <= end; cp++)
                {
                    int glyph = GetGlyphIndex((int)cp);
                    if (glyph != 0)
                    {
                        reverse.TryAdd(glyph, (int)cp);
                    }
                }
            }
            return;
        }
        int segX2 = U16(d, _cmap + 6);
        int ends = _cmap + 14;
        int starts = ends + segX2 + 2;
        for (int seg = 0; seg < segX2 / 2; seg++)
        {
            int start = U16(d, starts + seg * 2), end = U16(d, ends + seg * 2);
            for (int cp = start; cp <= end && cp < 0xFFFF; cp++)
            {
                int glyph = GetGlyphIndex(cp);
                if (glyph != 0)
                {
                    reverse.TryAdd(glyph, cp);
                }
            }
        }
    }

    public bool HasGlyph(int codepoint) => GetGlyphIndex(codepoint) != 0;

    /// <summary>The advance width of a glyph in font units.</summary>
    public int GetAdvance(int glyph)
    {
        if (_numberOfHMetrics == 0)
        {
            return 0;
        }
        int i = glyph < _numberOfHMetrics ? glyph : _numberOfHMetrics - 1;
        return BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(_hmtx + i * 4));
    }

    private static FontFace? Parse(byte[] data, out string? error)
    {
        error = null;
        if (data.Length < 12)
        {
            error = "not a font file";
            return null;
        }
        int offset = 0;
        uint tag = U32(data, 0);
        if (tag == 0x74746366)
        {
            // 'ttcf': a collection; its first font
            offset = (int)U32(data, 12);
            tag = U32(data, offset);
        }
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
        {
            error = "not a font file";
            return null;
        }
        int numTables = U16(data, offset + 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = offset + 12 + i * 16;
            uint t = U32(data, rec);
            int at = (int)U32(data, rec + 8);
            switch (t)
            {
                case 0x68656164: head = at; break;
                case 0x68686561: hhea = at; break;
                case 0x686D7478: hmtx = at; break;
                case 0x636D6170: cmap = at; break;
                case 0x6D617870: maxp = at; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
        {
            error = "a required table is missing";
            return null;
        }
        int upem = U16(data, head + 18);
        if (upem == 0)
        {
            error = "units per em is zero";
            return null;
        }
        var (sub, format) = FindCmap(data, cmap);
        if (sub < 0)
        {
            error = "no Unicode character map";
            return null;
        }
        return new FontFace(data, hmtx, U16(data, hhea + 34), sub, format)
        {
            FontOffset = offset,
            UnitsPerEm = upem,
            Ascender = S16(data, hhea + 4),
            Descender = S16(data, hhea + 6),
            LineGap = S16(data, hhea + 8),
            GlyphCount = U16(data, maxp + 4),
        };
    }

    // prefers a full-Unicode map (format 12), else the BMP map (format 4)
    private static (int Offset, int Format) FindCmap(byte[] data, int cmap)
    {
        int count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(data, rec);
            int encoding = U16(data, rec + 2);
            int sub = cmap + (int)U32(data, rec + 4);
            int format = U16(data, sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }
            if (format == 12)
            {
                return (sub, 12);
            }
            if (format == 4 && best < 0)
            {
                best = sub;
                bestFormat = 4;
            }
        }
        return (best, bestFormat);
    }

    private int LookupFormat4(int cp)
    {
        if (cp > 0xFFFF || cp < 0)
        {
            return 0;
        }
        var d = _data;
        int segX2 = U16(d, _cmap + 6);
        int ends = _cmap + 14;
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int end = U16(d, ends + mid * 2);
            if (end < cp)
            {
                lo = mid + 1;
                continue;
            }
            int start = U16(d, starts + mid * 2);
            if (start > cp)
            {
                hi = mid - 1;
                continue;
            }
            int delta = S16(d, deltas + mid * 2);
            int rangeAt = ranges + mid * 2;
            int range = U16(d, rangeAt);
            if (range == 0)
            {
                return (cp + delta) & 0xFFFF;
            }
            int g = U16(d, rangeAt + range + (cp - start) * 2);
            return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
        return 0;
    }

    private int LookupFormat12(int cp)
    {
        var d = _data;
        int groups = (int)U32(d, _cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int rec = _cmap + 16 + mid * 12;
            uint start = U32(d, rec);
            uint end = U32(d, rec + 4);
            if ((uint)cp < start)
            {
                hi = mid - 1;
            }
            else if ((uint)cp > end)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(U32(d, rec + 8) + ((uint)cp - start));
            }
        }
        return 0;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    private static int S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
