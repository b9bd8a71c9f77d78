using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Animation;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;

namespace Versecraft;

/// <summary>
/// The audio story: a portrait video of a song with its lyrics (or only its title) over one user picture inside an
/// image filter, in an animated story template. Also holds the lyrics move button that lyrical templates share.
/// </summary>
/// <remarks>
/// The template, picture and song routines run side by side; the picture waits for the template. The story stops at
/// the end of its song (or of the local song's trim) with the replay button shown.
/// </remarks>
public sealed class AudioStory : SceneController<AudioStory>
{
    /// <summary>Container shown for audio stories.</summary>
    public SceneObject? _AudioStoryContain;

    /// <summary>Parent of the story template.</summary>
    public SceneObject? _TempleteParent;

    /// <summary>Holds the picture filter.</summary>
    public Image? _UserImage;

    /// <summary>Template of the lyrics move button.</summary>
    public SceneObject? _ClickableBtn;

    /// <summary>Parent of the move button.</summary>
    public SceneObject? _btnParent;

    /// <summary>Gives the template parent its size.</summary>
    public SceneObject? _TextControllCanvas;

    public SceneObject? _TextCanvas;

    [Runtime] public SceneObject? _CurrentTemplete;
    [Runtime] public float _AudioStartTime;
    [Runtime] public float _AudioEndTime;

    /// <summary>The lyrics move button, made once from <see cref="_ClickableBtn"/> under <see cref="_btnParent"/>.</summary>
    [Runtime] public SceneObject? _TempButton;

    [Runtime] public bool _TempleteLoading;

    /// <summary>A picture is on its way into the filter: the story counts as loading (no export) until it is placed.</summary>
    [Runtime] public bool _PictureLoading;

    /// <summary>The filter copy under <see cref="_UserImage"/>.</summary>
    [Runtime] public SceneObject? currentFilter;

    /// <summary>A sample draft for the developer entry.</summary>
    public AudioStoryDraftData TempData = new();

    private static ExportController? Record => ExportController.instance;

    private static SettingController? Settings => SettingController.instance;

    private static AudioSource? Song => SelectMusic.instance?._AudioSource_LYRICS;

    /// <summary>The move button, made from its template the first time it is asked for; null without a template.</summary>
    public SceneObject? EnsureButton()
    {
        if (_TempButton is { IsDestroyed: false })
        {
            return _TempButton;
        }
        if (_ClickableBtn is null)
        {
            return null;
        }
        _TempButton = Engine.Instantiate(_ClickableBtn, _btnParent);
        _TempButton.Name = "LyricsHandle";
        _TempButton.SetActive(true);
        return _TempButton;
    }

    // ----- Host messages -----

