using System.Globalization;
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Input;
using Versecraft.Engine.Media;
using Versecraft.Engine.Raylib;

namespace Versecraft.Desktop.Hosting;

/// <summary>
/// A measured window run (<c>bench preview</c>): frames uncapped, <see cref="Frames"/> of them, each one's times
/// handed to <see cref="AfterFrame"/>; then the window closes.
/// </summary>
internal sealed record WindowMeasure(int Frames, Action<RaylibWindow> AfterFrame);

/// <summary>The module in the desktop window: the preview on the right, the host panel on the left.</summary>
internal static class WindowRun
{
    public static int Run(GlobalSettings settings, string? scriptPath, WindowMeasure? measure = null)
    {
        var time = new StopwatchTimeSource();
        var desktop = new DesktopHostApp();
        var clock = new WindowClock(time);
        using var session = new AppSession(settings, clock, desktop);
        var engine = session.Engine;
        engine.Services.Add<IToastPresenter>(desktop);

        RaylibWindow window;
        try
        {
            window = DesktopRunner.Open(engine, new WindowOptions
            {
                ScreenWidth = settings.ScreenWidth,
                ScreenHeight = settings.ScreenHeight,
                Uncapped = measure is not null,
            });
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine($"The window could not be opened: {ex.Message}");
            return 1;
        }
        using (window)
        {
            // Without a sound card the mixer runs on a silent output that keeps the clock's pace.
            if (HasSoundCard() && RaylibAudioOutput.TryCreate(out var output) && output is not null)
            {
                engine.AddSystem(new AudioMixerSystem(new AudioMixer(), output));
            }
            FFmpegMediaServices.TryAddTo(engine);
            var screenInput = new RaylibScreenInput(window);
            var previewInput = InputSystem.Install(engine, screenInput);
            if (scriptPath is null)
            {
                ModuleSetup.EnsureContent(session);
            }
            var panel = HostPanel.Create(engine, desktop, timingKeys: new WindowTimingKeys(window));
            panel.Crops = new PictureCrops(desktop, engine, session.Folders.DataFolder).Register();
            window.PanelTexture = panel.Texture;
            var panelInput = new InputSystem(new RaylibPanelInput(window), HostPanel.PanelInputFilter, static _ => HostPanel.Height, HostPanel.InputTarget);
            engine.AddSystem(panelInput);
            panel.PanelInput = panelInput;
            // Typing into the panel's text field is not the preview's Space or back key.
            screenInput.KeyboardTaken = () => panelInput.FocusedField is not null;
            ToastView.Create(engine, desktop);
            var jobs = new ExportJobs(desktop, engine, ExportJobs.UserDestination(),
                trimStart: () => ExportController.instance is { CheckAudioWithTime: true } r ? r._AudioStartTime : 0).Register();
            ExportStatusView.Create(engine, panel, jobs);

            if (scriptPath is not null)
            {
                var script = ScriptHost.Load(scriptPath, Placeholders.Standard(session.Folders));
                script.Observe(session.Tap);
                engine.AddSystem(script);
            }
            // Minimizing the window is the app going to the background: a recording pauses until it is restored.
            window.MinimizedChanged += minimized =>
            {
                if (minimized)
                {
                    VorelTuno.ReplayCam.instance?.OnApplicationPause(true);
                }
                else
                {
                    VorelTuno.ReplayCam.instance?.OnApplicationFocus(true);
                }
            };
            window.FocusChanged += focused => VorelTuno.ReplayCam.instance?.OnApplicationFocus(focused);
            window.FilesDropped += panel.AddDropped;
            // A click on the preview where no control is pauses or resumes it, as Space does.
            previewInput.PressedOnNothing += _ =>
            {
                if (PreviewPlayback.Toggle(engine))
                {
                    desktop.Note(PreviewPlayback.IsPaused ? "Paused" : "Playing");
                }
            };
            // F12: the user sees where the screenshot went, or why it did not.
            window.ScreenshotSaved += path => desktop.ShowShortToast("Screenshot saved: " + ExportStatusView.ShownPath(path));
            window.ScreenshotFailed += reason => desktop.ShowShortToast("Screenshot not saved: " + reason);
            ModuleSetup.Install(session);
            ModuleSetup.Start(session);
            engine.Messages.Send("SettingController", "checkAndroidVersion", settings.ApiLevel.ToString(CultureInfo.InvariantCulture));
            if (scriptPath is null)
            {
                // Without a script the window opens on a lyrical video of the demo pack.
                panel.PlayChosen();
            }

            var pacing = new ExportPacing(engine, clock);
            for (int frame = 0; window.BeginFrame() && (measure is null || frame < measure.Frames); frame++)
            {
                // Space pauses and resumes the preview, unless the panel's text field or the timing mode takes it.
                if (window.SpacePressed && panelInput.FocusedField is null && panel.Timing is not { IsOpen: true } && PreviewPlayback.Toggle(engine))
                {
                    desktop.Note(PreviewPlayback.IsPaused ? "Paused" : "Playing");
                }
                pacing.RunFrames();
                window.Present();
                measure?.AfterFrame(window);
            }
        }
        return 0;
    }

    private static bool HasSoundCard() =>
        !OperatingSystem.IsLinux() || (File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal));
}
