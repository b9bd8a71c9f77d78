using Versecraft.Engine;

namespace Versecraft;

/// <summary>The preview of a lyrical video: the lyrics song drives the lyrics and what is behind them.</summary>
public sealed class LyricsTransport : SongTransport
{
    public override ContentKind Kind => ContentKind.LyricalVideo;

    public override bool SeekTo(double seconds) =>
        CanPlay && Record is { } record &&
        SeekSong(seconds, 0, t => SettingController.instance?.CurrentTemplateData?.SeekLyrics(record.CurrentSelectedSize, t));

    /// <summary>
    /// The lyrics of the aspect start again with their song; what is behind them starts again with them: the filter's
    /// animation, the pictures' transition, the video from its trim start.
    /// </summary>
    /// <summary>
    /// The lyrics and what is behind them show in <paramref name="aspect"/>: the watermark of the aspect, the user's
    /// pictures (asked to be cropped when the aspect has none yet), the wallpaper's layout or the video's new framing,
    /// then the template again, whose load ends the switch.
    /// </summary>
    public static void ShowLyricsAspect(int aspect)
    {
        if (Record is not { } record)
        {
            VideoSizeSelector.FinishAndRelease(aspect);
            return;
        }
        WaterMark.instance?.ShowOnly(aspect);
        if (record.IsSelectedWallpaper)
        {
            var images = Aspects.Pick(aspect, record._UserWallpaperPortrait, record._UserWallpaperLandscape, record._UserWallpaperSquare);
            if (images.Count == 0)
            {
                string joined = string.Join("?", record._OrignalImagePath);
                string index = aspect.ToString(System.Globalization.CultureInfo.InvariantCulture);
                HostCalls.Guard("Load Video : ", () => AndroidPluginClass.AskForCrop(index, joined));
                return;
            }
        }
        else if (record.IsLiveWallPaperSelected)
        {
            LiveWallPaperData.ShowAspectOfPlaced(aspect);
        }
        else if (record.IsSelectedVideoInLyrics)
        {
            SelectVideo.MarkForRezoom();
        }
        if (record._LyricsTemplete is null or { IsDestroyed: true })
        {
            // Nothing to place (none loaded yet, or its bundle was unloaded by back-to-main or after an export):
            // the switch ends here rather than leaving the preview loading for good.
            VideoSizeSelector.FinishAndRelease(aspect);
            return;
        }
        LoadTemplate.instance?.LyricsTemplete(record._LyricsTemplete);
    }

    public override void Restart(SettingController preview, ExportController record, string flag)
    {
        preview.CurrentTemplate?.GetComponent<TemplateData>()?.RestartLyrics(record.CurrentSelectedSize);
        var pictures = LyricsImageManager.instance;
        if (record.IsSelectedWallpaper && !record._IsMultiTransaction && pictures?.currentFilter is { IsDestroyed: false } filter)
        {
            // The filter's own animation starts again with the lyrics.
            filter.SetActive(false);
            filter.SetActive(true);
        }
        if (record._IsMultiTransaction)
        {
            pictures?.LoadImagesToSlideShow(record.CurrentSelectedSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        if (record.IsSelectedVideoInLyrics && VCR.instance is { } vcr)
        {
            // The video behind the lyrics starts again with them, from its trim start.
            vcr.OnVideoSeekSlider1();
            vcr.OnPlayButton();
        }
        if (Song is { } song)
        {
            song.Time = 0;
        }
        preview.RestartLyricTemplate();
    }

    /// <summary>A lyrical video needs its template and its song.</summary>
    public override string? MissingForExport(ExportController record) =>
        record._LyricsTemplete is null ? "no lyrics template is loaded" : record.audioClip is null ? "no song is loaded" : null;

    /// <summary>The lyrics' placement by the user, in the current aspect.</summary>
    public override void CaptureForExport(SettingController preview, ExportController record)
    {
        if (preview.LyricsObjectOf(record.CurrentSelectedSize) is { } lyrics)
        {
            record._LyricsPosition = lyrics.LocalPosition;
            record._LyricsRotation = lyrics.LocalEulerAngles;
            record._LyricsSCale = lyrics.LocalScale;
        }
    }

    public override bool IsPresent =>
        Record?._LyricsTempleteAssetBundle is not null || SettingController.instance?.CurrentTemplateData is not null
        || BehindLyrics.IsPresent(Background.Pictures) || BehindLyrics.IsPresent(Background.Video) || BehindLyrics.IsPresent(Background.LiveWallpaper);

    /// <summary>What is behind the lyrics goes through its owner; the placed template and its bundle go too.</summary>
    public override void Leave()
    {
        BehindLyrics.ClearAll();
        Song?.Stop();
        if (SettingController.instance is { CurrentTemplateData: not null } settings)
        {
            if (settings.CurrentTemplate is { IsDestroyed: false } template)
            {
                settings.Engine.DestroyImmediate(template);
            }
            settings.CurrentTemplate = null;
            settings.CurrentTemplateData = null;
        }
        if (Record is { } record)
        {
            ExportController.UnloadBundle(ref record._LyricsTempleteAssetBundle, "lyrics template");
            record._LyricsTemplete = null;
        }
    }
}
