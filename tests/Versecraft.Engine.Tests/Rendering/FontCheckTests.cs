using System.Buffers.Binary;
using System.Text;
using Versecraft.Engine.Text;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

/// <summary>Fonts damaged where the glyph reader would follow an offset out of the file.</summary>
public sealed class FontCheckTests
{
    private static byte[] DejaVu() => File.ReadAllBytes(Font.WellKnownDefaultPaths.First(File.Exists));

    /// <summary>Where a table's directory record is, and the table's offset.</summary>
    private static (int Record, int Offset) Table(byte[] font, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int record = 12 + 16 * i;
            if (Encoding.ASCII.GetString(font, record, 4) == tag)
            {
                return (record, (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8)));
            }
        }
        throw new InvalidOperationException("no table " + tag);
    }

    public static TheoryData<string, string> Damages => new()
    {
        { "truncated", "lies outside the file" },
        { "table past the end", "table 'glyf' lies outside the file" },
        { "glyph past its table", "lies outside the glyph table" },
        { "character map past its table", "a character map lies outside its table" },
        { "missing table", "table 'hhea' is missing" },
    };

    private static byte[] Damaged(string how)
    {
        var font = DejaVu();
        switch (how)
        {
            case "truncated":
                return font[..(font.Length / 2)];
            case "table past the end":
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(Table(font, "glyf").Record + 12), 0x7FFF_0000);
                break;
            case "glyph past its table":
                var (_, loca) = Table(font, "loca");
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(loca + 4 * 3), 0x7FFF_0000);
                BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(loca + 2 * 3), 0x7FFF);
                break;
            case "character map past its table":
                var (_, cmap) = Table(font, "cmap");
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(cmap + 4 + 4), 0x7FFF_0000);
                break;
            default:
                Encoding.ASCII.GetBytes("xxxx").CopyTo(font, Table(font, "hhea").Record);
                break;
        }
        return font;
    }

    [Fact]
    public void TheSystemsFontsPass_AndRead()
    {
        var folder = Path.GetDirectoryName(Font.WellKnownDefaultPaths.First(File.Exists))!;
        foreach (var path in Directory.GetFiles(folder, "*.ttf"))
        {
            var bytes = File.ReadAllBytes(path);
            Assert.Null(FontCheck.Problem(bytes));
            Assert.NotNull(Font.FromBytes(bytes, Path.GetFileName(path)));
        }
    }

    // Emoji and CJK fonts carry variation-sequence maps (format 14); the emoji font has colour bitmaps in place of
    // outlines; the CJK one is a collection whose faces are read by index.
    [Theory]
    [InlineData("/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf", 0)]
    [InlineData("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 0)]
    [InlineData("/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 1)]
    public void EmojiAndCollectionFontsPass_AndRead(string path, int face)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Null(FontCheck.Problem(bytes, face));
        var font = Font.FromBytes(bytes, Path.GetFileName(path), face);
        Assert.NotNull(font);
        Assert.Equal(face, font.FaceIndex);
        if (path.EndsWith(".ttc", StringComparison.Ordinal))
        {
            Assert.Equal("a font collection without that font", FontCheck.Problem(bytes, 99));
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFontIsRefused_BeforeItsGlyphsAreRead(string how, string reason)
    {
        var font = Damaged(how);
        Assert.Contains(reason, FontCheck.Problem(font));
        Assert.Null(Font.FromBytes(font, how));
    }
}
