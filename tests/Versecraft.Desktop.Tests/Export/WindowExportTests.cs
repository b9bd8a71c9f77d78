using Versecraft.Desktop.Hosting;
using Versecraft.Engine;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Scenes;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Export;

public sealed class WindowExportTests
{
    /// <summary>A sound card that takes a trickle: on its pace a song would hardly move. Counts what it is handed.</summary>
    private sealed class StalledSpeakers : IAudioOutput
    {
        public int SampleRate => AudioMixer.DefaultRate;
        public int Channels => AudioMixer.DefaultChannels;
        public int FramesWanted => 16;
        public long FramesPlayed => 0;
        public long Submitted { get; private set; }
        public void Submit(ReadOnlySpan<float> interleaved) => Submitted += interleaved.Length;
        public void Dispose() { }
    }

    [Fact]
    public void WindowExport_RunsOnTheFixedStep_WithTheSongSampleExact_WhateverTheSpeakersTake()
    {
        using var project = new HandMadeProject(2.0);
        var time = new ManualTimeSource { Seconds = 10 };
        var clock = new WindowClock(time);
        using var engine = new EngineHost(clock, new HostOptions { Exceptions = ExceptionPolicy.Rethrow });
        var host = new RecordingHostApp();
        engine.Services.Add<IHostApp>(host);
        engine.Services.Add(new AppFolders(Path.Combine(project.Root, "data"), Path.Combine(project.Root, "config")));
        Directory.CreateDirectory(Path.Combine(project.Root, "data"));
        engine.Services.Add(new Preferences(Path.Combine(project.Root, "config", "prefs.json")));
        engine.Services.Add<IRenderer>(new NullRenderer());
        FFmpegMediaServices.AddTo(engine);
        var card = new StalledSpeakers();
        var speakers = new AudioMixerSystem(new AudioMixer(), card);
        engine.AddSystem(speakers);
        engine.Scenes.Register(PreviewScreenBuilder.SceneName, PreviewScreenBuilder.Build);
        engine.Scenes.Register(ExportScreenBuilder.SceneName, ExportScreenBuilder.Build);
        var pacing = new ExportPacing(engine, clock);
        engine.Scenes.LoadNow(PreviewScreenBuilder.SceneName);
        for (int i = 0; i < 3; i++)
        {
            time.Seconds += 1 / 60.0;
            pacing.RunFrames();
        }
        project.Prepare(engine, Aspects.Portrait);
        ExportController.instance!.androidVertion = 33;
        long fedBefore = -1;
        engine.SceneLoaded += scene =>
        {
            if (scene.Name == ExportScreenBuilder.SceneName)
            {
                fedBefore = card.Submitted;
            }
        };
        SettingController.instance!.FinalExport();

        for (int shown = 0; shown < 400 && !host.Names.Contains("WithAudiocreateVideo"); shown++)
        {
            // The window shows a frame now and then; the export makes as many as fit in between.
            time.Seconds += 1 / 60.0;
            pacing.RunFrames();
        }

        var call = Assert.Single(host.Named("WithAudiocreateVideo"));
        Assert.True(pacing.Exporting);
        Assert.True(engine.Clock.IsFixedStep);
        // The song is recorded from the mixer at the frames' pace; the sound card is handed none of it.
        Assert.Same(speakers, engine.GetSystem<AudioMixerSystem>());
        Assert.Equal(fedBefore, card.Submitted);
        string file = Path.Combine((string)call.Args[0], (string)call.Args[1]);
        var probe = Media.Probe(file);
        double audio = Media.Seconds(Media.Stream(probe, "audio")), video = Media.Seconds(Media.Stream(probe, "video"));
        Assert.InRange(audio, 2.0 - 1 / 30.0, 2.0 + 1 / 30.0);
        Assert.InRange(video, 2.0 - 1 / 30.0, 2.0 + 1 / 30.0);

        engine.Messages.Send("AddAudioLoding", "addAudioSuccess", "");
        for (int i = 0; i < 5; i++)
        {
            time.Seconds += 1 / 60.0;
            pacing.RunFrames();
        }
        Assert.Equal(PreviewScreenBuilder.SceneName, engine.Scenes.Active.Name);
        Assert.False(pacing.Exporting);
        Assert.False(engine.Clock.IsFixedStep);
        Assert.True(card.Submitted > fedBefore, "back in the preview the sound card plays again");
    }
}
