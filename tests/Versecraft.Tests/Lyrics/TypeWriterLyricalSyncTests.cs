using MyLyrics.LyricalSync;
using Versecraft.Engine;
using Versecraft.Testing;
using Xunit;
using static Versecraft.Tests.Lyrics.LyricsLayouts;

namespace Versecraft.Tests.Lyrics;

public sealed class TypeWriterLyricalSyncTests
{
    // A fine step keeps the typing waits within a few milliseconds of their times.
    private static HeadlessHost NewHost() => new(frameRate: 200, options: new HostOptions { Exceptions = ExceptionPolicy.Rethrow });

    private static string Shown(TypeWriterLyricalSync sync) => sync.Lyric_RichText.Count > 0 ? sync.Lyric_RichText[0].Text : sync.Lyric_text[0].Text;

    // Seconds after the restart; what is on screen; the seconds per character of the line being typed.
    [Theory]
    [InlineData(0.1, "", 0.3)]
    [InlineData(0.35, "h", 0.3)]
    [InlineData(1.05, "hel", 0.3)]
    [InlineData(1.75, "hello", 0.3)]
    [InlineData(1.85, "hello\n", 0.45)]
    [InlineData(2.3, "hello\nw", 0.45)]
    [InlineData(3.2, "hello\nwor", 0.45)]
    [InlineData(4.45, "hello\nworld", 0.45)]
    // The full block stays whole for half of the next line's time (1 s), which is then typed in the 0.8 s left.
    [InlineData(4.55, "hello\nworld", 0.16)]
    [InlineData(5.45, "hello\nworld", 0.16)]
    [InlineData(5.6, "", 0.16)]
    [InlineData(5.7, "n", 0.16)]
    [InlineData(6.3, "next", 0.16)]
    public void TwoLinesABlock_TypeOverNineTenthsOfTheirTimes(double at, string shown, double perCharacter)
    {
        using var host = NewHost();
        var sync = TypeWriter(host, ShowNoOfLyrics.Two);
        sync._LyricalData = Lines(("hello", "2"), ("world", "5"), ("next", "7"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(at);

        Assert.Equal(shown, sync.Lyric_text[0].Text);
        Assert.Equal(shown, sync.Lyric_RichText[0].Text);
        Assert.Equal(perCharacter, sync.delay, 4);
    }

    [Theory]
    [InlineData(0.35)]
    [InlineData(1.05)]
    [InlineData(1.85)]
    [InlineData(3.2)]
    [InlineData(4.55)]
    [InlineData(5.0)]
    public void SeekTo_ShowsWhatPlayingUpToThatTimeShows_FromAheadAndFromBehind(double at)
    {
        string played;
        using (var host = NewHost())
        {
            var sync = TypeWriter(host, ShowNoOfLyrics.Two);
            sync._LyricalData = Lines(("hello", "2"), ("world", "5"), ("next", "7"));
            host.Step();
            sync.RestartLyricAnimation();
            host.StepSeconds(at);
            played = Shown(sync);
        }
        foreach (double from in new[] { 0.2, 6.5 })
        {
            using var host = NewHost();
            var sync = TypeWriter(host, ShowNoOfLyrics.Two);
            sync._LyricalData = Lines(("hello", "2"), ("world", "5"), ("next", "7"));
            host.Step();
            sync.RestartLyricAnimation();
            host.StepSeconds(from);
            sync.SeekTo((float)at);
            Assert.Equal(played, Shown(sync));
            // And it types on from there at the line's pace (after 4.5 s the third line first lets the block it replaces
            // stay whole for half its 1.8 s).
            host.StepSeconds(1.2);
            Assert.NotEqual(played, Shown(sync));
        }
    }

    [Theory]
    [InlineData("नमस्ते क्षत्रिय")]
    [InlineData("hi 👨\u200D👩\u200D👧👍🏽🇮🇳")]
    public void Typing_steps_whole_syllables_and_emoji(string line)
    {
        using var host = NewHost();
        var sync = TypeWriter(host, ShowNoOfLyrics.One);
        sync._LyricalData = Lines((line, "3"), ("next", "6"));
        host.Step();
        sync.RestartLyricAnimation();
        var seen = new List<string>();
        for (int i = 0; i < 290; i++)
        {
            host.StepSeconds(0.01);
            string shown = Shown(sync);
            if (seen.Count > 1 && shown.Length == 0)
            {
                break; // the next line has begun
            }
            if (seen.Count == 0 || seen[^1] != shown)
            {
                seen.Add(shown);
            }
        }
        // Every step is the line's first n clusters, n rising one at a time.
        int clusters = Versecraft.Engine.Text.Graphemes.Count(line);
        Assert.True(seen.Count >= clusters, string.Join(" | ", seen));
        for (int n = 0; n < seen.Count; n++)
        {
            Assert.Equal(Versecraft.Engine.Text.Graphemes.Prefix(line, n), seen[n]);
        }
    }

    [Theory]
    [InlineData(ShowNoOfLyrics.One, "c")]
    [InlineData(ShowNoOfLyrics.AppendToLine, "c")]
    [InlineData(ShowNoOfLyrics.All, "a\nb\nc")]
    [InlineData(ShowNoOfLyrics.Three, "a\nb\nc")]
    [InlineData(ShowNoOfLyrics.Two, "c")]
    public void LinesOnScreen_AfterThreeLines(ShowNoOfLyrics show, string expected)
    {
        using var host = NewHost();
        var sync = TypeWriter(host, show);
        sync._LyricalData = Lines(("a", "1"), ("b", "2"), ("c", "3"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(4);
        Assert.Equal(expected, Shown(sync));
        Assert.Equal(3, sync.CurrentLyric);
    }

    [Fact]
    public void Restart_MidLine_ClearsAtOnce_AndTypesTheFirstLineAgain()
    {
        using var host = NewHost();
        var sync = TypeWriter(host, ShowNoOfLyrics.All);
        sync._LyricalData = Lines(("hello", "2"), ("world", "5"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(2.5);
        Assert.StartsWith("hello\nw", Shown(sync));

        sync.RestartLyricAnimation();
        Assert.Equal("", sync.Lyric_text[0].Text);
        Assert.Equal("", sync.Lyric_RichText[0].Text);
        Assert.Equal(0, sync.CurrentLyric);
        host.StepSeconds(1.05);
        Assert.Equal("hel", Shown(sync));
        host.StepSeconds(1.0);
        Assert.Equal("hello\n", Shown(sync));
    }

    [Fact]
    public void Pause_PausesTheTyping()
    {
        using var host = NewHost();
        var sync = TypeWriter(host, ShowNoOfLyrics.All);
        sync._LyricalData = Lines(("hello", "2"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(0.7);
        Assert.Equal("he", Shown(sync));
        host.Engine.TimeScale = 0;
        host.StepSeconds(3);
        Assert.Equal("he", Shown(sync));
        host.Engine.TimeScale = 1;
        host.StepSeconds(0.35);
        Assert.Equal("hel", Shown(sync));
    }

    [Fact]
    public void CarriedText_IsTakenFromTheFirstRichText()
    {
        using var host = NewHost();
        var sync = TypeWriter(host, ShowNoOfLyrics.All);
        sync._LyricalData = Lines(("a", "1"), ("b", "2"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(0.5);
        // Something else wrote into the plain text: the rich text's content is what stays above the next line.
        sync.Lyric_text[0].Text = "plain";
        host.StepSeconds(1.2);
        Assert.Equal("a\nb", sync.Lyric_text[0].Text);
    }

    [Fact]
    public void PastTheLastLine_TypingStops_WithTheLastTextOnScreen()
    {
        using var host = NewHost();
        var sync = TypeWriter(host, ShowNoOfLyrics.One);
        sync._LyricalData = Lines(("only", "1"));
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(3);
        Assert.Equal("only", Shown(sync));
        Assert.Equal(1, sync.CurrentLyric);
        Assert.True(host.LogSink.Contains("there is no line 1"));
    }

    [Fact]
    public void Restart_WithoutLyrics_TypesNothing_AndTheModuleGoesOn()
    {
        using var host = NewHost();
        var sync = TypeWriter(host, ShowNoOfLyrics.All);
        host.Step();
        sync.RestartLyricAnimation();
        host.StepSeconds(1);
        Assert.False(sync.isStartTypeLyrics);
        Assert.Equal("", Shown(sync));
    }

    [Fact]
    public void ALongLine_AtThirtyFramesASecond_IsTypedWithinItsTime_AndTheNextLineStartsOnTime()
    {
        using var host = new HeadlessHost(frameRate: 30, options: new HostOptions { Exceptions = ExceptionPolicy.Rethrow });
        var sync = TypeWriter(host, ShowNoOfLyrics.One);
        string line = string.Concat(Enumerable.Repeat("word ", 40)).Trim();
        sync._LyricalData = Lines(("hi", "1"), (line, "4"), ("after", "6"));
        host.Step();
        sync.RestartLyricAnimation();

        // Typing runs on nine tenths of each line's time: the long line from 0.9 s (after "hi" stays 1.5 s more),
        // done by 0.9 x 4 = 3.6 s; then it stays whole while the next line waits its turn.
        host.StepSeconds(3.55);
        Assert.Equal(1, sync.CurrentLyric);
        host.StepSeconds(0.1);
        Assert.Equal(2, sync.CurrentLyric);
        Assert.Equal(line, Shown(sync));
    }

    /// <summary>How long each line stays on screen whole, typed out, before it goes or the block is cleared.</summary>
    [Theory]
    [InlineData(ShowNoOfLyrics.One)]
    [InlineData(ShowNoOfLyrics.Two)]
    [InlineData(ShowNoOfLyrics.AppendToLine)]
    public void TheLastLineOfABlock_StaysWholeForHalfTheNextLinesTime(ShowNoOfLyrics show)
    {
        using var host = NewHost();
        var sync = TypeWriter(host, show);
        sync._LyricalData = Lines(("one", "2"), ("two", "4"), ("three", "6"), ("four", "8"), ("five", "10"));
        host.Step();
        sync.RestartLyricAnimation();
        string last = "";
        double since = 0, longest = 0;
        var wholeFor = new Dictionary<string, double>();
        for (int i = 0; i < 9 * 200; i++)
        {
            host.Step();
            string text = Shown(sync);
            if (text != last)
            {
                if (last.Length > 0)
                {
                    wholeFor[last] = since;
                }
                last = text;
                since = 0;
            }
            since += 1 / 200.0;
            longest = Math.Max(longest, since);
        }
        // Every text that went from the screen had stayed at least one second (half of two seconds) as it was.
        string lastOfBlock = show == ShowNoOfLyrics.Two ? "one\ntwo" : "one";
        Assert.True(wholeFor[lastOfBlock] >= 0.99, $"\"{lastOfBlock}\" stayed {wholeFor[lastOfBlock]:0.000} s");
        Assert.InRange(wholeFor[show == ShowNoOfLyrics.Two ? "three\nfour" : "three"], 0.99, 2);
    }

    [Fact]
    public void ARichLine_IsTypedByWhatItShows_NeverHalfATag_AndKeepsItsLiteralSigns()
    {
        using var host = NewHost();
        var sync = TypeWriter(host, ShowNoOfLyrics.One);
        sync._LyricalData = Lines(("<b>bold</b> & 5 < 6", "3"));
        host.Step();
        sync.RestartLyricAnimation();
        var seen = new List<string>();
        for (int frame = 0; frame < 700; frame++)
        {
            host.Step();
            var layout = new Versecraft.Engine.Text.TextLayout();
            layout.Build(Shown(sync), Versecraft.Engine.Text.TextSettings.Default);
            if (seen.Count == 0 || seen[^1] != layout.PlainText)
            {
                seen.Add(layout.PlainText);
            }
        }
        // One shown character more each step, from nothing to the whole line.
        Assert.Equal(Enumerable.Range(0, 13).Select(n => "bold & 5 < 6"[..n]), seen);
    }

    [Fact]
    public void AnEmojiIsNeverSplit_WhileALineIsTyped()
    {
        using var host = NewHost();
        var sync = TypeWriter(host, ShowNoOfLyrics.One);
        sync._LyricalData = Lines(("a\U0001F600b\U0001F3B6", "2"));
        host.Step();
        sync.RestartLyricAnimation();
        var seen = new HashSet<string>();
        for (int frame = 0; frame < 400; frame++)
        {
            host.Step();
            string text = Shown(sync);
            seen.Add(text);
            for (int i = 0; i < text.Length; i++)
            {
                bool paired = char.IsHighSurrogate(text[i]) ? i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                    : !char.IsLowSurrogate(text[i]) || i > 0 && char.IsHighSurrogate(text[i - 1]);
                Assert.True(paired, $"half a character shown in \"{text}\"");
            }
        }
        Assert.Contains("a\U0001F600", seen);
        Assert.Contains("a\U0001F600b\U0001F3B6", seen);
    }
}
