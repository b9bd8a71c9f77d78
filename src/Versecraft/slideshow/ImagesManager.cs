using Versecraft.Engine;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Rendering;
using VorelTuno;

namespace Versecraft;

/// <summary>
/// Feeds the user's pictures of one transition layout into its slide groups, in order, when the layout's animation
/// asks for the next one (<see cref="SetNextImage"/>); ends the show and, in export, starts and stops the recording.
/// </summary>
public sealed class ImagesManager : Component
{
    public SlideShowManager? _MySlideShowManager;
    public int TotalNoOfImage;
    public int CurrentImage;
    public int CurrentSlide;
    public bool IsSlideShowCompleted;
    public bool CalledSlideshowOver;

    private static ExportController? Record => ExportController.instance;

    private SlideShowManager? Beat => _MySlideShowManager ?? GetComponent<SlideShowManager>();

    /// <summary>Restarts the feed from the first picture and plays the layout's state "0".</summary>
    public void RestartSlideshow()
    {
        CalledSlideshowOver = false;
        IsSlideShowCompleted = false;
        if (SlideManager.instance is { } slides)
        {
            slides.IsSlideshowStarted = true;
        }
        CurrentImage = 0;
        CurrentSlide = 0;
        Beat?._Animator?.Play("0", 0, 0f);
    }

    /// <summary>The pictures this layout shows: the slideshow's, or those of the current aspect behind the lyrics.</summary>
    public static IReadOnlyList<Sprite>? UserPictures(ExportController record)
    {
        if (!record.IsSlideshow && record._IsMultiTransaction)
        {
            return record.CurrentSelectedSize switch
            {
                Aspects.Portrait => record._UserWallpaperPortrait,
                Aspects.Landscape => record._UserWallpaperLandscape,
                Aspects.Square => record._UserWallpaperSquare,
                _ => null,
            };
        }
        return record._Sprites;
    }

    /// <summary>Animation event: the next user picture goes into the next slide group (the number is not read).</summary>
    [AnimationEvent]
    public void SetNextImage(int slot)
    {
        _ = slot;
        if (CurrentImage >= TotalNoOfImage)
        {
            IsSlideShowCompleted = true;
            return;
        }
        var groups = Beat?.ImageList;
        var pictures = Record is { } record ? UserPictures(record) : null;
        if (groups is null || groups.Count == 0)
        {
            Log.Warn($"Transition layout '{SceneObject.Name}' has no slide groups: no picture is shown");
        }
        else if (pictures is not null)
        {
            var group = groups[CurrentSlide % groups.Count];
            var sprite = CurrentImage < pictures.Count ? pictures[CurrentImage] : null;
            if (sprite is not null)
            {
                foreach (var image in group.ImageList)
                {
                    if (image is not null)
                    {
                        image.Sprite = sprite;
                    }
                }
            }
        }
        CurrentSlide++;
        CurrentImage++;
    }

    /// <summary>Animation event at the start of each repeated cycle: the slide groups are filled again from the first.</summary>
    [AnimationEvent]
    public void RepeatAnimation() => CurrentSlide = 0;

    /// <summary>Ends the show once per restart, and only once the whole slideshow has been loaded (or in export).</summary>
    public void SlideShowOver()
    {
        var record = Record;
        if (CalledSlideshowOver || record is null)
        {
            return;
        }
        if (!record.IsExport && LoadTemplate.instance is not { IsLoadedAllSlideshowData: true })
        {
            return;
        }
        CalledSlideshowOver = true;
        try
        {
            SettingController.instance?.ReplayButton_Portrait?.SetActive(true);
            if (record.IsExport)
            {
                if (Beat?._Animator is { } animator)
                {
                    animator.Enabled = false;
                }
            }
            else
            {
                Engine.TimeScale = 0;
            }
            SelectMusic.instance?._AudioSource_SLIDESHOW?.Stop();
        }
        catch (Exception ex)
        {
            Log.Error("Slideshow over Ex : " + ex.Message, ex);
        }
        if (record.IsExport && record.IsSlideshow)
        {
            try
            {
                CaptureController.instance?.StopCapture();
            }
            catch (Exception ex)
            {
                Log.Error("Slideshow StopCapture Ex : " + ex.Message, ex);
            }
        }
    }

    /// <summary>Animation event at the start of the show: in the export of a slideshow, the recording starts.</summary>
    [AnimationEvent]
    public void StartCapture()
    {
        var record = Record;
        if (record is not { IsExport: true, IsSlideshow: true } || ReplayCam.instance is not { IsRecording: false } cam)
        {
            return;
        }
        try
        {
            cam.StartRecording(record.SlideshowAudio, Engine.Services.GetOrNull<AppFolders>()?.DataFolder ?? string.Empty);
        }
        catch (Exception ex)
        {
            Log.Error("Slideshow StartCapture Ex : " + ex.Message, ex);
        }
    }
}
