using Versecraft.Engine;

namespace Versecraft.Testing;

/// <summary>An engine host for tests: a fixed-step clock, a recording host app, temporary folders, and failures that surface.</summary>
/// <remarks>Unless options say otherwise, exceptions thrown in updates, routines or host messages come out of <see cref="Step(int)"/>.</remarks>
public sealed class HeadlessHost : IDisposable
{
    private readonly string _root;

    public HeadlessHost(double frameRate = 30, HostOptions? options = null)
    {
        // Tests run one host at a time: no controller of an earlier test is reached through a static.
        ControllerInstances.ClearAll();
        Clock = new FixedStepClock(frameRate);
        Engine = new EngineHost(Clock, options ?? new HostOptions { Exceptions = ExceptionPolicy.Rethrow });
        HostApp = new RecordingHostApp { FrameSource = () => Clock.FrameIndex };
        Engine.Services.Add<IHostApp>(HostApp);
        _root = Path.Combine(Path.GetTempPath(), "versecraft-tests", Guid.NewGuid().ToString("N"));
        Folders = new AppFolders(Path.Combine(_root, "data"), Path.Combine(_root, "config"));
        Directory.CreateDirectory(Folders.DataFolder);
        Engine.Services.Add(Folders);
        Preferences = new Preferences(Path.Combine(Folders.ConfigFolder, "preferences.json"));
        Engine.Services.Add(Preferences);
        LogSink = new MemoryLogSink();
        Log.AddSink(LogSink);
    }

    public EngineHost Engine { get; }

    public FixedStepClock Clock { get; }

    public RecordingHostApp HostApp { get; }

    public AppFolders Folders { get; }

    public Preferences Preferences { get; }

    /// <summary>Every log line written while this host lived.</summary>
    public MemoryLogSink LogSink { get; }

    public Scene Scene => Engine.Scenes.Active;

    public long FrameIndex => Clock.FrameIndex;

    public double Time => Clock.UnscaledTime;

    /// <summary>Runs exactly one frame.</summary>
    public void Step() => Engine.RunFrame();

    /// <summary>Runs exactly <paramref name="frames"/> frames.</summary>
    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.RunFrame();
        }
    }

    /// <summary>Runs frames for that many seconds of clock time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds * Clock.FrameRate));

    /// <summary>Runs frames until the condition holds; fails with the frame and time when it never does.</summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600, string? what = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Engine.RunFrame();
        }
        if (!condition())
        {
            throw new TimeoutException($"{what ?? "condition"} not met after {maxFrames} frames (frame {Clock.FrameIndex}, t={Clock.UnscaledTime:F3}s)");
        }
    }

    /// <summary>Sends a host message; it is delivered at the start of the next frame.</summary>
    public void Send(string receiver, string method, string argument = "") => Engine.Messages.Send(receiver, method, argument);

    /// <summary>Sends a host message and runs one frame so that it is delivered.</summary>
    public void SendAndStep(string receiver, string method, string argument = "")
    {
        Send(receiver, method, argument);
        Step();
    }

    public SceneObject Create(string name, SceneObject? parent = null, bool ui = false) => Engine.CreateObject(name, parent, ui);

    public void Dispose()
    {
        Engine.Dispose();
        Log.RemoveSink(LogSink);
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // Temporary files; the OS cleans what is left.
        }
    }
}
