using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;

namespace Versecraft;

/// <summary>The lyrics and slideshow template loader of the preview.</summary>
/// <remarks>
/// A lyrics load moves through: requested (footer disabled, panels shown) → song and lyrics
/// (<see cref="SelectMusic.IsMusicLoading"/>) → bundle opening (<see cref="isLyricsLoading"/>) → template
/// placed and lyrics started → finished 0.2 s later by <c>waitForsetPosition</c>. A song, lyrics file or
/// bundle that cannot be read ends the load with a toast naming the file; the template that played before,
/// if any, plays on.
/// </remarks>
public sealed class LoadTemplate : SceneController<LoadTemplate>
{

    /// <summary>Extra space around the lyrics that the handle takes after a full load, in canvas units.</summary>
    public const float HandleMargin = 150;

    public SceneObject? TemplateParent;
    public SceneObject? PreviewTemplateParent;

    /// <summary>The canvas of the lyrics handle: the output size of the aspect, scaled onto its preview image.</summary>
    public RectTransform? _BtnMainObject;

    /// <summary>True while any content load runs.</summary>
    public bool IsDataLoading;

    /// <summary>True while a template bundle is being opened.</summary>
    public bool isLyricsLoading;

    /// <summary>True from a project record's request until its template is shown: the lyrics keep the template's position.</summary>
    public bool isReadyTheme;

    /// <summary>The last project record without backgrounds; the reset button loads it again.</summary>
    public LyricsTempleteData? _OldLyricTempleteData;

    /// <summary>Sample draft for the developer entry.</summary>
    public LyricsDraftData tempData = new();

    /// <summary>The bundle path and object name of the placed lyrics template.</summary>
    [Runtime] public string CurrentStylePath = string.Empty;
    [Runtime] public string CurrentStyleName = string.Empty;

    /// <summary>Counts finished lyrics loads and failed ones, so a project record can tell how its load ended.</summary>
    [Runtime] private int _loadsFinished;
    [Runtime] private int _loadsFailed;

    // Said after a failed style's reason when the request had more "?" fields than it takes.
    [Runtime] private string _splitNote = string.Empty;

    /// <summary>The toast of the last load that failed since a load began; null when none failed.</summary>
    [Runtime] public string? LastLoadError;

    private static ExportController? Record => ExportController.instance;

    private static SettingController? Settings => SettingController.instance;

    private static SelectMusic? Music => SelectMusic.instance;

    protected override void Awake()
    {
        base.Awake();
        SettingController.LyricsLocator = static (data, aspect) => data?.LyricsObjectOf(aspect);
        SettingController.LyricsRestarter = static (template, aspect) => template?.GetComponent<TemplateData>()?.RestartLyrics(aspect);
    }

    // ----- Host messages -----

    /// <summary>Loads song, lyrics and template: "?" fields song path, lyrics path, bundle path, template name.</summary>
    [HostEntry]
    public void LoadAssetBundleWithSongBundleLyricAndTemplate(string payload)
    {
        LastLoadError = null;
        _splitNote = string.Empty;
        MemoryOptimize.CleanMomory();
        Engine.TimeScale = 1;
        IsDataLoading = true;
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(false);
        HostCalls.Guard("Load Lyrics : ", () => AndroidPluginClass.DisableFooter(""));

        settings?.FalsePlayButton();
        if (Record is { } record)
        {
            record.IsSlideshow = false;
        }
        settings?._MoveBtnCanvas?.SetActive(true);
        settings?.ShowAspectLoadingPanels(lyrics: true);
        var music = Music;
        if (music?._AudioSource_LYRICS is { } lyricsSource)
        {
            lyricsSource.SceneObject.SetActive(true);
            lyricsSource.Stop();
        }
        music?._AudioSource_SLIDESHOW?.SceneObject.SetActive(false);
        if (music is not null)
        {
            music.IsMusicLoading = true;
        }
        settings?.LyricalContent?.SetActive(true);
        settings?.SlideShowContent?.SetActive(false);
        settings?.Timebar_Lyrics?.SetActive(false);
        settings?.Timebar_Slideshow?.SetActive(false);
        settings?.SaveDisable();
        settings?.BackDisable();

        var fields = (payload ?? string.Empty).Split('?');
        if (settings is not null)
        {
            settings.isResetLyricsPosition = true;
        }
        if (fields.Length < 4 || fields.Take(3).Any(string.IsNullOrWhiteSpace))
        {
            if (music is not null)
            {
                music.IsMusicLoading = false;
            }
            FailLoad($"Cannot load the lyrics video: the request \"{TextClip.Quote(payload)}\" needs a song, a lyrics file, a style and its name");
            return;
        }
        StartRoutine(LoadMyMusicAndLyrics(fields), nameof(LoadMyMusicAndLyrics));
    }

