using System.Globalization;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// Reads the slideshow's pictures from storage, one after another, into the project's sprite list while the loading
/// panels count up, then starts the layout of the aspect.
/// </summary>
/// <remarks>
/// Pictures are decoded off the main thread in the window (at the start of the next frame on the fixed step), turned
/// upright by their orientation and kept as large as they must be to cover any output frame of the project's size
/// class: their shorter side shrunk to <see cref="CurrentCoverSide"/>, so a panorama or a 4:3 photo cropped to a portrait frame is as sharp as
/// its source allows. A picture that cannot be read is named in a toast and left out; the show goes on with the rest.
/// </remarks>
public sealed class SelectImage : SceneController<SelectImage>
{
    /// <summary>
    /// The shorter side a picture keeps (when it has more) for the 720 size class and the smaller ones: the longer
    /// side of that class's frames, so that the picture covers such a frame in any aspect without being enlarged.
    /// </summary>
    public const int PictureCoverSide = 1280;

    /// <summary>
    /// The shorter side a picture keeps for the export's size class (<paramref name="sizeClass"/>): the longer side of
    /// its frames, and never less than <see cref="PictureCoverSide"/>, so a picture loaded for a smaller class is as
    /// sharp as before when the class is raised to 720.
    /// </summary>
    public static int CoverSideFor(int sizeClass) =>
        Math.Max(PictureCoverSide, Aspects.FrameSize(Aspects.Portrait, sizeClass).Height);

    /// <summary>The shorter side a picture loaded now keeps: for the project's size class.</summary>
    public static int CurrentCoverSide => CoverSideFor(Record?.QualityWidth ?? 720);

    /// <summary>The least time one picture of the chain takes, in seconds.</summary>
    public const float StepSeconds = 0.1f;

    public string[] ImagePathList = [];
    public int TotalLoadedImage;
    public int CurrentLoadedImage;
    public bool IsImageLoadingDone;
    public float _ToIncreaseByImageLoad;
    public UserImageData? _UserImageData;
    public Image? _UserWallpaper;

    /// <summary>Names of the pictures of the current chain that could not be read.</summary>
    [Runtime] public List<string> LeftOut = new();

    private static ExportController? Record => ExportController.instance;

    private static SettingController? Settings => SettingController.instance;

    // ----- Host messages -----

