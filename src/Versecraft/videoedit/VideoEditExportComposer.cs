using System.Numerics;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using VorelTuno;

namespace Versecraft;

/// <summary>
/// Builds an edited video in "ExportScreen": the video with its framing, rotation and zoom, its sound (its own or a
/// song), its motion spans and timed effects; the recording starts 0.05 s after the video's first frame.
/// </summary>
/// <remarks>
/// The export's video player always waits for the exact frame of its time, so a late decoder slows the export down
/// instead of repeating or skipping a frame. The video's own sound follows the picture's rate across motion spans.
/// </remarks>
public sealed class VideoEditExportComposer : IExportComposer
{
    public ContentKind Kind => ContentKind.VideoEditing;

    public string FilePrefix => "Dovra_VideoEdit-";

    public float RecordedLength(ExportController record) => record.VideoLenght;

    /// <summary>An edited video without a chosen song keeps its own sound.</summary>
    public bool RecordsVideoSound(ExportController record) => string.IsNullOrEmpty(record.SlideshowAudio);

    /// <summary>The chosen song loops inside its trim window under the video.</summary>
    public RecordedSong SongOf(ExportController record) => new(record.audioClip, record._AudioStartTime, LoopsInTrim: true);

    /// <summary>An edited video ends at its trim end; a template's video loops under its song.</summary>
    public bool VideoPlaysOnce(ExportController record) => !record.isVideoTemplete;

    /// <summary>The video waits, paused, for its effect and rotation; the recording starts 0.05 s later.</summary>
    public void OnFirstVideoFrame(ApplyExportSettings export, ExportController record)
    {
        export.VCR?.GetComponent<VCR>()?.OnPauseButton();
        GenerateVideoEdit(export, record);
    }

    /// <summary>The video does not stop the recording itself: the progress does at 100 %.</summary>
    public void OnEnd(ApplyExportSettings export, ExportController record) => CaptureController.instance?.StopCapture();

    public void Compose(ApplyExportSettings export, ExportController record)
    {
        export._SlideshowContain?.SetActive(false);
        export._AudioStoryContain?.SetActive(false);
        export._LyricsContain?.SetActive(true);
        PlaceVideo(export, record);
        if (SoundMix.Mixes(record) && export._videoPlayer is { } under)
        {
            // The video's own sound plays through its own source beside the song's; the recording takes both.
            under.SceneObject.SetActive(true);
            under.TargetAudioSource = under.SceneObject.GetComponent<AudioSource>() ?? under.SceneObject.AddComponent<AudioSource>();
            export.StartRoutine(PlayVideo(export, record, under, underSong: true), nameof(PlayVideo));
        }
        else if (record.androidVertion < 29 || !string.IsNullOrEmpty(record.SlideshowAudio) || record.isVideoAudioMute)
        {
            export.LoadVideo(record.OriginalVidePath);
        }
        else
        {
            if (ReplayCam.instance?.microphoneSource is { } recorded)
            {
                recorded.Clip = SelectVideo.SilentClip(export.Engine);
            }
            if (export._videoPlayer is { } player)
            {
                player.SceneObject.SetActive(true);
                export.StartRoutine(PlayVideo(export, record, player, underSong: false), nameof(PlayVideo));
            }
            else
            {
                export.LoadVideo(record.OriginalVidePath);
            }
        }
        export._MotionList.Clear();
        foreach (var span in record._VideoMotionData)
        {
            if (export._MotionObject is null)
            {
                break;
            }
            var copy = export.Engine.Instantiate(export._MotionObject, export._MotionObject.Parent);
            var motion = copy.GetComponent<VideoExportMotionChange>() ?? copy.AddComponent<VideoExportMotionChange>();
            motion._StartMotionTime = span._MotionStartTime;
            motion._EndMotinTime = span._MotionEndTime;
            motion._SpeedMotion = span._MotionSpeed;
            copy.SetActive(false);
            export._MotionList.Add(copy);
        }
        SetBlackLayer(export, record);
    }

