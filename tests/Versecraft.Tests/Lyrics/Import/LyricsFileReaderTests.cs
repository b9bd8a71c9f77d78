using System.Text;
using Versecraft.Lyrics.Import;
using Xunit;

namespace Versecraft.Tests.Lyrics.Import;

public sealed class LyricsFileReaderTests
{
    /// <summary>The record as "text@time" entries, "|" between lines: the shape every case is checked in.</summary>
    private static string Shape(LyricsReadResult read) =>
        string.Join(" | ", read.Lyrics._LyricalContent.Select(l => l.Lyrics.Replace("\n", "/") + "@" + l.LyricsTime));

    private static LyricsReadResult Read(string text, string name) => LyricsFileReader.Read(Encoding.UTF8.GetBytes(text), name);

    public static TheoryData<string, string, string> GoodFiles => new()
    {
        // LRC: a blank leads up to the first line; each line gives way where the next starts; the last holds 5 s.
        { "plain stamps", "[00:01.50]One\n[00:04.00]Two\n", "@1.5 | One@4 | Two@9" },
        { "colon before the hundredths, no fraction, thousandths", "[00:01:50]One\n[00:04]Two\n[00:06.125]Three", "@1.5 | One@4 | Two@6.125 | Three@11.125" },
        { "several stamps on one line", "[00:02.00][00:10.00]Chorus\n[00:06.00]Verse\n[00:14.00]", "@2 | Chorus@6 | Verse@10 | Chorus@14 | @19" },
        { "out of order lines are sorted", "[00:09.00]Three\n[00:01.00]One\n[00:05.00]Two", "@1 | One@5 | Two@9 | Three@14" },
        { "a positive offset brings the lyrics sooner", "[offset:+500]\n[00:02.00]One\n[00:04.00]Two", "@1.5 | One@3.5 | Two@8.5" },
        { "a negative offset makes them later", "[offset:-250]\n[00:02.00]One", "@2.25 | One@7.25" },
        { "metadata tags are skipped, length ends the last line", "[ti:Song]\n[ar:Someone]\n[length:0:30]\n[by:me]\n[00:00.00]One\n[00:20.00]Two", "One@20 | Two@30" },
        { "a stamp without text is a gap", "[00:01.00]One\n[00:03.00]\n[00:05.00]Two", "@1 | One@3 | @5 | Two@10" },
        { "lines at the same time show together", "[00:01.00]Hello\n[00:01.00]Hola\n[00:03.00]Bye", "@1 | Hello/Hola@3 | Bye@8" },
        { "blank rows and CRLF endings", "\r\n[00:01.00]One\r\n\r\n[00:02.00]Two\r\n", "@1 | One@2 | Two@7" },
        // SRT: cue text lines joined, styling stripped, a gap between cues is a blank line.
        { "srt cues with a gap", "1\n00:00:01,000 --> 00:00:03,000\nOne\n\n2\n00:00:05,500 --> 00:00:08,000\nTwo\n", "@1 | One@3 | @5.5 | Two@8" },
        { "srt multi-line cue and styling", "1\n00:00:00,000 --> 00:00:02,000\n<i>Hello</i> <font color=\"red\">there</font>\n{\\an8}second &amp; row\n", "Hello there/second & row@2" },
        { "srt overlapping cues give way at the next start", "1\n00:00:01,000 --> 00:00:05,000\nOne\n\n2\n00:00:03,000 --> 00:00:06,000\nTwo\n", "@1 | One@3 | Two@6" },
        { "srt without cue numbers", "00:00:01,000 --> 00:00:02,000\nOne\n\n00:00:02,000 --> 00:00:04,000\nTwo", "@1 | One@2 | Two@4" },
        // WebVTT: header, notes, cue ids and settings, short times, voice and class tags.
        { "vtt", "WEBVTT - lyrics\nKind: captions\n\nNOTE made by hand\nover two rows\n\nintro\n00:01.000 --> 00:02.500 align:center\n<v Singer>One</v>\n\n00:00:02.500 --> 00:00:04.000\n<c.yellow>Two</c> <b>more</b>\n", "@1 | One@2.5 | Two more@4" },
        // Plain text: one lyric a row, blank rows skipped, spaced evenly until timed.
        { "plain text", "First line\n\n  Second line  \nThird", "First line@4 | Second line@8 | Third@12" },
        // JSON: the module's own record.
        { "json", "{\"_LyricalContent\":[{\"Lyrics\":\"A\",\"LyricsTime\":\"2\"}]}", "A@2" },
    };

