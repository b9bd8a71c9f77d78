/*
 * Checks the mode in which a user taps along with a song to time its lyrics, and the saving of the
 * result. The test class keeps a headless engine, scripted keys and a temporary folder, and starts
 * the panel on first use. A test opens the mode, steps frames until the song's clock reaches a
 * moment, presses a key and compares the stamps with the time read at that press. Since the song
 * only plays forward unless a replay moves it back, presses must be made in rising order of time.
 * One test builds its own engine with a delayed sound output, and two call the file saving
 * directly.
 */
using Versecraft.Content.Demo.Songs;
using Versecraft.Desktop.Panel;
using Versecraft.Engine;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;
using Versecraft.Engine.UI;
using Versecraft.Lyrics.Import;
using Versecraft.Testing;
using Xunit;

namespace Versecraft.Desktop.Tests.Panel;

/// <summary>The demo song "Paper Lanterns", rendered once.</summary>
public sealed class PaperLanternsClip
{
    public PaperLanternsClip()
    {
        var audio = DemoSongs.PaperLanterns.Render();
        Clip = Testing.ClipSamples.FromStereo("paper-lanterns", audio.Left, audio.Right, audio.SampleRateHz);
    }

    public AudioClip Clip { get; }
}

public sealed class LyricsTimingTests : IClassFixture<PaperLanternsClip>, IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "versecraft-timing-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly ScriptedTimingKeys _keys = new();
    private readonly AudioClip _clip;
    private readonly string _song, _lyrics;
    private HostPanel? _started;

    /// <summary>
    /// Gives the same clip whatever the path, so the song file on disk can hold plain text and
    /// still be played.
    /// </summary>
    private sealed class Decoder(AudioClip clip) : IAudioClipDecoder
    {
        public AudioClip Decode(string path, string? name = null) => clip;
    }

    public LyricsTimingTests(PaperLanternsClip song)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "songs"));
        _song = Path.Combine(_folder, "songs", "paper-lanterns.wav");
        File.WriteAllText(_song, "decoded by the test's decoder");
        _lyrics = Path.Combine(_folder, "songs", "paper-lanterns.txt");
        // The empty line only parts the verses: the session must count four lines to time, not
        // five.
        File.WriteAllText(_lyrics, "Paper lanterns on the water\ncarry every word we kept\n\nlittle fires in the evening\ndrifting where the river slept\n");
        _clip = song.Clip;
    }

    /// <summary>The panel on the test's host, its sound going to <paramref name="output"/> (by default a silent one on the clock).</summary>
    private HostPanel Start(IAudioOutput? output = null)
    {
        RenderSystem.Install(_host.Engine, new NullRenderer());
        if (output is null)
        {
            // Asking for the engine's mixer system sets up the silent output. A given output is
            // wrapped in a mixer of its own instead.
            AudioMixerSystem.Of(_host.Engine);
        }
        else
        {
            _host.Engine.AddSystem(new AudioMixerSystem(new AudioMixer(), output));
        }
        // The decoder must be registered before the timing mode opens, as that is when the chosen
        // song is decoded.
        _host.Engine.Services.Add<IAudioClipDecoder>(new Decoder(_clip));
        var library = new LyricsLibrary(Path.Combine(_folder, "no-pack"), Path.Combine(_folder, "mine"));
        // The pack folder does not exist, so these two files are all the library holds and become
        // the choices that TimeChosenLyrics uses.
        library.Add(_song);
        library.Add(_lyrics);
        _started = HostPanel.Create(_host.Engine, new DesktopHostApp(), library, _keys);
        _host.Step();
        return _started;
    }

    /// <summary>
    /// Starts the panel on first use, so a test need not call Start. Start has no such check:
    /// calling it again would create a second panel on the same engine.
    /// </summary>
    private HostPanel Panel => _started ?? Start();

    private LyricsTimingView Timing => Panel.Timing!;

    private void OpenTiming()
    {
        Panel.Page<LyricsPage>().TimeChosenLyrics();
        // The mode does not open within the call, so frames are stepped until it has.
        _host.StepUntil(() => Timing.IsOpen, 120, "the timing mode");
    }

    /// <summary>Plays until the song's clock reaches <paramref name="seconds"/>, presses the keys and gives the song's time at the press.</summary>
    private double PressAt(double seconds, TimingKeys keys)
    {
        _host.StepUntil(() => Timing.Song!.Time >= seconds, 30 * 60, $"song time {seconds}");
        // The clock is read before the step, because that frame plays the song on. Frames come at
        // intervals, so the time can lie a little past the one asked for; tests compare with the
        // returned value.
        double at = Timing.Song!.Time;
        _keys.Press(keys);
        _host.Step();
        return at;
    }

    [Fact]
    public void TapsReadInOneFrame_AreEachAStamp_AtTheTimeEachCame()
    {
        OpenTiming();
        _host.Engine.TimeScale = 0;
        _host.StepUntil(() => Timing.Song!.Time >= 6.0, 30 * 60, "song time 6");
        // Four short taps that came before the frame reads them: the oldest 0.9 s ago.
        _keys.TapsAgo(0.9, 0.6, 0.3, 0);
        _host.Step();
        var stamps = Timing.Session!.Stamps;
        Assert.Equal(4, stamps.Count);
        // The last came as the frame ran (the song has played one frame more since); each other its age before it.
        Assert.InRange(Timing.HeardTime() - stamps[3], 0, 1 / 30.0 + 0.001);
        double[] ages = [0.9, 0.6, 0.3, 0];
        for (int i = 0; i < 4; i++)
        {
            // The spacing between taps must survive to within a millisecond: stamps[3] - stamps[0]
            // has to be 0.9. Stamping them all at the frame's time would give 0.
            Assert.InRange(stamps[3] - stamps[i] - ages[i], -0.001, 0.001);
        }
    }

    [Fact]
    public void FourTappedLines_AreSavedBesideTheSong_AtTheTapsAudioTimes_AndBecomeTheLyricsChoice()
    {
        OpenTiming();
        Assert.Equal(4, Timing.Session!.Lines.Count);
        // The preview's scaled time is frozen while the mode is open: only the audio clock moves.
        _host.Engine.TimeScale = 0;
        double[] taps = [PressAt(2.0, TimingKeys.Tap), PressAt(4.3, TimingKeys.Tap), PressAt(8.1, TimingKeys.Tap), PressAt(10.6, TimingKeys.Tap)];
        Assert.True(Timing.Session.IsComplete);
        // Save is accepted only when every line has a stamp, which the check above makes sure of.
        _keys.Press(TimingKeys.Save);
        _host.Step(2);

        string saved = Path.Combine(_folder, "songs", "paper-lanterns.timed.lyrics.json");
        Assert.Equal(saved, Timing.LastSaved);
        Assert.False(Timing.IsOpen);
        Assert.True(File.Exists(Path.Combine(_folder, "songs", "paper-lanterns.timed.lrc")));
        Assert.Equal(saved, Panel.Library!.LyricsFiles[Panel.SelectedLyrics].Path);

        // Line i shows from the tap of line i: the record's time of the line before it.
        var lines = LyricsFileReader.Read(File.ReadAllBytes(saved), saved).Lyrics._LyricalContent;
        // Four lines give five records. The first has no text and its time is the tap of the first
        // line, about 2.0, so lines[i] is compared with taps[i] although its text is that of the
        // line before.
        Assert.Equal(["", "Paper lanterns on the water", "carry every word we kept", "little fires in the evening", "drifting where the river slept"], lines.Select(l => l.Lyrics));
        for (int i = 0; i < 4; i++)
        {
            Assert.InRange(double.Parse(lines[i].LyricsTime, System.Globalization.CultureInfo.InvariantCulture) - taps[i], -0.05, 0.05);
        }
        // The LRC beside it reads back to the same starts.
        var lrc = LyricsFileReader.Read(File.ReadAllBytes(Path.ChangeExtension(Path.ChangeExtension(saved, null), null) + ".lrc"), "x.lrc").Lyrics._LyricalContent;
        // Only the first four times are compared; they are the starts of the four lines, while the
        // fifth record's time belongs to the end of the last one.
        Assert.Equal(lines.Take(4).Select(l => l.LyricsTime), lrc.Take(4).Select(l => l.LyricsTime));
    }

    /// <summary>A sound card that plays what it is given 100 ms later.</summary>
    private sealed class LaggingOutput(Func<double> clock) : IAudioOutput
    {
        private long _submitted;

        public int SampleRate => AudioMixer.DefaultRate;

        public int Channels => AudioMixer.DefaultChannels;

        /// <summary>
        /// Asks for as many frames as the clock has passed beyond those already given, and never
        /// for a negative number.
        /// </summary>
        public int FramesWanted => (int)Math.Max(0, (long)Math.Round(clock() * SampleRate) - _submitted);

        /// <summary>
        /// A tenth of the rate is 100 ms of frames. After one second of sound, 0.9 s counts as
        /// played; during the first 100 ms the result is held at zero.
        /// </summary>
        public long FramesPlayed => Math.Max(0, _submitted - SampleRate / 10);

        /// <summary>
        /// The span holds one sample per channel, so 200 samples on two channels are 100 frames.
        /// </summary>
        public void Submit(ReadOnlySpan<float> interleaved) => _submitted += interleaved.Length / Channels;

        public void Dispose()
        {
        }
    }

    [Fact]
    public void ATap_StampsTheSoundAsHeard_NotWhatTheMixerHasAlreadyRendered()
    {
        // The window's case: wall time, and a sound card that is 100 ms behind the mixer.
        _host.Dispose();
        var time = new ManualTimeSource();
        using var engine = new EngineHost(new RealtimeClock(time), new HostOptions { Exceptions = ExceptionPolicy.Rethrow });
        RenderSystem.Install(engine, new NullRenderer());
        engine.AddSystem(new AudioMixerSystem(new AudioMixer(), new LaggingOutput(() => time.Seconds)));
        var keys = new ScriptedTimingKeys();
        var panel = HostPanel.Create(engine, new DesktopHostApp(), null, keys);
        engine.RunFrame();
        var lyrics = LyricsFileReader.Read("One\nTwo"u8, "x.txt").Lyrics;
        panel.Timing!.Begin(_clip, lyrics, _song, "Paper Lanterns");
        while (panel.Timing.Song!.Time < 3.0)
        {
            // Time moves before the frame runs: the output wants sound only once the clock is
            // ahead of what it has been given.
            time.Seconds += 1 / 30.0;
            engine.RunFrame();
        }
        double rendered = panel.Timing.Song.Time;
        keys.Press(TimingKeys.Tap);
        engine.RunFrame();
        // The clock stands still for the frame that reads the tap, so no more sound is rendered.
        // If 3.0 s had been rendered, the stamp must be 2.9.
        Assert.Equal(rendered - 0.1, panel.Timing.Session!.Stamps.Single(), 3);
    }

    [Fact]
    public void TakeBack_Nudge_AndReplay_ChangeTheStamps()
    {
        OpenTiming();
        double first = PressAt(1.0, TimingKeys.Tap);
        PressAt(3.0, TimingKeys.Tap);
        PressAt(3.1, TimingKeys.TakeBack);
        Assert.Equal([first], Timing.Session!.Stamps);
        PressAt(3.2, TimingKeys.NudgeLater);
        PressAt(3.3, TimingKeys.NudgeLater);
        // Each nudge moves the latest stamp by 0.1 s, so two of them make 0.2.
        Assert.Equal(first + 0.2, Timing.Session.Stamps[0], 6);

        // Replaying line 1 (the first) goes back three seconds before it and times it again.
        PressAt(5.0, TimingKeys.Tap);
        _keys.Press(TimingKeys.Replay);
        _host.Step();
        Assert.Single(Timing.Session.Stamps);
        // The tap at 5.0 is removed and the song jumps to about 2.0. The 0.1 s of leeway covers
        // the frames around the press.
        Assert.InRange(Timing.Song!.Time, 5.0 - 3 - 0.1, 5.0 - 3 + 0.1);
    }

    [Fact]
    public void Snap_MovesRoughTapsOntoTheKicks_AndUndoPutsThemBack()
    {
        OpenTiming();
        // The kicks of the song fall on every beat from 2 s: taps 60 to 90 ms late.
        double[] taps = [PressAt(2.06, TimingKeys.Tap), PressAt(4.07, TimingKeys.Tap), PressAt(6.09, TimingKeys.Tap)];
        _keys.Press(TimingKeys.Snap);
        _host.Step();
        var kicks = DemoSongs.PaperLanterns.KickTimesSeconds;
        // The taps were at least 60 ms off the beat, so being within 20 ms of a kick shows that
        // each has moved.
        Assert.All(Timing.Session!.Stamps, s => Assert.InRange(kicks.Min(k => Math.Abs(k - s)), 0, 0.02));
        Assert.Contains("Snapped 3 of 3", Timing.StatusText);
        _keys.Press(TimingKeys.UndoSnap);
        _host.Step();
        // Compared without a tolerance: undo must bring back the stored stamps themselves, not
        // work them out again.
        Assert.Equal(taps, Timing.Session.Stamps);
    }

    [Fact]
    public void ClickingTheTimingSurface_Stamps_AndSavingAnUnfinishedTimingIsRefused()
    {
        OpenTiming();
        // No key is pressed here; the call only lets the song run to 1.5 s so that the click has a
        // time to stamp.
        PressAt(1.5, TimingKeys.None);
        Assert.True(_host.Engine.Find("TimingTap")!.GetComponent<Button>()!.Press());
        _host.Step();
        Assert.Single(Timing.Session!.Stamps);
        _keys.Press(TimingKeys.Save);
        _host.Step();
        Assert.True(Timing.IsOpen);
        // One of the four lines has its stamp, so three are missing. The refusal keeps the mode
        // open, and the tap made so far is not lost.
        Assert.Equal("3 of 4 lines are not timed yet", Timing.StatusText);
        Assert.Null(Timing.LastSaved);
    }

    [Fact]
    public void ASongFolderThatCannotBeWritten_SavesIntoTheUsersOwnFolder()
    {
        // The song's path runs through an ordinary file, so nothing can be created below it,
        // whatever rights the account has.
        string blocked = Path.Combine(_folder, "a-file");
        File.WriteAllText(blocked, "");
        var lyrics = LyricsFileReader.Read("[00:01.00]One\n"u8, "x.lrc").Lyrics;
        string mine = Path.Combine(_folder, "mine");
        string saved = TimedLyricsFiles.Save(lyrics, Path.Combine(blocked, "song.mp3"), mine);
        // The returned path must name the place really used, with both the JSON and the LRC file
        // there. A .part file is the partial form written before the rename, and none may remain.
        Assert.Equal(Path.Combine(mine, "song.timed.lyrics.json"), saved);
        Assert.True(File.Exists(Path.Combine(mine, "song.timed.lrc")));
        Assert.Empty(Directory.GetFiles(mine, "*.part"));
    }

    [Fact]
    public void ASaveThatFailsBesideTheSong_LeavesNoPartialFileThere()
    {
        string songs = Path.Combine(_folder, "songs");
        // A folder holds the name the lyrics file would get: the rename fails after the partial file is written.
        Directory.CreateDirectory(Path.Combine(songs, "song.timed.lyrics.json"));
        var lyrics = LyricsFileReader.Read("[00:01.00]One\n"u8, "x.lrc").Lyrics;
        string mine = Path.Combine(_folder, "mine");
        string saved = TimedLyricsFiles.Save(lyrics, Path.Combine(songs, "song.mp3"), mine);
        Assert.Equal(Path.Combine(mine, "song.timed.lyrics.json"), saved);
        // By default the listing skips hidden and system files. Skipping nothing makes sure that a
        // hidden partial file would be found too.
        Assert.Empty(Directory.GetFiles(songs, "*.part", new EnumerationOptions { AttributesToSkip = 0 }));
        Assert.Empty(Directory.GetFiles(mine, "*.part", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    /// <summary>
    /// The host goes first, so that files it may hold open are released before the folder is
    /// deleted. A folder that still cannot be deleted is left behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
