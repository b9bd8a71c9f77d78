using Versecraft.Engine.Text;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class FontFallbackTests
{
    [Theory]
    [InlineData(0x0915, "hi", "Devanagari")]
    [InlineData(0x0B95, "ta", "Tamil")]
    [InlineData(0x0C15, "te", "Telugu")]
    [InlineData(0x0995, "bn", "Bengali")]
    [InlineData(0x0A15, "pa", "Gurmukhi")]
    [InlineData(0x0E01, "th", "Thai")]
    [InlineData(0x3042, "ja", "CJK")]
    [InlineData(0xAC00, "ko", "CJK")]
    public void AFontWithTheScriptIsFoundForALatinFont(int codepoint, string language, string family)
    {
        var latin = Font.Default!;
        Assert.False(latin.HasGlyph(codepoint));
        var font = FontFallback.For(latin, codepoint, language, emoji: false);
        Assert.NotNull(font);
        Assert.True(font.HasGlyph(codepoint));
        Assert.Contains(family, font.Name);
    }

    [Fact]
    public void EmojiComeFromAColourFontEvenWhereTheTextFontHasASymbol()
    {
        var font = FontFallback.For(Font.Default!, 0x2764, "", emoji: true);
        Assert.NotNull(font);
        Assert.True(font.IsColor);
    }

    [Fact]
    public void ASpaceBetweenEmojiIsAsWideAsTheTextsOwnSpace()
    {
        float Gap(string text)
        {
            var layout = new TextLayout();
            layout.Build(text, TextSettings.Default);
            var emoji = layout.Glyphs.Where(g => g.Colored).ToList();
            Assert.Equal(2, emoji.Count);
            return emoji[1].Quad.X - emoji[0].Quad.X;
        }
        var plain = new TextLayout();
        plain.Build("a a", TextSettings.Default);
        float em = plain.Glyphs[0].Size;
        float space = Gap("\U0001F600 \U0001F3B6") - Gap("\U0001F600\U0001F3B6");
        // The text font's space is about a third of an em; the colour emoji font's is well over one.
        Assert.InRange(space / em, 0.15f, 0.5f);
    }

    [Fact]
    public void AHindiLineInALatinFontIsDrawnWithoutMissingGlyphs()
    {
        var layout = new TextLayout();
        layout.Build("love प्यार", TextSettings.Default);
        var glyphs = layout.Glyphs;
        Assert.Same(Font.Default, glyphs[0].Atlas.Font);
        var hindi = glyphs.Where(g => g.CharIndex >= 5).ToList();
        Assert.NotEmpty(hindi);
        Assert.All(hindi, g => Assert.Contains("Devanagari", g.Atlas.Font.Name));
    }

    [Fact]
    public void IdeographsTakeTheJapaneseFaceBesideKana_AndTheChineseOneAlone()
    {
        var japanese = new TextLayout();
        japanese.Build("紙灯籠の光", TextSettings.Default);
        var chinese = new TextLayout();
        chinese.Build("纸灯笼的光", TextSettings.Default);
        var jaFonts = japanese.Glyphs.Select(g => g.Atlas.Font).Distinct().ToList();
        Assert.Single(jaFonts);
        Assert.DoesNotContain(chinese.Glyphs, g => ReferenceEquals(g.Atlas.Font, jaFonts[0]));
    }

    [Fact]
    public void APreferredFontComes_BeforeTheInstalledOnes()
    {
        var own = Font.FromFile("/usr/share/fonts/truetype/noto/NotoSerifDevanagari-Regular.ttf");
        Assert.NotNull(own);
        FontFallback.Prefer(own);
        try
        {
            Assert.Same(own, FontFallback.For(Font.Default!, 0x0915, "hi", emoji: false));
        }
        finally
        {
            FontFallback.Forget(own);
        }
    }
}
