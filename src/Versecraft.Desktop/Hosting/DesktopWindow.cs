using System.Globalization;
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Input;
using Versecraft.Engine.Media;
using Versecraft.Engine.Raylib;

namespace Versecraft.Desktop.Hosting;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopWindowOptions
{
    public int ScreenWidth { get; init; } = 720;
    public int ScreenHeight { get; init; } = 1280;

    /// <summary>The size was asked for on the command line: it wins over the stored native size for this run.</summary>
    public bool ScreenGiven { get; init; }

    public int ApiLevel { get; init; } = 33;
    public bool Verbose { get; init; }

    /// <summary>A script host drives the module; without one the window opens on a lyrical video of the demo pack.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>The wall time the preview runs on (tests move it themselves); the system's monotonic clock by default.</summary>
    public ITimeSource? Time { get; init; }

    /// <summary>Where saved videos go; the user's videos folder (a Versecraft subfolder) by default.</summary>
    public string? VideosFolder { get; init; }

    /// <summary>Plays the chosen lyrics video at the start when no script is given.</summary>
    public bool PlayAtStart { get; init; } = true;

    /// <summary>A window nobody sees (tests); it draws and takes injected input as a shown one does.</summary>
    public bool Hidden { get; init; }

    /// <summary>Frames as fast as they go, without waiting for the display's rate (<c>bench preview</c>).</summary>
    public bool Uncapped { get; init; }

    /// <summary>The window's scale (<c>--scale</c>); null follows the display's.</summary>
    public float? Scale { get; init; }
}

