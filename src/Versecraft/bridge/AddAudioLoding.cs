using Versecraft.Engine;

namespace Versecraft;

/// <summary>Brings the module back to the preview once the host has joined audio and video.</summary>
/// <remarks>Survives scene loads; a second copy removes itself at once.</remarks>
public sealed class AddAudioLoding : PersistentController<AddAudioLoding>
{
    public const string PreviewSceneName = "PreviewScreen";

    /// <summary>The host has joined audio and video: refresh its gallery, release bundles, return to the preview.</summary>
    [HostEntry]
    public void addAudioSuccess(string nullParams)
    {
        _ = nullParams;
        if (VorelTuno.ReplayCam.instance is { IsRecording: true })
        {
            // The host answers a recording handed over; one still running has been handed nothing.
            Log.Warn("addAudioSuccess while an export is recording: ignored (the export goes on)");
            return;
        }
        StartRoutine(ReturnToPreview(), nameof(ReturnToPreview));
    }

    /// <summary>Accepted; the module stays where it is and the host decides what to show.</summary>
    [HostEntry]
    public void addAudioFail(string nullParams) => _ = nullParams;

    /// <summary>Accepted; no effect.</summary>
    [HostEntry]
    public void ExportDone(string nullParams) => _ = nullParams;

    private IEnumerator<Wait> ReturnToPreview()
    {
        string fileName = VorelTuno.RecordingHistory.Of(Engine).LastFileName;
        HostCalls.Guard("RefressGellary Exception : ", () => AndroidPluginClass.RefressGellary(fileName));
        HostCalls.Guard("LoadVideo Exception : ", AndroidPluginClass.LoadVideo);
        var record = ExportController.instance;
        if (record is not null)
        {
            record.IsBackFromRecord = true;
            ExportController.UnloadBundle(ref record._LyricsTempleteAssetBundle, "lyrics template");
            ExportController.UnloadBundle(ref record._LiveWallpaperAssetBundle, "live wallpaper");
            ExportController.UnloadBundle(ref record._ParticleAssetBundle, "particle effect");
            ExportController.UnloadBundle(ref record._TransitionAssetBundle, "transition");
            ExportController.UnloadBundle(ref record._AudioStoryTempleteAssetBundle, "audio story template");
        }
        try
        {
            var db = DatabaseManagement.instance;
            int width = db?.GetWidth() ?? 0;
            int height = db?.GetHeight() ?? 0;
            if (width > 0 && height > 0)
            {
                Engine.Screen.SetResolution(width, height, fullScreen: true);
            }
            else
            {
                Log.Warn("Return after export: no stored screen size; the screen stays as it is");
            }
        }
        catch (Exception ex)
        {
            Log.Error("Screen Reset Exception : " + ex.Message, ex);
        }
        yield return Wait.NextFrame;
        try
        {
            Engine.Scenes.Load(PreviewSceneName);
        }
        catch (Exception ex)
        {
            Log.Error("Return to the preview failed: " + ex.Message, ex);
        }
    }
}
