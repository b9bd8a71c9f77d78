using Versecraft;
using Versecraft.Engine;

namespace VorelTuno;

/// <summary>Ends a lyrical recording when its muted song stops, and holds the stop sequence every content kind uses.</summary>
public sealed class CaptureController : Component
{
    public static CaptureController? instance;

    static CaptureController() => ControllerInstances.Track(() => instance, () => instance = null);

    /// <summary>True until the end of the lyrical content has stopped the recording.</summary>
    public bool isCapturedComplete = true;

    /// <summary>Set when a lyrical or video recording starts.</summary>
    public bool IsCapturing;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Update()
    {
        var record = ExportController.instance;
        var composer = ApplyExportSettings.instance;
        if (!IsCapturing || !isCapturedComplete || record is null || ContentKinds.Of(Engine).ExportOf(record) is not { EndsWithSong: true })
        {
            return;
        }
        // A paused song is not an ended one: the recording waits for the resume.
        if (composer?._Audio is { IsPlaying: true } || composer?._Audio?.Playback.IsPaused == true)
        {
            return;
        }
        StopCapture();
        isCapturedComplete = false;
    }

    /// <summary>The common stop sequence: hide the video controller, mute the slideshow song, stop the recording.</summary>
    public void StopCapture()
    {
        var composer = ApplyExportSettings.instance;
        var record = ExportController.instance;
        composer?.VCR?.SetActive(false);
        if (composer?._AudioSlideshow is { IsPlaying: true } slideshowSong)
        {
            slideshowSong.Mute = true;
        }
        // A video (edited, or behind the lyrics) stops with the recording.
        composer?.VCR?.GetComponent<VCR>()?.OnPauseButton();
        if (record is not null)
        {
            record.IsExport = false;
        }
        try
        {
            string folder = Engine.Services.GetOrNull<AppFolders>()?.DataFolder ?? string.Empty;
            var cam = ReplayCam.instance;
            cam?.StopRecording(record?.AudioPath ?? string.Empty, folder, cam.CurrentFileName);
        }
        catch (Exception ex)
        {
            Log.Error("StopCapture Ex :" + ex.Message, ex);
        }
    }
}
