using System.Buffers.Binary;

namespace Desktop.Window;

/// <summary>
/// What the atlas needs to know of a TrueType file before rendering from it: which characters it has a glyph for
/// (its character map) and its vertical metrics, so that glyphs of two fonts can share one baseline.
/// </summary>
public sealed class TrueTypeInfo
{
    private readonly byte[] data;
    private readonly int cmapOffset;
    private readonly int cmapFormat;

    public TrueTypeInfo(string path) : this(File.ReadAllBytes(path), path)
    {
    }

    public TrueTypeInfo(byte[] data, string name)
    {
        this.data = data;
        try
        {
            var tables = ReadTables();
            if (!tables.TryGetValue("cmap", out var cmap) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("head", out var head))
                throw new InvalidDataException("no cmap, head or hhea table");
            UnitsPerEm = U16(head + 18);
            Ascent = I16(hhea + 4);
            Descent = I16(hhea + 6);
            (cmapOffset, cmapFormat) = PickCharacterMap(cmap);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            throw new InvalidDataException($"{name} is not a TrueType font this window can read: {e.Message}", e);
        }
    }

    public byte[] Data => data;

    /// <summary>Ascent and descent in font units (the descent is negative).</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int UnitsPerEm { get; }

    /// <summary>Line height (ascent to descent) in ems: rendered at the same pixel height, a font with a taller line draws smaller letters.</summary>
    public float LineHeightInEms => UnitsPerEm == 0 ? 1 : (Ascent - Descent) / (float)UnitsPerEm;

    /// <summary>Where the baseline lies below the top of a line when the font is rendered at <paramref name="pixelHeight"/>.</summary>
    public float BaselineAt(int pixelHeight) => Ascent - Descent == 0 ? 0 : Ascent * (float)pixelHeight / (Ascent - Descent);

    public bool HasGlyph(int codepoint)
    {
        try
        {
            return GlyphIndex(codepoint) != 0;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private Dictionary<string, int> ReadTables()
    {
        var count = U16(4);
        var tables = new Dictionary<string, int>();
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            tables[tag] = checked((int)U32(record + 8));
        }
        return tables;
    }

    private (int Offset, int Format) PickCharacterMap(int cmap)
    {
        var count = U16(cmap + 2);
        var best = (Offset: -1, Format: 0, Rank: int.MaxValue);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(record);
            var encoding = U16(record + 2);
            var offset = cmap + checked((int)U32(record + 4));
            var format = U16(offset);
            // Full Unicode maps first, then the Basic Multilingual Plane ones.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 0,
                (0, _, 12) => 1,
                (3, 1, 4) => 2,
                (0, _, 4) => 3,
                _ => int.MaxValue,
            };
            if (rank < best.Rank)
                best = (offset, format, rank);
        }
        if (best.Offset < 0)
            throw new InvalidDataException("no Unicode character map");
        return (best.Offset, best.Format);
    }

    private int GlyphIndex(int c)
    {
        if (cmapFormat == 12)
        {
            var groups = U32(cmapOffset + 12);
            for (var i = 0; i < groups; i++)
            {
                var g = cmapOffset + 16 + i * 12;
                var start = U32(g);
                var end = U32(g + 4);
                if (c >= start && c <= end)
                    return (int)(U32(g + 8) + (c - start));
            }
            return 0;
        }
        if (c > 0xFFFF)
            return 0;
        var segX2 = U16(cmapOffset + 6);
        var ends = cmapOffset + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var rangeOffsets = deltas + segX2;
        for (var s = 0; s < segX2; s += 2)
        {
            if (U16(ends + s) < c)
                continue;
            var start = U16(starts + s);
            if (start > c)
                return 0;
            var delta = I16(deltas + s);
            var rangeOffset = U16(rangeOffsets + s);
            if (rangeOffset == 0)
                return (c + delta) & 0xFFFF;
            var glyph = U16(rangeOffsets + s + rangeOffset + 2 * (c - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at, 2));
    private short I16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at, 4));
}
