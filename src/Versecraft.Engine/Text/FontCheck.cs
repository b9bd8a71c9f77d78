using System.Buffers.Binary;

namespace Versecraft.Engine.Text;

/// <summary>
/// Checks the structure of a TrueType or OpenType file before the glyph reader sees it. The reader follows offsets
/// found in the file without bounds checks, so a font from a bundle must first show that its tables, its character
/// maps and its glyph locations all lie inside the file.
/// </summary>
public static class FontCheck
{
    private const int MaxTables = 256;

    /// <summary>Null when the font can be read safely, else what is wrong with it.</summary>
    public static string? Problem(ReadOnlySpan<byte> data, int faceIndex = 0)
    {
        if (data.Length < 12)
        {
            return "too short";
        }
        int start = 0;
        uint version = U32(data, 0);
        if (version == Tag("ttcf"))
        {
            // A collection: the font at the face index is the one read.
            if (data.Length < 16 || faceIndex < 0 || faceIndex >= U32(data, 8) || 16L + 4L * faceIndex > data.Length)
            {
                return "a font collection without that font";
            }
            long first = U32(data, 12 + 4 * faceIndex);
            if (first > data.Length - 12)
            {
                return "the collection's font lies outside the file";
            }
            start = (int)first;
            version = U32(data, start);
        }
        if (version != 0x00010000 && version != Tag("true") && version != Tag("OTTO"))
        {
            return "not a TrueType or OpenType font";
        }
        int count = U16(data, start + 4);
        if (count == 0 || count > MaxTables || start + 12L + 16L * count > data.Length)
        {
            return $"its table directory ({count} tables) does not fit the file";
        }
        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < count; i++)
        {
            int record = start + 12 + 16 * i;
            uint tag = U32(data, record);
            long offset = U32(data, record + 8), length = U32(data, record + 12);
            if (offset + length > data.Length)
            {
                return $"table '{TagText(tag)}' lies outside the file";
            }
            tables[tag] = ((int)offset, (int)length);
        }
        foreach (var (tag, least) in new[] { ("cmap", 4), ("head", 54), ("hhea", 36), ("hmtx", 0), ("maxp", 6) })
        {
            if (!tables.TryGetValue(Tag(tag), out var t))
            {
                return $"table '{tag}' is missing";
            }
            if (t.Length < least)
            {
                return $"table '{tag}' is too short";
            }
        }
        return CharacterMaps(data, tables[Tag("cmap")])
            ?? Metrics(data, tables)
            ?? GlyphLocations(data, tables);
    }

    private static string? CharacterMaps(ReadOnlySpan<byte> data, (int Offset, int Length) cmap)
    {
        var table = data.Slice(cmap.Offset, cmap.Length);
        int count = U16(table, 2);
        if (4 + 8L * count > table.Length)
        {
            return "its character maps do not fit their table";
        }
        for (int i = 0; i < count; i++)
        {
            long offset = U32(table, 4 + 8 * i + 4);
            if (offset + 4 > table.Length)
            {
                return "a character map lies outside its table";
            }
            int format = U16(table, (int)offset);
            // Formats 0, 2, 4 and 6 give their length in 16 bits, 8 to 13 in 32 bits after a reserved word, and 14
            // (variation sequences, as in emoji and CJK fonts) in 32 bits right after the format.
            long length = format < 8 ? U16(table, (int)offset + 2)
                : format == 14 ? offset + 6 <= table.Length ? U32(table, (int)offset + 2) : long.MaxValue
                : offset + 8 <= table.Length ? U32(table, (int)offset + 4) : long.MaxValue;
            if (offset + length > table.Length)
            {
                return $"a character map (format {format}) runs past its table";
            }
        }
        return null;
    }

    private static string? Metrics(ReadOnlySpan<byte> data, Dictionary<uint, (int Offset, int Length)> tables)
    {
        var hhea = tables[Tag("hhea")];
        var hmtx = tables[Tag("hmtx")];
        int metrics = U16(data, hhea.Offset + 34);
        return 4L * metrics > hmtx.Length ? "its horizontal metrics do not fit their table" : null;
    }

    private static string? GlyphLocations(ReadOnlySpan<byte> data, Dictionary<uint, (int Offset, int Length)> tables)
    {
        bool outlines = tables.ContainsKey(Tag("glyf")), compact = tables.ContainsKey(Tag("CFF "));
        if (!outlines)
        {
            // A font of colour pictures only (an emoji font) has bitmaps in place of outlines.
            bool pictures = tables.ContainsKey(Tag("CBDT")) && tables.ContainsKey(Tag("CBLC"));
            return compact || pictures ? null : "it has no glyph outlines ('glyf' or 'CFF ')";
        }
        if (!tables.TryGetValue(Tag("loca"), out var loca))
        {
            return "table 'loca' is missing";
        }
        var glyf = tables[Tag("glyf")];
        int glyphs = U16(data, tables[Tag("maxp")].Offset + 4);
        bool longOffsets = U16(data, tables[Tag("head")].Offset + 50) != 0;
        int size = longOffsets ? 4 : 2;
        if ((glyphs + 1L) * size > loca.Length)
        {
            return "its glyph locations do not fit their table";
        }
        long previous = 0;
        for (int i = 0; i <= glyphs; i++)
        {
            int at = loca.Offset + i * size;
            long offset = longOffsets ? U32(data, at) : U16(data, at) * 2L;
            if (offset < previous || offset > glyf.Length)
            {
                return $"glyph {i} lies outside the glyph table";
            }
            previous = offset;
        }
        return null;
    }

    private static uint Tag(string tag) => (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);

    private static string TagText(uint tag) =>
        new([(char)(tag >> 24 & 0xFF), (char)(tag >> 16 & 0xFF), (char)(tag >> 8 & 0xFF), (char)(tag & 0xFF)]);

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));
}
