using System.Numerics;
using Tuno.LyricalSync;
using Versecraft.Engine.UI;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Scenes;
using Versecraft.Testing;
using Versecraft.Content.Templates;
using VorelTuno;

namespace Versecraft.Tests.Export;

/// <summary>
/// The real preview and export scenes, headless, with a fake recorder and the minimal lyrics project made in code
/// (<see cref="MinimalLyricsProject"/>): a song of <see cref="SongSeconds"/> and two lines.
/// </summary>
internal sealed class ExportFixture : IDisposable
{
    public const double SongSeconds = 2.0;
    public const int SongRate = 44100;

    public ExportFixture(DateTime? now = null)
    {
        Host = new HeadlessHost(options: new HostOptions { Exceptions = ExceptionPolicy.Rethrow });
        Host.Engine.Services.Add<IMediaRecorderFactory>(Recorders);
        Host.Engine.Services.Add<IWallClock>(Clock = new FixedWallClock(now ?? new DateTime(2026, 12, 23, 14, 5, 9)));
        Host.Engine.Services.Add<IToastPresenter>(Toasts);
        Host.Engine.Scenes.Register(PreviewScreenBuilder.SceneName, PreviewScreenBuilder.Build);
        Host.Engine.Scenes.Register(ExportScreenBuilder.SceneName, ExportScreenBuilder.Build);
        Host.Engine.Scenes.LoadNow(PreviewScreenBuilder.SceneName);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public FakeRecorderFactory Recorders { get; } = new();

    public FixedWallClock Clock { get; }

    public ToastLog Toasts { get; } = new();

    public ExportController Project => ExportController.instance!;

    public string ActiveScene => Host.Engine.Scenes.Active.Name;

    /// <summary>Fills the project record with the hand-made lyrics project.</summary>
    public ExportController UseLyricsProject(int aspect = Aspects.Portrait, int quality = 720, int api = 33, double seconds = SongSeconds)
    {
        var record = MinimalLyricsProject.Fill(Project, Song(seconds), "/songs/hand-made.wav",
            MinimalLyricsProject.Lines(("first line", 1.0), ("second line", 9)), aspect);
        record.QualityWidth = quality;
        record.androidVertion = api;
        record._LyricsPosition = new Vector3(0, -200, 0);
        record._LyricsSCale = new Vector3(1.5f, 1.5f, 1);
        record._LyricsRotation = new Vector3(0, 0, 10);
        return record;
    }

    /// <summary>Loads the export scene and runs until the recording has stopped (or the scene is left).</summary>
    public void ExportToEnd(int maxFrames = 600)
    {
        Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        Host.Step();
        Host.StepUntil(() => ReplayCam.instance is { IsRecording: true } || ActiveScene != ExportScreenBuilder.SceneName, 30, "recording start");
        Host.StepUntil(() => ReplayCam.instance is not { IsRecording: true }, maxFrames, "recording end");
    }

    /// <summary>Loads the export scene and runs until the recording has run for <paramref name="frames"/> frames.</summary>
    public void RecordFor(int frames)
    {
        Host.Engine.Scenes.Load(ExportScreenBuilder.SceneName);
        Host.StepUntil(() => ReplayCam.instance is { IsRecording: true }, 10, "recording start");
        Host.Step(frames);
    }

    public static AudioClip Song(double seconds) => MinimalLyricsProject.Song(seconds, SongRate);

    public void Dispose()
    {
        Host.Dispose();
    }
}