    /// <summary>Replaces the pictures of the current slideshow; template and song stay.</summary>
    [HostEntry]
    public void LoadNewImages(string json)
    {
        if (!JsonMapper.TryFromJson<UserImageData>(json, out var data, out var error))
        {
            Log.Warn("LoadNewImages: the request cannot be read: " + error);
            ShowToast.instance?.showToastOnUiThread("Cannot change the pictures: " + error);
            return;
        }
        MemoryOptimize.CleanMomory();
        LoadTemplate.instance?.SlideShowTemplate?.SetActive(true);
        HostCalls.Guard("Slideshow Images : ", () => AndroidPluginClass.isSlideshowVideo(false));
        HostCalls.Guard("Slideshow Images : ", () => AndroidPluginClass.DisableFooter(" "));
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = true;
            loader.IsLoadedAllSlideshowData = false;
        }
        var settings = Settings;
        settings?.SaveDisable();
        settings?.BackDisable();
        Engine.TimeScale = 1;
        settings?.FalsePlayButton();
        SelectMusic.instance?._AudioSource_SLIDESHOW?.Stop();
        ShowSlideshowLoading();
        _UserImageData = data;
        LoadImagesFromStorage(data.imagesPath, data.videoSize);
    }

    /// <summary>Loads one picture of the chain and appends it; the chain then goes on with the next path left.</summary>
    [HostEntry]
    public void LoadImageBySequence(string path) => StartRoutine(LoadImagesFromSDCard(path ?? string.Empty), nameof(LoadImagesFromSDCard));

    /// <summary>Starts the slideshow for aspect "0", "1" or "2"; any other text only ends the load.</summary>
    [HostEntry]
    public void LoadImagesToSlideShow(string aspectText)
    {
        var record = Record;
        var settings = Settings;
        var loader = LoadTemplate.instance;
        if (Aspects.TryParse(aspectText, out int aspect) && record is not null)
        {
            var slides = SlideManager.instance;
            slides?.RestartVideoTimeBar();
            if (settings?.CurrentTemplate?.GetComponent<SlideShowData>() is { } data)
            {
                float speed = slides?.CurrentSlideSpeed ?? record.Duration;
                var seconds = SlideTimes.Of(record, speed);
                if (data.StartLayout(aspect, slides?.TotalSecond ?? seconds.Sum(), speed, 0, record._Sprites.Count, seconds) is null)
                {
                    Log.Warn($"The transition has no {Aspects.Names[aspect]} layout: nothing plays in that aspect");
                }
            }
            // The three panels share the preview area here (on the device each sits in its own aspect's preview).
            settings?.ShowAspectLoadingPanels(null);
            settings?.ShowPreviewFrame(aspect);
        }
        else
        {
            Log.Warn($"LoadImagesToSlideShow: \"{aspectText}\" is not an aspect; no layout starts");
        }
        settings?.FalsePlayButton();
        SelectMusic.instance?._AudioSource_SLIDESHOW?.Play();
        if (loader is not null)
        {
            loader.IsLoadedAllSlideshowData = true;
            loader.IsDataLoading = false;
        }
        HostCalls.Guard("Slideshow Images : ", () => AndroidPluginClass.EnableFooter(" "));
        settings?.SaveEnable();
        settings?.BackEnable();
        WaterMark.instance?.SetWaterMark();
    }

    /// <summary>Sends the last picture request again.</summary>
    public void LoadImages()
    {
        if (_UserImageData is { } data)
        {
            LoadNewImages(JsonMapper.ToJson(data));
        }
    }

    // ----- The picture chain -----

    /// <summary>Loads the pictures in order into the project's sprite list, then starts the slideshow for the aspect.</summary>
    public void LoadImagesFromStorage(string[]? paths, string aspect)
    {
        paths ??= [];
        StopRoutine(nameof(LoadImagesFromSDCard));
        StopRoutine(nameof(LoadImageToSlideShow));
        _ToIncreaseByImageLoad = 0;
        CurrentLoadedImage = 0;
        IsImageLoadingDone = false;
        LeftOut.Clear();
        TotalLoadedImage = paths.Length;
        ImagePathList = paths;
        _ToIncreaseByImageLoad = TotalLoadedImage > 0 ? 1f / TotalLoadedImage : 0;
        if (Record is { } record)
        {
            record._Sprites = new List<Sprite>();
            record._SlidePictures.Clear();
        }
        if (paths.Length == 0)
        {
            Log.Warn("The slideshow request holds no pictures");
            IsImageLoadingDone = true;
        }
        else
        {
            StartRoutine(LoadImagesFromSDCard(paths[0]), nameof(LoadImagesFromSDCard));
        }
        StartRoutine(LoadImageToSlideShow(aspect), nameof(LoadImageToSlideShow));
    }

    private IEnumerator<Wait> LoadImagesFromSDCard(string path)
    {
        int coverSide = CurrentCoverSide;
        var request = RequestPicture(path, coverSide, Engine);
        yield return Wait.Seconds(StepSeconds);
        if (request is not null)
        {
            yield return Wait.Until(() => request.IsDone);
        }
        AddPicture(path, coverSide, request?.Result, request?.Error ?? "it cannot be requested");
        if (CurrentLoadedImage < ImagePathList.Length)
        {
            StartRoutine(LoadImagesFromSDCard(ImagePathList[CurrentLoadedImage]), nameof(LoadImagesFromSDCard));
        }
        else
        {
            IsImageLoadingDone = true;
        }
    }

    /// <summary>Starts decoding a user picture at the size the module keeps; null when the path cannot even be requested.</summary>
    public static FileRequest<Texture2D>? RequestPicture(string path, EngineHost engine) => RequestPicture(path, CurrentCoverSide, engine);

    /// <summary>Starts decoding a user picture kept to cover <paramref name="coverSide"/>; null when the path cannot even be requested.</summary>
    public static FileRequest<Texture2D>? RequestPicture(string path, int coverSide, EngineHost engine)
    {
        try
        {
            return FileRequests.GetPicture(SelectMusic.ToFileUrl(path), coverSide, engine);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Log.Warn($"Picture {path} cannot be requested: {ex.Message}");
            return null;
        }
    }

    private void AddPicture(string path, int coverSide, Texture2D? texture, string error)
    {
        var record = Record;
        if (texture is not null)
        {
            // Its holes show the show's backdrop, not black or the slide before it (the pixels are the request's own).
            ShowBackdrop.Flatten(texture.Pixels, texture.Width, texture.Height);
            texture.KeepPixels = false;
            if (record is not null)
            {
                var sprite = Sprite.Create(texture, Path.GetFileName(path));
                // The blurred copy is made while the pixels are still held.
                record._SlidePictures.KeepBlurred(sprite);
                record._SlidePictures.Add(texture, SelectMusic.ToFileUrl(path), coverSide, record._Sprites.Count);
                record._Sprites.Add(sprite);
            }
        }
        else
        {
            string name = Path.GetFileName(path) is { Length: > 0 } n ? n : path;
            LeftOut.Add(name);
            ShowToast.instance?.showToastOnUiThread($"Cannot read the picture {name}: {Reason(error, path)}; it is left out");
        }
        CurrentLoadedImage++;
        string counter = CurrentLoadedImage.ToString("00", CultureInfo.InvariantCulture) + "/" + TotalLoadedImage.ToString("00", CultureInfo.InvariantCulture);
        var settings = Settings;
        foreach (var text in new[] { settings?.LoadingDialouge_Portrait, settings?.LoadingDialouge_Landscape, settings?.LoadingDialouge_Square })
        {
            if (text is not null)
            {
                text.Text = counter;
            }
        }
        foreach (var bar in new[] { settings?.ImageLoader_Portrait, settings?.ImageLoader_Landscape, settings?.ImageLoader_Square })
        {
            if (bar is not null)
            {
                bar.FillAmount = Math.Min(1, bar.FillAmount + _ToIncreaseByImageLoad);
            }
        }
    }

    /// <summary>The reason of a failed picture without the path that the toast names already.</summary>
    private static string Reason(string error, string path)
    {
        string name = Path.GetFileName(path);
        foreach (var prefix in new[] { path + ": ", name + " " })
        {
            if (name.Length > 0 && error.StartsWith(prefix, StringComparison.Ordinal))
            {
                return error[prefix.Length..];
            }
        }
        return error;
    }

    private IEnumerator<Wait> LoadImageToSlideShow(string aspect)
    {
        while (!IsImageLoadingDone)
        {
            yield return Wait.NextFrame;
        }
        if (Record is { _Sprites.Count: 0 } && TotalLoadedImage > 0)
        {
            ShowToast.instance?.showToastOnUiThread("None of the pictures could be read: the slideshow has nothing to show");
        }
        LoadImagesToSlideShow(aspect);
    }

    /// <summary>The loading state of a slideshow: panels with their counters and bars at zero, time bars hidden.</summary>
    public static void ShowSlideshowLoading()
    {
        var settings = Settings;
        SlideManager.instance?.StopTimeCounting();
        if (settings is null)
        {
            return;
        }
        settings.Timebar_Lyrics?.SetActive(false);
        settings.Timebar_Slideshow?.SetActive(false);
        foreach (var bar in new[] { settings.ImageLoader_Portrait, settings.ImageLoader_Landscape, settings.ImageLoader_Square })
        {
            if (bar is not null)
            {
                bar.FillAmount = 0;
            }
        }
        settings.ShowAspectLoadingPanels(lyrics: false);
        foreach (var text in new[] { settings.LoadingDialouge_Portrait, settings.LoadingDialouge_Landscape, settings.LoadingDialouge_Square })
        {
            if (text is not null)
            {
                text.Text = string.Empty;
            }
        }
        SlideManager.instance?.ResetTimeBar();
    }
}