    /// <summary>
    /// The video display of a video edit or of a video behind the lyrics: the controller, the backdrop sized and scaled,
    /// the framed image of the stored mode at its stored size, and the zoom.
    /// </summary>
    public static void PlaceVideo(ApplyExportSettings export, ExportController record)
    {
        export.VCR?.SetActive(true);
        export._MediaPlayer?.SetActive(true);
        export._VideoRenderer?.SetActive(true);
        if (export._VideoRendererBack is { } back)
        {
            back.SceneObject.SetActive(true);
            if (back.RectTransform is { } rect && record._VideoRendererBackHeightWight != Vector2.Zero)
            {
                rect.SizeDelta = record._VideoRendererBackHeightWight;
            }
            back.Transform.LocalScale = record._VideoRendererBackScale;
        }
        var shown = record._ScaleMode switch
        {
            ScaleModes.ScaleAndCrop => export._SetFitTOScale,
            ScaleModes.StretchToFill => export._SetStretch,
            _ => export._SetOriginal,
        };
        foreach (var image in new[] { export._SetOriginal, export._SetFitTOScale, export._SetStretch })
        {
            image?.SceneObject.SetActive(image == shown);
        }
        if (shown?.RectTransform is { } framed && record._VideoRendererHeightWight != Vector2.Zero)
        {
            framed.SizeDelta = record._VideoRendererHeightWight;
        }
        // The blurred backdrop and the framed video in front of it are grey alike.
        BackgroundTone.Set(record.Grayscale, export._VideoRendererBack?.SceneObject, export._SetOriginal?.SceneObject,
            export._SetFitTOScale?.SceneObject, export._SetStretch?.SceneObject);
        if (export._SetOriginal?.RectTransform is { } original && record.RawImageWidth > 0 && record.RawImageHeight > 0)
        {
            original.SizeDelta = new Vector2(record.RawImageWidth, record.RawImageHeight);
        }
        Place(export, record, export.Engine.Instantiate(VideoEffectChain.CreatePlainEffect(), export._VideoEffectParent));
    }

    /// <summary>
    /// <paramref name="effect"/> becomes the export's effect object (the one before goes): a template shows the video in
    /// its places, a plain effect shows what the video camera draws of the video, with its effects run over it.
    /// </summary>
    private static void Place(ApplyExportSettings export, ExportController record, SceneObject effect)
    {
        if (export._CurrentEffect is { IsDestroyed: false } previous && !ReferenceEquals(previous, effect))
        {
            export.Engine.DestroyImmediate(previous);
        }
        effect.SetActive(true);
        export._CurrentEffect = effect;
        if (VideoTempleteExport.Show(effect, export, record))
        {
            return;
        }
        if (VideoTempleteExport.VideoTextureOf(export, export.Aspect, export.SizeClass) is { } texture && export._VideoCamera is { } camera)
        {
            VideoEffectChain.Aim(camera, export._VideoCanvasScaler, texture, export.Aspect);
            VideoEffectChain.Show(effect, texture);
        }
    }

    private static void SetBlackLayer(ApplyExportSettings export, ExportController record)
    {
        if (export.BlackImage is not null)
        {
            export.BlackImage.Color = new Color(0, 0, 0, Math.Clamp(record.Transparensy, 0, 255) / 255f);
        }
    }

    /// <summary>
    /// The engine video player that gives the video its own sound is prepared, then the picture opens. Alone, the sound
    /// plays through the recorded source from the trim start; under a song, through its own source.
    /// </summary>
    private static IEnumerator<Wait> PlayVideo(ApplyExportSettings export, ExportController record, VideoPlayer player, bool underSong)
    {
        player.PlayOnAwake = false;
        if (!underSong && ReplayCam.instance?.microphoneSource is { } recorded)
        {
            recorded.Mute = true;
            player.TargetAudioSource = recorded;
        }
        foreach (var wait in VideoSound.Prepare(player, record.OriginalVidePath, 0.5f, export._maximumRetries))
        {
            yield return wait;
        }
        // The spans' sound at their speeds with its pitch kept, made before the recording starts.
        foreach (float speed in record._VideoMotionData.Select(m => MotionTime.Playable(m._MotionSpeed)).Distinct())
        {
            player.PrepareTempo(speed);
        }
        if (!underSong)
        {
            record._AudioStartTime = record.videoStartTime / 1000;
        }
        export.LoadVideo(record.OriginalVidePath);
    }

    /// <summary>At the video's first frame: its effect, its rotation, and the recording 0.05 s later.</summary>
    public static void GenerateVideoEdit(ApplyExportSettings export, ExportController record)
    {
        ApplayEffect(export, record);
        RotateVideo(export, record);
        export.StartRoutine(WaitForVideoRecording(export, record), nameof(WaitForVideoRecording));
    }

