using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Tuno.LyricalSync;
using Versecraft.Engine.Text;
using VorelTuno;

namespace Versecraft;

/// <summary>The one record of the current project, written by the preview and read by the export.</summary>
/// <remarks>
/// A single instance outlives scene loads: a second copy brought in by a scene reload destroys its own
/// object at once. Template objects are objects as loaded from bundles (never placed copies); bundle
/// handles are unloaded, objects included, before they are replaced.
/// </remarks>
public sealed class ExportController : PersistentController<ExportController>
{
    // Device and export state.
    public int androidVertion;
    public int CurrentSelectedSize;
    public int QualityWidth = 720;
    public RenderTextureFormat _TextureFormate = RenderTextureFormat.ARGB32;
    public bool IsExport;
    public bool IsBackFromRecord;

    // Content kind: the first that holds of IsSlideshow, isVideoEditing, isAudioStory, else a lyrical video.
    public bool IsSlideshow;
    public bool isVideoEditing;
    public bool isVideoTemplete;
    public bool isVideoAudioMute;

    // Sound of an edited video: its own sound kept under a chosen song, the two volumes (0 to 1), and the fade in and
    // out of the whole sound (seconds).
    public bool KeepVideoSound;
    public float VideoSoundVolume = 1;
    public float SongVolume = 1;
    public float SoundFadeIn;
    public float SoundFadeOut;
    public bool isAudioStory;

    // Lyrical video.
    public SceneObject? _LyricsTemplete;
    public Bundle? _LyricsTempleteAssetBundle;
    public LyricalData? _CurrentLyricalJsonData;
    public string AudioPath = string.Empty;
    public AudioClip? _CurrentAudioClip;
    public AudioClip? audioClip;
    public float LyricalVideoLength;
    public string LyricsPositionFlag = "0";
    public Vector3 _LyricsPosition;
    public Vector3 _LyricsSCale = Vector3.One;
    public Vector3 _LyricsRotation;

    // Backgrounds behind the lyrics.
    public bool IsSelectedWallpaper;
    public List<Sprite> _UserWallpaperPortrait = new();
    public List<Sprite> _UserWallpaperLandscape = new();
    public List<Sprite> _UserWallpaperSquare = new();
    public List<string> _OrignalImagePath = new();
    public bool _IsMultiTransaction;
    public bool IsSelectedVideoInLyrics;
    public bool IsLiveWallPaperSelected;
    public Bundle? _LiveWallpaperAssetBundle;
    public string _LiveWallpaperTemplateName = string.Empty;
    public float Transparensy;
    public float Grayscale;
    public SceneObject? _ImageFilter;
    public string _ImageFilterAssetTemplateName = string.Empty;
    public Bundle? _ImageFilterAsset;
    public Bundle? _TransitionAssetBundle;
    public string _TransitionTemplateName = string.Empty;

    // User video.
    public string OriginalVidePath = string.Empty;
    public float videoStartTime;
    public float videoEndTime;
    public float VideoLenght;
    public string _ScaleMode = "ScaleToFit";
    public Vector3 _VideoRendererBackScale = Vector3.One;
    public Vector2 _VideoRendererBackHeightWight;
    public Vector2 _VideoRendererHeightWight;
    public float RawImageWidth;
    public float RawImageHeight;
    public int _VideoRotateValue;
    public SceneObject? _VideoEffect;
    public Bundle? _VideoEffectAsset;
    public List<VideoEffectData> _VideoEffectData = new();
    public List<VideoMotionData> _VideoMotionData = new();
    public string _EditTextJson = string.Empty;
    public Bundle? _ParticleAssetBundle;
    public string _ParticleTemplateName = string.Empty;

    // Slideshow.
    public List<Sprite> _Sprites = new();

    /// <summary>Where the pictures of <see cref="_Sprites"/> come from, to keep only those near the current slide.</summary>
    [Runtime] public SlidePictures _SlidePictures = new();
    public float Duration = 2;

    /// <summary>Seconds of each slide that has its own (<c>SlideManager.SlideDuration</c>), by picture; 0: the show's <see cref="Duration"/>.</summary>
    public List<float> SlideDurations = new();
    public bool IsMotionOn;

    /// <summary>Each slide of the slideshow drifts in a slow pan and zoom of its own (<c>SlideManager.KenBurnsMotion</c>).</summary>
    public bool KenBurns;

    /// <summary>Every slideshow picture fills its slide, cut to its shape; by default one whose shape differs much is shown whole over a blurred copy.</summary>
    public bool FillEveryPicture;
    public int _MotionIndex;
    public string SlideshowAudio = string.Empty;
    public AudioClip? _CurrentSlideshowAudioClip;
    public float SlideshowVideoLength;

