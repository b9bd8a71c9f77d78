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
        Assert.Equal("[00:01.00]One\n[00:03.00]Two\n[00:05.50]\n", File.ReadAllText(lrc));
    }

    [Fact]
    public void Convert_OfABrokenFile_ExitsWithTheLineAndTheFault_AndWritesNothing()
    {
        string bad = Write("bad.srt", "1\n00:00:01,000 --> 00:00:02,000\nOne\n\n2\n00:00:09,000 --> 00:00:03,000\nTwo\n");
        string json = Path.Combine(_dir, "bad.json");
        var (code, output) = VerbProcess.Run(_dir, "lyrics", "convert", bad, "--out", json);
        Assert.Equal(1, code);
        Assert.Contains("line 6: the cue ends before it starts", output);
        Assert.False(File.Exists(json));
        Assert.Empty(Directory.GetFiles(_dir, "*.part"));
    }
}
