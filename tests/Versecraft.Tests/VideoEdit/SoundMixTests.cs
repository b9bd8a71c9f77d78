/*
 * Covers how a video's own sound and an added song are mixed: the fade gain, the time elapsed in
 * the edited video, the messages that set volumes and fades, and the playback of both in the
 * preview. The first two theories call pure SoundMix functions with numbers only. The others send
 * messages to the SelectMusic object of a VideoEditFixture and read the outcome from the project
 * and the audio sources. In the preview test the song decoder is registered before the song is
 * loaded.
 */
using Versecraft.Engine.Media;
using Versecraft.Tests.Lyrics;
using VorelTuno;
using Xunit;

namespace Versecraft.Tests.VideoEdit;

public sealed class SoundMixTests
{
    /// <summary>
    /// Gain is linear: 0.5 s into a 2 s fade gives 0.25, and 1 s before the end of a 2 s fade out
    /// gives 0.5. Past the end it stays at 0. Where two 4 s fades meet at 2 s of 4, both give 0.5
    /// and the result is 0.5, not their product.
    /// </summary>
    [Theory]
    // elapsed, length, fade in, fade out, gain
    [InlineData(0, 10, 0, 0, 1)]
    [InlineData(0, 10, 2, 0, 0)]
    [InlineData(0.5, 10, 2, 0, 0.25)]
    [InlineData(3, 10, 2, 2, 1)]
    [InlineData(9, 10, 2, 2, 0.5)]
    [InlineData(10.5, 10, 0, 2, 0)]
    // Fades longer than half the sound meet: the lower one holds.
    [InlineData(2, 4, 4, 4, 0.5)]
    // A length not known yet fades nothing out.
    [InlineData(5, 0, 0, 2, 1)]
    public void TheFade_RisesFromTheStart_AndFallsToTheEnd(double elapsed, double length, float fadeIn, float fadeOut, float gain) =>
        Assert.Equal(gain, SoundMix.Gain(elapsed, length, fadeIn, fadeOut), 4);

    [Theory]
    [InlineData(1000, 0)]
    [InlineData(2000, 1)]
    // From 2 s to 3 s at half speed: that second lasts two.
    [InlineData(3000, 3)]
    [InlineData(4000, 4)]
    // From 4 s to 6 s at twice the speed: two seconds last one.
    [InlineData(6000, 5)]
    [InlineData(7000, 6)]
    public void EditedTime_CountsSlowAndFastSpansAtTheirSpeeds(double videoMs, double elapsed)
    {
        // Elapsed time counts from the trim start at 1000 ms. For 6000 ms that is 1 s plain, 2 s
        // for the slow span, 1 s plain and 1 s for the fast span, 5 in all.
        var spans = new[]
        {
            new VideoMotionData { _MotionStartTime = 2000, _MotionEndTime = 3000, _MotionSpeed = 0.5f },
            new VideoMotionData { _MotionStartTime = 4000, _MotionEndTime = 6000, _MotionSpeed = 2 },
        };
        Assert.Equal(elapsed, SoundMix.EditedElapsed(1000, videoMs, spans), 4);
    }

    [Theory]
    [InlineData("SetSoundVolumes", "")]
    [InlineData("SetSoundVolumes", "0.5")]
    [InlineData("SetSoundVolumes", "0.5?1.5")]
    [InlineData("SetSoundVolumes", "-1?0.5")]
    [InlineData("SetSoundVolumes", "NaN?1")]
    [InlineData("SetSoundFades", "1?x")]
    [InlineData("SetSoundFades", "1?2?3")]
    [InlineData("SetSoundFades", "Infinity?1")]
    public void AMalformedVolumeOrFade_IsLogged_AndNothingChanges(string message, string payload)
    {
        using var f = new VideoEditFixture();
        // Valid values go in first, so a payload that is only half applied, such as the 0.5 of
        // "0.5?1.5", would show in the comparison below.
        f.Host.SendAndStep("SelectMusic", "SetSoundVolumes", "0.3?0.6");
        f.Host.SendAndStep("SelectMusic", "SetSoundFades", "1?2");

        f.Host.SendAndStep("SelectMusic", message, payload);

        Assert.Equal((0.3f, 0.6f, 1f, 2f), (f.Project.VideoSoundVolume, f.Project.SongVolume, f.Project.SoundFadeIn, f.Project.SoundFadeOut));
        Assert.Contains(f.Host.LogSink.Entries, e => e.Message.StartsWith(message + ":", StringComparison.Ordinal));
    }

    [Fact]
    public void InThePreview_TheOwnSoundPlaysUnderTheSong_EachAtItsVolume_FadedIn_AndStopsWhenNotKept()
    {
        using var f = new VideoEditFixture();
        f.Host.Engine.Services.Add<IAudioClipDecoder>(new FakeSongDecoder());
        using var files = new LyricsFiles();
        string song = files.Song("under.mp3", 30);
        string video = f.Videos.Add("mixed", 96, 54, 30, 8);
        f.Edit(video, 0, 6000);
        f.Host.SendAndStep("SelectMusic", "KeepVideoSound", "true");
        f.Host.SendAndStep("SelectMusic", "SetSoundVolumes", "0.5?0.8");
        f.Host.SendAndStep("SelectMusic", "SetSoundFades", "2?0");
        // Edit has already waited for an EnableFooter call. Unless the record is cleared, the wait
        // below would end at once, before the song is loaded.
        f.Host.HostApp.Clear();
        f.Host.Send("SelectMusic", "LoadVideoEditMusic", song);
        f.Host.StepUntil(() => f.Host.HostApp.Names.Contains("EnableFooter"), 300, "the song");
        var own = SelectVideo.instance!._videoPlayer!;
        var tune = SelectMusic.instance!._AudioSource_SLIDESHOW!;
        f.Host.StepUntil(() => own.IsPlaying, 300, "the own sound under the song");

        f.PlayUntil(1000);
        Assert.True(tune.IsPlaying);
        // One second into the 2 s fade the gain is 0.5, and it multiplies each source's own
        // volume. One decimal leaves room for the frame on which PlayUntil stops.
        Assert.Equal(0.5f * 0.5f, own.TargetAudioSource!.Volume, 1);
        Assert.Equal(0.8f * 0.5f, tune.Volume, 1);
        f.PlayUntil(3000);
        Assert.Equal(0.5f, own.TargetAudioSource.Volume, 3);
        Assert.Equal(0.8f, tune.Volume, 3);
        Assert.InRange(own.Time, 2.8, 3.3);
        Assert.True(SoundMix.Mixes(f.Project));
        // At the trim end both stop; the replay starts both from the start, faded in again.
        f.PlayUntil(6000);
        f.Host.Step(3);
        Assert.False(own.IsPlaying);
        f.Host.SendAndStep("SettingController", "OnReplayButtonClick", "0");
        f.Host.Step(3);
        Assert.True(own.IsPlaying && tune.IsPlaying);
        Assert.InRange(own.Time, 0, 0.3);
        // 0.15 is the gain 0.3 s into the 2 s fade, the same limit as for the time above. A replay
        // that kept the old gain would give 0.5.
        Assert.InRange(own.TargetAudioSource.Volume, 0, 0.5f * 0.15f);

        f.Host.SendAndStep("SelectMusic", "KeepVideoSound", "false");
        Assert.False(own.SceneObject.ActiveSelf);
        Assert.False(SoundMix.Mixes(f.Project));
        Assert.True(tune.IsPlaying);
    }
}
