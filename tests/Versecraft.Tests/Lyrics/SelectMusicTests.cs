using System.Numerics;
using Xunit;
using static Versecraft.Tests.Lyrics.LyricsLoadFixture;

namespace Versecraft.Tests.Lyrics;

public sealed class SelectMusicTests
{
    [Theory]
    [InlineData(95f, "01:35")]
    [InlineData(59.9f, "00:59")]
    [InlineData(3600f + 61f, "01:01")]
    [InlineData(0f, "00:00")]
    public void TotalTime_IsMinutesAndSeconds(float length, string text) => Assert.Equal(text, SelectMusic.FormatTime(length));

    [Theory]
    [InlineData(20, "00:20")]
    [InlineData(42, "00:42")]
    [InlineData(85, "00:42")]
    [InlineData(130, "00:42")]
    public void TheElapsedTime_CountsUp_AndStopsAtTheTotal(double after, string shown)
    {
        using var host = Preview.PreviewFixture.Start();
        var music = SelectMusic.instance!;
        music.RestartVideoTimeBar(42.5f);
        // The clock runs on past the song's end, as in a preview resumed after it ended.
        host.StepSeconds(after + 0.1);

        Assert.Equal("00:42", music._TotalTime!.Text);
        Assert.Equal(shown, music._CurrentTime!.Text);
    }

    [Fact]
    public void SlideshowSong_WithATrim_PlaysFromItsStart_AndLoopsInsideIt()
    {
        using var f = new LyricsLoadFixture();
        var song = f.Files.Song("trim.mp3", 60);
        f.Host.Send("SelectMusic", "LoadSlideshowMusic", song + "?12.5?42.5");
        f.Host.StepUntil(() => Project.SlideshowAudio == song, 300, "the slideshow song");
        var source = Music._AudioSource_SLIDESHOW!;
        Assert.Equal(12.5, source.Time, 1);
        Assert.True(Project.CheckAudioWithTime);
        Assert.Equal(42.5f, Project._AudioEndTime);

        source.Time = 43;
        f.Host.Step();
        Assert.Equal(12.5, source.Time, 1);
        Assert.Equal(["DisableFooter", "EnableFooter"], f.Host.HostApp.Calls.Where(c => c.Name is "DisableFooter" or "EnableFooter").Select(c => c.Name));
    }

    [Theory]
    [InlineData("?12.5")]
    [InlineData("?a?b")]
    [InlineData("")]
    public void SlideshowSong_WithoutBothTimes_PlaysTheWholeSong(string suffix)
    {
        using var f = new LyricsLoadFixture();
        var song = f.Files.Song("whole.mp3", 20);
        f.Host.Send("SelectMusic", "LoadSlideshowMusic", song + suffix);
        f.Host.StepUntil(() => Project.SlideshowAudio == song, 300, "the slideshow song");
        Assert.False(Project.CheckAudioWithTime);
        Assert.Equal(0f, Project._AudioStartTime);
        Assert.Equal(0, Music._AudioSource_SLIDESHOW!.Time, 1);
    }

    [Fact]
    public void ASlideshowSongThatCannotBeRead_IsToasted_AndTheFooterComesBack()
    {
        using var f = new LyricsLoadFixture();
        var bad = f.Files.Text("bad.mp3", "noise");
        f.Host.Send("SelectMusic", "LoadSlideshowMusic", bad);
        f.Host.StepUntil(() => f.Host.HostApp.Named("EnableFooter").Any(), 300, "the footer");
        Assert.Contains("bad.mp3", Assert.Single(f.ToastLog.Shown));
        Assert.Null(Music._AudioSource_SLIDESHOW!.Clip);
        Assert.False(Settings._LoadingPanel!.ActiveSelf);
    }

