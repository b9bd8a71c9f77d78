using Versecraft.Engine;
using VorelTuno;

namespace Versecraft;

/// <summary>
/// Builds a slideshow in "ExportScreen": the transition template of the project with its pictures, the camera motion,
/// and the progress over the show's length. The template's layout starts the recording at its first picture
/// (<see cref="ImagesManager.StartCapture"/>) and stops it when its time is used up.
/// </summary>
/// <remarks>
/// A layout whose animation never raises the event that starts the recording would leave the export waiting: when
/// the recording has not started <see cref="CaptureGraceFrames"/> frames after the layout started, it is started here.
/// </remarks>
public sealed class SlideshowExportComposer : IExportComposer
{
    /// <summary>Frames the layout's own start of the recording is waited for.</summary>
    public const int CaptureGraceFrames = 2;

    public ContentKind Kind => ContentKind.Slideshow;

    public string FilePrefix => "Dovra_Slideshow-";

    public float RecordedLength(ExportController record) => record.SlideshowVideoLength;

    /// <summary>The song loops inside its trim window under the slides and fades out at the slideshow's end.</summary>
    public RecordedSong SongOf(ExportController record) =>
        new(record.audioClip, record._AudioStartTime, LoopsInTrim: true, FitSeconds: record.SlideshowVideoLength);

    public void Compose(ApplyExportSettings export, ExportController record)
    {
        export._Audio?.SceneObject.SetActive(false);
        export._AudioSlideshow?.SceneObject.SetActive(true);
        try
        {
            Generate(export, record);
        }
        catch (Exception ex)
        {
            Log.Error("Exception In Generate Slideshow Prefab === " + ex.Message, ex);
            ApplyExportSettings.ReturnToPreview(export.Engine, "The slideshow could not be prepared for export: " + ex.Message);
        }
    }

    private static void Generate(ApplyExportSettings export, ExportController record)
    {
        export.GenerateSlideShowInExport = true;
        export._LyricsContain?.SetActive(false);
        export._AudioStoryContain?.SetActive(false);
        export._SlideshowContain?.SetActive(true);

        if (record._Sprites.Count == 0)
        {
            ApplyExportSettings.ReturnToPreview(export.Engine, "The slideshow has no pictures: there is nothing to export");
            return;
        }
        if (record._TransitionAssetBundle is not { IsLoaded: true } bundle || bundle.Load(record._TransitionTemplateName) is not { } template)
        {
            ApplyExportSettings.ReturnToPreview(export.Engine, "The slideshow's transition is not open: there is nothing to export");
            return;
        }
        var copy = export.Engine.Instantiate(template, export.SlideShowParent);
        copy.SetActive(true);
        export.CurrentTemplate = copy;

        var slides = SlideTimes.Of(record);
        float length = record.SlideshowVideoLength > 0 ? record.SlideshowVideoLength : slides.Sum();
        var data = copy.GetComponent<SlideShowData>();
        if (data?.StartLayout(export.Aspect, length, record.Duration, 0, record._Sprites.Count, slides) is not { } layout ||
            layout.GetComponent<SlideShowManager>() is null)
        {
            ApplyExportSettings.ReturnToPreview(export.Engine, $"The transition has no {Aspects.Names[export.Aspect]} layout: there is nothing to export");
            return;
        }

        if (export._Motion is { } motion)
        {
            var states = SettingController.MotionStates(record.IsMotionOn && record._MotionIndex is >= 1 and <= 5 ? record._MotionIndex : 0);
            for (int l = 0; l < 4; l++)
            {
                motion.Play(states[l], l, 0f);
            }
        }
        export.StartProgress(length);
        export.StartRoutine(EnsureCapture(export, record), nameof(EnsureCapture));
    }

    private static IEnumerator<Wait> EnsureCapture(ApplyExportSettings export, ExportController record)
    {
        yield return Wait.Frames(CaptureGraceFrames);
        if (ReplayCam.instance is { IsRecording: false } cam && record.IsExport)
        {
            Log.Warn("The transition's layout did not start the recording at its first picture; the export starts it");
            cam.StartRecording(record.SlideshowAudio, export.Engine.Services.GetOrNull<AppFolders>()?.DataFolder ?? string.Empty);
        }
    }
}
