/*
 * Drives the preview scene through KindsFixture, one host message after another, and then reads
 * the controllers' static instances to see which background, overlay and player state is left.
 * Each test builds its own fixture and starts a first project before the step under test, since
 * pictures, a wallpaper or a video go behind lyrics that are already loaded. Tests of the exported
 * look call ExportStarted, which loads the export scene and returns once the recording runs, so
 * their assertions read the recorded frames' state.
 */
using Xunit;

namespace Versecraft.Tests.Kinds;

/// <summary>Sequences of choices a user makes one after another, and what the preview and the export then show.</summary>
public sealed class KindSequenceTests
{
    private static ExportController Project => ExportController.instance!;

    [Fact]
    public void LyricsThenAWallpaperThenPictures_ShowOnlyThePictures_AndClearingThemBringsTheSpectrumAndOverlayBack()
    {
        using var f = new KindsFixture();
        f.Lyrics();
        f.Wallpaper();
        f.Pictures();

        // The pictures must take over fully: the wallpaper's flag, its placed children and its
        // parent's active state are separate pieces of state, so each is checked.
        Assert.False(Project.IsLiveWallPaperSelected);
        Assert.Equal(0, SelectWallPaper.instance!._WallpaperParent!.ChildCount);
        Assert.False(SelectWallPaper.instance._WallpaperParent.ActiveSelf);
        Assert.True(LyricsImageManager.instance!.currentFilter is { IsDestroyed: false, ActiveInHierarchy: true });

        f.Host.SendAndStep("LyricsImageManager", "ClearImages", string.Empty);
        var export = f.ExportStarted();

        // Nothing behind the lyrics: the black layer is opaque, and the template's spectrum and the overlay show.
        Assert.Equal(1f, export.BlackImage!.Color.A, 3);
        Assert.Equal(0, export._LiveWallPaperParent!.ChildCount);
        var data = export.CurrentTemplate!.GetComponent<TemplateData>()!;
        // The first bar's parent is the group that holds the bars, so its active state stands for
        // the whole spectrum.
        Assert.True(data.SpectrumOf(Project.CurrentSelectedSize)[0].Parent!.ActiveSelf);
        Assert.Contains(WaterMark.instance!._LyricsWaterMark!.Children, c => c.ActiveSelf);
    }

    /// <summary>
    /// Each row pairs a background with a clear message meant for another kind; the video belongs
    /// to neither receiver, so it is tried with both.
    /// </summary>
    [Theory]
    [InlineData("video", "SelectWallPaper", "ClearLiveWallPaper")]
    [InlineData("video", "LyricsImageManager", "ClearImages")]
    [InlineData("pictures", "SelectWallPaper", "ClearLiveWallPaper")]
    [InlineData("wallpaper", "LyricsImageManager", "ClearImages")]
    public void ClearingABackgroundThatIsNotThere_LeavesTheOneBehindTheLyricsAsItIs(string behind, string receiver, string clear)
    {
        using var f = new KindsFixture();
        f.Lyrics();
        switch (behind)
        {
            case "video": f.VideoBehind(); break;
            case "pictures": f.Pictures(); break;
            default: f.Wallpaper(); break;
        }
        // Read before the clear. A value below 255 proves that the background made the black layer
        // translucent, without which the later comparison would say little.
        float overlay = Project.Transparensy;
        Assert.InRange(overlay, 0, 254);

        f.Host.SendAndStep(receiver, clear, string.Empty);
        var export = f.ExportStarted();

        // The black layer keeps what the background set, and the template's spectrum stays hidden behind it.
        Assert.Equal(overlay, Project.Transparensy);
        // The project keeps the overlay as 0 to 255 and the colour as 0 to 1, so 102 would give an
        // alpha of 0.4.
        Assert.Equal(overlay / 255f, export.BlackImage!.Color.A, 2);
        var data = export.CurrentTemplate!.GetComponent<TemplateData>()!;
        Assert.False(data.SpectrumOf(Project.CurrentSelectedSize)[0].Parent!.ActiveSelf);
    }

    [Fact]
    public void AVideoBehindTheLyrics_PausesWhenTheSongEnds_AndReplaysFromItsTrimStart()
    {
        using var f = new KindsFixture();
        // Three seconds of song end well before the seven seconds of trimmed video, so a stopped
        // player can't be put down to the video running out.
        f.Lyrics(seconds: 3);
        // Forgets the host calls of the lyrics load, so that the "EnableFooter" awaited below
        // comes from the video.
        f.Host.HostApp.Clear();
        f.Host.Send("SelectVideo", "LoadVideoToLyrics", VideoEdit.VideoEditFixture.Triple(f.Video, 2000, 9000));
        f.Host.StepUntil(() => f.Host.HostApp.Names.Contains("EnableFooter") && VCR.instance?.PlayingPlayer is { IsOpen: true }, 600, "the video");
        f.WaitForLyrics();
        var song = SelectMusic.instance!._AudioSource_LYRICS!;
        var player = VCR.instance!.PlayingPlayer!;
        // Without this wait the next one could pass before the song had begun.
        f.Host.StepUntil(() => song.IsPlaying, 300, "the song to play");

        f.Host.StepUntil(() => !song.IsPlaying, 300, "the song to end");
        f.Host.Step(2);
        Assert.False(player.IsPlaying);

        f.Host.SendAndStep("SettingController", "OnReplayButtonClick", "0");
        f.Host.Step();
        Assert.True(player.IsPlaying);
        // The 300 ms above the trim start allow for the frames stepped since the replay.
        Assert.InRange(player.TimeMs, 2000, 2300);
    }

    [Fact]
    public void AVideoBehindTheLyrics_ShowsItsTrimStartInTheExportsFirstFrame()
    {
        using var f = new KindsFixture();
        f.Lyrics(seconds: 3);
        f.VideoBehind();

        // Zero extra frames stop the host in the very frame in which the recording is first seen
        // running.
        f.ExportStarted(frames: 0);

        // The frame the recording starts in is the file's first: the video is at its trim start there, one frame on after.
        var player = VCR.instance!.PlayingPlayer!;
        Assert.InRange(player.TimeMs, 0, 1);
        f.Host.Step();
        // One frame at 30 fps is 33.3 ms, so the player must stand between 32.3 and 34.3 ms.
        Assert.InRange(player.TimeMs, 1000.0 / 30 - 1, 1000.0 / 30 + 1);
    }

    [Fact]
    public void TheResetAfterAnExport_EmptiesThePicturesBehindTheLyrics()
    {
        using var f = new KindsFixture();
        f.Lyrics();
        f.Pictures();
        f.ExportStarted();

        f.BackFromExport();

        Assert.Equal(0, Project._UserWallpaperPortrait.Count + Project._UserWallpaperLandscape.Count + Project._UserWallpaperSquare.Count);
        Assert.False(Project.IsSelectedWallpaper);
        Assert.False(Project._IsMultiTransaction);
    }

    [Fact]
    public void AStoryAfterAVideoEdit_StartsItsTimeAtZero_WithoutTheEditsTimeline()
    {
        using var f = new KindsFixture();
        f.VideoEdit();
        // Lets the edit run on, so that a time carried over into the story would fall outside the
        // half second allowed below.
        f.Host.StepSeconds(2);
        f.Story();

        Assert.False(TimeLineManager.instance!._TimeLineParent!.ActiveSelf);
        Assert.InRange(SelectMusic.instance!.CurrentTimer, 0, 0.5);
        Assert.False(Project.isVideoEditing);
    }
}
