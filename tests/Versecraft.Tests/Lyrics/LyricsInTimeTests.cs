using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Xunit;
using static Versecraft.Tests.Lyrics.LyricsLoadFixture;

namespace Versecraft.Tests.Lyrics;

/// <summary>Lyrics follow the song they play with: each line on the first frame at or after its time.</summary>
public sealed class LyricsInTimeTests
{
    private static string ShownLine() =>
        Settings.CurrentTemplateData!.LyricSyncOf(Aspects.Portrait)!._LyricalTextData[0]._Text[0].Text;

    /// <summary>
    /// Runs the loaded song frame by frame and checks every frame: the line shown is the one whose time span holds
    /// the song's time at that frame (line i+1 from the time of line i on).
    /// </summary>
    private static void AssertEveryFrameInTime(LyricsLoadFixture f, float[] times, double until)
    {
        var song = Music._AudioSource_LYRICS!;
        int frames = 0;
        while (song.IsPlaying && song.Time < until)
        {
            float at = (float)song.Time;
            f.Host.Step();
            int expected = times.Count(t => t <= at);
            Assert.True(("line " + Math.Min(expected, times.Length - 1)) == ShownLine(),
                $"at song time {at:0.000} s the shown line is \"{ShownLine()}\", not line {expected}");
            frames++;
        }
        Assert.True(frames > until * 25, $"only {frames} frames ran");
    }

    [Fact]
    public void SixtyLines_ThreeSecondsApart_EachShowsOnTheFirstFrameAtOrAfterItsTime_TheLastIncluded()
    {
        using var f = new LyricsLoadFixture();
        var times = Enumerable.Range(1, 60).Select(i => 3f * i).ToArray();
        var lines = times.Select((t, i) => ("line " + i, t.ToString(CultureInfo.InvariantCulture))).ToArray();
        f.FullLoad(f.Files.Song("long.mp3", 186), f.Files.Lyrics("long.json", lines), f.Files.Template("Neon", new Vector2(500, 120), Vector3.Zero));

        AssertEveryFrameInTime(f, times, 181);
        Assert.Equal("line 59", ShownLine());
    }

    [Fact]
    public void AStyleChange_StartsSongAndLyricsTogether()
    {
        using var f = new LyricsLoadFixture();
        float[] times = [1, 2, 3, 4, 5, 6];
        var lines = times.Select((t, i) => ("line " + i, t.ToString(CultureInfo.InvariantCulture))).ToArray();
        f.FullLoad(f.Files.Song("s.mp3", 20), f.Files.Lyrics("s.json", lines), f.Files.Template("Neon", new Vector2(500, 120), Vector3.Zero));
        f.Host.StepSeconds(2.2);

        f.Send("LoadMySingleTemplate", f.Files.Template("Waves", new Vector2(300, 90), Vector3.Zero) + "?Waves");
        f.WaitForLoad();

        AssertEveryFrameInTime(f, times, 7);
    }

    [Fact]
    public void TheSongThatPlayedDuringTheLoad_StartsAgainWithTheFirstLine()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 20), f.Files.Lyrics("s.json", ("one", "1"), ("two", "2")), f.Files.Template("Neon", new Vector2(500, 120), Vector3.Zero));

        var sync = Settings.CurrentTemplateData!.LyricSyncOf(Aspects.Portrait)!;
        // The load ends 0.2 s after the lyrics started: the song is no further on than they are.
        Assert.InRange(Music._AudioSource_LYRICS!.Time - sync._CurrentGlobalTime, -0.001, 0.04);
        Assert.InRange(Music._AudioSource_LYRICS.Time, 0.15, 0.3);
    }
}
