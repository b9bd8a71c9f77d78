using Versecraft.Engine.Text;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class GraphemeTests
{
    // Each step of typing, separated by "|".
    [Theory]
    [InlineData("नमस्ते", "न|नम|नमस्ते")]
    [InlineData("क्षत्रिय", "क्ष|क्षत्रि|क्षत्रिय")]
    [InlineData("தமிழ்", "த|தமி|தமிழ்")]
    [InlineData("hi 👨\u200D👩\u200D👧👍🏽🇮🇳", "h|hi|hi |hi 👨\u200D👩\u200D👧|hi 👨\u200D👩\u200D👧👍🏽|hi 👨\u200D👩\u200D👧👍🏽🇮🇳")]
    public void TypingStepsThroughWholeClusters(string text, string steps)
    {
        int count = Graphemes.Count(text);
        var typed = Enumerable.Range(1, count).Select(i => Graphemes.Prefix(text, i));
        Assert.Equal(steps, string.Join("|", typed));
    }

    [Fact]
    public void AnimationSpans_AndGlyphsCountClusters()
    {
        var script = RevealScript.Parse("<wave>नमस्ते</wave> 👍🏽<fade>क्षि</fade>");
        Assert.Equal(6, script.CharCount);
        Assert.Equal((0, 3), (script.Spans[0].Start, script.Spans[0].End));
        Assert.Equal((5, 6), (script.Spans[1].Start, script.Spans[1].End));

        var layout = new TextLayout();
        layout.Build(script.ShownText, TextSettings.Default);
        Assert.Equal(script.CharCount, layout.Metrics.CharCount);
        // The conjunct with its reordered vowel sign is drawn as one character: every glyph of it has index 5.
        var last = layout.Glyphs.Where(g => g.CharIndex == 5).ToList();
        Assert.True(last.Count >= 2, "क्षि is a matra and a conjunct glyph");
        Assert.All(layout.Glyphs, g => Assert.InRange(g.CharIndex, 0, 5));
    }
}