    /// <summary>Replaces the template, keeping song, lyrics and the user's lyrics placement: "?" fields bundle path, template name.</summary>
    [HostEntry]
    public void LoadMySingleTemplate(string payload)
    {
        LastLoadError = null;
        _splitNote = string.Empty;
        MemoryOptimize.CleanMomory();
        if (isLyricsLoading)
        {
            Log.Info("A lyrics style is still opening; the style change is ignored");
            return;
        }
        isLyricsLoading = true;
        HostCalls.Guard("Load Lyrics : ", () => AndroidPluginClass.DisableFooter(" "));

        Engine.TimeScale = 1;
        IsDataLoading = true;
        var settings = Settings;
        settings?.Timebar_Lyrics?.SetActive(false);
        settings?.Timebar_Slideshow?.SetActive(false);
        settings?.FalsePlayButton();
        if (Record is { } record)
        {
            record.IsSlideshow = false;
        }
        settings?.ShowAspectLoadingPanels(lyrics: true);
        settings?.SaveDisable();
        settings?.BackDisable();
        Music?._AudioSource_LYRICS?.Stop();
        if (settings is not null)
        {
            settings.isResetLyricsPosition = false;
        }
        var fields = (payload ?? string.Empty).Split('?');
        if (fields.Length < 2 || string.IsNullOrWhiteSpace(fields[0]))
        {
            FailLoad($"Cannot change the lyrics style: the request \"{TextClip.Quote(payload)}\" needs a style and its name");
            return;
        }
        _splitNote = SelectMusic.SplitNoteOf(fields, 2);
        StartRoutine(LoadMyAssetBundle(fields[0], fields[1]), nameof(LoadMyAssetBundle));
    }

    /// <summary>Loads a whole lyrics project from its JSON record.</summary>
    [HostEntry]
    public void LoadLyricsTemplete(string json)
    {
        LastLoadError = null;
        _splitNote = string.Empty;
        if (!JsonMapper.TryFromJson<LyricsTempleteData>(json, out var data, out var error))
        {
            Log.Warn("LoadLyricsTemplete: the project record cannot be read: " + error);
            ShowToast.instance?.showToastOnUiThread("Cannot open the lyrics project: " + error);
            return;
        }
        LoadProject(data);
    }

