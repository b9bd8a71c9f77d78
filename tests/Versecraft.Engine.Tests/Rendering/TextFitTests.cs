using System.Numerics;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class TextFitTests
{
    private static readonly string LongLine = string.Concat(Enumerable.Repeat("a line that goes on ", 10)).Trim();

    private static RichText InRect(HeadlessHost host, Vector2 size, string text)
    {
        var obj = host.Create("text", ui: true);
        obj.RectTransform!.SizeDelta = size;
        var rich = obj.AddComponent<RichText>();
        rich.FontSize = 40;
        rich.Text = text;
        return rich;
    }

    [Fact]
    public void ALongTextShrinks_UntilItFitsItsRectangle()
    {
        using var host = new HeadlessHost();
        var rich = InRect(host, new Vector2(600, 140), LongLine);
        Assert.True(rich.PreferredHeight > 140, "the fixture's text overflows at its own size");

        rich.ShrinkToFit = true;

        Assert.True(rich.PreferredHeight <= 140, $"{rich.PreferredHeight} tall in 140");
        Assert.InRange(rich.ShownFontSize, rich.MinFontSize, 39);
        // As large as fits: one size up would not.
        rich.FontSize = rich.ShownFontSize + 1;
        rich.MinFontSize = rich.FontSize;
        Assert.True(rich.PreferredHeight > 140);
    }

    [Fact]
    public void ATextThatFitsKeepsItsSize_AndOneTooLongStopsAtTheSmallest()
    {
        using var host = new HeadlessHost();
        var shortText = InRect(host, new Vector2(600, 140), "short");
        shortText.ShrinkToFit = true;
        Assert.Equal(40, shortText.ShownFontSize);

        var tooLong = InRect(host, new Vector2(100, 30), LongLine);
        tooLong.ShrinkToFit = true;
        tooLong.MinFontSize = 18;
        Assert.Equal(18, tooLong.ShownFontSize);
    }

    /// <summary>The drawn vertices of a text, as target points of a 1:1 rectangle.</summary>
    private static List<Vector2> Drawn(RichText text)
    {
        var list = new Versecraft.Engine.Rendering.DrawList();
        var r = text.RectTransform!.Rect;
        Vector2[] corners = [new(0, 0), new(0, r.Height), new(r.Width, r.Height), new(r.Width, 0)];
        text.Draw(new UiMesh(), list, corners, 0);
        var points = new List<Vector2>();
        foreach (var v in list.Vertices)
        {
            points.Add(v.Position);
        }
        return points;
    }

    [Fact]
    public void ATextTypedIntoItsWholeKeepsItsRows_AndPlaceAsItGrows()
    {
        using var host = new HeadlessHost();
        const string whole = "first row of the block\nand a second that wraps onto a third row here";
        var rich = InRect(host, new Vector2(420, 300), "");
        rich.Alignment = Versecraft.Engine.Text.TextAnchor.MiddleCenter;
        rich.FitText = whole;
        rich.Text = whole;
        var final = Drawn(rich);
        // Every prefix draws exactly the start of what the whole draws: no glyph moves as the text grows.
        foreach (int n in new[] { 1, 5, 22, 30, 40, whole.Length - 1 })
        {
            rich.Text = whole[..n];
            var drawn = Drawn(rich);
            Assert.True(drawn.Count > 0 && drawn.Count < final.Count, $"{n}: {drawn.Count} of {final.Count}");
            Assert.Equal(final.Take(drawn.Count), drawn);
        }
    }

    [Fact]
    public void TheSizeCanBeChosenForALongerTextThanTheOneShown()
    {
        using var host = new HeadlessHost();
        var rich = InRect(host, new Vector2(600, 140), "a line");
        rich.ShrinkToFit = true;
        rich.FitText = LongLine;
        float forWhole = rich.ShownFontSize;
        Assert.True(forWhole < 40);
        rich.Text = LongLine[..100];
        Assert.Equal(forWhole, rich.ShownFontSize);
    }
}
