using System.Numerics;
using Versecraft.Engine;
using Xunit;
using static Versecraft.Tests.Lyrics.LyricsLoadFixture;

namespace Versecraft.Tests.Lyrics;

/// <summary>Every way a lyrics file can play as nothing, and what the load makes of it (docs/lyrics-files.md).</summary>
public sealed class LyricsCheckTests
{
    private static readonly Vector2 LyricsSize = new(600, 300);
    private static readonly Vector3 LyricsAt = new(0, 100, 0);

    // File text, then either "refused: <reason in the toast>" or "plays: <the lines kept, in order, joined by |>".
    public static TheoryData<string, string, string> Cases => new()
    {
        { "no line list", """{}""", "refused: it has no lines" },
        { "empty line list", """{"_LyricalContent": []}""", "refused: it has no lines" },
        { "null line list", """{"_LyricalContent": null}""", "refused: it has no lines" },
        { "null line", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "2"}, null]}""", "refused: line 2 is empty" },
        { "null time", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": null}]}""", "refused: line 1 has no time" },
        { "missing time", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "2"}, {"Lyrics": "b"}]}""", "refused: line 2 has no time" },
        { "text time", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "soon"}]}""", "refused: the time of line 1 (\"soon\") is not a number of seconds" },
        { "NaN time", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "NaN"}]}""", "refused: the time of line 1 (\"NaN\") is not a number of seconds" },
        { "infinite time", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "Infinity"}]}""", "refused: is not a number of seconds" },
        { "negative time", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "2"}, {"Lyrics": "b", "LyricsTime": "-1"}]}""", "refused: the time of line 2 (-1) is before the song starts" },
        { "all times zero", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "0"}, {"Lyrics": "b", "LyricsTime": "0"}]}""", "refused: every line has the time 0 s" },
        { "null texts only", """{"_LyricalContent": [{"Lyrics": null, "LyricsTime": "2"}, {"Lyrics": " ", "LyricsTime": "4"}]}""", "refused: no line has any words" },
        { "a line too long", "{\"_LyricalContent\": [{\"Lyrics\": \"" + new string('w', 5000) + "\", \"LyricsTime\": \"2\"}]}", "refused: line 1 holds 5,000 characters" },
        { "times in milliseconds", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "2000"}, {"Lyrics": "b", "LyricsTime": "4000"}]}""", "refused: the first line lasts past the song's end (10 s)" },
        { "reversed times", """{"_LyricalContent": [{"Lyrics": "c", "LyricsTime": "6"}, {"Lyrics": "b", "LyricsTime": "4"}, {"Lyrics": "a", "LyricsTime": "2"}]}""", "plays: a|b|c" },
        { "lines past the song", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "4"}, {"Lyrics": "b", "LyricsTime": "12"}, {"Lyrics": "c", "LyricsTime": "14"}, {"Lyrics": "d", "LyricsTime": "16"}]}""", "plays: a|b" },
        { "one line, time zero", """{"_LyricalContent": [{"Lyrics": "only", "LyricsTime": "0"}]}""", "plays: only" },
        { "an empty text between words", """{"_LyricalContent": [{"Lyrics": "a", "LyricsTime": "2"}, {"Lyrics": null, "LyricsTime": "4"}, {"Lyrics": "c", "LyricsTime": "6"}]}""", "plays: a||c" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachLyricsFileThatWouldPlayAsNothingIsRefusedOrReadSoundly(string name, string json, string outcome)
    {
        _ = name;
        using var f = new LyricsLoadFixture();
        var song = f.Files.Song("song.mp3", 10);
        var lyrics = f.Files.Text("lyrics.json", json);
        f.FullLoad(song, lyrics, f.Files.Template("Neon", LyricsSize, LyricsAt));
        f.Host.StepSeconds(0.5);
        if (outcome.StartsWith("refused: ", StringComparison.Ordinal))
        {
            var toast = Assert.Single(f.ToastLog.Shown);
            Assert.StartsWith("Cannot read the lyrics file lyrics.json: ", toast, StringComparison.Ordinal);
            Assert.Contains(outcome["refused: ".Length..], toast, StringComparison.Ordinal);
            Assert.Equal(toast, Loader.LastLoadError);
            Assert.False(Loader.IsDataLoading);
            Assert.Contains(f.Host.HostApp.Calls, c => c.Name == "EnableFooter");
        }
        else
        {
            Assert.Empty(f.ToastLog.Shown);
            Assert.Null(Loader.LastLoadError);
            var kept = Project._CurrentLyricalJsonData!._LyricalContent.Select(l => l.Lyrics);
            Assert.Equal(outcome["plays: ".Length..], string.Join("|", kept));
        }
    }

    [Fact]
    public void LinesLeftOutOrSortedAreSaidInTheLog()
    {
        using var f = new LyricsLoadFixture();
        var lyrics = f.Files.Lyrics("late.json", ("b", "4"), ("a", "2"), ("c", "30"), ("d", "40"));
        f.FullLoad(f.Files.Song("song.mp3", 10), lyrics, f.Files.Template("Neon", LyricsSize, LyricsAt));
        Assert.True(f.Host.LogSink.Contains("the lines are sorted by time"));
        Assert.True(f.Host.LogSink.Contains("1 line would come after the song's end (10 s) and is left out"));
    }

    [Fact]
    public void AQuestionMarkInAFileNameIsNamedInTheToast()
    {
        using var f = new LyricsLoadFixture();
        var song = f.Files.Song("song.mp3", 10);
        var bundle = f.Files.Template("Neon", LyricsSize, LyricsAt);
        f.Send("LoadAssetBundleWithSongBundleLyricAndTemplate", string.Join("?", song, f.Files.PathOf("what?.json"), bundle, "Neon"));
        f.WaitForLoad();
        var toast = Assert.Single(f.ToastLog.Shown);
        Assert.Contains("a \"?\" in a file name splits it", toast, StringComparison.Ordinal);
    }
}
