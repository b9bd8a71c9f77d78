using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// The user's pictures behind the lyrics: one picture still inside the image filter, or several through a transition
/// template spread over the whole song, six slides per pass. Each aspect keeps its own (cropped) pictures.
/// </summary>
/// <remarks>
/// Pictures are decoded off the main thread (on the fixed step at the start of the next frame), upright by their
/// EXIF orientation and shrunk to fit the output. A picture that cannot be read is named in a toast and left out.
/// </remarks>
public sealed class LyricsImageManager : SceneController<LyricsImageManager>
{
    /// <summary>Slides in one pass of the pictures over the song.</summary>
    public const int SlidesPerPass = 6;

    public SceneObject? _TransitionParent;
    public TransitionData? lyricsUserImageData;
    public SceneObject? _CurrentTransition;
    public Image? _UserWallpaper;
    public SceneObject? currentFilter;

    private static ExportController? Record => ExportController.instance;

    private static SettingController? Settings => SettingController.instance;

    /// <summary>Whether any of the pictures is left: the flag, a sprite list, the placed transition or a filter copy.</summary>
    public bool HasPictures =>
        Record is { IsSelectedWallpaper: true } or { _IsMultiTransaction: true } or { _UserWallpaperPortrait.Count: > 0 }
            or { _UserWallpaperLandscape.Count: > 0 } or { _UserWallpaperSquare.Count: > 0 }
        || _CurrentTransition is { IsDestroyed: false } || currentFilter is { IsDestroyed: false }
        || _UserWallpaper?.SceneObject.ChildCount > 0;

    // ----- Host messages -----

    /// <summary>Puts pictures behind the lyrics (a JSON <see cref="TransitionData"/>).</summary>
    [HostEntry]
    public void LoadImageToLyrics(string json)
    {
        if (!JsonMapper.TryFromJson<TransitionData>(json, out var data, out var error))
        {
            Log.Warn("LoadImageToLyrics: the request cannot be read: " + error);
            ShowToast.instance?.showToastOnUiThread("Cannot put the pictures behind the lyrics: " + error);
            return;
        }
        MemoryOptimize.CleanMomory();
        Engine.TimeScale = 1;
        _UserWallpaper?.SceneObject.SetActive(true);
        // The pictures take the place of a video or a wallpaper, each cleared by its owner.
        BehindLyrics.ClearAllBut(Background.Pictures);
        var record = Record;
        if (record is not null)
        {
            record._ScaleMode = "ScaleToFit";
        }
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = true;
        }
        var settings = Settings;
        settings?.ShowPreviewFrames(false);
        settings?.ShowAspectLoadingPanels(lyrics: true);
        var music = SelectMusic.instance;
        if (music?._AudioSource_LYRICS is { } lyricsSource)
        {
            lyricsSource.SceneObject.SetActive(true);
            lyricsSource.Stop();
        }
        music?._AudioSource_SLIDESHOW?.SceneObject.SetActive(false);
        settings?.LyricalContent?.SetActive(true);
        settings?.SlideShowContent?.SetActive(false);
        settings?.Timebar_Lyrics?.SetActive(false);
        settings?.Timebar_Slideshow?.SetActive(false);
        settings?.PinchInfoHide();
        if (settings is not null)
        {
            settings.isResetLyricsPosition = false;
        }