    /// <summary>
    /// Starts a story: "template?song?lyrics?picture?title" with an optional sixth field, the filter bundle; a lone
    /// template path only reloads the template.
    /// </summary>
    [HostEntry]
    public void AudioStoryData(string payload)
    {
        var fields = (payload ?? string.Empty).Split('?');
        if (fields[0].Trim().Length == 0 || fields.Length is > 1 and < 5 || fields.Length > 6)
        {
            string problem = fields[0].Trim().Length == 0 ? "it names no story template" : $"it has {fields.Length} fields, not 1, 5 or 6";
            Log.Warn($"AudioStoryData: the request cannot be read ({problem}); the preview is left as it is");
            ShowToast.instance?.showToastOnUiThread("Cannot start the audio story: " + problem);
            return;
        }
        // A story takes the place of a project of another kind.
        ContentKinds.Of(Engine).Enter(ContentKind.AudioStory);
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(true);
        HostCalls.Guard("Audio Story : ", () => AndroidPluginClass.DisableFooter(" "));

        settings?.ShowPreviewFrames(false);
        _AudioStoryContain?.SetActive(true);
        settings?._MoveBtnCanvas?.SetActive(true);
        Song?.Stop();
        settings?.FalsePlayButton();

        var record = Record;
        if (record is not null)
        {
            record.CurrentSelectedSize = Aspects.Portrait;
            record.IsSlideshow = false;
            record.isAudioStory = true;
        }
        VideoSizeSelector.instance?.SetCanvasSize();

        settings?.ShowAspectLoadingPanels(null);
        var music = SelectMusic.instance;
        if (music?._AudioSource_LYRICS is { } source)
        {
            source.SceneObject.SetActive(true);
            source.Stop();
        }
        music?._AudioSource_SLIDESHOW?.SceneObject.SetActive(false);
        if (music is not null)
        {
            music.IsMusicLoading = true;
        }
        settings?.LyricalContent?.SetActive(false);
        settings?.SlideShowContent?.SetActive(false);
        settings?.Timebar_Lyrics?.SetActive(false);
        settings?.Timebar_Slideshow?.SetActive(false);

        Engine.TimeScale = 1;
        // Texts and stickers of a story sit on the portrait layer; the overlay layer needs no preparation here.
        if (LoadTemplate.instance is { } loader)
        {
            loader.IsDataLoading = true;
        }

        if (fields.Length == 1)
        {
            if (!_TempleteLoading)
            {
                StartRoutine(LoadTemplete(fields[0]), nameof(LoadTemplete));
            }
            WaterMark.instance?.SetWaterMark();
            return;
        }
        music?.GetSelectedMusicPath(fields[1], fields[2], false);
        _PictureLoading = true;
        StartRoutine(LoadTemplete(fields[0]), nameof(LoadTemplete));
        StartRoutine(LoadImage(fields[3], false, fields.Length > 5 ? fields[5] : string.Empty), nameof(LoadImage));
        if (record is not null)
        {
            record._SongTitleName = fields[4];
        }
        WaterMark.instance?.SetWaterMark();
    }

    /// <summary>Starts the story of a draft (a JSON <see cref="AudioStoryDraftData"/>).</summary>
    [HostEntry]
    public void LoadAudioStoryDraftTheme(string json)
    {
        if (!JsonMapper.TryFromJson<AudioStoryDraftData>(json, out var draft, out var error))
        {
            Log.Warn("LoadAudioStoryDraftTheme: the draft cannot be read: " + error);
            ShowToast.instance?.showToastOnUiThread("Cannot open the audio story draft: " + error);
            return;
        }
        AudioStoryData(string.Join('?', draft.Template, draft.Song, draft.SongJson, draft.Image, draft.SongTitle, draft.Filter));
    }

    /// <summary>Replaces the song and lyrics: "song?lyrics?title".</summary>
    [HostEntry]
    public void LoadNewSong(string payload)
    {
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(true);
        Engine.TimeScale = 1;
        settings?.FalsePlayButton();
        settings?.Timebar_Lyrics?.SetActive(false);
        if (Song is { } song)
        {
            song.Mute = true;
        }
        settings?.ShowPreviewFrames(false);
        var record = Record;
        if (record is not null)
        {
            record.CheckAudioWithTime = false;
            record._AudioStartTime = 0;
            record._AudioEndTime = 0;
        }
        var fields = (payload ?? string.Empty).Split('?');
        if (fields.Length != 3)
        {
            Log.Warn($"LoadNewSong: the request has {fields.Length} fields, not song?lyrics?title; the song stays");
            settings?._LoadingPanel?.SetActive(false);
            if (Song is { } same)
            {
                same.Mute = false;
            }
            return;
        }
        if (record is not null)
        {
            record._SongTitleName = fields[2];
        }
        SelectMusic.instance?.GetSelectedMusicPath(fields[0], fields[1], true);
    }