/// <summary>
/// The module in the desktop window: the preview on the right, the host panel on the left, the desktop host doing
/// the host app's jobs. <see cref="RunFrame"/> shows one frame; the program calls it until the window closes.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly AppSession _session;
    private readonly RaylibWindow _window;
    private readonly ExportPacing _pacing;

    private DesktopWindow(AppSession session, RaylibWindow window, DesktopHostApp host, WindowClock clock, DesktopWindowOptions options)
    {
        _session = session;
        _window = window;
        Host = host;
        var engine = session.Engine;
        // Without a sound card the mixer runs on a silent output that keeps the clock's pace.
        if (HasSoundCard() && RaylibAudioOutput.TryCreate(out var output) && output is not null)
        {
            engine.AddSystem(new AudioMixerSystem(new AudioMixer(), output));
        }
        FFmpegMediaServices.TryAddTo(engine);
        var screenInput = new RaylibScreenInput(window);
        PreviewInput = InputSystem.Install(engine, screenInput);
        if (options.ScriptPath is null)
        {
            ModuleSetup.EnsureContent(session);
        }
        // The panel follows the window's scale: its texture holds that many pixels a unit, sizes and fonts with it.
        Panel = HostPanel.Create(engine, host, timingKeys: new WindowTimingKeys(window), scale: window.UiScale);
        Panel.Crops = new PictureCrops(host, engine, session.Folders.DataFolder).Register();
        window.PanelTexture = Panel.Texture;
        int panelHeight = Panel.Texture!.Height;
        PanelInput = new InputSystem(new RaylibPanelInput(window), HostPanel.PanelInputFilter, _ => panelHeight, HostPanel.InputTarget)
        {
            // A script's panel points are in the panel's units at any scale.
            ScriptScale = Panel.Scale,
        };
        engine.AddSystem(PanelInput);
        Panel.PanelInput = PanelInput;
        // Typing into the panel's text field is not the preview's Space or back key.
        screenInput.KeyboardTaken = () => PanelInput.FocusedField is not null || Panel.Browsing;
        ToastView.Create(engine, host);
        var panel = Panel;
        Jobs = new ExportJobs(host, engine, options.VideosFolder ?? ExportJobs.UserDestination(),
            trimStart: () => ExportController.instance is { CheckAudioWithTime: true } r ? r._AudioStartTime : 0,
            title: () => ExportJobs.TitleOf(ExportController.instance, panel.SongTitle)).Register();
        Jobs.Cancelled += Panel.ExportCancelled;
        // The last saved videos stay listed in the panel, in later runs too.
        Panel.ShowSaved(new SavedVideos(Path.Combine(session.Folders.DataFolder, "saved-videos.json")));
        Panel.RecentFolders = new RecentFolders(Path.Combine(session.Folders.DataFolder, "recent-folders.json"));
        Panel.CopyText = window.SetClipboardText;
        Jobs.Finished += jobs =>
        {
            if (jobs.State == ExportJobState.Done && jobs.LastOutputPath is { } saved)
            {
                engine.Scheduler.Schedule(() => panel.Saved.Add(saved));
            }
        };
        ExportStatusView.Create(engine, Panel, Jobs);

        if (options.ScriptPath is not null)
        {
            var script = ScriptHost.Load(options.ScriptPath, Placeholders.Standard(session.Folders));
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
        window.FilesDropped += Panel.AddDropped;
        // A click on the preview where no control is pauses or resumes it, as Space does.
        PreviewInput.PressedOnNothing += _ => TogglePlayback();
        // F12: the user sees where the screenshot went, or why it did not.
        window.ScreenshotSaved += path => host.ShowShortToast("Screenshot saved: " + ExportStatusView.ShownPath(path));
        window.ScreenshotFailed += reason => host.ShowShortToast("Screenshot not saved: " + reason);
        ModuleSetup.Install(session);
        ModuleSetup.Start(session);
        engine.Messages.Send("SettingController", "checkAndroidVersion", options.ApiLevel.ToString(CultureInfo.InvariantCulture));
        if (options.ScriptPath is null && options.PlayAtStart)
        {
            Panel.PlayChosen();
        }
        _pacing = new ExportPacing(engine, clock);
    }

    public EngineHost Engine => _session.Engine;

    public AppFolders Folders => _session.Folders;

    public DesktopHostApp Host { get; }

    public HostPanel Panel { get; }

    public ExportJobs Jobs { get; }

    /// <summary>The preview's input: the window's mouse and keys over the virtual screen.</summary>
    public InputSystem PreviewInput { get; }

    /// <summary>The panel's input: the window's mouse over the panel, in panel pixels.</summary>
    public InputSystem PanelInput { get; }

    /// <summary>True while an export runs on the fixed step.</summary>
    public bool Exporting => _pacing.Exporting;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when there is no display for it.</summary>
    public static DesktopWindow Open(DesktopWindowOptions options)
    {
        var settings = new GlobalSettings(options.ScreenWidth, options.ScreenHeight, options.ApiLevel, options.Verbose, options.ScreenGiven);
        var desktop = new DesktopHostApp();
        var clock = new WindowClock(options.Time ?? new StopwatchTimeSource());
        var session = new AppSession(settings, clock, desktop);
        session.Engine.Services.Add<IToastPresenter>(desktop);
        RaylibWindow window;
        try
        {
            window = DesktopRunner.Open(session.Engine, new WindowOptions
            {
                ScreenWidth = options.ScreenWidth,
                ScreenHeight = options.ScreenHeight,
                Hidden = options.Hidden,
                Uncapped = options.Uncapped,
                PanelWidth = HostPanel.TextureWidth,
                FiguresInTitle = options.Verbose,
                Scale = options.Scale,
            });
        }
        catch
        {
            session.Dispose();
            throw;
        }
        try
        {
            return new DesktopWindow(session, window, desktop, clock, options);
        }
        catch
        {
            window.Dispose();
            session.Dispose();
            throw;
        }
    }

    /// <summary>Shows one frame (during an export, the export frames that fit in it); false once the window is closed.</summary>
    public bool RunFrame()
    {
        if (!_window.BeginFrame())
        {
            return false;
        }
        switch (Shortcuts.Of(_window.ControlDown, _window.ShiftDown, _window.LetterPressed))
        {
            case Shortcut.Quit:
                return false;
            case Shortcut.Open:
                Panel.OpenFiles();
                break;
            case Shortcut.Save:
                Panel.SaveProject();
                break;
            case Shortcut.Undo when PanelInput.FocusedField is null:
                Panel.Undo();
                break;
            case Shortcut.Redo when PanelInput.FocusedField is null:
                Panel.Redo();
                break;
        }
        // Space pauses and resumes the preview, unless the panel's text field or the timing mode takes it.
        if (_window.SpacePressed && PanelInput.FocusedField is null && Panel.Timing is not { IsOpen: true })
        {
            TogglePlayback();
        }
        if (_window.ScreenshotPending)
        {
            // A screenshot shows the video, not the first-use hint over it.
            SettingController.instance?.PinchInfoHide();
        }
        _pacing.RunFrames();
        _window.Present();
        return true;
    }

    /// <summary>The work of the last frame in seconds, the wait for the display's rate left out.</summary>
    public double LastFrameSeconds => _window.LastFrameSeconds;

    /// <summary>The part of <see cref="LastFrameSeconds"/> spent showing the window and swapping.</summary>
    public double LastPresentSeconds => _window.LastPresentSeconds;

    /// <summary>Saves the window as it is shown to a PNG (as F12 does) at the end of the next frame.</summary>
    public void RequestScreenshot() => _window.RequestScreenshot();

    /// <summary>Where the last screenshot was saved.</summary>
    public string? LastScreenshot => _window.LastScreenshot;

    private void TogglePlayback()
    {
        if (PreviewPlayback.Toggle(Engine))
        {
            Host.Note(PreviewPlayback.IsPaused ? "Paused" : "Playing");
        }
    }

    public void Dispose()
    {
        _window.Dispose();
        _session.Dispose();
    }

    private static bool HasSoundCard() =>
        !OperatingSystem.IsLinux() || (File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal));
}
