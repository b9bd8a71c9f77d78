using AudioSynchronizer;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine.Raylib;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>On a click track, the beat pulses of an exported template start on the frames of the beats, to the song's end.</summary>
public sealed class BeatPulseExportTests(DemoContentFolders folders, ITestOutputHelper output) : IClassFixture<DemoContentFolders>
{
    private const double Frame = 1 / 30.0;

    /// <summary>From the command line, and from the window, whose preview runs on wall time until the export switches it to the fixed step.</summary>
    [Theory]
    [InlineData("Neon Nights", 128, 44100, false)]
    [InlineData("Neon Nights", 60, 48000, false)]
    [InlineData("Golden Typewriter", 128, 22050, false)]
    [InlineData("Neon Nights", 128, 44100, true)]
    [InlineData("Golden Typewriter", 60, 22050, true)]
    public void EveryPulse_StartsWithinOneFrameOfItsBeat(string style, double bpm, int rate, bool inWindow)
    {
        string song = folders.Out($"click-{bpm}-{rate}-{inWindow}.wav");
        var beats = ClickTrack.Write(song, bpm, rate, 14);
        string lyrics = folders.Out("click.lyrics.json");
        File.WriteAllText(lyrics, """{"_LyricalContent": [{"Lyrics": "one", "LyricsTime": "5"}, {"Lyrics": "two", "LyricsTime": "10"}, {"Lyrics": "three", "LyricsTime": "14"}]}""");
        string bundle = Directory.GetFiles(Path.Combine(folders.Root, "data", "versecraft", "content"), style + ".bundle", SearchOption.AllDirectories).Single();
        var lines = Versecraft.Desktop.Cli.ExportVerb.LyricalScript(song, lyrics, bundle, style, "portrait", "center")!;
        // The video time of each frame in which a pulse of the export's layout starts (its synchronizer's beat).
        var pulses = new List<double>();
        long first = -1;
        void Look(Versecraft.Engine.EngineHost engine)
        {
            if (ApplyExportSettings.instance?._Audio is not { IsPlaying: true })
            {
                return;
            }
            if (first < 0)
            {
                first = engine.Clock.FrameIndex;
            }
            if (engine.FindAll<SynchronizeScale>().FirstOrDefault(s => s.SceneObject.Name == "Sun Glow") is { m_isBeat: true } glow
                && glow.m_timer <= engine.Clock.DeltaTime + 1e-6)
            {
                pulses.Add((engine.Clock.FrameIndex - first) * Frame);
            }
        }
        var outcome = ExportRun.Export(new ExportRequest(null, folders.Out($"click-{bpm}-{rate}-{inWindow}.mp4"))
        {
            Quality = 480,
            WindowTime = inWindow ? new StopwatchTimeSource() : null,
            ScriptLines = lines,
            // Every frame, also those the window runs between two shown frames.
            Prepare = engine => engine.AddSystem(new EveryFrameSystem(Look)),
        }, new StringWriter());

        Assert.True(outcome.Succeeded, outcome.Error);
        output.WriteLine("beats:  " + string.Join(' ', beats.Select(b => b.ToString("0.000"))));
        output.WriteLine("pulses: " + string.Join(' ', pulses.Select(b => b.ToString("0.000"))));
        Assert.Equal(beats.Count, pulses.Count);
        for (int i = 0; i < beats.Count; i++)
        {
            // The frame that holds the beat's first samples, or the one after it.
            Assert.InRange(pulses[i] - beats[i], -Frame / 2, 1.5 * Frame);
        }
    }

    private sealed class EveryFrameSystem(Action<Versecraft.Engine.EngineHost> look) : Versecraft.Engine.IFrameSystem
    {
        public void OnFrame(Versecraft.Engine.EngineHost host, Versecraft.Engine.FramePhase phase)
        {
            if (phase == Versecraft.Engine.FramePhase.AfterLateUpdate)
            {
                look(host);
            }
        }
    }
}
