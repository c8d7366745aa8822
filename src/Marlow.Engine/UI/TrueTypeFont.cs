using System.Buffers.Binary;

namespace Marlow.Engine;

/// <summary>
/// The horizontal metrics of a TrueType file, enough to lay text out exactly as it will be drawn:
/// units per em ('head'), ascender, descender and line gap ('hhea'), advance widths ('hmtx'),
/// character to glyph ('cmap' format 4) and glyph boxes ('loca'/'glyf' headers).
/// </summary>
public sealed class TrueTypeFont
{
    private readonly byte[] _data;
    private readonly ushort[] _advances;
    private readonly int _cmapOffset;
    private readonly int _segCount;
    private readonly int _locaOffset;
    private readonly int _glyfOffset;
    private readonly bool _longLoca;
    private readonly int _numGlyphs;
    private readonly float _fallbackAdvance;
    private readonly Dictionary<int, int> _glyphCache = new();

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>Ascender to descender, in font units: the height raylib's pixel size refers to.</summary>
    public int PixelHeightUnits => Ascender - Descender;

    private TrueTypeFont(int unitsPerEm, int ascender, int descender, int lineGap, float fallbackAdvance)
    {
        _data = Array.Empty<byte>();
        _advances = Array.Empty<ushort>();
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _fallbackAdvance = fallbackAdvance;
    }

    private TrueTypeFont(byte[] data)
    {
        _data = data;
        if (data.Length < 12) throw new FormatException("Font file is too short.");
        var numTables = U16(4);
        var tables = new Dictionary<string, (int offset, int length)>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = 12 + i * 16;
            Need(rec + 16);
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(rec + 8), (int)U32(rec + 12));
        }
        int Table(string tag) => tables.TryGetValue(tag, out var t) ? t.offset : throw new FormatException($"Font has no '{tag}' table.");

        var head = Table("head");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new FormatException("Font has zero units per em.");
        _longLoca = I16(head + 50) == 1;

        var hhea = Table("hhea");
        Ascender = I16(hhea + 4);
        Descender = I16(hhea + 6);
        LineGap = I16(hhea + 8);
        var numberOfHMetrics = U16(hhea + 34);

        _numGlyphs = U16(Table("maxp") + 4);
        var hmtx = Table("hmtx");
        _advances = new ushort[Math.Max(_numGlyphs, numberOfHMetrics)];
        ushort last = 0;
        for (var g = 0; g < _advances.Length; g++)
        {
            if (g < numberOfHMetrics) last = U16(hmtx + g * 4);
            _advances[g] = last;
        }

        _cmapOffset = FindFormat4(Table("cmap"));
        _segCount = U16(_cmapOffset + 6) / 2;
        if (tables.ContainsKey("loca") && tables.ContainsKey("glyf"))
        {
            _locaOffset = Table("loca");
            _glyfOffset = Table("glyf");
        }
        _fallbackAdvance = _advances.Length > 0 ? _advances[0] : UnitsPerEm / 2f;
    }

    /// <summary>Reads a TrueType file's metrics; throws FormatException when the file is not one it can read.</summary>
    public static TrueTypeFont Parse(byte[] data)
    {
        try { return new TrueTypeFont(data); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or ArgumentException)
        {
            throw new FormatException("Font file is truncated or malformed.", e);
        }
    }

    /// <summary>Approximate metrics (every glyph 0.6 em) for when no font file can be read.</summary>
    public static TrueTypeFont Approximate { get; } = new(1000, 800, -200, 0, 600f);

    public bool IsApproximate => _data.Length == 0;

    /// <summary>The glyph for a character; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (IsApproximate || codepoint > 0xFFFF || codepoint < 0) return 0;
        if (_glyphCache.TryGetValue(codepoint, out var cached)) return cached;
        var g = LookupFormat4(codepoint);
        _glyphCache[codepoint] = g;
        return g;
    }

    /// <summary>The advance of a character in font units.</summary>
    public float Advance(int codepoint)
    {
        if (IsApproximate) return _fallbackAdvance;
        var g = GlyphIndex(codepoint);
        return g < _advances.Length ? _advances[g] : _fallbackAdvance;
    }

    /// <summary>The ink box of a character in font units (x to the right, y up from the baseline); empty for blanks.</summary>
    public (int xMin, int yMin, int xMax, int yMax) Bounds(int codepoint)
    {
        if (IsApproximate) return (0, 0, (int)_fallbackAdvance, (int)(Ascender * 0.7f));
        var g = GlyphIndex(codepoint);
        if (_glyfOffset == 0 || g >= _numGlyphs) return (0, 0, 0, 0);
        int start, end;
        if (_longLoca) { start = (int)U32(_locaOffset + g * 4); end = (int)U32(_locaOffset + g * 4 + 4); }
        else { start = U16(_locaOffset + g * 2) * 2; end = U16(_locaOffset + g * 2 + 2) * 2; }
        if (end <= start) return (0, 0, 0, 0);
        var at = _glyfOffset + start;
        return (I16(at + 2), I16(at + 4), I16(at + 6), I16(at + 8));
    }

    /// <summary>The width of one line of text at an em size in pixels.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float emSize)
    {
        var units = 0f;
        foreach (var ch in text) units += Advance(ch);
        return units * emSize / UnitsPerEm;
    }

    private int FindFormat4(int cmap)
    {
        var count = U16(cmap + 2);
        var best = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            var sub = cmap + (int)U32(rec + 4);
            if (U16(sub) != 4) continue;
            if ((platform == 3 && encoding == 1) || platform == 0) return sub;
            if (best < 0) best = sub;
        }
        return best >= 0 ? best : throw new FormatException("Font has no Unicode 'cmap' subtable of format 4.");
    }

    private int LookupFormat4(int c)
    {
        var ends = _cmapOffset + 14;
        var starts = ends + _segCount * 2 + 2;
        var deltas = starts + _segCount * 2;
        var ranges = deltas + _segCount * 2;
        // Segments are sorted by end code: binary search for the first end >= c.
        int lo = 0, hi = _segCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(ends + mid * 2) < c) lo = mid + 1; else hi = mid;
        }
        var seg = lo;
        if (U16(ends + seg * 2) < c) return 0;
        var start = U16(starts + seg * 2);
        if (start > c) return 0;
        var delta = I16(deltas + seg * 2);
        var rangeAt = ranges + seg * 2;
        var range = U16(rangeAt);
        if (range == 0) return (c + delta) & 0xFFFF;
        var at = rangeAt + range + 2 * (c - start);
        if (at + 2 > _data.Length) return 0;
        var g = U16(at);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    private void Need(int end)
    {
        if (end > _data.Length) throw new FormatException("Font file is truncated.");
    }

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
