using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// The panel's video page, as the host app's video screens would drive the module: pick a video (the pack's demo
/// videos or a dropped file), edit it or put it behind the lyrics, trim it, frame it, choose its sound, and hold a
/// motion or effect button to record a bar on the timeline while the video plays.
/// </summary>
public sealed partial class HostPanel
{
    /// <summary>Step of the trim buttons, seconds.</summary>
    public const float TrimStep = 0.5f;

    /// <summary>The chosen video (index into the library's videos).</summary>
    [Runtime] public int SelectedVideo;

    /// <summary>The trim window in seconds; an end of 0 is the whole video.</summary>
    [Runtime] public float TrimStart, TrimEnd;

    /// <summary>Sends the chosen video for editing with the trim window.</summary>
    public void EditChosenVideo()
    {
        if (ChosenVideo() is not { } video)
        {
            return;
        }
        LeaveOtherProject(ContentKind.VideoEditing);
        Started(ContentKind.VideoEditing, a =>
        {
            InAspect(a);
            EditChosenVideo();
        });
        var data = new Video_EditingData { VideoPath = VideoPayload(video.Path), Song = string.Empty };
        Send("SelectVideo", "VideoEditingData", JsonMapper.ToJson(data));
    }

    /// <summary>Plays the chosen video behind the lyrics of the lyrical video.</summary>
    public void VideoBehindLyrics()
    {
        if (ChosenVideo() is { } video)
        {
            Send("SelectVideo", "LoadVideoToLyrics", VideoPayload(video.Path));
        }
    }

    /// <summary>Moves the trim start or end by a step (the end of a whole video starts at the video's length) and edits again.</summary>
    public void MoveTrim(bool start, float step)
    {
        float length = (ExportController.instance?.videoEndTime ?? 0) / 1000;
        if (TrimEnd <= 0)
        {
            TrimEnd = length > 0 && length < 1e6f ? length : 10;
        }
        if (start)
        {
            TrimStart = Math.Clamp(TrimStart + step, 0, Math.Max(0, TrimEnd - TrimStep));
        }
        else
        {
            TrimEnd = Math.Max(TrimStart + TrimStep, TrimEnd + step);
        }
        ShowChoices();
        EditChosenVideo();
    }

    /// <summary>The video payload: path, and the trim window in milliseconds when one is set.</summary>
    public string VideoPayload(string path) => TrimEnd <= 0 ? path
        : string.Join("?", path, Ms(TrimStart), Ms(TrimEnd));

    private static string Ms(float seconds) => (seconds * 1000).ToString("0", CultureInfo.InvariantCulture);

    private LyricsLibrary.Choice? ChosenVideo() => Library is { Videos.Count: > 0 } lib ? lib.Videos[SelectedVideo] : null;

    private string VideoLabel()
    {
        if (ChosenVideo() is not { } video)
        {
            return "(none)";
        }
        string trim = TrimEnd > 0 ? string.Create(CultureInfo.InvariantCulture, $"  {TrimStart:0.0}–{TrimEnd:0.0} s") : "";
        return video.Title + trim;
    }

    /// <summary>The song under an edited video: the lyrics page's chosen song, whole.</summary>
    private void SongUnderVideo()
    {
        if (Library is { Songs.Count: > 0 } lib)
        {
            Send("SelectMusic", "LoadVideoEditMusic", lib.Songs[SelectedSong].Path);
        }
    }

    /// <summary>Pressing starts a motion bar at a speed, releasing ends it (the host's long-press mode).</summary>
    private void HoldMotion(string speed, bool down)
    {
        if (down)
        {
            Send("SelectVideo", "MotionApplyOnLongClick", "true");
            Send("TimeLineManager", "SlowFastMotion", speed);
            Send("TimeLineManager", "SlowFastMotionGenerate");
        }
        else
        {
            Send("TimeLineManager", "MotionClickUp");
        }
    }

    private void HoldEffect(bool down) => Send("TimeLineManager", down ? "EffectClickDown" : "EffectClickUp");

    private float VideoSection(SceneObject page, float y)
    {
        y = Section(page, "Video · drop a video to add it", y);
        if (Library is not { Videos.Count: > 0 })
        {
            y = Note(page, y, "VideoNote", "No videos: run ./run.sh content build, or drop one on the window", 44);
        }
        else
        {
            y = ChoiceRow(page, y, "Video", VideoLabel);
        }
        const float h = 38, step = 46;
        Row(page, y, [("Edit", EditChosenVideo), ("Behind lyrics", VideoBehindLyrics), ("Clear", () => Send("SelectVideo", "ClearVideo"))], height: h);
        y -= step;
        Row(page, y, [("Start −", () => MoveTrim(true, -TrimStep)), ("Start +", () => MoveTrim(true, TrimStep)),
                      ("End −", () => MoveTrim(false, -TrimStep)), ("End +", () => MoveTrim(false, TrimStep))], height: h);
        y -= step;
        Row(page, y, [("Fit", () => Send("SelectVideo", "FitToScreen")), ("Fill", () => Send("SelectVideo", "Fill")),
                      ("Stretch", () => Send("SelectVideo", "Stretch")), ("Rotate", () => Send("SelectVideo", "RotateVideo"))], height: h);
        y -= step;
        Row(page, y, [("Own sound", () => Send("SelectMusic", "SetDefaultSong")), ("Song", SongUnderVideo),
                      ("Undo bar", () => TimeLineManager.instance?.UndoMotion())], height: h);
        y -= step;
        var holds = Row(page, y, [("Hold slow", null), ("Hold fast", null), ("Hold effect", null)], height: h);
        Bind(holds[0], down => HoldMotion("0.5", down));
        Bind(holds[1], down => HoldMotion("2", down));
        Bind(holds[2], HoldEffect);
        y -= step;
        // The zoom between the bounds the module reported for this video (the host's zoom slider).
        SliderRow(page, y, 0, 1, 0, v =>
        {
            if (SettingController.instance is { MaxZoom: > 0 } settings)
            {
                float zoom = settings.MinZoom + v * (settings.MaxZoom - settings.MinZoom);
                Send("SettingController", "VideoZoomValueChange", zoom.ToString("0.#", CultureInfo.InvariantCulture));
            }
        });
        return y - 40;
    }

    /// <summary>A hold button: its press and its release, wherever the pointer is then.</summary>
    private static void Bind(Button button, Action<bool> held)
    {
        var trigger = button.SceneObject.AddComponent<PointerTrigger>();
        trigger.Down += _ => held(true);
        trigger.Up += _ => held(false);
    }
}
