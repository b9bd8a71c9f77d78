using System.Globalization;
using Versecraft.Engine;

namespace Versecraft;

/// <summary>The host messages of the lyrics loader.</summary>
public sealed partial class LoadTemplate
{
    /// <summary>Loads song, lyrics and template: "?" fields song path, lyrics path, bundle path, template name.</summary>
    [HostEntry]
    public void LoadAssetBundleWithSongBundleLyricAndTemplate(string payload)
    {
        LastLoadError = null;
        _splitNote = string.Empty;
        MemoryOptimize.CleanMomory();
        // A lyrics project takes the place of a project of another kind.
        ContentKinds.Of(Engine).Enter(ContentKind.LyricalVideo);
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
}
