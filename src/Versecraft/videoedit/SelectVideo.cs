using Versecraft.Engine;

namespace Versecraft;

/// <summary>Loads and frames the user's video, behind the lyrics or for editing.</summary>
public sealed partial class SelectVideo : SceneController<SelectVideo>
{
    /// <summary>The next preparation recomputes the zoom bounds.</summary>
    public bool _ChangeZoomValue;

    /// <summary>The video was stopped at its end; the next replay restarts it.</summary>
    public bool _RestartVideo;

    public bool checkVideoStop;

    /// <summary>The framed image in its original-size framing, sized by the zoom.</summary>
    public RectTransform? _SetOriginal;

    public string _TempVideoEditData = string.Empty;
    public string _videoTemplteSong = string.Empty;
    public bool videoTempleteFirstTimeCall;
    public bool isDraftVideo;
    public bool isVideoDraftSong;
    public SceneObject? _CurrentEffect;
    public SceneObject? _DefaultVideoEffect;

    private static ExportController? Record => ExportController.instance;

    private static bool TemplateLoaded => Record?.isVideoTemplete == true;

    /// <summary>Marks the framed video for a new zoom after an aspect change.</summary>
    public static void MarkForRezoom()
    {
        if (instance is not null)
        {
            instance._ChangeZoomValue = true;
        }
    }

    /// <summary>Reloads the framing of the current video for the current aspect.</summary>
    public static void ReloadFraming() => instance?.LoadVideo(string.Empty, false);

    /// <summary>Prepares the current video (or the one at <paramref name="path"/>) and frames it.</summary>
    public void LoadVideo(string path, bool isNew)
    {
        Log.Info($"Video framing requested for '{TextClip.Quote(path)}' (new: {isNew}); no video is loaded in this build");
    }

    /// <summary>Starts video editing with the video of a <see cref="Video_EditingData"/> JSON.</summary>
    [HostEntry]
    public void VideoEditingData(string json)
    {
        Log.Info($"Video editing requested ({json}); no video is loaded in this build, the effect is applied at once");
        ApplyDefaultEffect();
    }

    /// <summary>At a video's preparation: the template's effect (or the plain default effect when there is none yet).</summary>
    private void ApplyDefaultEffect()
    {
        if (TemplateLoaded && Record?._VideoEffect is { } template)
        {
            ApplayEffect(template, true);
            return;
        }
        if (_CurrentEffect is { IsDestroyed: false } || _DefaultVideoEffect is null)
        {
            return;
        }
        ApplayEffect(_DefaultVideoEffect, false);
    }
}

/// <summary>A video to edit: "path?startMs?endMs" and the song payload.</summary>
public sealed class Video_EditingData
{
    public string VideoPath = string.Empty;
    public string Song = string.Empty;
}
