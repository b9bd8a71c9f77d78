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
    // Each line starts at its own time with its first character and is typed over nine tenths of its time.
    [InlineData(0.01, "h", 0.3)]
    [InlineData(0.35, "he", 0.3)]
    [InlineData(1.05, "hell", 0.3)]
    [InlineData(1.75, "hello", 0.3)]
    [InlineData(1.99, "hello", 0.3)]
    [InlineData(2.01, "hello\nw", 0.45)]
    [InlineData(3.2, "hello\nwor", 0.45)]
    [InlineData(4.99, "hello\nworld", 0.45)]
    // The third line clears the full block as it starts.
    [InlineData(5.01, "n", 0.36)]
    [InlineData(5.4, "ne", 0.36)]
    [InlineData(6.3, "next", 0.36)]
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
            // And it types on from there at the line's pace.
            host.StepSeconds(1.2);
            Assert.NotEqual(played, Shown(sync));
        }
    }

    [Theory]
    [InlineData("नमस्ते क्षत्रिय")]
    [InlineData("hi 👨\u200D👩\u200D👧👍🏽🇮🇳")]
    public void TypingStepsWholeSyllables_AndEmoji(string line)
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
            if (!line.StartsWith(shown, StringComparison.Ordinal))
            {
                break; // the next line has begun
            }
            if (seen.Count == 0 || seen[^1] != shown)
            {
                seen.Add(shown);
            }
        }
        // Every step is the line's first n clusters, n rising one at a time from the first.
        int clusters = Versecraft.Engine.Text.Graphemes.Count(line);
        Assert.Equal(clusters, seen.Count);
        for (int n = 0; n < seen.Count; n++)
        {
            Assert.Equal(Versecraft.Engine.Text.Graphemes.Prefix(line, n + 1), seen[n]);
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
        Assert.Equal("h", sync.Lyric_text[0].Text);
        Assert.Equal("h", sync.Lyric_RichText[0].Text);
        Assert.Equal(0, sync.CurrentLyric);
        host.StepSeconds(1.05);
        Assert.Equal("hell", Shown(sync));
        host.StepSeconds(1.0);
        Assert.Equal("hello\nw", Shown(sync));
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
        Assert.Equal("hel", Shown(sync));
        host.Engine.TimeScale = 0;
        host.StepSeconds(3);
        Assert.Equal("hel", Shown(sync));
        host.Engine.TimeScale = 1;
        host.StepSeconds(0.35);
        Assert.Equal("hell", Shown(sync));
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

        // The long line starts at 1 s and is typed over nine tenths of its 3 s, done by 3.7 s; then it stays whole
        // until the next line's time.
        host.StepSeconds(1.0);
        Assert.Equal((1, "w"), (sync.CurrentLyric, Shown(sync)));
        host.StepSeconds(2.7);
        Assert.Equal((1, line), (sync.CurrentLyric, Shown(sync)));
        host.StepSeconds(0.27);
        Assert.Equal((1, line), (sync.CurrentLyric, Shown(sync)));
        host.StepSeconds(0.06);
        Assert.Equal((2, "a"), (sync.CurrentLyric, Shown(sync)));
    }

    /// <summary>Over a whole song at the export's frame rate, each line's first character shows in the frame of its time or the next.</summary>
    [Theory]
    [InlineData(ShowNoOfLyrics.One)]
    [InlineData(ShowNoOfLyrics.Two)]
    [InlineData(ShowNoOfLyrics.Three)]
    [InlineData(ShowNoOfLyrics.AppendToLine)]
    [InlineData(ShowNoOfLyrics.All)]
    public void EachLine_StartsAtItsOwnTime_ToTheEndOfTheSong(ShowNoOfLyrics show)
    {
        using var host = new HeadlessHost(frameRate: 30, options: new HostOptions { Exceptions = ExceptionPolicy.Rethrow });
        var sync = TypeWriter(host, show);
        // Irregular times up to a minute, short and long lines.
        double[] ends = [2.4, 5.1, 9.35, 12, 13.2, 17.9, 21.05, 26.5, 30, 33.3, 38.8, 41.3, 45.5, 50.05, 54.9, 60];
        var lines = ends.Select((t, i) => ($"line {i} " + new string('x', i * 3 % 17), t.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        sync._LyricalData = Lines(lines);
        host.Step();
        sync.RestartLyricAnimation();
        var starts = new List<double> { 0 };
        int current = 0;
        for (int frame = 1; frame <= 61 * 30; frame++)
        {
            host.Step();
            if (sync.CurrentLyric != current && sync.CurrentLyric < ends.Length)
            {
                current = sync.CurrentLyric;
                starts.Add(frame / 30.0);
                Assert.EndsWith("l", Shown(sync));
            }
        }
        Assert.Equal(ends.Length, starts.Count);
        for (int k = 1; k < ends.Length; k++)
        {
            Assert.InRange(starts[k] - ends[k - 1], -0.001, 1 / 30.0 + 0.001);
        }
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
        // One shown character more each step, from the first to the whole line.
        Assert.Equal(Enumerable.Range(1, 12).Select(n => "bold & 5 < 6"[..n]), seen);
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
