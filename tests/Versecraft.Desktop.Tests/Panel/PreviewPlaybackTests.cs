/*
 * Checks pausing, replaying and seeking in the preview, on the real preview scene with a generated
 * song. PreviewWithSong loads the scene and starts the song; the tests then reach the scene's
 * modules through their static instance fields, so the helper has to run first. PreviewPlayback is
 * driven directly, and its effect is read from the song's time, the engine's time scale and the
 * time bar's timer.
 */
using Versecraft.Content.Templates;
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Scenes;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

public sealed class PreviewPlaybackTests
{
    private static HeadlessHost PreviewWithSong(double seconds)
    {
        var host = new HeadlessHost();
        RenderSystem.Install(host.Engine, new NullRenderer());
        ModuleComponents.RegisterDefaults();
        host.Engine.Scenes.Register(PreviewScreenBuilder.SceneName, PreviewScreenBuilder.Build);
        host.Engine.Scenes.LoadNow(PreviewScreenBuilder.SceneName);
        // The modules' static instances are used right below, so the loaded scene is given two
        // frames to come up first.
        host.Step(2);
        var song = SelectMusic.instance!._AudioSource_LYRICS!;
        song.Clip = MinimalLyricsProject.Song(seconds);
        song.Play();
        return host;
    }

    [Fact]
    public void Space_PausesTheSongAndTime_ThenPlaysOnFromWhereItStopped()
    {
        using var host = PreviewWithSong(5);
        var song = SelectMusic.instance!._AudioSource_LYRICS!;
        host.StepSeconds(1);
        Assert.True(PreviewPlayback.Toggle(host.Engine));
        // Both times are taken after the pause, so any movement during the next stepped second
        // would show as a difference.
        double at = song.Time;
        double scaled = host.Engine.Clock.Time;
        host.StepSeconds(1);
        Assert.True(PreviewPlayback.IsPaused);
        Assert.Equal((at, scaled), (song.Time, host.Engine.Clock.Time));
        Assert.Equal(0, host.Engine.TimeScale);

        Assert.True(PreviewPlayback.Toggle(host.Engine));
        host.StepSeconds(1);
        Assert.False(PreviewPlayback.IsPaused);
        Assert.Equal(1, host.Engine.TimeScale);
        // One second of play is added to the place of the pause, with 0.1 s allowed either way. A
        // restart from zero would land near 1 instead of near 2.
        Assert.InRange(song.Time, at + 0.9, at + 1.1);
    }

    [Fact]
    public void Space_AfterTheSongEnded_RunsTheReplay_InsteadOfPlayingTheSongAlone()
    {
        using var host = PreviewWithSong(2);
        var song = SelectMusic.instance!._AudioSource_LYRICS!;
        host.StepSeconds(3);
        Assert.False(song.IsPlaying);
        // As the playback monitor leaves an ended lyrics video: stopped, with the replay button up.
        host.Engine.TimeScale = 0;
        var replay = SettingController.instance!.ReplayButton_Portrait!;
        replay.SetActive(true);

        // Playing the song alone would leave the replay button up, so the checks below look at the
        // button as well as the song.
        Assert.True(PreviewPlayback.Toggle(host.Engine));
        host.StepSeconds(0.5);

        // The module's replay restarts the lyrics with their song and takes the button down.
        Assert.False(replay.ActiveSelf);
        Assert.True(song.IsPlaying);
        // After 0.5 s the restarted song should be near 0.5; the 0.2 s on either side leaves room
        // for the frames the replay takes to begin.
        Assert.InRange(song.Time, 0.3, 0.7);
    }

    [Fact]
    public void WithoutASong_OrWhileLoading_ThereIsNothingToToggle()
    {
        using var host = PreviewWithSong(5);
        LoadTemplate.instance!.IsDataLoading = true;
        Assert.False(PreviewPlayback.Toggle(host.Engine));
        // Loading is cleared first, so that the missing clip alone accounts for the second
        // refusal.
        LoadTemplate.instance.IsDataLoading = false;
        SelectMusic.instance!._AudioSource_LYRICS!.Clip = null;
        Assert.False(PreviewPlayback.Toggle(host.Engine));
        // A refused toggle must leave time running, or the preview would freeze with nothing to
        // resume.
        Assert.Equal(1, host.Engine.TimeScale);
    }

    /// <summary>
    /// Targets are held inside the 5 s song: -2 becomes 0, and 99 becomes 4.95, just short of the
    /// end.
    /// </summary>
    [Theory]
    [InlineData(3.0, 3.0)]
    [InlineData(-2.0, 0.0)]
    [InlineData(99.0, 4.95)]
    public void Seek_MovesTheSongAndTheTimeBarTogether(double to, double expected)
    {
        using var host = PreviewWithSong(5);
        var music = SelectMusic.instance!;
        // The time bar counts on its own timer, so it is started here for the seek to have
        // something to move.
        music.RestartVideoTimeBar(5);
        host.StepSeconds(1);

        Assert.True(PreviewPlayback.SeekTo(to));
        Assert.Equal(expected, music._AudioSource_LYRICS!.Time, 2);
        Assert.Equal(expected, music.CurrentTimer, 2);
        // From 4.95 another half second would run past the end of the song, so only the targets 3
        // and 0 are played on.
        if (expected + 0.5 < 5)
        {
            // Both go on from there at the same pace.
            host.StepSeconds(0.5);
            Assert.Equal(music._AudioSource_LYRICS.Time, music.CurrentTimer, 1);
        }
    }
}