    [Fact]
    public void NewLyricsAndSong_OnAPlacedTemplate_GoToEveryLayout_AndRestartTheLyrics()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("old", "5")), f.Files.Template("Neon", new Vector2(400, 100), Vector3.Zero));
        var song = f.Files.Song("n.mp3", 95);
        f.Host.Send("SelectMusic", "LoadMyLyricsAndSong", song + "?" + f.Files.Lyrics("n.json", ("fresh", "5")));
        f.Host.Step();
        Assert.True(Loader.IsDataLoading);
        f.Host.StepUntil(() => !Music.IsMusicLoading, 300, "the song");
        f.Host.Step();

        var data = Settings.CurrentTemplateData!;
        for (int a = 0; a < 3; a++)
        {
            Assert.Same(Project._CurrentLyricalJsonData, data.LyricSyncOf(a)!._LyricalData);
        }
        Assert.Equal("fresh", data.LyricSyncOf(Aspects.Portrait)!._LyricalTextData[0]._Text[0].Text);
        Assert.False(Loader.IsDataLoading);
        Assert.True(Music._AudioSource_LYRICS!.IsPlaying);
        Assert.Equal("01:35", Music._TotalTime!.Text);
    }

    [Fact]
    public void ALyricsFileThatCannotBeRead_OnItsOwn_KeepsTheOldLyricsPlaying()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("old", "5")), f.Files.Template("Neon", new Vector2(400, 100), Vector3.Zero));
        var lyrics = Project._CurrentLyricalJsonData;
        f.Host.Send("SelectMusic", "LoadMyLyricsAndSong", f.Files.Song("n.mp3", 20) + "?" + f.Files.Text("n.json", "{ broken"));
        f.Host.Step();
        f.Host.StepUntil(() => !Music.IsMusicLoading, 300, "the song");
        f.Host.Step();
        Assert.Contains("n.json", Assert.Single(f.ToastLog.Shown));
        Assert.Same(lyrics, Project._CurrentLyricalJsonData);
        Assert.False(Loader.IsDataLoading);
        Assert.False(Settings._LoadingPanel!.ActiveSelf);
        Assert.True(Music._AudioSource_LYRICS!.IsPlaying);
    }

    [Fact]
    public void ASongCutTooShortForItsLyricsIsNamedAsTheFault()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("old", "5")), f.Files.Template("Neon", new Vector2(400, 100), Vector3.Zero));
        f.Host.Send("SelectMusic", "LoadMyLyricsAndSong", f.Files.Text("cut.mp3", "cut 0.4 42.5") + "?" + f.Files.Lyrics("n.json", ("one", "5"), ("two", "9")));
        f.Host.Step();
        f.Host.StepUntil(() => !Music.IsMusicLoading, 300, "the song");
        f.Host.Step();

        var toast = Assert.Single(f.ToastLog.Shown);
        Assert.Contains("cut.mp3", toast);
        Assert.Contains("cut short", toast);
        Assert.DoesNotContain("n.json", toast);
    }

    [Fact]
    public void LoadsSent_WhileThePreviewIsPausedFinish_AndTheLastOneWins()
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Song("s.mp3", 10), f.Files.Lyrics("s.json", ("old", "5")), f.Files.Template("Neon", new Vector2(400, 100), Vector3.Zero));
        for (int i = 0; i < 5; i++)
        {
            f.Host.Send("SelectMusic", "LoadMyLyricsAndSong", f.Files.Song($"n{i}.mp3", 20 + i) + "?" + f.Files.Lyrics($"n{i}.json", ($"line {i}", "5")));
            f.Host.Step();
            // A pause between the messages (time scale 0), as the preview's play button gives.
            f.Host.Engine.TimeScale = 0;
        }
        f.Host.StepUntil(() => !Music.IsMusicLoading, 300, "the last song");

        Assert.Equal("line 4", Project._CurrentLyricalJsonData!._LyricalContent.First(l => l.Lyrics.Length > 0).Lyrics);
        Assert.Equal(24, Project.audioClip!.Length, 1);
    }
}