    [Theory]
    [MemberData(nameof(GoodFiles))]
    public void GoodFiles_BecomeTheRecordInTimeOrder(string what, string text, string expected)
    {
        string name = what.StartsWith("srt", StringComparison.Ordinal) ? "x.srt" : what.StartsWith("vtt", StringComparison.Ordinal) ? "x.vtt"
            : what.StartsWith("plain", StringComparison.Ordinal) ? "x.txt" : what == "json" ? "x.json" : "x.lrc";
        Assert.Equal(expected, Shape(Read(text, name)));
    }

    public static TheoryData<string, string, string, string> QuirkyFiles => new()
    {
        // What other players accept is read; what is skipped is named in one note.
        { "x.lrc", "[00:01.00]One\nTwo without a stamp\n[00:03.00]Three", "@1 | One@3 | Three@8",
            "skipped 1 line: line 2 (the text \"Two without a stamp\" has no time stamp before it)" },
        { "x.lrc", "[00:03.00][Chorus] sing along\n[00:05.00]", "@3 | [Chorus] sing along@5 | @10", "" },
        { "x.lrc", "[offset:soon]\n[00:01.00]One", "@1 | One@6",
            "skipped 1 line: line 1 (the offset \"soon\" is not a number of milliseconds)" },
        { "x.lrc", "[ 00:03.00 ][00:04.5 ]Spaced", "@3 | Spaced@4.5 | Spaced@9.5", "" },
        { "x.lrc", "[00:01.00]I <3 you > all", "@1 | I <3 you > all@6", "" },
        { "x.lrc", "[00:01.00]One\n[00:7x.00]Two\n[00:75.00]Three\nfour\nfive\nsix\nseven\n[00:02.00]Eight", "@1 | One@2 | Eight@7",
            "skipped 6 lines: line 2 (\"[00:7x.00]\" is not a time stamp like [01:23.45]), line 3 (\"[00:75.00]\" has 75 seconds; seconds go up to 59), "
            + "line 4 (the text \"four\" has no time stamp before it), line 5 (the text \"five\" has no time stamp before it), "
            + "line 6 (the text \"six\" has no time stamp before it) and 1 more" },
        { "x.lrc", "[00:01.00]<00:01.00>One <0x:02.00>Two", "@1 | One <0x:02.00>Two@6",
            "line 1: \"<0x:02.00>\" is not a word stamp like <01:23.45>: it is kept as text" },
        { "x.lrc", "[00:01.00]夜空に光る星\n[00:02.00]வானம் நீலமாக இருக்கிறது\n[00:03.00]আকাশ নীল 🌙 ✨ 🎶", "@1 | 夜空に光る星@2 | வானம் நீலமாக இருக்கிறது@3 | আকাশ নীল 🌙 ✨ 🎶@8", "" },
        // SRT: times without a fraction, any cue id, a longer cue coming back, broken cues skipped.
        { "x.srt", "1\n00:00:01 --> 00:00:02\nOne\n\nA\n00:00:02 --> 00:00:04\nTwo", "@1 | One@2 | Two@4", "" },
        { "x.srt", "1\n00:00:01,000 --> 00:00:10,000\nLong\n\n2\n00:00:03,000 --> 00:00:05,000\nShort\n", "@1 | Long@3 | Short@5 | Long@10",
            "line 2 still shows when line 6 starts: it gives way then and comes back when that one ends" },
        { "x.srt", "1\n00:00:01,000 --> 00:00:02,000\nOne\n\n2\n00:00:03,000 -> 00:00:04,000\nTwo\n\n3\n00:00:05,000 --> 00:00:06,000\nThree\n\n4\n00:00:09,000 --> 00:00:07,000\nFour",
            "@1 | One@2 | @5 | Three@6",
            "skipped 2 lines: line 6 (\"00:00:03,000 -> 00:00:04,000\" is not a cue time line like 00:00:01,000 --> 00:00:04,000), line 14 (the cue ends before it starts)" },
        // WebVTT: a cue right after the header line, with or without an id; ruby keeps its base.
        { "x.vtt", "WEBVTT\n00:01.000 --> 00:02.000\nOne\n\n00:02.000 --> 00:03.000\nTwo", "@1 | One@2 | Two@3", "" },
        { "x.vtt", "WEBVTT\nKind: captions\nfirst\n00:01.000 --> 00:02.000\nOne", "@1 | One@2", "" },
        { "x.vtt", "WEBVTT\n\n00:01.000 --> 00:02.000\n<ruby>漢<rt>かん</rt>字<rt>じ</rt></ruby>を<ruby>歌<rp>(</rp><rt>うた</rt><rp>)</rp></ruby>う\n", "@1 | 漢字を歌う@2", "" },
    };

