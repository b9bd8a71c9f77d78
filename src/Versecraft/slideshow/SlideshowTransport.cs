using Versecraft.Engine.Media;

namespace Versecraft;

/// <summary>The preview of a slideshow: its song plays under the slides, whose own timer ends the show.</summary>
public sealed class SlideshowTransport : SongTransport
{
    public override ContentKind Kind => ContentKind.Slideshow;

    public override AudioSource? Song => Music?._AudioSource_SLIDESHOW;

    public override bool HasEnded =>
        Song is { IsPlaying: false } song && song.Time >= SongEnd - 0.05
        || SlideManager.instance is { TotalSecond: > 0 } slides && slides.CurrentTimer >= slides.TotalSecond - 0.05f;

    /// <summary>A click is left to the slideshow's own double tap.</summary>
    public override bool ClickToggles => false;

    public override float BarSeconds => SlideManager.instance?.TotalSecond ?? 0;

    public override bool SeekTo(double seconds) =>
        CanPlay && (SlideManager.instance?.SeekTo((float)(double.IsFinite(seconds) ? seconds : 0)) ?? false);

    /// <summary>From the button ("0"): the time bar and the layout of the aspect start again; in every case the song plays from its start.</summary>
    public override void Restart(SettingController preview, ExportController record, string flag)
    {
        if (flag == "0")
        {
            preview.Engine.TimeScale = 1;
            var slides = SlideManager.instance;
            slides?.RestartVideoTimeBar();
            preview.ReplayButton_Portrait?.SetActive(false);
            var seconds = SlideTimes.Of(record, slides?.CurrentSlideSpeed);
            preview.CurrentTemplate?.GetComponent<SlideShowData>()?.StartLayout(record.CurrentSelectedSize,
                slides?.TotalSecond ?? seconds.Sum(), record.Duration, 0, record._Sprites.Count, seconds);
        }
        if (Song is { } song)
        {
            song.Time = record._AudioStartTime;
            song.Play();
        }
    }

    /// <summary>The slideshow's song is its own: the lyrics' song does not drive it.</summary>
    public override bool FollowsLyricsSong => false;

    /// <summary>The slides' own timer counts the playing time.</summary>
    public override bool MusicBarCounts => false;

    /// <summary>The new song fades out where the slides end, or the slides take the song's length.</summary>
    public override void SongReplaced(AudioSource song)
    {
        if (SlideManager.instance is { } slides)
        {
            ShowMusic.Fit(song, slides.TotalSecond - slides.CurrentTimer);
            if (slides.FitToSong)
            {
                slides.FitDurationToSong(string.Empty);
            }
        }
    }

    /// <summary>The slides go on playing while the aspect switches.</summary>
    public override bool SwitchShowsLyricsLoading => false;

    /// <summary>The layout of the aspect shows; a running slideshow ends the switch here, a loading one at its last step.</summary>
    public override void ShowAspect(int aspect)
    {
        SlideShowData.ShowAspect(SettingController.instance?.CurrentTemplate, aspect);
        if (LoadTemplate.instance is { isTransitionLoading: false, IsLoadedAllSlideshowData: true })
        {
            VideoSizeSelector.FinishAndRelease(aspect);
            return;
        }
        VideoSizeSelector.FinishSwitch(aspect);
    }

    public override bool IsPresent =>
        Record is { IsSlideshow: true } or { _Sprites.Count: > 0 } || SettingController.instance?.CurrentTemplate?.GetComponent<SlideShowData>() is not null;

    public override void Leave()
    {
        Song?.Stop();
        LoadTemplate.instance?.ClearSlideshow();
        SettingController.instance?.Timebar_Slideshow?.SetActive(false);
        if (Record is { } record)
        {
            record.IsSlideshow = false;
        }
    }
}
