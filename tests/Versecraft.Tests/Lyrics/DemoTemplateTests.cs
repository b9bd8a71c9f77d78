/*
 * Checks the demo lyrics templates, first as opened bundles and then running with a song and
 * lyrics. Names feeds the theories, so each runs once per template, and Write saves the chosen
 * template as a bundle file. The structure test opens that file directly; the others pass it to
 * FullLoad of a LyricsLoadFixture, take the placed template from Settings.CurrentTemplateData and
 * step the host frame by frame while they measure. The measured parts are the sun's scale, its
 * beat timer and the heights of the spectrum bars.
 */
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Xunit;
using static Versecraft.Tests.Lyrics.LyricsLoadFixture;

namespace Versecraft.Tests.Lyrics;

public sealed class DemoTemplateTests
{
    public static TheoryData<string> Names => new() { LyricsTemplates.NeonName, LyricsTemplates.TypewriterName };

    /// <summary>
    /// A name other than NeonName gets the typewriter template, so a third entry in Names would
    /// need its own branch here.
    /// </summary>
    private static string Write(LyricsFiles files, string name)
    {
        var path = files.PathOf(name + ".bundle");
        (name == LyricsTemplates.NeonName ? LyricsTemplates.NeonNights() : LyricsTemplates.GoldenTypewriter()).Write(path);
        return path;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryAspect_HasALayout_ASynchronizerWithItsLyricsObject_AndSpectrumBarsUnderOneGroup(string name)
    {
        ModuleComponents.RegisterDefaults();
        using var files = new LyricsFiles();
        var bundle = Bundle.Open(Write(files, name));
        var data = bundle.Load(name)!.GetComponent<TemplateData>()!;
        for (int a = 0; a < 3; a++)
        {
            Assert.NotNull(data.LayoutOf(a));
            Assert.NotNull(data.LyricsObjectOf(a));
            var bars = data.SpectrumOf(a);
            Assert.True(bars.Length >= 20);
            // One common parent lets the whole spectrum be moved or hidden as a group through the
            // parent of its first bar, which is where the export tests look for it.
            Assert.All(bars, bar => Assert.Same(bars[0].Parent, bar.Parent));
            // A layout shows its lyrics through a synchronizer or a typewriter. Without the first,
            // the second has to be there.
            if (data.LyricSyncOf(a) is { } sync)
            {
                Assert.Equal(sync.TotalNoOfAnimation, sync._LyricalTextData.Count);
                var controller = sync._LyricalAnimator!.Controller!;
                // States and parameters are found by name, so a renamed one would compile and then
                // fail at run time. The parameters are compared in order as well.
                Assert.NotNull(controller.Layers[0].FindState("0"));
                Assert.NotNull(controller.Layers[0].FindState("Final Out"));
                Assert.Equal(["Lyric 1", "Lyric 2"], controller.Parameters.Select(p => p.Name));
            }
            else
            {
                Assert.NotNull(data.TypeWriterOf(a));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void PlacedInEachAspect_TheLyricsRunThroughACycle_WithoutAnimatorComplaints(string name)
    {
        foreach (int aspect in new[] { Aspects.Portrait, Aspects.Landscape, Aspects.Square })
        {
            // A new fixture for each aspect, disposed before the next, so that toasts and log
            // lines of one aspect cannot count against another.
            using var f = new LyricsLoadFixture(aspect);
            f.FullLoad(f.Files.Song("s.mp3", 20), f.Files.Lyrics("s.json", ("one", "1"), ("two", "2"), ("three", "3"), ("four", "4")), Write(f.Files, name));
            // The lines are timed at 1 to 4, so 5 seconds go past the last of them.
            f.Host.StepSeconds(5);
            Assert.Empty(f.ToastLog.Shown);
            Assert.True(Settings.CurrentTemplateData!.LayoutOf(aspect)!.ActiveSelf);
            // These faults end up in the log and do not throw, so the test has to search for their
            // wording.
            Assert.False(f.Host.LogSink.Contains("no state"));
            Assert.False(f.Host.LogSink.Contains("has no parameter"));
            Assert.False(f.Host.LogSink.Contains("ignored"));
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void TheSun_SwellsOnTheKicks(string name)
    {
        using var f = new LyricsLoadFixture();
        f.FullLoad(f.Files.Kicks("k.mp3", 10), f.Files.Lyrics("k.json", ("beat", "9")), Write(f.Files, name));
        var sun = Settings.CurrentTemplateData!._PortraitObject!.FindChild("Atmosphere/Sun Glow")!.Transform;
        // The start values lie outside what a scale can be, so the first frame sets both.
        float largest = 0, smallest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            largest = MathF.Max(largest, sun.LocalScale.X);
            smallest = MathF.Min(smallest, sun.LocalScale.X);
        }
        // Two seconds hold four kicks: it swells on them and settles back between them.
        Assert.True(largest > 1.05f, $"largest scale {largest}");
        // The second check is needed because a sun that stayed large would pass the first. It has
        // to shrink again by more than 0.04.
        Assert.True(smallest < largest - 0.04f, $"smallest scale {smallest}, largest {largest}");
    }

    /// <summary>
    /// Compares the beats the sun finds by listening with the kick times known from the song's own
    /// data, over its first 20 seconds.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void OverADemoSong_TheSunBeatsWithinAFrameOfMostKicks(string name)
    {
        const double Frame = 1 / 30.0, Until = 20;
        using var f = new LyricsLoadFixture();
        var song = Versecraft.Content.Demo.Songs.DemoSongs.PaperLanterns;
        f.FullLoad(f.Files.Demo(song.Id), f.Files.Lyrics("k.json", ("beat", "30")), Write(f.Files, name));
        var sun = Settings.CurrentTemplateData!._PortraitObject!.FindChild("Atmosphere/Sun Glow")!.GetComponent<AudioSynchronizer.SynchronizeScale>()!;
        var source = Music._AudioSource_LYRICS!;
        // The song is already playing after the load, so kicks before this time were not observed
        // and are left out below.
        double from = source.Time;
        var beats = new List<double>();
        float last = sun.m_timer;
        while (source.IsPlaying && source.Time < Until)
        {
            // What the spectrum holds in a frame: everything mixed up to the end of the frame before.
            double heard = source.Time;
            f.Host.Step();
            // The timer grows from frame to frame and falls back when a beat sets it off, so a
            // smaller value than last time marks a beat.
            if (sun.m_timer < last)
            {
                beats.Add(heard);
            }
            last = sun.m_timer;
        }

        // Leaves out kicks close to either end, whose beat could fall outside the observed
        // stretch.
        var kicks = song.KickTimesSeconds.Where(k => k > from + 0.1 && k < Until - 0.5).ToList();
        // A beat may come up to one frame, 0.033 seconds, after its kick but not before it: for a
        // kick at 1.00 a beat at 1.03 counts and one at 1.05 does not. The 1e-6 takes up rounding.
        int onTime = kicks.Count(k => beats.Any(b => b - k >= 0 && b - k <= Frame + 1e-6));
        // A stray beat has no kick in the 0.3 seconds before it. This wider window keeps a merely
        // late beat from counting as a false one.
        int stray = beats.Count(b => !kicks.Any(k => b - k >= 0 && b - k < 0.3));
        // With few kicks the shares below would say little, so a minimum is required first.
        Assert.True(kicks.Count > 20, $"{kicks.Count} kicks");
        Assert.True(onTime >= 0.9 * kicks.Count, $"{onTime} of {kicks.Count} kicks have a beat within a frame");
        Assert.True(stray <= 0.05 * beats.Count, $"{stray} of {beats.Count} beats away from kicks");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void TheSpectrumBars_FollowTheSong_AndStayLowOverSilence(string name)
    {
        // Runs one song in a fresh fixture and returns the mean height of each bar. A name that
        // starts with "kicks" selects the kick track; any other gets the plain test song, used
        // here as silence.
        float[] Heights(string song)
        {
            using var f = new LyricsLoadFixture();
            f.FullLoad(song.StartsWith("kicks", StringComparison.Ordinal) ? f.Files.Kicks("k.mp3", 10) : f.Files.Song("s.mp3", 10),
                f.Files.Lyrics("k.json", ("beat", "9")), Write(f.Files, name));
            var bars = Settings.CurrentTemplateData!.SpectrumOf(Aspects.Portrait);
            var mean = new float[bars.Length];
            for (int i = 0; i < 60; i++)
            {
                f.Host.Step();
                for (int b = 0; b < bars.Length; b++)
                {
                    // Adding a sixtieth of the height in each of 60 frames gives the mean, which
                    // evens out the moments between kicks.
                    mean[b] += bars[b].RectTransform!.Size.Y / 60;
                }
            }
            return mean;
        }

        var kicks = Heights("kicks");
        var silence = Heights("silence");
        // A 60 Hz kick lifts the bass bars (the left) far above the treble ones (its clicks reach them a little); silence lifts none.
        Assert.True(kicks[0] > silence[0] * 3, $"bass bar {kicks[0]} over kicks, {silence[0]} over silence");
        // The last bar may rise by less than a third of what the first one does. If the bass bar
        // went from 10 to 100, a treble bar that rests at 10 would have to stay below 40.
        Assert.True(kicks[^1] < silence[^1] + (kicks[0] - silence[0]) / 3, $"treble bar {kicks[^1]}, bass bar {kicks[0]} over kicks: {string.Join(" ", kicks.Select(k => k.ToString("0")))}");
        // Over silence the bars have to stand level, with less than one unit between the highest
        // and the lowest mean.
        Assert.True(silence.Max() - silence.Min() < 1, "bars move over silence");
    }
}
