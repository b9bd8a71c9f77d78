using Versecraft.Lyrics.Import;
using Xunit;

namespace Versecraft.Desktop.Tests.Cli;

public sealed class LyricsConvertVerbTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-lyrics-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string name, string text)
    {
        string path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void Convert_WritesTheJsonRecord_OrLrc_ThatReadsBackTheSame()
    {
        string vtt = Write("song.vtt", "WEBVTT\n\n00:01.000 --> 00:03.000\nOne\n\n00:03.000 --> 00:05.500\nTwo\n");
        string json = Path.Combine(_dir, "song.lyrics.json");
        var (code, output) = VerbProcess.Run(_dir, "lyrics", "convert", vtt, "--out", json);
        Assert.True(code == 0, output);
        Assert.Contains("3 lines from WebVTT subtitles", output);
        var record = LyricsFileReader.Read(File.ReadAllBytes(json), json);
        Assert.Equal(LyricsFormat.Json, record.Format);
        Assert.Equal(["@1", "One@3", "Two@5.5"], record.Lyrics._LyricalContent.Select(l => l.Lyrics + "@" + l.LyricsTime));

        string lrc = Path.Combine(_dir, "again.lrc");
        (code, output) = VerbProcess.Run(_dir, "lyrics", "convert", json, "--out", lrc);
        Assert.True(code == 0, output);
        Assert.Equal("[length:00:05.50]\n[00:01.00]One\n[00:03.00]Two\n", File.ReadAllText(lrc));
        var back = LyricsFileReader.Read(File.ReadAllBytes(lrc), lrc);
        Assert.Equal(["@1", "One@3", "Two@5.5"], back.Lyrics._LyricalContent.Select(l => l.Lyrics + "@" + l.LyricsTime));
    }

    [Fact]
    public void Convert_ToLrc_WritesRowsThatShowTogetherAsLinesOfTheirOwn_AndNotesWhatWasSkipped()
    {
        string srt = Write("song.srt", "1\n00:00:01 --> 00:00:03\nFirst row\nsecond row\n\n2\n00:00:04,000 -> 00:00:05,000\nbroken\n\n3\n00:00:05,000 --> 00:00:07,250\nLast\n");
        string lrc = Path.Combine(_dir, "song.lrc");
        var (code, output) = VerbProcess.Run(_dir, "lyrics", "convert", srt, "--out", lrc);
        Assert.True(code == 0, output);
        Assert.Contains("note: skipped 1 line: line 7 (", output);
        Assert.Equal("[length:00:07.25]\n[00:01.00]First row\n[00:01.00]second row\n[00:03.00]\n[00:05.00]Last\n", File.ReadAllText(lrc));
        var back = LyricsFileReader.Read(File.ReadAllBytes(lrc), lrc);
        Assert.Equal(["@1", "First row/second row@3", "@5", "Last@7.25"], back.Lyrics._LyricalContent.Select(l => l.Lyrics.Replace("\n", "/") + "@" + l.LyricsTime));
    }

    [Fact]
    public void Convert_OfABrokenFile_ExitsWithTheLineAndTheFault_AndWritesNothing()
    {
        string bad = Write("bad.srt", "1\n00:00:01,000 -> 00:00:02,000\nOne\n\n2\n00:00:09,000 --> 00:00:03,000\nTwo\n");
        string json = Path.Combine(_dir, "bad.json");
        var (code, output) = VerbProcess.Run(_dir, "lyrics", "convert", bad, "--out", json);
        Assert.Equal(1, code);
        Assert.Contains("line 2: \"00:00:01,000 -> 00:00:02,000\" is not a cue time line like 00:00:01,000 --> 00:00:04,000 (1 more line skipped)", output);
        Assert.False(File.Exists(json));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }

    [Theory]
    [InlineData("time", "is not a number of seconds")]
    [InlineData("lines", "more than the 5,000 a song may have")]
    [InlineData("long", "more than the 1,000 a line may hold")]
    public void Convert_RefusesWhatALoadWouldRefuse_AndWritesNothing(string kind, string reason)
    {
        string text = kind switch
        {
            "time" => "{\"_LyricalContent\": [{\"Lyrics\": \"One\", \"LyricsTime\": \"1e309\"}]}",
            "lines" => string.Concat(Enumerable.Range(0, 6000).Select(i => $"[{i / 60:00}:{i % 60:00}.00]line {i}\n")),
            _ => "[00:01.00]" + new string('a', 1001) + "\n[00:02.00]two\n",
        };
        string input = Write(kind == "time" ? "in.json" : "in.lrc", text);
        string json = Path.Combine(_dir, "out.json");
        var (code, output) = VerbProcess.Run(_dir, "lyrics", "convert", input, "--out", json);
        Assert.Equal(1, code);
        Assert.Contains(reason, output);
        Assert.False(File.Exists(json));
    }

    [Fact]
    public void Convert_RefusesAFileLargerThanALoadReads_BeforeReadingIt()
    {
        string input = Path.Combine(_dir, "huge.lrc");
        using (var stream = File.Create(input))
        {
            stream.SetLength(Versecraft.Engine.Media.FileRequests.DefaultMaxBytes + 1);
        }
        var (code, output) = VerbProcess.Run(_dir, "lyrics", "convert", input, "--out", Path.Combine(_dir, "out.json"));
        Assert.Equal(1, code);
        Assert.Contains("too large", output);
    }
}
