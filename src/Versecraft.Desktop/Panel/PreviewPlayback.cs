using Versecraft.Engine;

namespace Versecraft.Desktop.Panel;

/// <summary>
/// Pause, resume and seek of the preview, as the host's play/pause control and time bar: each goes to the preview
/// transport of the project's content kind (<see cref="ContentKinds"/>), which knows which song, clock and video
/// drive it; content that has ended plays again from its start.
/// </summary>
public static class PreviewPlayback
{
    private static IPreviewTransport? Transport =>
        ExportController.instance is { } record ? ContentKinds.Of(record.Engine).PreviewOf(record) : null;

    /// <summary>True while content is loaded and the preview can be paused or resumed (not while exporting or loading).</summary>
    public static bool CanToggle => Transport is { CanPlay: true };

    public static bool IsPaused => Transport is { IsPaused: true };

    /// <summary>Whether a click on the preview toggles it (a slideshow and a video edit keep their own taps).</summary>
    public static bool ClickToggles => Transport is { ClickToggles: true };

    /// <summary>Pauses a playing preview or resumes a paused one; content that has ended plays again from its start.</summary>
    /// <returns>False when there is nothing to pause or resume.</returns>
    public static bool Toggle(EngineHost engine)
    {
        if (Transport is not { CanPlay: true } transport)
        {
            return false;
        }
        if (!transport.IsPaused)
        {
            transport.Pause(engine);
        }
        else if (transport.HasEnded)
        {
            transport.Replay(engine);
        }
        else
        {
            transport.Resume(engine);
        }
        return true;
    }

    /// <summary>Seconds the time bar spans.</summary>
    public static float BarSeconds => Transport?.BarSeconds ?? 0;

    /// <summary>
    /// Moves the preview to <paramref name="seconds"/> of its time bar: the song, the lyrics (from the first line when
    /// going back, so they catch up to the new time) or the slides, and the time bar, in step; a paused preview
    /// stays paused at the new time.
    /// </summary>
    /// <returns>False when the content has no time bar to seek on.</returns>
    public static bool SeekTo(double seconds) => Transport?.SeekTo(seconds) ?? false;
}