        lyricsUserImageData = data;
        string kind = data.cropImagePath.Length > 1 ? "multiple" : "single";
        HostCalls.Guard("Lyrics Images : ", () => AndroidPluginClass.lyricsTranstionShow(kind));
        if (record is null)
        {
            return;
        }
        if (data.manageFlag == "0")
        {
            record._UserWallpaperPortrait.Clear();
            record._UserWallpaperLandscape.Clear();
            record._UserWallpaperSquare.Clear();
            record._OrignalImagePath.Clear();
            record._OrignalImagePath.AddRange(data.orignalImagePath);
        }
        if (!record.IsSelectedWallpaper)
        {
            try
            {
                settings?.BlackTransparancy("120");
            }
            catch (Exception ex)
            {
                Log.Error("Lyrics Images black layer : " + ex.Message, ex);
            }
            record.LyricsPositionFlag = "1";
            HostCalls.Guard("Lyrics Images : ", () => AndroidPluginClass.LyricalPosition("Bottom"));
        }
        record.IsSelectedWallpaper = true;
        StopRoutine(nameof(LoadSprite));
        StartRoutine(LoadSprite(data.cropImagePath, data.videoSize), nameof(LoadSprite));
    }

    /// <summary>Replaces the transition of the pictures by the bundle at <paramref name="path"/>.</summary>
    [HostEntry]
    public void ChangeTransitionInLyrics(string path)
    {
        Engine.TimeScale = 1;
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(true);
        settings?.Timebar_Lyrics?.SetActive(false);
        if (SelectMusic.instance?._AudioSource_LYRICS is { } song)
        {
            song.Mute = true;
        }
        if (lyricsUserImageData is { } data)
        {
            data.SlideShowBundlePath = path;
            data.PrefabName = Path.GetFileNameWithoutExtension(path);
        }
        int aspect = Record?.CurrentSelectedSize ?? Aspects.Portrait;
        StartRoutine(LoadMySlideShowBundle(path, aspect.ToString(CultureInfo.InvariantCulture), true), nameof(LoadMySlideShowBundle));
    }

    /// <summary>Removes the pictures from behind the lyrics.</summary>
    [HostEntry]
    public void ClearImages(string nullParams)
    {
        _ = nullParams;
        var record = Record;
        if (record is { Kind: ContentKind.AudioStory })
        {
            // The story's picture and filter share the holder and the filter slot of pictures behind lyrics, but they
            // are the story's own: its export composes them again from the story, so clearing them here would only
            // take them out of the preview.
            Log.Info("ClearImages: an audio story keeps its picture and filter (there are no pictures behind lyrics)");
            return;
        }
        // A video or a wallpaper behind the lyrics keeps its black layer and hidden spectrum: there were no pictures.
        bool otherShows = BehindLyrics.ShowsOtherThan(Background.Pictures, record);
        if (record is not null)
        {
            record._UserWallpaperPortrait.Clear();
            record._UserWallpaperLandscape.Clear();
            record._UserWallpaperSquare.Clear();
            record.IsSelectedWallpaper = false;
            record._IsMultiTransaction = false;
        }
        var settings = Settings;
        if (!otherShows)
        {
            settings?.BlackTransparancy("255");
        }
        if (_UserWallpaper is not null)
        {
            _UserWallpaper.Sprite = null;
            _UserWallpaper.SceneObject.SetActive(false);
        }
        if (!otherShows && settings?.CurrentTemplate is not null && record is { IsSlideshow: false })
        {
            settings.SetLyricsSpectrum("on");
        }
        DestroyTransition();
        ClearHolder();
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._ImageFilterAsset, "image filter");
            record._ImageFilterAssetTemplateName = string.Empty;
        }
        MemoryOptimize.CleanMomory();
    }

    /// <summary>Plays the pictures through the transition for aspect "0", "1" or "2": six slides over the song.</summary>
    [HostEntry]
    public void LoadImagesToSlideShow(string aspectText)
    {
        if (_CurrentTransition is not { IsDestroyed: false } transition || transition.GetComponent<SlideShowData>() is not { } data)
        {
            return;
        }
        float length = SelectMusic.instance?._AudioSource_LYRICS?.Clip?.Length ?? 0;
        if (!Aspects.TryParse(aspectText, out int aspect))
        {
            return;
        }
        var record = Record;
        int chosen = record is null ? 0 : Aspects.Pick(aspect, record._UserWallpaperPortrait, record._UserWallpaperLandscape, record._UserWallpaperSquare).Count;
        var (slides, secondsPerSlide) = PicturePlan(chosen, length);
        if (data.StartLayout(aspect, length, secondsPerSlide, SlidesPerPass, slides) is null)
        {
            Log.Warn($"The transition has no {Aspects.Names[aspect]} layout: the pictures do not play in that aspect");
        }
    }

    /// <summary>
    /// How the pictures behind the lyrics share the song: one pass of <see cref="SlidesPerPass"/> slides, or one slide
    /// per picture when there are more, so every chosen picture shows; each slide lasts an equal part of the song.
    /// </summary>
    public static (int Slides, float SecondsPerSlide) PicturePlan(int pictures, float songSeconds)
    {
        int slides = Math.Max(SlidesPerPass, pictures);
        return (slides, ManageTransaction(slides, songSeconds)[2]);
    }

    /// <summary>[count, clip length in seconds, length / count].</summary>
    public static float[] ManageTransaction(int count, float clipLength) => [count, clipLength, count > 0 ? clipLength / count : 0];

    /// <summary>[count, clip length in seconds, length / count] for a clip.</summary>
    public static float[] ManageTransaction(int count, AudioClip? clip) => ManageTransaction(count, clip?.Length ?? 0);

    // ----- One picture in the filter -----

    /// <summary>Shows the aspect's first picture inside a copy of the current filter and replays the lyrics.</summary>
    public void SetImageInFilter(int aspect)
    {
        if (FilterManager.instance?._Filter is not { IsDestroyed: false } filter)
        {
            return;
        }
        ClearHolder();
        var copy = Engine.Instantiate(filter, _UserWallpaper?.SceneObject);
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        currentFilter = copy;
        var record = Record;
        Sprite? first = null;
        if (record is not null && Aspects.IsValid(aspect))
        {
            var list = Aspects.Pick(aspect, record._UserWallpaperPortrait, record._UserWallpaperLandscape, record._UserWallpaperSquare);
            first = list.Count > 0 ? list[0] : null;
        }
        copy.GetComponent<FilterData>()?.ShowPicture(aspect, first);
        if (record is not null && copy.GetComponentInChildren<ToneEffect>(includeInactive: true) is { } tone)
        {
            tone.ToneLevel = record.Grayscale;
        }
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(false);
        settings?.OnReplayButtonClick("0");
    }

    // ----- Loading -----

    private IEnumerator<Wait> LoadSprite(string[] paths, string aspectText)
    {
        var record = Record;
        List<Sprite>? list = record is null ? null : aspectText switch
        {
            "0" => record._UserWallpaperPortrait,
            "1" => record._UserWallpaperLandscape,
            "2" => record._UserWallpaperSquare,
            _ => null,
        };
        if (list is null)
        {
            Log.Warn($"Pictures for aspect \"{aspectText}\" are not kept: it is not 0, 1 or 2");
        }
        foreach (var path in paths)
        {
            var request = SelectImage.RequestPicture(path, Engine);
            if (request is not null)
            {
                yield return Wait.Until(() => request.IsDone);
            }
            if (request?.Result is { } texture)
            {
                texture.KeepPixels = false;
                list?.Add(Sprite.Create(texture, Path.GetFileName(path)));
            }
            else
            {
                string name = Path.GetFileName(path) is { Length: > 0 } n ? n : path;
                ShowToast.instance?.showToastOnUiThread($"Cannot read the picture {name}; it is left out");
            }
        }
        if (record is null)
        {
            yield break;
        }
        if (list is { Count: 0 } && Aspects.TryParse(aspectText, out _))
        {
            // Nothing could be read: the lyrics play on without pictures rather than waiting for them.
            ShowToast.instance?.showToastOnUiThread("None of the pictures could be read: the lyrics play without them");
            ClearImages(string.Empty);
            VideoSizeSelector.instance?.PreviewLoader(record.CurrentSelectedSize.ToString(CultureInfo.InvariantCulture));
            yield break;
        }
        if (paths.Length > 1)
        {
            if (list is not null)
            {
                PadToPass(list);
            }
            LoadTransition(aspectText);
            yield break;
        }
        record._IsMultiTransaction = false;
        DestroyTransition();
        string filterPath = lyricsUserImageData?.FilterBundlePath ?? string.Empty;
        if (!string.IsNullOrEmpty(filterPath))
        {
            FilterManager.instance?.ImageFilterData(filterPath);
        }
        else if (currentFilter is not { IsDestroyed: false } && FilterManager.instance is { } filters)
        {
            filters.UseDefaultFilter();
        }
        VideoSizeSelector.instance?.PreviewLoader(aspectText);
    }

    /// <summary>Pads a list to one pass of slides by repeating it from its first picture (a b → a b a b a b).</summary>
    public static void PadToPass<T>(List<T> list)
    {
        int original = list.Count;
        for (int i = 0; original > 0 && list.Count < SlidesPerPass; i++)
        {
            list.Add(list[i % original]);
        }
    }

    private void LoadTransition(string aspectText)
    {
        var record = Record;
        if (record is { _IsMultiTransaction: true })
        {
            VideoSizeSelector.instance?.PreviewLoader(aspectText);
            return;
        }
        StartRoutine(LoadMySlideShowBundle(lyricsUserImageData?.SlideShowBundlePath ?? string.Empty, lyricsUserImageData?.videoSize ?? aspectText, false),
            nameof(LoadMySlideShowBundle));
        if (record is not null)
        {
            record._IsMultiTransaction = true;
        }
    }

    private IEnumerator<Wait> LoadMySlideShowBundle(string bundlePath, string aspectText, bool restart)
    {
        var record = Record;
        if (record?._TransitionAssetBundle is not null)
        {
            ExportController.UnloadBundle(ref record._TransitionAssetBundle, "transition");
            DestroyTransition();
        }
        var transition = new TransitionBundle();
        yield return Wait.For(StartRoutine(transition.Open(bundlePath, Path.GetFileNameWithoutExtension(bundlePath))));
        var template = transition.Template;
        if (template is { IsDestroyed: false } && _TransitionParent is not null)
        {
            DestroyTransition();
            _CurrentTransition = TransitionBundle.Place(Engine, template, _TransitionParent);
        }
        if (restart)
        {
            var settings = Settings;
            settings?.OnReplayButtonClick("0");
            settings?.Timebar_Lyrics?.SetActive(true);
            settings?._LoadingPanel?.SetActive(false);
            if (SelectMusic.instance?._AudioSource_LYRICS is { } song)
            {
                song.Mute = false;
            }
            HostCalls.Guard("Lyrics Transition : ", () => AndroidPluginClass.EnableFooter(" "));
            settings?.SaveEnable();
            settings?.BackEnable();
        }
        else
        {
            VideoSizeSelector.instance?.PreviewLoader(aspectText);
        }
    }

    private void DestroyTransition()
    {
        if (_CurrentTransition is { IsDestroyed: false } transition)
        {
            Engine.DestroyImmediate(transition);
        }
        _CurrentTransition = null;
    }

    private void ClearHolder()
    {
        if (_UserWallpaper?.SceneObject is { } holder)
        {
            foreach (var child in holder.Children.ToArray())
            {
                Engine.DestroyImmediate(child);
            }
        }
        currentFilter = null;
    }
}
