using Script = HarfBuzzSharp.Script;
using Versecraft.Engine.Text;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class ShapingTests
{
    private const string Noto = "/usr/share/fonts/truetype/noto/";

    // Glyph ids and clusters (UTF-16 index of the cluster's first character), left to right, from Debian's Noto fonts.
    [Theory]
    // The i-matra is drawn before the consonant it follows in the text: glyph 607 (the matra) comes first.
    [InlineData("NotoSansDevanagari-Regular.ttf", "किसी", "Deva", false, "607@0 25@0 60@2 68@2")]
    // क + virama + ष becomes the conjunct glyph 179, after the reordered i-matra.
    [InlineData("NotoSansDevanagari-Regular.ttf", "क्षि", "Deva", false, "610@0 179@0")]
    // The two-part vowel ொ splits around its consonant: ெ (46) before க (18), ா (41) after.
    [InlineData("NotoSansTamil-Regular.ttf", "கொ", "Taml", false, "46@0 18@0 41@0")]
    // Right to left: final meem (769) leftmost, lam-alef ligature (705) for two letters, initial seen (1077) rightmost.
    [InlineData("NotoSansArabic-Regular.ttf", "سلام", "Arab", true, "769@3 705@1 1077@0")]
    public void KnownStringsShapeToTheFontsGlyphs(string file, string text, string script, bool rtl, string expected)
    {
        var font = Font.FromFile(Noto + file);
        Assert.NotNull(font);
        var glyphs = TextShaper.Shape(font, text, Script.Parse(script), rtl);
        Assert.Equal(expected, string.Join(" ", glyphs.Select(g => $"{g.GlyphIndex}@{g.Cluster}")));
    }

    [Fact]
    public void ArabicLettersTakeTheirJoinedFormsNotTheIsolatedOnes()
    {
        var font = Font.FromFile(Noto + "NotoSansArabic-Regular.ttf")!;
        const string text = "بيت";
        var isolated = text.Select(c => font.GlyphIndex(c)).ToHashSet();
        var shaped = TextShaper.Shape(font, text, Script.Arabic, rightToLeft: true);
        Assert.Equal(3, shaped.Length);
        Assert.DoesNotContain(shaped, g => isolated.Contains(g.GlyphIndex));
    }

    // The font draws joined families as grey silhouettes: only the others are checked for hue.
    [Theory]
    [InlineData("👨\u200D👩\u200D👧", false)]
    [InlineData("👍🏽", true)]
    [InlineData("🇮🇳", true)]
    public void AnEmojiSequenceIsOneColouredPicture(string emoji, bool hued)
    {
        var layout = new TextLayout();
        var s = TextSettings.Default;
        s.FontSize = 40;
        layout.Build("a" + emoji, s);
        var pictures = layout.Glyphs.Where(g => g.Colored).ToList();
        var picture = Assert.Single(pictures);
        Assert.Equal(1, picture.CharIndex);
        Assert.Equal(2, layout.Metrics.CharCount);
        // Sized to the line: about as tall as the font size.
        Assert.InRange(picture.Quad.Height, 30, 50);

        var atlas = picture.Atlas;
        var px = atlas.Texture.Pixels;
        int x = (int)(picture.Uv.X * atlas.Size), y = (int)(picture.Uv.Y * atlas.Size);
        int w = (int)(picture.Uv.Width * atlas.Size), h = (int)(picture.Uv.Height * atlas.Size);
        bool coloured = !hued;
        for (int yy = y; yy < y + h && !coloured; yy++)
        {
            for (int xx = x; xx < x + w; xx++)
            {
                int i = (yy * atlas.Size + xx) * 4;
                if (px[i + 3] > 128 && (Math.Abs(px[i] - px[i + 1]) > 40 || Math.Abs(px[i + 1] - px[i + 2]) > 40))
                {
                    coloured = true;
                    break;
                }
            }
        }
        Assert.True(coloured, "the emoji's picture is in colour in the atlas");
    }

    [Fact]
    public void ADamagedColourBitmapIndexGivesNoPicture_AndNoException()
    {
        var bytes = File.ReadAllBytes(Noto + "NotoColorEmoji.ttf");
        int cblc = TableOffset(bytes, "CBLC");
        // Point every strike's subtable array far outside the table.
        for (int i = 0; i < 4; i++)
        {
            int record = cblc + 8 + 48 * i;
            bytes[record] = 0x7F;
        }
        var font = Font.FromBytes(bytes, "damaged emoji");
        Assert.NotNull(font);
        var glyph = font.GetAtlas(40).GetGlyph(font.GlyphIndex(0x1F600));
        Assert.True(glyph.IsEmpty);
    }

    [Fact]
    public void APictureThatIsNotAPngIsLeftOutWithOneLogLine()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var font = Font.FromFile(Noto + "NotoColorEmoji.ttf")!;
            int glyph = font.GlyphIndex(0x1F600);
            Assert.True(font.ColorBitmaps!.TryGet(glyph, 40, out var picture));
            System.Runtime.InteropServices.MemoryMarshal.AsMemory(picture.Png).Span.Fill(0x42);
            var atlas = font.GetAtlas(40);
            Assert.True(atlas.GetGlyph(glyph).IsEmpty);
            Assert.False(atlas.GetGlyph(font.GlyphIndex(0x1F601)).IsEmpty);
            Assert.Single(sink.Entries, e => e.Message.Contains("not a readable PNG"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    // Bold adds room after each Latin letter but inside an Arabic or Hindi word only at its end, where the letters
    // do not connect.
    [Theory]
    [InlineData("abc", 3)]
    [InlineData("بيت", 1)]
    [InlineData("नमक", 1)]
    public void BoldSpacingKeepsJoinedLettersTogether(string word, int gaps)
    {
        var s = TextSettings.Default;
        s.FontSize = 40;
        float plain = new TextLayout().Build(word, s).PreferredWidth;
        float bold = new TextLayout().Build("<b>" + word + "</b>", s).PreferredWidth;
        Assert.Equal(gaps * 40 * TextLayout.BoldOffset, bold - plain, 2);
    }

    [Fact]
    public void TheSameRunIsShapedOnce()
    {
        var font = Font.FromFile(Noto + "NotoSansDevanagari-Regular.ttf")!;
        var first = TextShaper.Shape(font, "नमस्ते दुनिया", Script.Devanagari, false);
        Assert.Same(first, TextShaper.Shape(font, "नमस्ते दुनिया", Script.Devanagari, false));
    }

    private static int TableOffset(byte[] font, string tag)
    {
        int count = font[4] << 8 | font[5];
        for (int i = 0; i < count; i++)
        {
            int r = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, r, 4) == tag)
            {
                return font[r + 8] << 24 | font[r + 9] << 16 | font[r + 10] << 8 | font[r + 11];
            }
        }
        throw new InvalidDataException(tag + " missing");
    }
}
