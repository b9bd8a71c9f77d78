using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using VorelTuno;

namespace Versecraft;

/// <summary>
/// Builds a lyrical video in "ExportScreen": the backgrounds (user images, live wallpaper or a video), the lyrics
/// template with the user's placement, its song and its lyrics, then starts the recording.
/// </summary>
public sealed class LyricalExportComposer : IExportComposer
{
    public ContentKind Kind => ContentKind.LyricalVideo;

    public string FilePrefix => "Dovra_Lyrics-";

    public float RecordedLength(ExportController record) => record.LyricalVideoLength;

    public bool EndsWithSong => true;

    /// <summary>
    /// A video behind the lyrics has its first frame: it waits at its trim start, and the lyrics, their song and the
    /// recording start over it; the video plays (and loops) from the recording's first frame on, as in the preview.
    /// </summary>
    public void OnFirstVideoFrame(ApplyExportSettings export, ExportController record) => GenerateContent(export, record);

    /// <summary>Shows the lyrics root and the backgrounds; without a video the content is generated at once.</summary>
    public void Compose(ApplyExportSettings export, ExportController record)
    {
        export._AudioStoryContain?.SetActive(false);
        export._SlideshowContain?.SetActive(false);
        export._LyricsContain?.SetActive(true);
        float alpha = 255;
        if (record.IsSelectedWallpaper && export.UserImage is { } userImage)
        {
            userImage.SceneObject.SetActive(true);
            alpha = record.Transparensy;
            // The filter or the transition placed under the picture holder takes its grey tone.
            BackgroundTone.Set(record.Grayscale, userImage.SceneObject);
        }
        else if (record.IsLiveWallPaperSelected)
        {
            PlaceLiveWallpaper(export, record);
            alpha = record.Transparensy;
        }
        if (export.BlackImage is not null)
        {
            export.BlackImage.Color = new Color(0, 0, 0, Math.Clamp(alpha, 0, 255) / 255f);
        }
        export._AudioSlideshow?.SceneObject.SetActive(false);
        if (record.IsSelectedVideoInLyrics)
        {
            // The lyrics start over the video at its first frame (OnFirstVideoFrame).
            export.SlideShowParent?.SetActive(false);
            VideoEditExportComposer.PlaceVideo(export, record);
            VideoEditExportComposer.RotateVideo(export, record);
            if (export.BlackImage is not null)
            {
                export.BlackImage.Color = new Color(0, 0, 0, Math.Clamp(record.Transparensy, 0, 255) / 255f);
            }
            export.LoadVideo(record.OriginalVidePath);
            return;
        }
        GenerateContent(export, record);
    }

    /// <summary>Places the lyrics template and, two frames later, starts its song, its lyrics and the recording.</summary>
    public void GenerateContent(ApplyExportSettings export, ExportController record)
    {
        export._Audio?.SceneObject.SetActive(true);
        export.CurrentTemplate = null;
        if (record._LyricsTemplete is { } template && export.TemplateParent is not null)
        {
            var copy = export.Engine.Instantiate(template, export.TemplateParent);
            copy.Transform.LocalPosition = Vector3.Zero;
            copy.Transform.LocalRotation = Quaternion.Identity;
            copy.SetActive(true);
            export.CurrentTemplate = copy;
        }
        else
        {
            Log.Warn("Export: no lyrics template in the project; the song and backgrounds are recorded alone");
        }
        export.StartRoutine(LyricsSetting(export, record), nameof(LyricsSetting));
    }

    private static void PlaceLiveWallpaper(ApplyExportSettings export, ExportController record)
    {
        if (export._LiveWallPaperParent is not { } parent || record._LiveWallpaperAssetBundle is not { IsLoaded: true } bundle)
        {
            Log.Warn("Export: the live wallpaper bundle is not open; the export goes on without it");
            return;
        }
        parent.SetActive(true);
        try
        {
            if (bundle.Load(record._LiveWallpaperTemplateName) is not { } template)
            {
                Log.Warn($"Export: no live wallpaper '{record._LiveWallpaperTemplateName}' in its bundle");
                return;
            }
            var copy = export.Engine.Instantiate(template, parent);
            copy.SetActive(true);
            if (copy.GetComponent<LiveWallPaperData>() is { } data)
            {
                data.ShowAspect(export.Aspect);
            }
        }
        catch (Exception ex)
        {
            Log.Error("Export live wallpaper: " + ex.Message, ex);
        }
    }

