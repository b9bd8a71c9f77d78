using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Engine.Tests.Rendering;

public sealed class RevealTests
{
    [Fact]
    public void NestedTagsCoverTheirCharacters_AndAreLeftOutOfTheShownText()
    {
        var s = RevealScript.Parse("<wiggle a=0.7 f=2><wave>Hi</wave> you</wiggle>!");
        Assert.Equal("Hi you!", s.ShownText);
        Assert.Equal(7, s.CharCount);
        Assert.Equal(2, s.Spans.Count);
        Assert.Equal(new RevealSpan(RevealEffect.Wiggle, 0, 6, 0.7f, 2f, 0), s.Spans[0]);
        Assert.Equal(new RevealSpan(RevealEffect.Wave, 0, 2, 0, 0, 0), s.Spans[1]);
    }

    [Theory]
    [InlineData("<speed 2>ab</speed>", RevealEffect.Speed, 2f)]
    [InlineData("<waitfor 1.5>ab</waitfor>", RevealEffect.WaitFor, 1.5f)]
    [InlineData("<speed=3>ab</speed>", RevealEffect.Speed, 3f)]
    [InlineData("<waitfor 0>ab</waitfor>", RevealEffect.WaitFor, 0f)]
    public void SpeedAndWaitforTakeTheirValue_AfterASpace(string text, RevealEffect effect, float value)
    {
        var s = RevealScript.Parse(text);
        Assert.Equal("ab", s.ShownText);
        Assert.Equal(effect, Assert.Single(s.Spans).Effect);
        Assert.Equal(value, s.Spans[0].Value);
    }

    [Theory]
    [InlineData("<custom>la</custom>", "la")]
    [InlineData("<shout>la</shout> <b>x</b>", "la <b>x</b>")]
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<wave>open", "open")]
    [InlineData("</wave>stray close", "stray close")]
    [InlineData("<color=#ff0000><rainb>red</rainb></color>", "<color=#ff0000>red</color>")]
    public void UnknownTagsAreLeftOut_AndRichTagsKept(string text, string shown)
    {
        Assert.Equal(shown, RevealScript.Parse(text).ShownText);
    }

    /// <summary>What a line shows once its animation tags are read and its rich tags drawn: a '&amp;' or a '&lt;' that starts no tag stays.</summary>
    [Theory]
    [InlineData("<b>bold</b> & 5 < 6", "bold & 5 < 6")]
    [InlineData("<wave><b>bold</b> & 5 < 6</wave>", "bold & 5 < 6")]
    [InlineData("a<b", "a<b")]
    [InlineData("x <3 y", "x <3 y")]
    [InlineData("5 <= 6 & 7 >= 6", "5 <= 6 & 7 >= 6")]
    [InlineData("&amp; &lt;b&gt;", "&amp; &lt;b&gt;")]
    [InlineData("<i>a</i><<b>b</b>", "a<b")]
    [InlineData("<color=#ff0000>red</color> & <size=40>big</size>", "red & big")]
    [InlineData("<b>open < never closed", "open < never closed")]
    public void LiteralAmpersands_AndAngleBracketsThatStartNoTagAreKept(string line, string plain)
    {
        var script = RevealScript.Parse(line);
        var layout = new TextLayout();
        layout.Build(script.ShownText, TextSettings.Default);
        Assert.Equal(plain, layout.PlainText);
        Assert.Equal(plain.Length, script.CharCount);
    }

    [Theory]
    [InlineData("<b>bold</b> & 5 < 6", 0, "")]
    [InlineData("<b>bold</b> & 5 < 6", 3, "<b>bol")]
    [InlineData("<b>bold</b> & 5 < 6", 4, "<b>bold</b>")]
    [InlineData("<b>bold</b> & 5 < 6", 10, "<b>bold</b> & 5 <")]
    [InlineData("<b>bold</b> & 5 < 6", 12, "<b>bold</b> & 5 < 6")]
    [InlineData("<b>bold</b> & 5 < 6", 40, "<b>bold</b> & 5 < 6")]
    [InlineData("a<color=#ff0000>b</color>c", 1, "a")]
    [InlineData("a<color=#ff0000>b</color>c", 2, "a<color=#ff0000>b</color>")]
    [InlineData("x <3 y", 3, "x <")]
    [InlineData("<wave>hi</wave>", 2, "<w")] // not a rich tag: typed as the characters it shows
    [InlineData("👍🏽<i>ok</i>", 1, "👍🏽")]
    public void ARichLineIsTypedByWhatItShows_AndNeverShowsHalfATag(string line, int count, string prefix)
    {
        Assert.Equal(prefix, MarkupTag.ShownPrefix(line, count));
    }

    [Theory]
    [InlineData("<b>bold</b> & 5 < 6", 12)]
    [InlineData("a<color=#ff0000>b</color>c", 3)]
    [InlineData("plain", 5)]
    [InlineData("", 0)]
    public void ARichLineCountsTheCharactersItShows(string line, int count)
    {
        Assert.Equal(count, MarkupTag.ShownCount(line));
    }