    /// <summary>Reopens a saved lyrics draft.</summary>
    [HostEntry]
    public void LoadLyricsDraftTheme(string json)
    {
        LastLoadError = null;
        _splitNote = string.Empty;
        if (!JsonMapper.TryFromJson<LyricsDraftData>(json, out var draft, out var error))
        {
            Log.Warn("LoadLyricsDraftTheme: the draft cannot be read: " + error);
            ShowToast.instance?.showToastOnUiThread("Cannot open the lyrics draft: " + error);
            return;
        }
        var record = Record;
        if (!string.IsNullOrEmpty(draft.Ratio))
        {
            if (Aspects.TryParse(draft.Ratio, out int aspect) && record is not null)
            {
                record.CurrentSelectedSize = aspect;
                VideoSizeSelector.instance?.SetCanvasSize();
            }
            else
            {
                Log.Warn($"Draft aspect \"{draft.Ratio}\" is not 0, 1 or 2; the current aspect stays");
            }
        }
        var project = new LyricsTempleteData
        {
            Song = draft.Song,
            SongJson = draft.SongJson,
            LyricsStyle = draft.LyricsStyle,
            LiveBG = draft.LiveBg,
            Video = draft.Video,
            BGImages = draft.CropImagePath,
            Filter = draft.Filter,
            Transition = draft.Transition,
            OrignalImage = draft.OrignalImagePath,
        };
        if (!string.IsNullOrEmpty(draft.VideoZoom) && Settings is { } settings)
        {
            if (float.TryParse(draft.VideoZoom, NumberStyles.Float, CultureInfo.InvariantCulture, out float zoom) && float.IsFinite(zoom))
            {
                settings._CurrentVideoZoomValue = zoom;
            }
            else
            {
                Log.Warn($"Draft video zoom \"{draft.VideoZoom}\" is not a number");
            }
        }
        LoadProject(project);
        StartRoutine(AfterDraft(draft), nameof(AfterDraft));
    }

    // ----- Developer entries with sample data -----

    public void Startaaa() => LoadAssetBundleWithSongBundleLyricAndTemplate(string.Join("?", SampleSong, SampleLyrics, SampleStyle, Path.GetFileNameWithoutExtension(SampleStyle)));

    public void LoadThemeBundle() => LoadMySingleTemplate(SampleStyle + "?" + Path.GetFileNameWithoutExtension(SampleStyle));

    public void TempLoadLyricsDraftTheme()
    {
        if (string.IsNullOrEmpty(tempData.Song))
        {
            tempData = new LyricsDraftData { Song = SampleSong, SongJson = SampleLyrics, LyricsStyle = SampleStyle, Ratio = "0" };
        }
        LoadLyricsDraftTheme(JsonMapper.ToJson(tempData));
    }

    private string SampleFolder => Path.Combine(Engine.Services.GetOrNull<AppFolders>()?.DataFolder ?? ".", "content");

    private string SampleSong => Path.Combine(SampleFolder, "songs", "song-paper-lanterns", "paper-lanterns.mp3");

    private string SampleLyrics => Path.Combine(SampleFolder, "songs", "song-paper-lanterns", "paper-lanterns.lyrics.json");

    private string SampleStyle => Path.Combine(SampleFolder, "templates", "Neon Nights.bundle");

    // ----- Routines of the load -----

    private IEnumerator<Wait> LoadMyMusicAndLyrics(string[] fields)
    {
        yield return Wait.NextFrame;
        var music = Music;
        if (music is null)
        {
            Log.Warn("No song player in the scene: the template loads without its song");
        }
        else
        {
            music.SplitNote = SelectMusic.SplitNoteOf(fields, 4);
            music.GetSelectedMusicPath(fields[0], fields[1], false);
        }
        _splitNote = SelectMusic.SplitNoteOf(fields, 4);
        StartRoutine(LoadMyLyAssetBundle(fields[2], fields[3]), nameof(LoadMyLyAssetBundle));
    }

    private IEnumerator<Wait> LoadMyLyAssetBundle(string bundlePath, string objectName)
    {
        while (Music is { IsMusicLoading: true })
        {
            yield return Wait.NextFrame;
        }
        if (Music?.LastLoadError is { } error)
        {
            // The song player has shown its toast; what played before plays on.
            FailLoad(error, toast: false);
            yield break;
        }
        StartRoutine(LoadMyAssetBundle(bundlePath, objectName), nameof(LoadMyAssetBundle));
    }

