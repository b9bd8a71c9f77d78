using Versecraft.Engine;

namespace Versecraft.Desktop.Hosting;

/// <summary>Settings that every verb shares.</summary>
/// <param name="ScreenWidth">The device screen's width in pixels.</param>
/// <param name="ScreenHeight">The device screen's height in pixels.</param>
/// <param name="ApiLevel">The Android API level the module is told it runs on.</param>
/// <param name="Verbose">Info lines go to the terminal too.</param>
/// <param name="ScreenGiven">The screen size was asked for (<c>--screen</c>): it is the device's native size for this run, whatever the stored preferences say.</param>
/// <param name="Scale">The window's scale (<c>--scale</c>), or null to follow the display's.</param>
internal sealed record GlobalSettings(int ScreenWidth, int ScreenHeight, int ApiLevel, bool Verbose, bool ScreenGiven = false, float? Scale = null);

/// <summary>One run of the module: an engine host with its services, folders, log and host app.</summary>
internal sealed class AppSession : IDisposable
{
    private readonly RotatingFileLogSink? _fileLog;
    private readonly ConsoleLogSink _consoleLog;

    public AppSession(GlobalSettings settings, IFrameClock clock, IHostApp hostApp)
    {
        Settings = settings;
        Folders = AppFolders.ForUser();
        _consoleLog = new ConsoleLogSink(settings.Verbose ? LogLevel.Info : LogLevel.Warning);
        Log.AddSink(_consoleLog);
        try
        {
            _fileLog = new RotatingFileLogSink(Folders.LogFile);
            Log.AddSink(_fileLog);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"No log file in '{Folders.LogFile}': {ex.Message}");
        }
        Engine = new EngineHost(clock, new HostOptions { ScreenWidth = settings.ScreenWidth, ScreenHeight = settings.ScreenHeight });
        Tap = new HostCallTap(hostApp);
        Engine.Services.Add<IHostApp>(Tap);
        Engine.Services.Add(Folders);
        var preferences = new Preferences(Path.Combine(Folders.ConfigFolder, "preferences.json"));
        if (settings.ScreenGiven)
        {
            // The preview and the return from an export set the screen to the stored native size: the flag wins for its run.
            preferences.SetForThisRun(DatabaseManagement.WidthKey, settings.ScreenWidth);
            preferences.SetForThisRun(DatabaseManagement.HeightKey, settings.ScreenHeight);
            preferences.SetForThisRun(DatabaseManagement.ResolutionStoredKey, 1);
        }
        Engine.Services.Add(preferences);
        Engine.Services.Add<IWallClock>(new SystemWallClock());
        // A scene change leaves the last scene's textures, songs and recordings behind: collect them before the next
        // scene loads its own (the preview coming back after an export loaded the project again on top of the export
        // scene's garbage, a peak that grew with the song), and give their memory back after.
        Engine.SceneUnloaded += _ => GC.Collect();
        Engine.SceneLoaded += _ => NativeHeap.Trim();
        NativeHeap.MapLargeBlocks();
    }

    public GlobalSettings Settings { get; }

    public AppFolders Folders { get; }

    public EngineHost Engine { get; }

    /// <summary>Every host call passes through here; scripts and the panel listen to it.</summary>
    public HostCallTap Tap { get; }

    public void Dispose()
    {
        Engine.Dispose();
        Log.RemoveSink(_consoleLog);
        if (_fileLog is not null)
        {
            Log.RemoveSink(_fileLog);
            _fileLog.Dispose();
        }
    }
}
