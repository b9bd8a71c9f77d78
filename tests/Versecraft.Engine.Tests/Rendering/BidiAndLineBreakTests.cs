using System.Numerics;
using Versecraft.Engine.Text;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class BidiAndLineBreakTests
{
    private static TextLayout Lay(string text, float width = 1000, bool wrap = false, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var layout = new TextLayout();
        var s = TextSettings.Default;
        s.FontSize = 20;
        s.Wrap = wrap;
        s.Alignment = alignment;
        s.RectSize = new Vector2(width, 400);
        layout.Build(text, s);
        return layout;
    }

    // The characters (grapheme indices) of the drawn glyphs from left to right on screen.
    [Theory]
    // A right-to-left line: the number keeps its own order, at the left end.
    [InlineData("سلام 123", "5,6,7,3,1,0")]
    // Arabic inside an English line is reversed in place (8 is the lam-alef ligature of 8 and 9).
    [InlineData("I said سلام today", "0,2,3,4,5,10,8,7,12,13,14,15,16")]
    // Arabic first: the English words and the dash sit to its left, each word still left to right.
    [InlineData("دعها ترتفع — let them rise", "13,14,15,17,18,19,20,22,23,24,25,11,9,8,7,6,5,3,2,1,0")]
    public void MixedLinesAreDrawnInBidirectionalOrder(string text, string leftToRight)
    {
        var glyphs = Lay(text).Glyphs.OrderBy(g => g.Quad.X).Select(g => g.CharIndex);
        Assert.Equal(leftToRight, string.Join(",", glyphs));
    }

    [Fact]
    public void ARightToLeftParagraphStartsAtTheRightEdgeUnderLeftAlignment()
    {
        var arabic = Lay("سلام عليكم");
        var english = Lay("peace be");
        Assert.InRange(arabic.Glyphs.Max(g => g.Quad.X + g.Quad.Width), 990, 1001);
        Assert.InRange(english.Glyphs.Min(g => g.Quad.X), 0, 5);
    }

    [Theory]
    [InlineData(new sbyte[] { 0, 0, 1, 1, 0 }, new[] { 0, 1, 3, 2, 4 })]
    [InlineData(new sbyte[] { 1, 1, 2, 2, 1 }, new[] { 4, 2, 3, 1, 0 })]
    [InlineData(new sbyte[] { 1 }, new[] { 0 })]
    public void VisualOrderReversesFromTheHighestLevelDown(sbyte[] levels, int[] order)
    {
        var result = new int[levels.Length];
        BidiLevels.VisualOrder(levels, result);
        Assert.Equal(order, result);
    }

    // Where a line may break, shown as "|".
    [Theory]
    [InlineData("โคมกระดาษลอยขึ้นสู่ฟ้า", "โคม|กระดาษ|ลอย|ขึ้น|สู่|ฟ้า")]
    [InlineData("我爱你中国", "我|爱|你|中|国")]
    [InlineData("你好。世界", "你|好。|世|界")]
    [InlineData("ちょっと待って", "ちょっ|と|待っ|て")]
    [InlineData("one two-three (four)", "one |two-|three |(four)")]
    [InlineData("at -5 or 1-2", "at |-5 |or |1-2")]
    [InlineData("नमस्ते दुनिया", "नमस्ते |दुनिया")]
    public void BreakOpportunitiesFollowEachScript(string text, string expected)
    {
        var clusterStart = new bool[text.Length + 1];
        for (int i = 0; i < text.Length; i += Graphemes.LengthAt(text, i))
        {
            clusterStart[i] = true;
        }
        var allowed = new bool[text.Length];
        LineBreaks.Find(text, clusterStart, allowed);
        var parts = new List<string>();
        int start = 0;
        for (int i = 1; i < text.Length; i++)
        {
            if (allowed[i])
            {
                parts.Add(text[start..i]);
                start = i;
            }
        }
        parts.Add(text[start..]);
        Assert.Equal(expected, string.Join("|", parts));
    }

    [Theory]
    [InlineData("โคมกระดาษลอยขึ้นสู่ฟ้าไกลแสนไกล")]
    [InlineData("水面に浮かぶ紙灯籠が空へ昇ってゆく")]
    public void TextWithoutSpacesWrapsWithinTheWidthAtItsBreaks(string text)
    {
        var whole = Lay(text);
        float width = whole.Metrics.PreferredWidth / 2.5f;
        var wrapped = Lay(text, width, wrap: true);
        Assert.True(wrapped.Metrics.LineCount >= 3, $"{wrapped.Metrics.LineCount} lines");
        foreach (var line in wrapped.Glyphs.GroupBy(g => g.Line))
        {
            Assert.True(line.Max(g => g.Quad.X + g.Quad.Width) <= width + 1, $"line {line.Key} overflows");
        }
        Assert.Equal(whole.Metrics.CharCount, wrapped.Metrics.CharCount);
    }
}
