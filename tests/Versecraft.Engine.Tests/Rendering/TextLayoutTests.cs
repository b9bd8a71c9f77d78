using System.Numerics;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.Text;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class TextLayoutTests
{
    private static TextMetrics Measure(string text, float width = 0, bool wrap = false, float spacing = 1, bool rich = true, float size = 20)
    {
        var s = TextSettings.Default;
        s.FontSize = size;
        s.Wrap = wrap;
        s.LineSpacing = spacing;
        s.RichText = rich;
        s.RectSize = new Vector2(width, 100);
        return new TextLayout().Build(text, s);
    }

    [Theory]
    [InlineData("\u202E", 50_000)]
    [InlineData("\U0001F600", 25_000)]
    [InlineData("- ", 25_000)]
    public void ALongRunOfNeutralCharactersIsLaidOutInTimeProportionalToItsLength(string unit, int count)
    {
        // Each neutral character looked ahead to the end of the run for its script: seconds for a long overlay text.
        string text = string.Concat(Enumerable.Repeat(unit, count)) + "abc";
        Measure(text[..100]);
        var started = Environment.TickCount64;
        var metrics = Measure(text);
        long ms = Environment.TickCount64 - started;
        Assert.True(ms < 4_000, $"took {ms} ms");
        Assert.True(metrics.PreferredWidth > 0);
    }

    [Fact]
    public void TheDefaultFontIsFound()
    {
        Assert.NotNull(Font.Default);
    }

    [Fact]
    public void PreferredWidthGrowsWithTheText_AndHeightWithTheLines()
    {
        var one = Measure("Hello");
        var longer = Measure("Hello, world");
        var two = Measure("Hello\nworld");
        Assert.True(one.PreferredWidth > 20 && longer.PreferredWidth > one.PreferredWidth * 1.8f);
        Assert.Equal(1, one.LineCount);
        Assert.Equal(2, two.LineCount);
        Assert.Equal(2 * one.PreferredHeight, two.PreferredHeight, 3);
        Assert.True(Measure("Hello\nworld", spacing: 1.5f).PreferredHeight > two.PreferredHeight * 1.2f);
    }

    [Fact]
    public void WrappingBreaksAtSpacesWithinTheWidth_AndKeepsThePreferredWidth()
    {
        var line = Measure("one two three four five six");
        var wrapped = Measure("one two three four five six", width: line.PreferredWidth / 2.5f, wrap: true);
        Assert.True(wrapped.LineCount >= 3, $"{wrapped.LineCount} lines");
        Assert.Equal(line.PreferredWidth, wrapped.PreferredWidth, 3);
        Assert.Equal(line.PreferredHeight * wrapped.LineCount, wrapped.PreferredHeight, 3);
    }

    [Fact]
    public void RichTagsTakeNoRoom_AndSizeTagsChangeIt()
    {
        var plain = Measure("Hello");
        Assert.Equal(plain.PreferredWidth, Measure("<b></b>He<color=#ff0000>ll</color>o").PreferredWidth - 0, 0);
        Assert.True(Measure("<size=40>Hello</size>").PreferredWidth > plain.PreferredWidth * 1.9f);
        Assert.True(Measure("<size=40>Hello</size>").PreferredHeight > plain.PreferredHeight * 1.9f);
        // Without rich text the tags are shown as written.
        Assert.True(Measure("<b>Hello</b>", rich: false).PreferredWidth > plain.PreferredWidth * 1.5f);
        // Unknown tags stay as text.
        Assert.True(Measure("<shout>Hello").PreferredWidth > plain.PreferredWidth * 1.5f);
    }

    [Fact]
    public void GlyphColours_AndStylesFollowTheTags()
    {
        var layout = new TextLayout();
        var s = TextSettings.Default;
        s.Color = Color.White;
        layout.Build("a<color=#00ff00>b<b>c</b></color><alpha=#80>d<i>e</i>", s);
        var g = layout.Glyphs;
        Assert.Equal(5, g.Count);
        Assert.Equal(Color.White, g[0].Color);
        Assert.Equal(Color.Green, g[1].Color);
        Assert.True(g[2].Bold && !g[1].Bold);
        Assert.Equal(128 / 255f, g[3].Color.A, 3);
        Assert.True(g[4].Italic);
        Assert.Equal([0, 1, 2, 3, 4], g.Select(x => x.CharIndex));
    }

    [Fact]
    public void CharactersBeyondTheAtlasRebuildIt_AndMissingOnesAreLoggedOnce()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var font = Font.FromFile(Font.WellKnownDefaultPaths.First(File.Exists))!;
            var atlas = font.GetAtlas(96);
            atlas.Ensure("abc");
            int size = atlas.Size;
            var many = new string(Enumerable.Range(0x410, 0x60).Concat(Enumerable.Range(0x391, 0x30)).Concat(Enumerable.Range('A', 58)).Select(c => (char)c).ToArray());
            atlas.Ensure(many);
            Assert.True(atlas.Size > size && atlas.RebuildCount > 0, $"atlas {size} -> {atlas.Size}");
            Assert.True(atlas.Contains('a') && atlas.Contains('Ж'));
            Assert.Equal(atlas.Size, atlas.Texture.Width);

            atlas.Ensure("\u4E2D\u4E2D");
            font.GetAtlas(20).Ensure("\u4E2D");
            Assert.Single(sink.Entries, e => e.Message.Contains("U+4E2D"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void AFullAtlasLeavesCharactersOutWithOneLogLine()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var font = Font.FromFile(Font.WellKnownDefaultPaths.First(File.Exists))!;
            var huge = new string(Enumerable.Range(0x410, 0x40).Concat(Enumerable.Range('A', 58)).Concat(Enumerable.Range(0x391, 0x38)).Concat(Enumerable.Range(0xC0, 0xC0)).Select(c => (char)c).ToArray());
            var s = TextSettings.Default;
            s.Font = font;
            s.FontSize = 512;
            var metrics = new TextLayout().Build(huge, s);
            Assert.Equal(huge.Length, metrics.CharCount);
            Assert.Single(sink.Entries, e => e.Message.Contains("is full"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void BytesThatAreNotAFontGiveNoFont_AndALogLine()
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Null(Font.FromBytes(new byte[64], "junk"));
            Assert.True(sink.Contains("font 'junk' could not be read"));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Theory]
    [InlineData("x\uD83Dy")]
    [InlineData("\uDE00 alone")]
    [InlineData("end \uD83D")]
    public void HalfASurrogatePairIsLaidOutAsAReplacementCharacter(string text)
    {
        var m = Measure(text);
        Assert.Equal(text.Length, m.CharCount);
        Assert.True(m.PreferredWidth > 0);
    }

    [Fact]
    public void AWholeSurrogatePairIsOneCharacter()
    {
        Assert.Equal(3, Measure("a\U0001F600b").CharCount);
    }
}
