using System.Globalization;
using System.Numerics;
using Versecraft.Engine;

namespace Versecraft;

/// <summary>Placing the template and starting its lyrics.</summary>
public sealed partial class LoadTemplate
{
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
                Aspects.ShowOnly(aspect, data.LayoutOf);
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
        if (source is not null)
        {
            // The song player starts the song as soon as it has loaded: the lyrics start from the first line, so
            // the song starts again with them, or lyrics and time bar would run behind it.
            source.Time = 0;
            source.Play();
        }
        SetButton();
        var handle = AudioStory.instance?.EnsureButton()?.RectTransform;
        int aspect = record?.CurrentSelectedSize ?? Aspects.Portrait;
        var data = settings?.CurrentTemplateData;
        if (data is not null && Aspects.IsValid(aspect))
        {
            data.RestartLyrics(aspect);
            if (data.LyricsObjectOf(aspect) is { } lyrics && handle is not null)
            {
                if (!settings!.isResetLyricsPosition)
                {
                    // The new lyrics take the user's placement: the handle's place, scale and turn. Their size stays
                    // the one the new style was designed with, as the export places them: the handle's size is only
                    // the old lyrics plus its margin, never the user's choice.
                    lyrics.LocalPosition = handle.LocalPosition;
                    lyrics.LocalScale = handle.LocalScale;
                    lyrics.LocalRotation = handle.LocalRotation;
                    if (record is { LyricsPositionFlag: "1" } && !isReadyTheme)
                    {
                        // A bottom position chosen before stays at the bottom, measured for the new lyrics.
                        settings.SetPositionBottom(string.Empty);
                    }
                }
                LyricsFit.FitInFrame(lyrics, aspect);
                handle.LocalPosition = lyrics.LocalPosition;
                handle.LocalScale = lyrics.LocalScale;
                handle.LocalRotation = lyrics.LocalRotation;
                handle.SizeDelta = lyrics.Size + new Vector2(HandleMargin, HandleMargin);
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
        else if (record is { IsSelectedWallpaper: true } && LyricsImageManager.instance is { } pictures &&
                 Aspects.IsValid(aspect) && Aspects.Pick(aspect, record._UserWallpaperPortrait, record._UserWallpaperLandscape, record._UserWallpaperSquare).Count > 0)
        {
            pictures.SetImageInFilter(aspect);
        }
        WaterMark.instance?.SetWaterMark();
        bool background = record is not null && (record.IsSelectedVideoInLyrics || record.IsSelectedWallpaper || record.IsLiveWallPaperSelected);
        settings?.SetLyricsSpectrum(background ? "off" : "on");
        data?.ShowBackdrops(!background);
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
            // Lyrics placed at the bottom before the bars came down clear them from their place.
            if (record?.LyricsPositionFlag == "1")
            {
                settings?.SetPositionBottom(string.Empty);
            }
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
}
