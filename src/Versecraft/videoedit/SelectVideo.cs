using Versecraft.Engine;

namespace Versecraft;

/// <summary>Loads and frames the user's video, behind the lyrics or for editing.</summary>
public sealed class SelectVideo : SceneController<SelectVideo>
{
    /// <summary>The next preparation recomputes the zoom bounds.</summary>
    public bool _ChangeZoomValue;

    /// <summary>The video was stopped at its end; the next replay restarts it.</summary>
    public bool _RestartVideo;

    public bool checkVideoStop;

    /// <summary>The framed image in its original-size framing, sized by the zoom.</summary>
    public RectTransform? _SetOriginal;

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
}