    private IEnumerator<Wait> LoadMyAssetBundle(string bundlePath, string objectName)
    {
        isLyricsLoading = true;
        // The new bundle is opened before the old one goes, so a style that cannot be opened leaves the old one playing.
        var open = Bundle.OpenAsync(bundlePath);
        yield return open.UntilDone();
        if (open.Bundle is not { } bundle)
        {
            FailLoad($"Cannot open the lyrics style {DisplayName(bundlePath)}: {Problem(open.Error, bundlePath)}");
            yield break;
        }
        var load = bundle.LoadAsync(objectName);
        yield return load.UntilDone();
        string? problem = load.Object is null ? $"it holds no template named \"{objectName}\""
            : load.Object.GetComponent<TemplateData>() is null ? $"\"{objectName}\" is not a lyrics template"
            : null;
        if (problem is not null)
        {
            bundle.Unload(true);
            FailLoad($"Cannot open the lyrics style {DisplayName(bundlePath)}: {problem}");
            yield break;
        }

        var settings = Settings;
        if (settings?.CurrentTemplate is { } current)
        {
            Engine.Destroy(current);
            settings.CurrentTemplate = null;
            settings.CurrentTemplateData = null;
        }
        var record = Record;
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._LyricsTempleteAssetBundle, "lyrics template");
        }
        PreviewTemplateParent?.SetActive(false);
        TemplateParent?.SetActive(true);
        CurrentStylePath = bundlePath;
        CurrentStyleName = objectName;
        if (record is not null)
        {
            record._LyricsTemplete = load.Object;
            record._LyricsTempleteAssetBundle = bundle;
        }
        LyricsTemplete(load.Object);
        isLyricsLoading = false;
    }

    // ----- Placing and starting -----

    /// <summary>Places a copy of a lyrics template for the current aspect and starts its lyrics.</summary>
    public void LyricsTemplete(SceneObject? template)
    {
        if (template is null || template.IsDestroyed)
        {
            Log.Warn("No lyrics template is loaded: nothing to place");
            return;
        }
        var settings = Settings;
        var record = Record;
        if (settings?.CurrentTemplate is { IsDestroyed: false } old)
        {
            Engine.Destroy(old);
        }
        var copy = Engine.Instantiate(template, TemplateParent);
        copy.Transform.LocalPosition = Vector3.Zero;
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        var data = copy.GetComponent<TemplateData>();
        if (settings is not null)
        {
            settings.CurrentTemplate = copy;
            settings.CurrentTemplateData = data;
        }
        int aspect = record?.CurrentSelectedSize ?? Aspects.Portrait;
        var projector = Projector.instance;
        if (data is not null)
        {
            foreach (var camera in data._Cameras)
            {
                try
                {
                    camera.TargetTexture = projector?.TextureOf(aspect) ?? throw new InvalidOperationException("no preview texture");
                }
                catch (Exception ex)
                {
                    Log.Warn($"Template camera '{camera?.SceneObject.Name}' cannot render into the preview: {ex.Message}");
                    break;
                }
            }
        }
        if (Aspects.IsValid(aspect))
        {
            projector?.RenderInto(aspect);
            if (data is not null)
            {
                for (int a = 0; a < 3; a++)
                {
                    data.LayoutOf(a)?.SetActive(a == aspect);
                }
                data.SetLyrics(aspect, record?._CurrentLyricalJsonData);
            }
            settings?.ShowPreviewFrame(aspect);
        }
        if (!isReadyTheme)
        {
            settings?.ChangeLyricsPosition();
        }
        if (record is { IsSelectedVideoInLyrics: true } && SelectVideo.instance is { } video)
        {
            // The video starts the lyrics when it is ready.
            video.LoadVideo(record.OriginalVidePath, true);
        }
        else
        {
            StartLyrics();
        }
    }

    /// <summary>Starts the lyrics on the placed template, aligns lyrics and handle and ends the load 0.2 s later.</summary>
    public void StartLyrics()
    {
        var settings = Settings;
        var record = Record;
        var source = Music?._AudioSource_LYRICS;
        source?.Play();
        SetButton();
        var handle = AudioStory.instance?.EnsureButton()?.RectTransform;
        int aspect = record?.CurrentSelectedSize ?? Aspects.Portrait;
        var data = settings?.CurrentTemplateData;
        if (data is not null && Aspects.IsValid(aspect))
        {
            data.RestartLyrics(aspect);
            if (data.LyricsObjectOf(aspect) is { } lyrics && handle is not null)
            {
                if (settings!.isResetLyricsPosition)
                {
                    handle.LocalPosition = lyrics.LocalPosition;
                    handle.LocalScale = lyrics.LocalScale;
                    handle.LocalRotation = lyrics.LocalRotation;
                    handle.SizeDelta = lyrics.Size + new Vector2(HandleMargin, HandleMargin);
                }
                else
                {
                    lyrics.LocalPosition = handle.LocalPosition;
                    lyrics.LocalScale = handle.LocalScale;
                    lyrics.LocalRotation = handle.LocalRotation;
                    lyrics.SetSizeWithCurrentAnchors(Axis.Horizontal, handle.Size.X);
                    lyrics.SetSizeWithCurrentAnchors(Axis.Vertical, handle.Size.Y);
                }
            }
        }
        if (source is not null)
        {
            source.Mute = false;
        }
        if (record is { _IsMultiTransaction: true })
        {
            Engine.Messages.Send("LyricsImageManager", "LoadImagesToSlideShow", aspect.ToString(CultureInfo.InvariantCulture));
        }
        WaterMark.instance?.SetWaterMark();
        bool background = record is not null && (record.IsSelectedVideoInLyrics || record.IsSelectedWallpaper || record.IsLiveWallPaperSelected);
        settings?.SetLyricsSpectrum(background ? "off" : "on");
        StopRoutine(nameof(waitForsetPosition));
        StartRoutine(waitForsetPosition(), nameof(waitForsetPosition));
        settings?.CurrentTemplate?.SetActive(true);
    }

    /// <summary>Waits a quarter second, then starts the lyrics (for callers that bring a video).</summary>
    public void StartLyricsWithVideo() => StartRoutine(StartLyricsLater(), nameof(StartLyricsWithVideo));

    private IEnumerator<Wait> StartLyricsLater()
    {
        yield return Wait.SecondsRealtime(0.25f);
        StartLyrics();
    }

    private IEnumerator<Wait> waitForsetPosition()
    {
        yield return Wait.SecondsRealtime(0.2f);
        var settings = Settings;
        var record = Record;
        int aspect = record?.CurrentSelectedSize ?? Aspects.Portrait;
        if (settings?.CurrentTemplateData is { } data && Aspects.IsValid(aspect) &&
            data.SpectrumOf(aspect) is { Length: > 0 } bars && bars[0]?.Parent is { } group)
        {
            float h = ThemeCanvasHeight(aspect);
            float y = -(h / 2 - (aspect == Aspects.Square ? 40 : 60));
            var p = group.Transform.LocalPosition;
            group.Transform.LocalPosition = new Vector3(p.X, y, p.Z);
        }
        settings?.ShowAspectLoadingPanels(null);
        HostCalls.Guard("Load Lyrics : ", () => AndroidPluginClass.EnableFooter(" "));
        IsDataLoading = false;
        isReadyTheme = false;
        settings?.SaveEnable();
        settings?.BackEnable();
        settings?.CurrentTemplate?.SetActive(true);
        settings?.Timebar_Lyrics?.SetActive(true);
        settings?._LoadingPanel?.SetActive(false);
        if (DatabaseManagement.instance is { } db && db.GetInt(DatabaseManagement.ShowLyricsInfoPanelKey) != 1)
        {
            settings?._PinchInfo?.SetActive(true);
            db.SetInt(DatabaseManagement.ShowLyricsInfoPanelKey, 1);
        }
        if (_OldLyricTempleteData is { LyricsStyle.Length: > 0 })
        {
            settings?._ResetTemplete?.SetActive(true);
        }
        _loadsFinished++;
    }

    private static float ThemeCanvasHeight(int aspect)
    {
        if (SetResolution.instance?._ThemeCanvas?.RectTransform is { } canvas && canvas.Size.Y > 0)
        {
            return canvas.Size.Y;
        }
        return Aspects.ReferenceResolution(aspect).Y;
    }

    /// <summary>Fits the handle canvas: the output size of the aspect, scaled onto the aspect's preview image.</summary>
    public void SetButton()
    {
        if (SetResolution.instance is { _TextPreview.RectTransform: { } textPreview, _PreviewBack: { } back })
        {
            textPreview.SetSizeWithCurrentAnchors(Axis.Horizontal, back.Size.X);
            textPreview.SetSizeWithCurrentAnchors(Axis.Vertical, back.Size.Y);
        }
        int aspect = Record?.CurrentSelectedSize ?? -1;
        if (_BtnMainObject is not { } canvas || !Aspects.IsValid(aspect))
        {
            return;
        }
        var output = Aspects.ReferenceResolution(aspect);
        canvas.SizeDelta = output;
        var projector = Projector.instance;
        var preview = Aspects.Pick(aspect, projector?.PreviewProjector_0, projector?.PreviewProjector_1, projector?.PreviewProjector_2);
        float shown = preview?.RectTransform?.Size.Y ?? 0;
        if (shown > 0)
        {
            float scale = shown / output.Y;
            canvas.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    // ----- Project records and drafts -----

    private void LoadProject(LyricsTempleteData data)
    {
        isReadyTheme = true;
        if (!string.IsNullOrEmpty(data.LiveBG))
        {
            Engine.Messages.Send("SelectWallPaper", "WallPaperData", data.LiveBG + "?" + Path.GetFileNameWithoutExtension(data.LiveBG));
        }
        int finished = _loadsFinished, failed = _loadsFailed;
        LoadAssetBundleWithSongBundleLyricAndTemplate(string.Join("?", data.Song, data.SongJson, data.LyricsStyle, Path.GetFileNameWithoutExtension(data.LyricsStyle)));
        _projectsPending++;
        StartRoutine(AfterProject(data, finished, failed), nameof(AfterProject));
    }

    /// <summary>Project records whose backgrounds are not requested yet (a draft's overlay waits for them).</summary>
    [Runtime]
    private int _projectsPending;

    /// <summary>One second after a project record, and once its load has ended: its backgrounds, or it becomes the record to reset to.</summary>
    private IEnumerator<Wait> AfterProject(LyricsTempleteData data, int finishedBefore, int failedBefore)
    {
        try
        {
            yield return Wait.SecondsRealtime(1f);
            // The backgrounds go onto the placed template, so the load must have ended first.
            yield return Wait.Until(() => _loadsFinished > finishedBefore || _loadsFailed > failedBefore);
            if (_loadsFailed > failedBefore)
            {
                yield break;
            }
            var settings = Settings;
            if (!string.IsNullOrEmpty(data.LiveBG))
            {
                yield break;
            }
            if (!string.IsNullOrEmpty(data.Video))
            {
                Engine.Messages.Send("SelectVideo", "LoadVideoToLyrics", data.Video);
                yield break;
            }
            if (data.BGImages is { Length: > 0 })
            {
                var request = BackgroundImagesRequest(data);
                Engine.Messages.Send("LyricsImageManager", "LoadImageToLyrics", JsonMapper.ToJson(request));
            }
            else
            {
                _OldLyricTempleteData = data;
            }
            if (settings is not null)
            {
                settings.isResetLyricsPosition = true;
            }
            StartLyrics();
        }
        finally
        {
            _projectsPending--;
        }
    }

    /// <summary>The request that puts a project's background pictures behind the lyrics.</summary>
    public static TransitionData BackgroundImagesRequest(LyricsTempleteData data)
    {
        var request = new TransitionData
        {
            cropImagePath = data.BGImages,
            orignalImagePath = data.OrignalImage,
            manageFlag = "0",
            videoSize = ImageAspect(data.BGImages[0]),
        };
        if (data.BGImages.Length == 1 && !string.IsNullOrEmpty(data.Filter))
        {
            request.FilterBundlePath = data.Filter;
        }
        else if (data.BGImages.Length > 1 && !string.IsNullOrEmpty(data.Transition))
        {
            request.SlideShowBundlePath = data.Transition;
            request.PrefabName = Path.GetFileNameWithoutExtension(data.Transition);
        }
        return request;
    }

    /// <summary>"0" for a picture taller than wide, "1" for wider than tall, "2" for square; read from the file's header.</summary>
    public static string ImageAspect(string path)
    {
        try
        {
            using var stream = LocalFile.OpenRead(path, Versecraft.Engine.Media.FileRequests.DefaultMaxBytes);
            var info = StbImageSharp.ImageInfo.FromStream(stream);
            if (info is { } i)
            {
                return i.Height > i.Width ? "0" : i.Width > i.Height ? "1" : "2";
            }
            Log.Warn($"Background picture {TextClip.Quote(path)} is not an image; taken as square");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warn($"Background picture {TextClip.Quote(path)} cannot be read ({ex.Message}); taken as square");
        }
        return "2";
    }

    private IEnumerator<Wait> AfterDraft(LyricsDraftData draft)
    {
        yield return Wait.SecondsRealtime(1f);
        // A background's first showing sets the default overlay: the draft's own values come after it.
        yield return Wait.Until(() => _projectsPending == 0);
        var settings = Settings;
        if (settings is null)
        {
            yield break;
        }
        // Sent as messages, so they come after the background requests queued before them.
        string overlay = string.IsNullOrEmpty(draft.BlackOverlay) ? "120" : draft.BlackOverlay;
        if (draft.CropImagePath is { Length: > 0 })
        {
            Engine.Messages.Send("SettingController", "BlackTransparancy", overlay);
        }
        else if (!string.IsNullOrEmpty(draft.Video))
        {
            Engine.Messages.Send("SettingController", "BlackTransparancy", overlay);
            Engine.Messages.Send("SettingController", "GrayscaleManager", string.IsNullOrEmpty(draft.GrayScale) ? "0" : draft.GrayScale);
        }
    }

    // ----- Failures -----

    /// <summary>Ends a lyrics load that cannot go on: a toast says why, and the template that played before plays on.</summary>
    private void FailLoad(string message, bool toast = true)
    {
        LastLoadError = message;
        if (toast)
        {
            message += _splitNote;
            LastLoadError = message;
            Log.Warn(message);
            ShowToast.instance?.showToastOnUiThread(message);
        }
        isLyricsLoading = false;
        _loadsFailed++;
        var settings = Settings;
        var record = Record;
        if (settings?.CurrentTemplate is { IsDestroyed: false } && settings.CurrentTemplateData is { } data && record?._LyricsTemplete is not null)
        {
            // A full load may have brought new lyrics with its song: the template on screen shows them.
            for (int a = 0; a < 3; a++)
            {
                data.SetLyrics(a, record._CurrentLyricalJsonData);
            }
            StartLyrics();
            return;
        }
        settings?.ShowAspectLoadingPanels(null);
        settings?._LoadingPanel?.SetActive(false);
        IsDataLoading = false;
        isReadyTheme = false;
        settings?.SaveEnable();
        settings?.BackEnable();
        HostCalls.Guard("Load Lyrics : ", () => AndroidPluginClass.EnableFooter(" "));
    }

    private static string DisplayName(string path) => TextClip.Quote(Path.GetFileName(path) is { Length: > 0 } name ? name : path);

    private static string Problem(string? error, string path)
    {
        if (string.IsNullOrEmpty(error))
        {
            return "it cannot be read";
        }
        string prefix = $"Bundle \"{path}\" cannot be opened: ";
        return error.StartsWith(prefix, StringComparison.Ordinal) ? error[prefix.Length..] : error;
    }
}