    [Theory]
    [MemberData(nameof(QuirkyFiles))]
    public void QuirkyFiles_AreRead_AndWhatWasSkippedIsNoted(string name, string text, string expected, string note)
    {
        var read = Read(text, name);
        Assert.Equal(expected, Shape(read));
        Assert.Equal(note.Length == 0 ? [] : [note], read.Notes.Where(n => !n.Contains("same time", StringComparison.Ordinal)));
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        // Refused only when nothing usable is left; the first fault is named.
        { "x.lrc", "One without a stamp\nTwo\n", "line 1: the text \"One without a stamp\" has no time stamp before it (1 more line skipped)" },
        { "x.lrc", "[00:75.00]One\n", "line 1: \"[00:75.00]\" has 75 seconds; seconds go up to 59" },
        { "x.lrc", "[ti:Only tags]\n[ar:Someone]\n", "it holds only metadata tags and no timed lines" },
        { "x.srt", "1\n00:00:05,000 --> 00:00:02,000\nOne\n\n2\n00:00:03,000 --> 00:01:61,000\nTwo\n\n3\n00:00:07 -> 00:00:08\nThree",
            "line 2: the cue ends before it starts (2 more lines skipped)" },
        { "x.vtt", "00:01.000 --> 00:02.000\nOne\n", "line 1: a WebVTT file starts with \"WEBVTT\"" },
        { "x.txt", "\n  \n", "it holds no text" },
        { "x.lyrics", "Just words", "it is not a lyrics file: it holds no JSON, LRC, SRT or WebVTT, and only a name ending in .txt is read as plain text" },
        { "x.json", "{\"_LyricalContent\":[null]}", "it is not a lyrics file (line 1 is empty)" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFiles_AreRefusedWholly_NamingTheLineAndTheFault(string name, string text, string message)
    {
        Assert.False(LyricsFileReader.TryRead(Encoding.UTF8.GetBytes(text), name, out var read, out var error));
        Assert.Null(read);
        Assert.Equal(message, error);
    }

    [Fact]
    public void SquareWordStamps_InsideALine_AreWordTimes_AndTheWordsBeforeThemStartWithTheLine()
    {
        var read = Read("[00:01.00][00:10.00]Hello [00:01.50]bright world [00:02.25]again\n[00:05.00]Next", "x.lrc");
        var line = read.Lyrics._LyricalContent[1];
        Assert.Equal("Hello bright world again", line.Lyrics);
        Assert.Equal(["Hello@1", "bright@1.5", "world@1.5", "again@2.25"], line.Words.Select(w => w.Word + "@" + w.WordTime));
        var again = read.Lyrics._LyricalContent[3].Words[0];
        Assert.Equal("Hello@10", again.Word + "@" + again.WordTime);
    }

    [Fact]
    public void BrokenJson_IsRefusedWithTheMappersReason()
    {
        Assert.False(LyricsFileReader.TryRead("{\"_LyricalContent\": [ {"u8, "x.json", out _, out var error));
        Assert.StartsWith("it is not a lyrics file (", error);
    }

    [Fact]
    public void EnhancedLrc_KeepsEachWordsStart_AndShowsTheLineWithoutStamps()
    {
        var read = Read("[offset:100]\n[00:01.00]<00:01.00>Paper <00:01.40>lanterns  <00:02.10>rise\n[00:03.00]Plain", "x.lrc");
        var line = read.Lyrics._LyricalContent[1];
        Assert.Equal("Paper lanterns rise", line.Lyrics);
        Assert.Equal(new[] { "Paper@0.9", "lanterns@1.3", "rise@2" }, line.Words.Select(w => w.Word + "@" + w.WordTime));
        Assert.Empty(read.Lyrics._LyricalContent[2].Words);
    }

    [Fact]
    public void VttCueTimestamps_AreWordStarts()
    {
        var read = Read("WEBVTT\n\n00:01.000 --> 00:04.000\nSing <00:01.500>it <00:02.250><c>loud</c>\n", "x.vtt");
        Assert.Equal("Sing it loud", read.Lyrics._LyricalContent[1].Lyrics);
        Assert.Equal(new[] { "Sing@1", "it@1.5", "loud@2.25" }, read.Lyrics._LyricalContent[1].Words.Select(w => w.Word + "@" + w.WordTime));
    }

    [Theory]
    [InlineData("x.txt", "[00:01.00]One", LyricsFormat.Lrc, true)]
    [InlineData("x.lrc", "1\n00:00:01,000 --> 00:00:02,000\nOne", LyricsFormat.Srt, true)]
    [InlineData("x.json", "WEBVTT\n\n00:01.000 --> 00:02.000\nOne", LyricsFormat.WebVtt, true)]
    [InlineData("lyrics", "{\"_LyricalContent\":[]}", LyricsFormat.Json, false)]
    [InlineData("x.srt", "1\n00:00:01,000 --> 00:00:02,000\nOne", LyricsFormat.Srt, false)]
    [InlineData("notes.txt", "Just words", LyricsFormat.PlainText, false)]
    public void TheContentDecidesTheFormat_AndAMismatchedNameIsNoted(string name, string text, LyricsFormat format, bool noted)
    {
        var read = Read(text, name);
        Assert.Equal(format, read.Format);
        Assert.Equal(noted, read.Notes.Any(n => n.Contains("by its content", StringComparison.Ordinal)));
    }

    [Fact]
    public void PlainText_IsMarkedUntimed()
    {
        var read = Read("One\nTwo", "x.txt");
        Assert.False(read.IsTimed);
        Assert.True(Read("[00:01.00]One", "x.lrc").IsTimed);
    }

    [Fact]
    public void ManyLinesAtOneTimeJoinInTimeProportionalToTheirSize()
    {
        // 4 MB of one repeated stamp: joined line by line this held the main thread close to a minute.
        var text = new StringBuilder();
        while (text.Length < 4_000_000)
        {
            text.Append("[00:01.00]la la la\n");
        }
        text.Append("[00:03.00]end\n");
        var started = Environment.TickCount64;

        var read = Read(text.ToString(), "one-stamp.lrc");

        Assert.True(Environment.TickCount64 - started < 5_000, $"took {Environment.TickCount64 - started} ms");
        var lines = read.Lyrics._LyricalContent;
        Assert.Equal(3, lines.Count);
        Assert.StartsWith("la la la\nla la la", lines[1].Lyrics);
        Assert.Single(read.Notes, n => n.Contains("start at the same time", StringComparison.Ordinal));
    }
}
