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
    public void A_font_with_the_script_is_found_for_a_latin_font(int codepoint, string language, string family)
    {
        var latin = Font.Default!;
        Assert.False(latin.HasGlyph(codepoint));
        var font = FontFallback.For(latin, codepoint, language, emoji: false);
        Assert.NotNull(font);
        Assert.True(font.HasGlyph(codepoint));
        Assert.Contains(family, font.Name);
    }

    [Fact]
    public void Emoji_come_from_a_colour_font_even_where_the_text_font_has_a_symbol()
    {
        var font = FontFallback.For(Font.Default!, 0x2764, "", emoji: true);
        Assert.NotNull(font);
        Assert.True(font.IsColor);
    }

    [Fact]
    public void A_space_between_emoji_is_as_wide_as_the_texts_own_space()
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
    public void A_hindi_line_in_a_latin_font_is_drawn_without_missing_glyphs()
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
    public void Ideographs_take_the_japanese_face_beside_kana_and_the_chinese_one_alone()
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
    public void A_preferred_font_comes_before_the_installed_ones()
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
