using System.Globalization;
using Versecraft.Engine;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>The slideshow clock of a scene: seconds per slide, the time bar and its clock texts.</summary>
/// <remarks>
/// The layouts' beats (<see cref="SlideShowManager"/>) run only while <see cref="IsSlideshowStarted"/> is set; the
/// time bar only while <see cref="startTimeCalculation"/> is. Both run on scaled time, so a paused preview stops them.
/// </remarks>
public sealed class SlideManager : SceneController<SlideManager>
{
    /// <summary>Seconds per slide when the preview starts or is reset.</summary>
    public const float DefaultSlideSpeed = 2;

    public float CurrentSlideSpeed = DefaultSlideSpeed;
    public float TotalSecond;
    public float CurrentSecond;
    public float CurrentTimer;
    public bool startTimeCalculation;
    public bool IsSlideshowStarted;
    public TextBase? _CurrentTime;
    public TextBase? _TotalTime;
    public TextBase? _TimeLineTime;

    private static ExportController? Record => ExportController.instance;

    private static SettingController? Settings => SettingController.instance;

    /// <summary>Seconds per slide from a decimal number ("3.5"); the show replays from its first picture.</summary>
    [HostEntry]
    public void ChangeDuration(string text)
    {
        if (!float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds) || seconds <= 0)
        {
            Log.Warn($"ChangeDuration: \"{text}\" is not a positive number of seconds; the slides keep {CurrentSlideSpeed} s");
            return;
        }
        FitToSong = false;
        CurrentSlideSpeed = seconds;
        if (Record is { } record)
        {
            record.Duration = seconds;
        }
        Settings?.OnReplayButtonClick("0");
    }

    /// <summary>
    /// Seconds of one slide, "INDEX?SECONDS": the slide of picture INDEX (from 0) lasts SECONDS (a positive decimal
    /// number), the others keep theirs; empty seconds give it the show's seconds per slide again. The show replays.
    /// </summary>
    [HostEntry]
    public void SlideDuration(string payload)
    {
        if (Record is not { } record)
        {
            return;
        }
        if (SlideTimes.Set(record.SlideDurations, payload) is { } refused)
        {
            Log.Warn("SlideDuration: " + refused + "; the slides keep their seconds");
            return;
        }
        Settings?.OnReplayButtonClick("0");
    }

    /// <summary>The slow pan and zoom of each slide: "1" (or "true") on, anything else off; the show replays.</summary>
    [HostEntry]
    public void KenBurnsMotion(string value)
    {
        if (Record is not { } record)
        {
            return;
        }
        record.KenBurns = value?.Trim() is "1" or "true";
        Settings?.OnReplayButtonClick("0");
    }

    /// <summary>"fill": every picture fills its slide, cut to its shape; anything else: one whose shape differs much is shown whole over a blurred copy (the default).</summary>
    [HostEntry]
    public void PictureFraming(string value)
    {
        if (Record is { } record)
        {
            record.FillEveryPicture = value?.Trim() == "fill";
        }
    }

    /// <summary>The seconds per slide follow the song: its length shared by the pictures, until a duration is chosen.</summary>
    [Runtime] public bool FitToSong;

    /// <summary>
    /// Fits the show to its song: seconds per slide = the song's length (from its trimmed start), less the seconds of
    /// the slides that have their own, shared by the other pictures; the show replays. A song still loading is fitted
    /// when it is in.
    /// </summary>
    [HostEntry]
    public void FitDurationToSong(string nullParams)
    {
        _ = nullParams;
        FitToSong = true;
        if (TryFitToSong())
        {
            Settings?.OnReplayButtonClick("0");
        }
        else
        {
            Log.Info("FitDurationToSong: the show is fitted to its song once the song and the pictures are in");
        }
    }

    /// <summary>Sets the seconds per slide from the song's length and the pictures; false while either is missing.</summary>
    private bool TryFitToSong()
    {
        var record = Record;
        var clip = SelectMusic.instance?._AudioSource_SLIDESHOW?.Clip;
        int pictures = record?._Sprites.Count ?? 0;
        if (record is null || clip is null || pictures == 0)
        {
            return false;
        }
        float song = record._AudioEndTime > record._AudioStartTime ? record._AudioEndTime - record._AudioStartTime : clip.Length - record._AudioStartTime;
        if (!(song > 0))
        {
            return false;
        }
        var own = record.SlideDurations.Take(pictures).Where(s => s > 0).ToList();
        float left = song - own.Sum();
        if (own.Count >= pictures || !(left > 0))
        {
            return false;
        }
        CurrentSlideSpeed = left / (pictures - own.Count);
        record.Duration = CurrentSlideSpeed;
        return true;
    }

    /// <summary>Computes the show's length (seconds per slide times the pictures) and restarts the time bar.</summary>
    public void RestartVideoTimeBar()
    {
        var settings = Settings;
        settings?.Timebar_Lyrics?.SetActive(false);
        settings?.Timebar_Slideshow?.SetActive(true);
        _CurrentTime?.SceneObject.SetActive(true);
        _TotalTime?.SceneObject.SetActive(true);
        var record = Record;
        if (FitToSong)
        {
            TryFitToSong();
        }
        CurrentTimer = 0;
        TotalSecond = CurrentSecond = record is null ? 0 : SlideTimes.Of(record, CurrentSlideSpeed).Sum();
        if (record is not null)
        {
            record.SlideshowVideoLength = TotalSecond;
        }
        if (settings?.CurrentTemplate?.GetComponent<SlideShowData>() is { } data)
        {
            foreach (var layout in data.Layouts())
            {
                if (layout.GetComponent<SlideShowManager>() is { } beat)
                {
                    beat.TotalDuration = TotalSecond;
                }
            }
        }
        if (record is { IsSlideshow: true })
        {
            ShowMusic.Fit(SelectMusic.instance?._AudioSource_SLIDESHOW, TotalSecond);
        }
        if (_TotalTime is not null)
        {
            _TotalTime.Text = TimeText.Mmss(TotalSecond);
        }
        if (_CurrentTime is not null)
        {
            _CurrentTime.Text = TimeText.Mmss(0);
        }
        startTimeCalculation = true;
    }

    /// <summary>Empties the time bar and both clock texts.</summary>
    public void ResetTimeBar()
    {
        if (Bar is { } fill)
        {
            fill.FillAmount = 0;
        }
        if (_CurrentTime is not null)
        {
            _CurrentTime.Text = string.Empty;
        }
        if (_TotalTime is not null)
        {
            _TotalTime.Text = string.Empty;
        }
    }

    /// <summary>Stops the time bar and the layouts' beats (a new load or a cleared slideshow).</summary>
    public void StopTimeCounting()
    {
        startTimeCalculation = false;
        IsSlideshowStarted = false;
    }

    private static Image? Bar => Settings?.VideoBar_Slideshow?.GetComponent<Image>();

    /// <summary>The step a seek runs the show forward by: one frame of the export's rate.</summary>
    public const float SeekStepSeconds = 1f / 30;

    /// <summary>
    /// Moves the playing slideshow to <paramref name="seconds"/> from its start: the shown layout starts again from
    /// its first slide and runs forward to that time step by step (its beat, its animation and the pictures it takes
    /// in, as frames would have run them), then the song and the time bar take that time. A paused show stays paused.
    /// </summary>
    /// <returns>False when no slideshow plays.</returns>
    public bool SeekTo(float seconds)
    {
        var record = Record;
        var settings = Settings;
        if (record is not { IsSlideshow: true } || TotalSecond <= 0 || settings?.CurrentTemplate?.GetComponent<SlideShowData>() is not { } data)
        {
            return false;
        }
        float to = Math.Clamp(float.IsFinite(seconds) ? seconds : 0, 0, Math.Max(0, TotalSecond - SeekStepSeconds));
        bool paused = Engine.TimeScale == 0;
        var layout = data.StartLayout(record.CurrentSelectedSize, TotalSecond, record.Duration, 0, record._Sprites.Count, SlideTimes.Of(record, CurrentSlideSpeed));
        settings.ReplayButton_Portrait?.SetActive(false);
        IsSlideshowStarted = true;
        if (layout is not null)
        {
            var beat = layout.GetComponent<SlideShowManager>();
            var animator = beat?._Animator ?? layout.GetComponent<Engine.Animation.Animator>();
            animator?.Step(0);
            for (int steps = (int)MathF.Round(to / SeekStepSeconds); steps > 0; steps--)
            {
                beat?.Step(SeekStepSeconds);
                animator?.Step(SeekStepSeconds);
            }
        }
        CurrentTimer = to;
        CurrentSecond = TotalSecond - to;
        if (Bar is { } fill)
        {
            fill.FillAmount = Math.Clamp(to / TotalSecond, 0, 1);
        }
        if (_CurrentTime is not null)
        {
            _CurrentTime.Text = TimeText.Mmss(to);
        }
        startTimeCalculation = true;
        if (SelectMusic.instance?._AudioSource_SLIDESHOW is { Clip: { } clip } song)
        {
            song.Time = Math.Clamp(record._AudioStartTime + to, 0, Math.Max(0, clip.Length - 0.05f));
            if (record.IsSlideshow)
            {
                ShowMusic.Fit(song, TotalSecond - to);
            }
            if (paused)
            {
                song.Pause();
            }
            else if (!song.IsPlaying)
            {
                song.Mute = false;
                song.Play();
            }
        }
        Engine.TimeScale = paused ? 0 : 1;
        return true;
    }

    protected override void Update()
    {
        var record = Record;
        if (!startTimeCalculation || record is null || !(record.IsSlideshow || record.isVideoTemplete))
        {
            return;
        }
        float dt = Engine.Clock.DeltaTime;
        CurrentSecond -= dt;
        if (Bar is { } fill && TotalSecond > 0)
        {
            fill.FillAmount = Math.Clamp(1 - CurrentSecond / TotalSecond, 0, 1);
        }
        CurrentTimer += dt;
        // As on the device: the text follows while the total is not below the seconds part of the elapsed time.
        if (TotalSecond >= MathF.Floor(CurrentTimer % 60))
        {
            string elapsed = TimeText.Mmss(CurrentTimer);
            if (_CurrentTime is not null)
            {
                _CurrentTime.Text = elapsed;
            }
            if (_TimeLineTime is not null)
            {
                _TimeLineTime.Text = elapsed;
            }
        }
    }
}