    private static IEnumerator<Wait> LyricsSetting(ApplyExportSettings export, ExportController record)
    {
        var data = export.CurrentTemplate?.GetComponent<TemplateData>();
        if (data is not null)
        {
            if (record._IsMultiTransaction)
            {
                LyricsPicturesExport.PlaceTransition(export, record);
            }
            else if (record.IsSelectedWallpaper)
            {
                LyricsPicturesExport.PlaceFilter(export, record);
            }
        }
        yield return Wait.NextFrame;

        int a = export.Aspect;
        if (export.BlackImage is not null)
        {
            export.BlackImage.Sprite = Aspects.Pick(a, export._PortraitLayer, export._LandscapeLayer, export._SquareLayer);
        }
        if (data is not null)
        {
            Aspects.ShowOnly(a, data._PortraitObject, data._LandscapeObject, data._SquareObject);
            bool background = record.IsSelectedVideoInLyrics || record.IsSelectedWallpaper || record.IsLiveWallPaperSelected;
            if (background)
            {
                WaterMark.instance?.HideAll();
                data.ShowBackdrops(false);
                for (int i = 0; i < 3; i++)
                {
                    if (data.SpectrumOf(i) is { Length: > 0 } bars)
                    {
                        bars[0].Parent?.SetActive(false);
                    }
                }
            }
            if (data.SpectrumOf(a) is { Length: > 0 } spectrum && spectrum[0].Parent is { } bar)
            {
                var p = bar.Transform.LocalPosition;
                bar.Transform.LocalPosition = new Vector3(p.X, Aspects.Pick(a, -580f, -300f, -320f), p.Z);
            }
            if (data.LyricsObjectOf(a) is { } lyrics)
            {
                lyrics.LocalPosition = record._LyricsPosition;
                lyrics.LocalScale = record._LyricsSCale;
                lyrics.LocalEulerAngles = record._LyricsRotation;
            }
        }
        var clip = record._CurrentAudioClip;
        if (clip is null || clip.Samples == 0)
        {
            ApplyExportSettings.ReturnToPreview(export.Engine, "The project has no song: there is nothing to export");
            yield break;
        }
        if (export._Audio is { } audio)
        {
            audio.Clip = clip;
            audio.Mute = true;
            audio.Time = 0;
            audio.Play();
        }
        if (record.IsSelectedVideoInLyrics)
        {
            // Started in the frame the recording starts in, the video shows its trim start in the file's first frame.
            export.VCR?.GetComponent<VCR>()?.OnPlayButton();
        }
        export.TotalLength = clip.Length;
        export.CurrentTime = clip.Length;
        export.LyricisReadyNow = false;
        export.startCalculate = true;
        export.RestartVideoTimeBar(clip);
        if (data is not null)
        {
            StartSynchronizer(data, a, record._CurrentLyricalJsonData);
        }
        if (CaptureController.instance is { } capture)
        {
            capture.IsCapturing = true;
        }
        string folder = export.Engine.Services.GetOrNull<AppFolders>()?.DataFolder ?? string.Empty;
        ReplayCam.instance?.StartRecording(record.AudioPath, folder);
    }

    /// <summary>The aspect's classic synchronizer gets the lyrics and starts, else its typewriter restarts with them.</summary>
    private static void StartSynchronizer(TemplateData data, int aspect, Tuno.LyricalSync.LyricalData? lyrics)
    {
        if (data.LyricSyncOf(aspect) is { } classic)
        {
            classic._LyricalData = lyrics;
            classic.StartLyricAnimation();
        }
        else if (data.TypeWriterOf(aspect) is { } typewriter)
        {
            typewriter._LyricalData = lyrics;
            typewriter.RestartLyricAnimation();
        }
        else
        {
            Log.Warn($"Export: the template has no lyric synchronizer for {Aspects.Names[aspect]}; it plays without its lyrics");
        }
    }
}