    /// <summary>Uses a song from the device without lyrics, trimmed: "song?start?end?template" (seconds).</summary>
    [HostEntry]
    public void LoadSongFromLocal(string payload)
    {
        var fields = (payload ?? string.Empty).Split('?');
        if (fields.Length < 4 || !TryFloat(fields[1], out float start) || !TryFloat(fields[2], out float end) || start < 0 || end <= start)
        {
            Log.Warn($"LoadSongFromLocal: \"{payload}\" is not song?start?end?template with 0 <= start < end; the story is left as it is");
            ShowToast.instance?.showToastOnUiThread("Cannot use that song: its trim cannot be read");
            return;
        }
        Settings?._LoadingPanel?.SetActive(true);
        var record = Record;
        _AudioStartTime = start;
        _AudioEndTime = end;
        if (record is not null)
        {
            record.CheckAudioWithTime = true;
            record._AudioStartTime = start;
            record._AudioEndTime = end;
            record._SongTitleName = Path.GetFileNameWithoutExtension(fields[0]);
        }
        AudioStoryData(fields[3]);
        StartRoutine(LoadAudio(fields[0], true), nameof(LoadAudio));
        if (record is not null)
        {
            record._CurrentLyricalJsonData = null;
        }
    }

    /// <summary>Replaces the user picture; the lyrics keep their place.</summary>
    [HostEntry]
    public void LoadNewImage(string path)
    {
        Engine.TimeScale = 1;
        var settings = Settings;
        settings?.FalsePlayButton();
        if (Song is { } song)
        {
            song.Mute = true;
        }
        settings?.ShowPreviewFrames(false);
        _PictureLoading = true;
        StartRoutine(LoadImage(path ?? string.Empty, true, string.Empty), nameof(LoadImage));
    }

    /// <summary>Developer entry: a story of the built-in sample draft.</summary>
    public void Temp() => LoadAudioStoryDraftTheme(JsonMapper.ToJson(TempData));

    /// <summary>Developer entry: the sample draft through the draft message.</summary>
    public void TempLoadDraftTheme() => LoadAudioStoryDraftTheme(JsonMapper.ToJson(TempData));

    // ----- Template -----

