using Versecraft.Engine;
using Versecraft.Engine.Animation;

namespace Versecraft;

/// <summary>Root component of a transition template: one slideshow layout per aspect.</summary>
/// <remarks>Each layout carries a <see cref="SlideShowManager"/> (the beat) and an <see cref="ImagesManager"/> (the pictures).</remarks>
public sealed class SlideShowData : Component
{
    public SceneObject? PortraitTemplate;
    public SceneObject? LandscapeTemplate;
    public SceneObject? SquareTemplate;

    // Designer references; the module does not read them.
    public Animator? PortraitAnimator;
    public Animator? LandscapeAnimator;
    public Animator? SquareAnimator;
    public SceneObject? InstaPortraitTemplate;
    public Animator? InstaPortraitAnimator;

    /// <summary>The layout of an aspect (null for another index or a missing layout).</summary>
    public SceneObject? LayoutOf(int aspect) => aspect switch
    {
        Aspects.Portrait => PortraitTemplate,
        Aspects.Landscape => LandscapeTemplate,
        Aspects.Square => SquareTemplate,
        _ => null,
    };

    /// <summary>The layouts that exist, portrait, landscape, square.</summary>
    public IEnumerable<SceneObject> Layouts()
    {
        for (int a = 0; a < 3; a++)
        {
            if (LayoutOf(a) is { IsDestroyed: false } layout)
            {
                yield return layout;
            }
        }
    }

    /// <summary>Shows the slideshow object of an aspect and hides the other two (the landscape one only when present).</summary>
    public void ShowAspect(int aspect)
    {
        Aspects.ShowOnly(aspect, PortraitTemplate, LandscapeTemplate, SquareTemplate);
    }

    /// <summary>
    /// Shows the aspect's layout, sets its beat (total seconds, seconds per slide or <paramref name="slideSeconds"/> slide
    /// by slide, slides per cycle) and its number of pictures, and restarts both. Returns the layout, or null when the
    /// template has none for the aspect.
    /// </summary>
    public SceneObject? StartLayout(int aspect, float totalSeconds, float secondsPerSlide, int slidesPerCycle, int pictures, float[]? slideSeconds = null)
    {
        if (!Aspects.IsValid(aspect))
        {
            return null;
        }
        ShowAspect(aspect);
        var layout = LayoutOf(aspect);
        if (layout is null)
        {
            return null;
        }
        var beat = layout.GetComponent<SlideShowManager>();
        var feed = layout.GetComponent<ImagesManager>();
        if (beat is not null)
        {
            beat.TotalDuration = totalSeconds;
            beat.Duration = secondsPerSlide;
            beat.Durations = slideSeconds ?? [];
            if (slidesPerCycle > 0)
            {
                beat.TotalNoOfImage = slidesPerCycle;
            }
            beat.RestartAnimation();
        }
        if (feed is not null)
        {
            feed.TotalNoOfImage = pictures;
            feed.RestartSlideshow();
        }
        return layout;
    }

    /// <summary>Shows the aspect's slideshow object of a placed template, when it has slideshow data.</summary>
    public static void ShowAspect(SceneObject? template, int aspect) => template?.GetComponent<SlideShowData>()?.ShowAspect(aspect);
}