    [Fact]
    public void TagsMayCloseOutOfOrder_AndTheModuleSWiggleDefaultsApply()
    {
        var s = RevealScript.Parse("<wave><shake>ab</wave>cd</shake><wiggle>e</wiggle>");
        Assert.Equal("abcde", s.ShownText);
        Assert.Contains(new RevealSpan(RevealEffect.Wave, 0, 2, 0, 0, 0), s.Spans);
        Assert.Contains(new RevealSpan(RevealEffect.Shake, 0, 4, 0, 0, 0), s.Spans);
        Assert.Contains(new RevealSpan(RevealEffect.Wiggle, 4, 5, 0.5f, 0.5f, 0), s.Spans);
    }

    [Fact]
    public void TypingTimingFollowsSpeed_AndWaitfor()
    {
        var a = new RevealAnimator();
        a.Set(RevealScript.Parse("ab<speed 2>cd</speed><waitfor 1>e</waitfor>"), typewriter: true, charactersPerSecond: 10);
        Assert.Equal(0f, a.AppearTime(0), 4);
        Assert.Equal(0.1f, a.AppearTime(1), 4);
        Assert.Equal(0.2f, a.AppearTime(2), 4);
        Assert.Equal(0.25f, a.AppearTime(3), 4);
        Assert.Equal(1.3f, a.AppearTime(4), 4);
        Assert.Equal(3, a.VisibleCount(0.21f));
        Assert.False(a.Evaluate(4, 1.2f, 20).Visible);
        Assert.True(a.Evaluate(4, 1.31f, 20).Visible);

        a.Set(RevealScript.Parse("abc"), typewriter: false, charactersPerSecond: 10);
        Assert.Equal(3, a.VisibleCount(0));
    }

    [Theory]
    [InlineData("<wave>x</wave>")]
    [InlineData("<shake>x</shake>")]
    [InlineData("<wiggle a=1 f=1>x</wiggle>")]
    [InlineData("<bounce>x</bounce>")]
    [InlineData("<rot>x</rot>")]
    [InlineData("<swing>x</swing>")]
    [InlineData("<incr>x</incr>")]
    [InlineData("<rainb>x</rainb>")]
    [InlineData("<fade>x</fade>")]
    [InlineData("<slide>x</slide>")]
    public void EachEffectChangesItsCharactersOverTime(string text)
    {
        var a = new RevealAnimator();
        a.Set(RevealScript.Parse(text), typewriter: false, charactersPerSecond: 30);
        var t1 = a.Evaluate(0, 0.1f, 40);
        var t2 = a.Evaluate(0, 0.37f, 40);
        Assert.True(t1.Offset != t2.Offset || t1.Rotation != t2.Rotation || t1.Scale != t2.Scale || t1.Alpha != t2.Alpha || t1.Tint != t2.Tint, text);
        var plain = new RevealAnimator();
        plain.Set(RevealScript.Parse("x"), false, 30);
        Assert.Equal(GlyphAnimation.Identity.Offset, plain.Evaluate(0, 0.37f, 40).Offset);
    }

    [Fact]
    public void ThePlayerShowsTheUntaggedText_AndTypesOnScaledTime()
    {
        using var host = new HeadlessHost(frameRate: 10);
        var obj = host.Create("lyric", ui: true);
        var text = obj.AddComponent<RichText>();
        var player = obj.AddComponent<TextRevealPlayer>();
        player.CharactersPerSecond = 10;
        player.ShowText("<wave>abcdef</wave>");
        Assert.Equal("abcdef", text.Text);
        host.Step(3);
        int shown = player.VisibleCharacters;
        Assert.InRange(shown, 2, 4);
        host.Engine.TimeScale = 0;
        host.Step(5);
        Assert.Equal(shown, player.VisibleCharacters);
        host.Engine.TimeScale = 1;
        bool done = false;
        player.TextShowed += () => done = true;
        host.Step(10);
        Assert.Equal(6, player.VisibleCharacters);
        Assert.True(done);
    }

    [Theory]
    [InlineData("", 2f)]
    [InlineData("<waitfor 0.5>", 2f)]
    [InlineData("", 0.4f)]
    public void ALongTextGivenATimeHasAppearedWithinIt(string wait, float within)
    {
        using var host = new HeadlessHost(frameRate: 30);
        var obj = host.Create("lyric", ui: true);
        obj.AddComponent<RichText>();
        var player = obj.AddComponent<TextRevealPlayer>();
        string line = string.Concat(Enumerable.Repeat("a long line ", 17));
        player.ShowText(wait + "<fade>" + line + "</fade>" + (wait.Length > 0 ? "</waitfor>" : ""), within);

        host.StepSeconds(within);

        Assert.Equal(line.Length, player.VisibleCharacters);
        Assert.False(player.IsRevealing);
    }

    [Fact]
    public void AShortTextGivenATimeKeepsItsOwnSpeed()
    {
        using var host = new HeadlessHost(frameRate: 10);
        var obj = host.Create("lyric", ui: true);
        obj.AddComponent<RichText>();
        var player = obj.AddComponent<TextRevealPlayer>();
        player.CharactersPerSecond = 10;
        player.ShowText("abcdef", 5f);
        host.Step(3);
        Assert.InRange(player.VisibleCharacters, 2, 4);
    }
}