    /// <summary>
    /// Places the project's effect object (or a plain one) under the effect parent and attaches the timed effects by their
    /// registered type names; a name no registry knows is logged and left out (its span then switches nothing).
    /// </summary>
    public static void ApplayEffect(ApplyExportSettings export, ExportController record)
    {
        var engine = export.Engine;
        export._TimedEffects.Clear();
        var template = record._VideoEffect is { IsDestroyed: false } designed ? designed : VideoEffectChain.CreatePlainEffect();
        var effect = engine.Instantiate(template, export._VideoEffectParent);
        Place(export, record, effect);
        var slot = effect.ChildCount > 0 ? effect.GetChild(0) : engine.CreateObject("Effects", effect, ui: true);
        foreach (var data in record._VideoEffectData)
        {
            Component? attached = null;
            if (ComponentTypeRegistry.Default.TryResolve(data._EffectName, out var type))
            {
                try
                {
                    attached = slot.AddComponent(type);
                    attached.Enabled = false;
                }
                catch (ArgumentException ex)
                {
                    Log.Warn($"Export: effect '{TextClip.Quote(data._EffectName)}' cannot be attached ({ex.Message})");
                }
            }
            else
            {
                Log.Warn($"Export: '{TextClip.Quote(data._EffectName)}' is not a registered video effect; its span is left out");
            }
            export._TimedEffects.Add(attached);
        }
    }

    /// <summary>The video's main object turns by the stored quarter turns, scaled by 16/9 outside square.</summary>
    public static void RotateVideo(ApplyExportSettings export, ExportController record)
    {
        if (export._VideoMain is not { } main)
        {
            return;
        }
        int turns = record._VideoRotateValue;
        float scale = VideoFraming.RotationScale(turns, export.Aspect);
        main.Transform.LocalEulerAngles = new Vector3(0, 0, 90 * turns);
        main.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    private static IEnumerator<Wait> WaitForVideoRecording(ApplyExportSettings export, ExportController record)
    {
        yield return Wait.Seconds(0.05f);
        if (CaptureController.instance is { } capture)
        {
            capture.IsCapturing = true;
        }
        export.ExtraMotionTime = 0;
        float length = MotionTime.EditedLength(record.VideoLenght, record._VideoMotionData);
        export.ExtraMotionTime = length - record.VideoLenght;
        Log.Info($"Export of an edited video: {record.VideoLenght:0.###} s trimmed, {record._VideoMotionData.Count} motion spans "
            + string.Join(", ", record._VideoMotionData.Select(m => $"{m._MotionStartTime:0}-{m._MotionEndTime:0} ms x{m._MotionSpeed}"))
            + $", {record._VideoEffectData.Count} timed effects: {length:0.###} s");
        export.TotalLength = length;
        record.VideoLenght = length;
        export.CurrentTime = length;
        export.LyricisReadyNow = false;
        export.startCalculate = true;
        export.VCR?.GetComponent<VCR>()?.OnPlayButton();
        string folder = export.Engine.Services.GetOrNull<AppFolders>()?.DataFolder ?? string.Empty;
        ReplayCam.instance?.StartRecording(record.SlideshowAudio, folder);
    }

    /// <summary>
    /// The export tick of an edited video: effect i is on exactly while the video's time is inside its span; motion span
    /// i's object is active from its start to 10 ms past its end; the rate is the one of the span the time is in.
    /// </summary>
    public void Tick(ApplyExportSettings export, ExportController record)
    {
        if (export.VCR?.GetComponent<VCR>()?.PlayingPlayer is not { IsOpen: true } player)
        {
            return;
        }
        double t = player.TimeMs;
        for (int i = 0; i < record._VideoEffectData.Count && i < export._TimedEffects.Count; i++)
        {
            var data = record._VideoEffectData[i];
            bool on = data._EffectStartTime <= t && t <= data._EffectEndTime;
            if (export._TimedEffects[i] is { IsDestroyed: false } effect && effect.Enabled != on)
            {
                effect.Enabled = on;
            }
        }
        if (export._MotionList.Count == 0)
        {
            return;
        }
        for (int i = 0; i < export._MotionList.Count && i < record._VideoMotionData.Count; i++)
        {
            var span = record._VideoMotionData[i];
            var motion = export._MotionList[i];
            bool inside = span._MotionStartTime <= t && t <= span._MotionEndTime + 10;
            if (inside != motion.ActiveSelf)
            {
                motion.SetActive(inside);
            }
        }
        // The rate is the one of the span the video is in: leaving a span for the one recorded right after it keeps the
        // next span's rate (as the preview's bars do), instead of one frame at normal speed between them.
        float rate = RateAt(record._VideoMotionData, t);
        if (player.PlaybackRate != rate)
        {
            player.PlaybackRate = rate;
        }
    }

    /// <summary>
    /// The playback rate at the video's time <paramref name="t"/> (ms): the speed of the latest span that holds it, 1
    /// outside every span (from its end on, as in the preview: the 10 ms after a span keep its object, not its rate).
    /// </summary>
    public static float RateAt(IReadOnlyList<VideoMotionData> spans, double t)
    {
        VideoMotionData? holding = null;
        foreach (var span in spans)
        {
            if (span._MotionStartTime <= t && t <= span._MotionEndTime)
            {
                holding = span;
            }
        }
        return holding is null ? 1 : MotionTime.Playable(holding._MotionSpeed);
    }
}