    // Song trim window.
    public float _AudioStartTime;
    public float _AudioEndTime;
    public bool CheckAudioWithTime;

    // Audio story.
    public SceneObject? _AudioStoryTemplete;
    public Sprite? _AudioStory_UserImage;
    public string _SongTitleName = string.Empty;
    public Bundle? _AudioStoryTempleteAssetBundle;

    // Texts and stickers.
    public List<TextExportData> textData = new();
    public List<AssetBundleStore> _AssetBundleStores = new();

    /// <summary>The content kind the export rebuilds, by the precedence slideshow, video edit, audio story, lyrics.</summary>
    public ContentKind Kind =>
        IsSlideshow ? ContentKind.Slideshow
        : isVideoEditing ? ContentKind.VideoEditing
        : isAudioStory ? ContentKind.AudioStory
        : ContentKind.LyricalVideo;

    /// <summary>The content kind the recording's file is named after (the names' own precedence, <see cref="RecordingPlan.NameKind"/>).</summary>
    public ContentKind FileKind => RecordingPlan.NameKind(isVideoEditing, isAudioStory, IsSlideshow);

    /// <summary>Unloads a bundle with every object loaded from it; a failure is logged.</summary>
    public static void UnloadBundle(ref Bundle? handle, string what)
    {
        if (handle is null)
        {
            return;
        }
        var bundle = handle;
        handle = null;
        try
        {
            bundle.Unload(true);
        }
        catch (Exception ex)
        {
            Log.Error($"Unload of the {what} bundle '{bundle.Name}' failed: {ex.Message}", ex);
        }
    }
}

/// <summary>What a project is, for the export composition.</summary>
public enum ContentKind
{
    LyricalVideo,
    Slideshow,
    VideoEditing,
    AudioStory,
}

/// <summary>One text or sticker overlay, as the export places it again.</summary>
public sealed class TextExportData
{
    public string templateName = string.Empty;
    public Vector2 textPosition;
    public Vector3 localScale = Vector3.One;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector2 textSize;
    public int _TextSize;
    public string _TextString = string.Empty;
    [Runtime] public Font? FontName;

    /// <summary>When the overlay appears and goes, in seconds of the video's running time; an end not after the start: the whole video.</summary>
    public float startTime;
    public float endTime;

    /// <summary>Whether an overlay with this record's times shows at <paramref name="seconds"/> of the running time.</summary>
    public bool ShowsAt(double seconds) => OverlayTimes.Shows(startTime, endTime, seconds);
}

/// <summary>In and out times of an overlay.</summary>
public static class OverlayTimes
{
    /// <summary>Shown from <paramref name="start"/> (inclusive) to <paramref name="end"/> (exclusive); always when the end is not after the start.</summary>
    public static bool Shows(float start, float end, double seconds) => end <= start || (seconds >= start && seconds < end);

    /// <summary>
    /// The running time of the content, in seconds, as the overlays' times count it, in the preview and in the export
    /// alike: an edited video's time since its trim start (the video's own time), else the time since the content began.
    /// </summary>
    public static double Now()
    {
        var record = ExportController.instance;
        if (record is { isVideoEditing: true })
        {
            var vcr = record.IsExport ? ApplyExportSettings.instance?.VCR?.GetComponent<VCR>() : VCR.instance;
            return vcr?.PlayingPlayer is { IsOpen: true } player ? Math.Max(0, (player.TimeMs - vcr.videoStartTime) / 1000) : 0;
        }
        if (record is { IsExport: true })
        {
            return ApplyExportSettings.instance?.RecordedSeconds ?? 0;
        }
        return record is { IsSlideshow: true } ? SlideManager.instance?.CurrentTimer ?? 0 : SelectMusic.instance?.CurrentTimer ?? 0;
    }
}

/// <summary>A text-style or sticker bundle kept open for the whole run, with its object name.</summary>
public sealed class AssetBundleStore
{
    [Runtime] public Bundle? assetBundle;
    public string templateName = string.Empty;
}

/// <summary>A timed effect of the edited video, in milliseconds of the video's media time.</summary>
public sealed class VideoEffectData
{
    public string _EffectName = string.Empty;
    public float _EffectStartTime;
    public float _EffectEndTime;
}

/// <summary>A slow or fast motion span of the edited video, in milliseconds of media time.</summary>
public sealed class VideoMotionData
{
    public float _MotionStartTime;
    public float _MotionEndTime;
    public float _MotionSpeed;
}
