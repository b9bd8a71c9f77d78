using Versecraft.Engine;
using Versecraft.Engine.Animation;

namespace Versecraft;

/// <summary>
/// The beat of one transition layout: every <see cref="Duration"/> seconds it raises the animator's next
/// "Image N" boolean (1 to <see cref="TotalNoOfImage"/> - 1), then plays "Repeat"; when <see cref="TotalDuration"/>
/// is used up it ends the show through the layout's <see cref="ImagesManager"/>.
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

    protected override void Start() => CurrentDuration = Duration;

    /// <summary>Restarts the beat from the first slide over <see cref="TotalDuration"/> seconds.</summary>
    public void RestartAnimation()
    {
        CurrentDuration = Duration;
        CurrentSlide = 1;
        VideoDuration = TotalDuration;
        NextTimeToChangeSlide = TotalDuration - Duration;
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
        NextTimeToChangeSlide -= Duration;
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
