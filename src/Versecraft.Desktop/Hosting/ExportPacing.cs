using System.Diagnostics;
using Versecraft.Engine;
using Versecraft.Scenes;

namespace Versecraft.Desktop.Hosting;

/// <summary>
/// Runs the window's frames: one per shown frame in the preview; during an export, on the fixed step and as many
/// as fit in a shown frame. The mixer follows the clock: on the fixed step it makes exactly one frame of samples
/// per frame for the recording and leaves the sound card alone.
/// </summary>
public sealed class ExportPacing
{
    /// <summary>Time given to export frames between two shown frames.</summary>
    public static readonly TimeSpan Budget = TimeSpan.FromMilliseconds(14);

    private readonly EngineHost _engine;
    private readonly WindowClock _clock;
    private SceneObject? _screen;

    public ExportPacing(EngineHost engine, WindowClock clock)
    {
        _engine = engine;
        _clock = clock;
        engine.SceneLoaded += OnSceneLoaded;
    }

    public bool Exporting => _clock.IsFixedStep;

    private void OnSceneLoaded(Scene scene)
    {
        bool export = scene.Name == ExportScreenBuilder.SceneName;
        _screen = export ? scene.Find("ExportCanvas") : null;
        _clock.IsFixedStep = export;
    }

    /// <summary>Runs the frames of one shown frame.</summary>
    public void RunFrames()
    {
        if (!_clock.IsFixedStep)
        {
            _engine.RunFrame();
            return;
        }
        // The export screen is drawn only in the frame that is shown: the others go to the recording alone.
        long start = Stopwatch.GetTimestamp();
        TimeSpan last = TimeSpan.Zero;
        while (true)
        {
            var elapsed = Stopwatch.GetElapsedTime(start);
            bool shown = elapsed + last + last >= Budget;
            _screen?.SetActive(shown);
            _engine.RunFrame();
            last = Stopwatch.GetElapsedTime(start) - elapsed;
            if (shown || !_clock.IsFixedStep)
            {
                break;
            }
        }
        if (!_clock.IsFixedStep)
        {
            _screen = null;
        }
    }
}
