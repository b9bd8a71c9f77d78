using System.Globalization;
using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Text;
using Versecraft.Engine.UI;
using static Versecraft.Scenes.UiKit;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// The video page, as the host app's video screens would drive the module: pick a video (the pack's demo
/// videos or a dropped file), edit it or put it behind the lyrics, trim it, frame it, choose its sound, and hold a
/// motion or effect button to record a bar on the timeline while the video plays.
/// </summary>
public sealed partial class VideoPage : PanelPage
{
    public override ContentKind Kind => ContentKind.VideoEditing;
    public override string Tab => "Video";
    public override string ObjectName => "VideoPage";
    public override string DraftKind => "video";
    public override string KindName => "Edited video";
    public override IReadOnlyList<string> NeededFiles { get; } = ["video"];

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
        Panel.LeaveOtherProject(Kind);
        Panel.Started(Kind, a =>
        {
            Panel.InAspect(a);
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
        var before = (TrimStart, TrimEnd);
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
        Panel.ShowChoices();
        Panel.Again(EditChosenVideo);
        TrimMoved(before);
    }

    /// <summary>A trim moved from <paramref name="before"/> to the trim now (the video is edited again), as a step.</summary>
    private void TrimMoved((float Start, float End) before)
    {
        var after = (TrimStart, TrimEnd);
        if (before != after)
        {
            Panel.Edits.Push("Trim", () => PutTrim(before), () => PutTrim(after));
        }
    }

    private void PutTrim((float Start, float End) trim)
    {
        (TrimStart, TrimEnd) = trim;
        Panel.ShowChoices();
        Panel.Again(EditChosenVideo);
    }

    /// <summary>The video payload: path, and the trim window in milliseconds when one is set.</summary>
    public string VideoPayload(string path) => TrimEnd <= 0 ? path
        : string.Join("?", path, Ms(TrimStart), Ms(TrimEnd));

    private static string Ms(float seconds) => (seconds * 1000).ToString("0", CultureInfo.InvariantCulture);

    private void ChooseVideo(int step)
    {
        if (Library is not { } lib)
        {
            return;
        }
        SelectedVideo = Wrap(SelectedVideo + step, lib.Videos.Count);
        TrimStart = TrimEnd = 0;
        Panel.ShowChoices();
    }

    public override string SongPath(ExportController record) => record.SlideshowAudio;

    public override string? TitleWithoutSong(ExportController record) =>
        record.OriginalVidePath.Length > 0 ? Path.GetFileNameWithoutExtension(record.OriginalVidePath) : null;

    public override HostPanel.Gates GatesOf(ExportController record, bool lyricsPlaced) =>
        new(HostPanel.NotLyrics, null, null, HostPanel.NotSlideshow, null);

    public override void PlayIn(int aspect)
    {
        Panel.InAspect(aspect);
        EditChosenVideo();
    }

    public override void Added(List<LyricsLibrary.Choice> list, int index)
    {
        if (Library is { } lib && ReferenceEquals(list, lib.Videos))
        {
            SelectedVideo = index;
            TrimStart = TrimEnd = 0;
        }
    }

    public override ProjectDraft SaveTo(ProjectDraft draft, ExportController record, bool own)
    {
        if (Library is { } lib)
        {
            draft.Files["video"] = Pick(lib.Videos, SelectedVideo);
        }
        draft.Numbers["trimStart"] = TrimStart;
        draft.Numbers["trimEnd"] = TrimEnd;
        // A video in a template: the template and the video it shows.
        if (own && record.isVideoTemplete && SelectVideo.instance is { _TempletePath.Length: > 0 } video)
        {
            draft.Files["videoTemplate"] = video._TempletePath;
            draft.Files["video"] = TemplateVideo(video);
        }
        return draft;
    }

    /// <summary>The video a video template shows: the one the template was loaded with.</summary>
    private static string TemplateVideo(SelectVideo video) =>
        JsonMapper.TryFromJson(video._oldVideoTempleteData, out Video_TempleteData? data, out _) && data is not null ? data.VideoPath.Split('?')[0] : "";

    /// <summary>A video in a template reopens in its template (a template that is gone is named, and the video is edited freely).</summary>
    public override void Reopen(ProjectDraft draft, int aspect)
    {
        if (draft.Files.GetValueOrDefault("videoTemplate", "") is not { Length: > 0 } template)
        {
            PlayIn(aspect);
            return;
        }
        if (!File.Exists(template))
        {
            Toast($"The video template {Path.GetFileName(template)} of \"{draft.Title}\" is gone: the video is edited without it");
            PlayIn(aspect);
            return;
        }
        Panel.InAspect(aspect);
        LoadChosenVideoTemplate(draft.Files["video"]);
    }

    public override void OpenFrom(ProjectDraft draft, Func<List<LyricsLibrary.Choice>, string, int, int> find)
    {
        if (Library is { } lib)
        {
            SelectedVideo = find(lib.Videos, "video", SelectedVideo);
            SelectedVideoTemplate = find(lib.VideoTemplates, "videoTemplate", SelectedVideoTemplate);
        }
        TrimStart = draft.Numbers.GetValueOrDefault("trimStart");
        TrimEnd = draft.Numbers.GetValueOrDefault("trimEnd");
    }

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
            Send("SelectMusic", "LoadVideoEditMusic", lib.Songs[Panel.SelectedSong].Path);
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

    public override float Build(SceneObject page, float y) => EffectsSection(page, VideoSection(page, y));

    private float VideoSection(SceneObject page, float y)
    {
        y = Kit.Section(page, "Video · drop a video to add it", y);
        if (Library is not { Videos.Count: > 0 })
        {
            y = Kit.Note(page, y, "VideoNote", "No videos: run ./run.sh content build, or drop one on the window", 44);
        }
        else
        {
            y = Kit.ChoiceRow(page, y, "Video", VideoLabel, ChooseVideo);
        }
        const float h = 38, step = 46;
        Kit.Row(page, y, [("Edit", EditChosenVideo), ("Behind lyrics", VideoBehindLyrics), ("Clear", () => Send("SelectVideo", "ClearVideo"))], height: h);
        y -= step;
        Kit.Row(page, y, [("Start −", () => MoveTrim(true, -TrimStep)), ("Start +", () => MoveTrim(true, TrimStep)),
                      ("End −", () => MoveTrim(false, -TrimStep)), ("End +", () => MoveTrim(false, TrimStep))], height: h);
        y -= step;
        Kit.Row(page, y, [("Fit", () => Send("SelectVideo", "FitToScreen")), ("Fill", () => Send("SelectVideo", "Fill")),
                      ("Stretch", () => Send("SelectVideo", "Stretch")), ("Rotate", () => Send("SelectVideo", "RotateVideo"))], height: h);
        y -= step;
        Kit.Row(page, y, [("Own sound", () => Send("SelectMusic", "SetDefaultSong")), ("Song", SongUnderVideo),
                      ("Undo bar", () => TimeLineManager.instance?.UndoMotion())], height: h);
        y -= step;
        y = SoundMixRows(page, y, h, step);
        var holds = Kit.Row(page, y, [("Hold slow", null), ("Hold fast", null), ("Hold effect", null)], height: h);
        PanelLayout.Hold(holds[0], down => HoldMotion("0.5", down));
        PanelLayout.Hold(holds[1], down => HoldMotion("2", down));
        PanelLayout.Hold(holds[2], HoldEffect);
        y -= step;
        // The zoom between the bounds the module reported for this video (the host's zoom slider).
        Kit.SliderRow(page, y, 0, 1, 0, v =>
        {
            if (SettingController.instance is { MaxZoom: > 0 } settings)
            {
                float zoom = settings.MinZoom + v * (settings.MaxZoom - settings.MinZoom);
                Send("SettingController", "VideoZoomValueChange", zoom.ToString("0.#", CultureInfo.InvariantCulture));
            }
        });
        return y - 40;
    }

    /// <summary>Longest fade the fade buttons step to, seconds.</summary>
    public const float MaxFade = 3;

    /// <summary>
    /// The sound of an edited video: the state in a line, the own sound's and the song's volume sliders side by side,
    /// whether the own sound stays under a chosen song, and the fade in and out (each press a second more, then none).
    /// </summary>
    private float SoundMixRows(SceneObject page, float y, float h, float step)
    {
        var line = Rect("Sound Mix", page, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(-48, 24));
        _soundMixLabel = Label(line, string.Empty, 14, TextDim, TextAnchor.MiddleLeft);
        _soundMixLabel.Wrap = false;
        y -= 28;
        float half = (Kit.Inner - 16) / 2;
        _soundMixSliders = (Kit.SliderRow(page, y, 0, 1, 1, v => SendVolumes(v, null), half, -(half / 2 + 8)),
            Kit.SliderRow(page, y, 0, 1, 1, v => SendVolumes(null, v), half, half / 2 + 8));
        y -= 40;
        Kit.Row(page, y, [("Own + song", ToggleOwnUnderSong), ("Fade in", () => StepFade(true)), ("Fade out", () => StepFade(false))], height: h);
        y -= step;
        // The selected text or sticker's in and out times, as its bar's ends on the timeline move them.
        Kit.Row(page, y, [("In −0.5", () => StepOverlayTime(true, -TrimStep)), ("In +0.5", () => StepOverlayTime(true, TrimStep)),
                      ("Out −0.5", () => StepOverlayTime(false, -TrimStep)), ("Out +0.5", () => StepOverlayTime(false, TrimStep))], height: h);
        return y - step;
    }

    /// <summary>Moves the selected overlay's in or out time by <paramref name="step"/> seconds, inside the content's length.</summary>
    private void StepOverlayTime(bool start, float step)
    {
        if (sticker.EditText.EditTextManager.instance?.SelectedTimes is not { } times)
        {
            Note("Select a text or sticker first");
            return;
        }
        var r = ExportController.instance;
        float length = OverlayTimeBar.VideoLength is > 0 and var video ? video
            : Math.Max(r?.LyricalVideoLength ?? 0, r?.VideoLenght ?? 0);
        if (length <= 0)
        {
            return;
        }
        var (from, to) = OverlayTimeBar.Span(times, length);
        var moved = OverlayTimeBar.Dragged(times, length, start, (start ? from : to) + step);
        string Seconds(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        Send("EditTextManager", "SetOverlayTimes", Seconds(moved.X) + "?" + Seconds(moved.Y));
    }

    [Runtime] private Text? _soundMixLabel;
    [Runtime] private (Slider Own, Slider Song)? _soundMixSliders;
    private (bool, float, float, float, float)? _soundMixShown;

    /// <summary>The mix line and the two sliders follow the project (a script or the host may set them too).</summary>
    public override void Tick() => ShowSoundMix();

    private void ShowSoundMix()
    {
        if (ExportController.instance is not { } r || _soundMixLabel is null)
        {
            return;
        }
        var now = (r.KeepVideoSound, r.VideoSoundVolume, r.SongVolume, r.SoundFadeIn, r.SoundFadeOut);
        if (_soundMixShown == now)
        {
            return;
        }
        _soundMixShown = now;
        _soundMixLabel.Text = string.Create(CultureInfo.InvariantCulture,
            $"Own {r.VideoSoundVolume * 100:0}% · song {r.SongVolume * 100:0}% · {(r.KeepVideoSound ? "both play" : "song only")} · fade {r.SoundFadeIn:0.#}/{r.SoundFadeOut:0.#} s");
        if (_soundMixSliders is var (own, song))
        {
            foreach (var (slider, value) in new[] { (own, r.VideoSoundVolume), (song, r.SongVolume) })
            {
                Kit.SetQuietly(slider, value);
            }
        }
    }

    private void SendVolumes(float? own, float? song)
    {
        var r = ExportController.instance;
        string Volume(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        Send("SelectMusic", "SetSoundVolumes", Volume(own ?? r?.VideoSoundVolume ?? 1) + "?" + Volume(song ?? r?.SongVolume ?? 1));
    }

    private void ToggleOwnUnderSong()
    {
        Send("SelectMusic", "KeepVideoSound", ExportController.instance is { KeepVideoSound: true } ? "false" : "true");
    }

    private void StepFade(bool fadeIn)
    {
        var r = ExportController.instance;
        float current = (fadeIn ? r?.SoundFadeIn : r?.SoundFadeOut) ?? 0;
        float next = current >= MaxFade ? 0 : MathF.Floor(current) + 1;
        float other = (fadeIn ? r?.SoundFadeOut : r?.SoundFadeIn) ?? 0;
        string Seconds(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        Send("SelectMusic", "SetSoundFades", fadeIn ? Seconds(next) + "?" + Seconds(other) : Seconds(other) + "?" + Seconds(next));
    }
}
