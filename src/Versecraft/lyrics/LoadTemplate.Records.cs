using Versecraft.Engine;

namespace Versecraft;

/// <summary>Project records and drafts.</summary>
public sealed partial class LoadTemplate
{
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

    /// <summary>Project records whose backgrounds are still to be requested.</summary>
    public int ProjectsPending => _projectsPending;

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
}