    private IEnumerator<Wait> LoadTemplete(string path)
    {
        _TempleteLoading = true;
        DestroyTemplate();
        var record = Record;
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._AudioStoryTempleteAssetBundle, "audio story template");
        }
        yield return Wait.Seconds(0.5f);
        string name = Path.GetFileNameWithoutExtension(path);
        var load = new TemplateBundleLoad();
        yield return Wait.For(StartRoutine(load.Open<AudioStoryData>(path, name, "story template")));
        var template = load.Template;
        if (record is not null)
        {
            record._AudioStoryTempleteAssetBundle = load.Bundle;
        }
        string? problem = load.Problem;
        if (problem is not null)
        {
            // The loading panel stays: the host sends another template.
            Log.Warn($"Audio story template {path}: {problem}");
            ShowToast.instance?.showToastOnUiThread($"Cannot open the story template {Path.GetFileName(path)}: {problem}");
            _TempleteLoading = false;
            yield break;
        }
        if (EnsureButton()?.Transform is { } button)
        {
            button.LocalPosition = Vector3.Zero;
            button.LocalRotation = Quaternion.Identity;
            button.LocalScale = Vector3.One;
        }
        SetLyricTemplete(template!);
    }

    /// <summary>Shows a story template: a new copy with the user's lyrics placement, its lyrics (or the picture and title), and the song.</summary>
    public void SetLyricTemplete(SceneObject template)
    {
        DestroyTemplate();
        // A story is portrait: its canvas draws into the portrait target and is laid out for it before the template
        // takes the canvas's size (after a project of another aspect it still had that one's).
        Projector.instance?.RenderInto(Aspects.Portrait);
        if (_TextControllCanvas?.GetComponentInParent<Canvas>() is { } drawn)
        {
            while (!drawn.IsRootCanvas && drawn.SceneObject.Parent?.GetComponentInParent<Canvas>() is { } outer)
            {
                drawn = outer;
            }
            drawn.LayOut();
        }
        if (_TempleteParent?.RectTransform is { } parent)
        {
            parent.LocalScale = Vector3.One;
            if (_TextControllCanvas?.RectTransform is { } canvas)
            {
                // Centred with the canvas's size, so the template's own anchors measure from the canvas's edges.
                var size = canvas.Rect.Size;
                parent.AnchorMin = parent.AnchorMax = new Vector2(0.5f, 0.5f);
                parent.SizeDelta = size;
            }
        }
        var button = EnsureButton();
        var record = Record;
        if (record is not null)
        {
            record._AudioStoryTemplete = template;
        }
        var copy = Engine.Instantiate(template, _TempleteParent);
        copy.Transform.LocalRotation = Quaternion.Identity;
        copy.SetActive(true);
        _CurrentTemplete = copy;
        var data = copy.GetComponent<AudioStoryData>();
        if (data?._LyricalObject is { } lyrics)
        {
            lyrics.SetActive(true);
            if (button?.Transform is { } handle)
            {
                lyrics.Transform.LocalPosition = handle.LocalPosition;
                lyrics.Transform.LocalRotation = handle.LocalRotation;
                lyrics.Transform.LocalScale = handle.LocalScale;
            }
            if (button?.RectTransform is { } handleRect && lyrics.RectTransform is { } lyricsRect)
            {
                handleRect.SizeDelta = lyricsRect.Rect.Size;
            }
        }
        // The title shows in every template that has title texts, above its lyrics or alone.
        data?.ShowTitle(record?._SongTitleName ?? string.Empty);
        if (data is not null && data.HasLyricDriver)
        {
            data.StartLyrics(record?._CurrentLyricalJsonData);
        }
        else
        {
            data?.ShowPicture(record?._AudioStory_UserImage);
            SelectMusic.instance?.RestartVideoTimeBar(Song?.Clip?.Length ?? 0);
        }
        Projector.instance?.RenderInto(Aspects.Portrait);
        Settings?.ShowPreviewFrame(Aspects.Portrait);

        HostCalls.Guard("Audio Story : ", () => AndroidPluginClass.EnableFooter(" "));
        if (record is { CheckAudioWithTime: true })
        {
            SelectMusic.instance?.RestartVideoTimeBar(record._AudioEndTime - record._AudioStartTime);
        }
        if (LoadTemplate.instance is { } loader && !_PictureLoading)
        {
            loader.IsDataLoading = false;
        }
        Settings?._LoadingPanel?.SetActive(false);
        if (Song is { } song)
        {
            song.SceneObject.SetActive(true);
            if (record is { CheckAudioWithTime: true } && song.Time < record._AudioStartTime)
            {
                song.Time = record._AudioStartTime;
            }
            song.Mute = false;
            song.Play();
        }
        _TempleteLoading = false;
    }

    /// <summary>
    /// Restarts the shown template's lyrics from the first line and its and the picture filter's animations from
    /// their start (the replay button), as the export plays them from its first frame.
    /// </summary>
    public void RestartLyrics()
    {
        foreach (var shown in new[] { _CurrentTemplete, currentFilter })
        {
            if (shown is { IsDestroyed: false })
            {
                foreach (var animator in shown.GetComponentsInChildren<Animator>())
                {
                    animator.StateMachine?.Reset();
                }
            }
        }
        var data = _CurrentTemplete?.GetComponent<AudioStoryData>();
        var lyrics = Record?._CurrentLyricalJsonData;
        if (data?._myLyricSynchronizer_t is { } typewriter)
        {
            typewriter._LyricalData = lyrics;
            typewriter.RestartLyricAnimation();
        }
        if (data?._myLyricSynchronizer is { } lines)
        {
            lines._LyricalData = lyrics;
            lines.RestartLyricAnimation();
        }
    }

    /// <summary>The story's lyrics show the line of <paramref name="songTime"/> (a seek of the song).</summary>
    public void SeekLyrics(float songTime)
    {
        var data = _CurrentTemplete?.GetComponent<AudioStoryData>();
        data?._myLyricSynchronizer_t?.SeekTo(songTime);
        data?._myLyricSynchronizer?.SeekTo(songTime);
    }

    // ----- Picture -----

    private IEnumerator<Wait> LoadImage(string path, bool restart, string filterPath)
    {
        yield return Wait.Until(() => _CurrentTemplete is { IsDestroyed: false });
        var request = SelectImage.RequestPicture(path, Engine);
        if (request is not null)
        {
            yield return Wait.Until(() => request.IsDone);
        }
        var record = Record;
        if (request?.Result is { } texture)
        {
            texture.KeepPixels = false;
            if (record is not null)
            {
                record._AudioStory_UserImage = Sprite.Create(texture, Path.GetFileName(path));
            }
        }
        else
        {
            string name = Path.GetFileName(path) is { Length: > 0 } n ? n : "(none given)";
            Log.Warn($"Audio story picture {name} cannot be read: {request?.Error ?? "it cannot be requested"}");
            ShowToast.instance?.showToastOnUiThread($"Cannot read the picture {name}");
        }
        if (restart)
        {
            if (record?._AudioStoryTemplete is { IsDestroyed: false } template)
            {
                SetLyricTemplete(template);
            }
            SetImageInFilter(record?.CurrentSelectedSize ?? Aspects.Portrait);
        }
        else if (FilterManager.instance is { } filters)
        {
            filters.ImageFilterData(filterPath);
            yield return Wait.Until(() => !filters.isBundleLoading);
        }
        // A filter that could not be opened places nothing; the story plays on without its picture.
        PictureDone();
    }

    private void PictureDone()
    {
        if (!_PictureLoading)
        {
            return;
        }
        _PictureLoading = false;
        if (LoadTemplate.instance is { } loader && !_TempleteLoading)
        {
            loader.IsDataLoading = false;
        }
    }

    /// <summary>Shows the story picture inside a copy of the current filter, in the variant of <paramref name="size"/>, and replays.</summary>
    public void SetImageInFilter(int size)
    {
        ClearUserImage();
        if (FilterManager.instance?._Filter is { IsDestroyed: false } filter && _UserImage is not null)
        {
            var copy = Engine.Instantiate(filter, _UserImage.SceneObject);
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.SetActive(true);
            currentFilter = copy;
            var data = copy.GetComponent<FilterData>();
            if (data is not null && Aspects.IsValid(size))
            {
                data.ShowPicture(size, Record?._AudioStory_UserImage);
            }
            else if (data is not null)
            {
                data.Portrait?.SetActive(false);
                data.Landscape?.SetActive(false);
                data.Square?.SetActive(false);
                data.InstaPortrait?.SetActive(false);
            }
        }
        if (_CurrentTemplete?.GetComponent<AudioStoryData>() is { HasLyricDriver: false } titleOnly)
        {
            // A template without lyrics shows the picture itself; it arrives after the template was shown.
            titleOnly.ShowPicture(Record?._AudioStory_UserImage);
        }
        PictureDone();
        var settings = Settings;
        settings?._LoadingPanel?.SetActive(false);
        if (SelectMusic.instance is { startTimeCalculation: true })
        {
            // The filter's load hid the running time bar.
            settings?.Timebar_Lyrics?.SetActive(true);
        }
        settings?.OnReplayButtonClick("0");
    }

    // ----- Song -----

    private IEnumerator<Wait> LoadAudio(string path, bool restartable)
    {
        Song?.Pause();
        FileRequest<AudioClip>? request = null;
        string? error = null;
        try
        {
            request = FileRequests.GetAudioClip(SelectMusic.ToFileUrl(path));
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }
        if (request is not null)
        {
            yield return Wait.Until(() => request.IsDone);
            error = request.Error;
        }
        var music = SelectMusic.instance;
        if (request?.Result is not { } clip)
        {
            string message = $"Cannot read the song {Path.GetFileName(path)}: {error ?? "it holds no sound"}";
            Log.Warn(message);
            ShowToast.instance?.showToastOnUiThread(message);
            if (music is not null)
            {
                music.IsMusicLoading = false;
            }
            yield break;
        }
        if (music is not null)
        {
            music._myClip = clip;
        }
        if (Song is { } song)
        {
            song.Clip = clip;
            song.Stop();
        }
        var record = Record;
        if (_AudioEndTime > clip.Length)
        {
            // A trim past the song's end ends with the song.
            _AudioEndTime = clip.Length;
            if (record is not null)
            {
                record._AudioEndTime = clip.Length;
            }
        }
        if (record is not null)
        {
            record.audioClip = clip;
            record._CurrentAudioClip = clip;
            record.AudioPath = path;
            record.VideoLenght = _AudioEndTime > _AudioStartTime ? _AudioEndTime - _AudioStartTime : clip.Length;
        }
        if (restartable && Song is { } trimmed)
        {
            trimmed.Time = _AudioStartTime;
            if (_CurrentTemplete is { IsDestroyed: false } && !_TempleteLoading)
            {
                // The template was shown before its song arrived: the song starts now.
                trimmed.SceneObject.SetActive(true);
                trimmed.Mute = false;
                trimmed.Play();
            }
        }
        if (music is not null)
        {
            music.IsMusicLoading = false;
        }
    }

    /// <summary>The song reached the story's end: the preview stops with the replay button.</summary>
    protected override void Update()
    {
        if (_CurrentTemplete is not { IsDestroyed: false } || Song is not { } song || song.Clip is null || _AudioEndTime <= 0)
        {
            return;
        }
        if (song.IsPlaying && song.Time >= _AudioEndTime)
        {
            song.Stop();
            Settings?.ReplayButton_Portrait?.SetActive(true);
            Engine.TimeScale = 0;
        }
    }

    /// <summary>Sets the story's window of the song (seconds); the music loader calls it for a newly loaded song.</summary>
    public void SetSongWindow(float start, float end)
    {
        _AudioStartTime = start;
        _AudioEndTime = end;
    }

    /// <summary>Copies the shown lyrics placement onto the loaded template, so that the copy the export places carries it.</summary>
    public void CapturePlacement()
    {
        var shown = _CurrentTemplete?.GetComponent<AudioStoryData>()?._LyricalObject;
        var loaded = Record?._AudioStoryTemplete?.GetComponent<AudioStoryData>()?._LyricalObject;
        if (shown is null || loaded is null)
        {
            return;
        }
        loaded.Transform.LocalPosition = shown.Transform.LocalPosition;
        loaded.Transform.LocalRotation = shown.Transform.LocalRotation;
        loaded.Transform.LocalScale = shown.Transform.LocalScale;
    }

    // ----- Clearing -----

    /// <summary>Removes the story: its template, its bundle, the filter and the picture.</summary>
    /// <summary>
    /// Stops a load of the story still running (its template, picture or song): true when one ran. Back ends the
    /// project; a picture loaded after it would wait for a template that is gone and hold the preview loading.
    /// </summary>
    public bool StopLoads()
    {
        bool running = _TempleteLoading || _PictureLoading;
        StopRoutine(nameof(LoadTemplete));
        StopRoutine(nameof(LoadImage));
        StopRoutine(nameof(LoadAudio));
        _TempleteLoading = _PictureLoading = false;
        return running;
    }

    public void ClearAudioStory()
    {
        _TempleteLoading = false;
        _PictureLoading = false;
        DestroyTemplate();
        var record = Record;
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._AudioStoryTempleteAssetBundle, "audio story template");
        }
        if (currentFilter is { IsDestroyed: false } filter)
        {
            Engine.DestroyImmediate(filter);
        }
        currentFilter = null;
        if (record is not null)
        {
            ExportController.UnloadBundle(ref record._ImageFilterAsset, "image filter");
            record._ImageFilterAssetTemplateName = string.Empty;
        }
        ClearUserImage();
        _AudioStoryContain?.SetActive(false);
    }

    private void DestroyTemplate()
    {
        if (_CurrentTemplete is { IsDestroyed: false } shown)
        {
            Engine.DestroyImmediate(shown);
        }
        _CurrentTemplete = null;
    }

    private void ClearUserImage()
    {
        if (_UserImage?.SceneObject is { } holder)
        {
            foreach (var child in holder.Children.ToArray())
            {
                Engine.DestroyImmediate(child);
            }
        }
        currentFilter = null;
    }

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
}

/// <summary>An audio story draft, as the host stores it (all strings).</summary>
public sealed class AudioStoryDraftData
{
    public string Song = string.Empty;
    public string SongJson = string.Empty;
    public string SongTitle = string.Empty;
    public string Image = string.Empty;
    public string Template = string.Empty;
    public string Filter = string.Empty;
}
