using Versecraft.Engine;
using Versecraft.Engine.Animation;

namespace Versecraft;

/// <summary>
/// The beat of one transition layout: each time a slide's seconds are over (<see cref="Durations"/>, slide by slide,
/// or <see cref="Duration"/> for every slide) it raises the animator's next "Image N" boolean (1 to
/// <see cref="TotalNoOfImage"/> - 1), then plays "Repeat"; when <see cref="TotalDuration"/> is used up it ends the
/// show through the layout's <see cref="ImagesManager"/>.
/// </summary>
public sealed class SlideShowManager : Component
{
    /// <summary>Prefix of the animator's slide booleans ("Image 1", "Image 2", ...).</summary>
    public const string SlideBoolPrefix = "Image ";

    /// <summary>Seconds of rounding that the frame-by-frame countdown may gather; a change due within it happens now.</summary>
    private const float Tolerance = 1e-3f;

    public List<ImageManager> ImageList = new();
    public Animator? _Animator;
    public int TotalNoOfImage;
    public float Duration = SlideManager.DefaultSlideSpeed;
    public float CurrentDuration;
    public int CurrentSlide = 1;
    public float TotalDuration;
    public float VideoDuration;
    public float NextTimeToChangeSlide;
    public bool resetDuration;
    public bool changeSlide;

    /// <summary>Seconds of each slide in the order they show (the pictures' order, over again when the show cycles); empty: <see cref="Duration"/> each.</summary>
    [Runtime] public float[] Durations = [];

    /// <summary>Slides that have begun since the start: the first is slide 0.</summary>
    private int _slidesBegun;

    /// <summary>The seconds of slide <paramref name="slide"/> of the show (from 0).</summary>
    public float SecondsOf(int slide) => Durations.Length > 0 ? Durations[slide % Durations.Length] : Duration;

    protected override void Start() => CurrentDuration = Duration;

    /// <summary>Restarts the beat from the first slide over <see cref="TotalDuration"/> seconds.</summary>
    public void RestartAnimation()
    {
        CurrentDuration = Duration;
        CurrentSlide = 1;
        VideoDuration = TotalDuration;
        _slidesBegun = 0;
        NextTimeToChangeSlide = TotalDuration - SecondsOf(0);
        resetDuration = false;
        changeSlide = false;
        ResetBooleans();
    }

    protected override void Update() => Step(Engine.Clock.DeltaTime);

    /// <summary>One beat of <paramref name="deltaSeconds"/> (a frame, or a step of a seek that runs the show forward).</summary>
    public void Step(float deltaSeconds)
    {
        if (SlideManager.instance is not { IsSlideshowStarted: true })
        {
            return;
        }
        if (TotalDuration <= Tolerance)
        {
            GetComponent<ImagesManager>()?.SlideShowOver();
            return;
        }
        if (TotalDuration <= NextTimeToChangeSlide + Tolerance)
        {
            if (!changeSlide)
            {
                changeSlide = true;
                ChangeSlide();
            }
            if (!resetDuration)
            {
                resetDuration = true;
                CurrentDuration = Duration;
            }
        }
        else
        {
            changeSlide = false;
        }
        TotalDuration -= deltaSeconds;
    }

    private void ChangeSlide()
    {
        if (CurrentSlide >= TotalNoOfImage)
        {
            _Animator?.Play("Repeat", 0, 0f);
            ResetBooleans();
            CurrentSlide = 1;
        }
        else
        {
            _Animator?.SetBool(SlideBoolPrefix + CurrentSlide, true);
            CurrentSlide++;
        }
        _slidesBegun++;
        NextTimeToChangeSlide -= SecondsOf(_slidesBegun);
    }

    private void ResetBooleans()
    {
        if (_Animator is null)
        {
            return;
        }
        for (int k = 0; k <= TotalNoOfImage; k++)
        {
            _Animator.SetBool(SlideBoolPrefix + k, false);
        }
    }
}
