/*
 * Checks the demo lyric templates, once as an opened bundle and otherwise placed in the running
 * preview. The placed tests write the bundle, load it with a generated or demo song and a lyric
 * file through FullLoad, then step the host and measure the scene objects. Timing tests read the
 * song's time before each step, because a frame shows what was mixed up to its start. Layout tests
 * compare world corners, so that objects under different parents are measured on one scale. A new
 * fixture is built for each aspect or song, so nothing placed by one run reaches the next.
 */
using Versecraft.Content.Templates;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Xunit;
using static Versecraft.Tests.Lyrics.LyricsLoadFixture;

namespace Versecraft.Tests.Lyrics;

public sealed class DemoTemplateTests
{
    /// <summary>
    /// Feeds the theories below; a name added here also needs its own branch in Write, which takes
    /// every name but Neon's for the typewriter.
    /// </summary>
    public static TheoryData<string> Names => new() { LyricsTemplates.NeonName, LyricsTemplates.TypewriterName };

    /// <summary>
    /// Builds the named template into the fixture's folder and returns its path. The template's
    /// name serves as file name and as the key with which bundle.Load finds the object.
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
        // No load fixture is built in this test, so the component types are registered here,
        // before the bundle that uses them is opened.
        ModuleComponents.RegisterDefaults();
        using var files = new LyricsFiles();
        var bundle = Bundle.Open(Write(files, name));
        var data = bundle.Load(name)!.GetComponent<TemplateData>()!;
        // The index is the aspect, the same argument that the tests below fill from Aspects.
        for (int a = 0; a < 3; a++)
        {
            Assert.NotNull(data.LayoutOf(a));
            Assert.NotNull(data.LyricsObjectOf(a));
            var bars = data.SpectrumOf(a);
            Assert.True(bars.Length >= 20);
            // The common parent matters beyond tidiness: other tests read the bars' MaxHeight and
            // their visibility from it.
            Assert.All(bars, bar => Assert.Same(bars[0].Parent, bar.Parent));
            // A layout shows its lines either through an animated synchronizer or through a
            // typewriter, so a missing synchronizer requires the latter.
            if (data.LyricSyncOf(a) is { } sync)
            {
                // One text entry is needed for each animation the synchronizer counts.
                Assert.Equal(sync.TotalNoOfAnimation, sync._LyricalTextData.Count);
                var controller = sync._LyricalAnimator!.Controller!;
                Assert.NotNull(controller.Layers[0].FindState("0"));
                Assert.NotNull(controller.Layers[0].FindState("Final Out"));
                // The comparison covers the order as well as the names, and an extra parameter
                // fails it too.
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
            using var f = new LyricsLoadFixture(aspect);
            // The four lines end by 4 s, so the five seconds stepped next take the layout through
            // each of them and past the last.
            f.FullLoad(f.Files.Song("s.mp3", 20), f.Files.Lyrics("s.json", ("one", "1"), ("two", "2"), ("three", "3"), ("four", "4")), Write(f.Files, name));
            f.Host.StepSeconds(5);
            Assert.Empty(f.ToastLog.Shown);
            Assert.True(Settings.CurrentTemplateData!.LayoutOf(aspect)!.ActiveSelf);
            // Animator complaints go to the log and throw nothing, so they are searched for by
            // fragments of their wording.
            Assert.False(f.Host.LogSink.Contains("no state"));
            Assert.False(f.Host.LogSink.Contains("has no parameter"));
            Assert.False(f.Host.LogSink.Contains("ignored"));
        }
    }

    /// <summary>Each line's time, in every aspect: the line is on screen, readable, in the frame of its time or the next.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void EveryLine_FirstShowsWithinAFrameOfItsTime(string name)
    {
        const double Frame = 1 / 30.0;
        (string Text, string Time)[] lines = [("", "1"), ("alpha", "2.5"), ("bravo", "4"), ("charlie", "5.5"), ("delta", "7"), ("echo", "8.5"), ("foxtrot", "10")];
        foreach (int aspect in new[] { Aspects.Portrait, Aspects.Landscape, Aspects.Square })
        {
            using var f = new LyricsLoadFixture(aspect);
            f.FullLoad(f.Files.Song("s.mp3", 12), f.Files.Lyrics("s.json", lines), Write(f.Files, name));
            var layout = Settings.CurrentTemplateData!.LayoutOf(aspect)!;
            var source = Music._AudioSource_LYRICS!;
            var firstShown = new Dictionary<string, double>();
            // The last line starts at 8.5 s and ends at 10 s, so 10.5 s covers them all; the
            // IsPlaying test keeps a song that stops early from looping forever.
            while (source.IsPlaying && source.Time < 10.5)
            {
                // The song as mixed up to the frame: what plays while the frame is on screen.
                double heard = source.Time;
                f.Host.Step();
                foreach (var text in layout.GetComponentsInChildren<Versecraft.Engine.UI.RichText>())
                {
                    // Markup is stripped and the text split into rows, since one text may hold
                    // several lines or only the typed beginning of one.
                    var rows = StripTags(text.Text).Split('\n');
                    // Lines already seen are left out, so the first time stays. Adding to the
                    // dictionary inside the loop is allowed because the query enumerates the array
                    // and only looks keys up. The lines begin with different letters, a to f, so
                    // even a single typed letter such as "c" can match only "charlie".
                    foreach (var (line, _) in lines.Where(l => l.Text.Length > 0 && !firstShown.ContainsKey(l.Text)))
                    {
                        // A row of the text starts the line, and the text is strong enough to read.
                        if (text.Color.A > 0.4f && rows.Any(r => r.Length > 0 && line.StartsWith(r, StringComparison.Ordinal)))
                        {
                            firstShown[line] = heard;
                        }
                    }
                }
            }
            for (int k = 1; k < lines.Length; k++)
            {
                // A lyric's time is where it ends, so each line starts at the time of the one
                // before: "alpha", given as 2.5, is due at 1 s, and "bravo" at 2.5 s. The loop
                // begins at 1 because the empty first line only sets that start.
                double start = double.Parse(lines[k - 1].Time, System.Globalization.CultureInfo.InvariantCulture);
                Assert.True(firstShown.TryGetValue(lines[k].Text, out double at), $"{name} in aspect {aspect}: \"{lines[k].Text}\" never showed");
                // Early counts as wrong just as late does: the limit is 33.3 ms plus 1 ms of
                // rounding either way.
                Assert.True(Math.Abs(at - start) <= Frame + 0.001, $"{name} in aspect {aspect}: \"{lines[k].Text}\" of {start} s showed at {at:0.000} s");
            }
        }
    }

    /// <summary>
    /// Long, wrapped and many-script lines in every aspect: each lyric text stays inside its box, and the boxes of the
    /// texts that show at once never overlap (a text's glow copy under it aside).
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void LinesStayInTheirBoxes_AndNeverOverlap(string name)
    {
        (string Text, string Time)[] lines =
        [
            ("", "0.5"),
            ("Paper lanterns drifting slowly over the quiet river tonight while we sing along", "2"),
            ("夜空に光る星たちが私たちの歌を聞いている夜空に光る星たち", "3.5"),
            ("வானம் நீலமாக இருக்கிறது நாம் பாடுவோம் வானம் நீலமாக இருக்கிறது", "5"),
            ("আকাশ নীল 🌙 ✨ 🎶 আমরা গান গাই আকাশ নীল আমরা গান গাই", "6.5"),
            (string.Concat(Enumerable.Repeat("a very long line ", 58)) + "the end of it", "8"),
            ("the end", "9.5"),
        ];
        foreach (int aspect in new[] { Aspects.Portrait, Aspects.Landscape, Aspects.Square })
        {
            using var f = new LyricsLoadFixture(aspect);
            // The repeated line is 58 × 17 + 13 = 999 characters long, which forces the text to
            // shrink or wrap heavily; the other scripts test glyphs of different widths and
            // heights.
            f.FullLoad(f.Files.Song("s.mp3", 12), f.Files.Lyrics("s.json", lines), Write(f.Files, name));
            var layout = Settings.CurrentTemplateData!.LayoutOf(aspect)!;
            var source = Music._AudioSource_LYRICS!;
            var lyricsObject = Settings.CurrentTemplateData!.LyricsObjectOf(aspect)!;
            while (source.IsPlaying && source.Time < 10)
            {
                // Sampling every quarter second also catches the changes between lines, when an
                // outgoing and an incoming text may show together.
                f.Host.StepSeconds(0.25);
                // Empty and almost transparent texts can't visibly collide, and the glow copy lies
                // under its own text on purpose, so these are left out.
                var shown = lyricsObject.SceneObject.GetComponentsInChildren<Versecraft.Engine.UI.RichText>()
                    .Where(t => t.Text.Length > 0 && t.Color.A > 0.05f && t.SceneObject.Name != "Glow").ToList();
                var boxes = new List<(float Bottom, float Top, string Text)>();
                foreach (var text in shown)
                {
                    var rect = text.RectTransform!.Rect;
                    string what = $"{name} in aspect {aspect} at {source.Time:0.00} s: \"{LyricsFitTextStart(text.Text)}\"";
                    // Both heights are in the text's local units, so the box's scale on screen
                    // plays no part here.
                    Assert.True(text.PreferredHeight <= rect.Height + 0.5f, $"{what} is {text.PreferredHeight:0} tall in a box of {rect.Height:0}");
                    var corners = new System.Numerics.Vector3[4];
                    text.RectTransform.GetWorldCorners(corners);
                    // The part of the box the text fills, centred as the lyrics are.
                    float middle = (corners[0].Y + corners[1].Y) / 2, scale = (corners[1].Y - corners[0].Y) / rect.Height;
                    // Turns the text's local height into world units. A box 200 high drawn 100
                    // high has a scale of 0.5, so a text 120 tall reaches 30 to either side of the
                    // middle.
                    float half = text.PreferredHeight * scale / 2;
                    boxes.Add((middle - half, middle + half, what));
                }
                // Starting j after i compares each pair once and no box with itself.
                for (int i = 0; i < boxes.Count; i++)
                {
                    for (int j = i + 1; j < boxes.Count; j++)
                    {
                        // Two spans are apart when one ends below the start of the other; half a
                        // unit of overlap is tolerated for rounding.
                        bool apart = boxes[i].Top <= boxes[j].Bottom + 0.5f || boxes[j].Top <= boxes[i].Bottom + 0.5f;
                        Assert.True(apart, $"{boxes[i].Text} overlaps {boxes[j].Text}");
                    }
                }
            }
        }
    }

    /// <summary>At the bottom, in every aspect, what the lyrics draw (a card behind them, the slots of their lines) stays above the spectrum bars at full height.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void AtTheBottom_TheLyricsClearTheSpectrumBars(string name)
    {
        foreach (int aspect in new[] { Aspects.Portrait, Aspects.Landscape, Aspects.Square })
        {
            using var f = new LyricsLoadFixture(aspect);
            f.FullLoad(f.Files.Song("s.mp3", 6), f.Files.Lyrics("s.json", ("one", "0.5"), ("two", "1"), ("three", "1.5")), Write(f.Files, name));
            var data = Settings.CurrentTemplateData!;
            var layout = data.LayoutOf(aspect)!.RectTransform!;
            var lyrics = data.LyricsObjectOf(aspect)!;
            Settings.SetPositionCenter("");
            f.Host.Step();
            // The reference for the drop checked at the end, taken before the lyrics move. They
            // must sit more than 20 units lower at the bottom, while the typewriter outside
            // portrait may sit up to 0.5 above it.
            float centre = Middle(lyrics);
            Settings.SetPositionBottom("");
            f.Host.StepSeconds(1);

            var corners = new System.Numerics.Vector3[4];
            // Negative infinity lets the first bar win even when its coordinates are below zero.
            float barsTop = float.NegativeInfinity;
            foreach (var bar in data.SpectrumOf(aspect))
            {
                var rect = bar.RectTransform!;
                rect.GetWorldCorners(corners);
                // World units per local unit, taken from the bar as it stands now. If a bar 10
                // high is drawn 5 high, the unit is 0.5 and a MaxHeight of 200 reaches 100 above
                // its lower edge.
                float unit = (corners[1].Y - corners[0].Y) / rect.Rect.Height;
                // The height at the moment depends on the music, so the greatest height the group
                // allows is used instead.
                float tallest = bar.Parent!.GetComponent<AudioSynchronizer.SpectrumBars>()!.MaxHeight;
                barsTop = MathF.Max(barsTop, corners[0].Y + tallest * unit);
            }
            float lowest = float.PositiveInfinity;
            // Measures the active children, which are what gets drawn, and not the rectangle of
            // the lyrics object itself.
            foreach (var part in lyrics.SceneObject.Children.Where(c => c.ActiveSelf).Select(c => c.RectTransform!))
            {
                part.GetWorldCorners(corners);
                // Taking the minimum over all four corners holds for a rotated part too.
                lowest = MathF.Min(lowest, corners.Min(c => c.Y));
            }
            // Refills the buffer shared with the loops above, so from here corners[0] is the lower
            // left of the whole layout.
            layout.GetWorldCorners(corners);
            string what = $"{name} in aspect {aspect}";
            Assert.True(lowest >= barsTop, $"{what}: the lyrics reach down to {lowest:0}, the bars up to {barsTop:0}");
            // Golden's card in landscape and square nearly fills the room above the bars: it stays near the centre there.
            Assert.True(Middle(lyrics) < centre - (name == LyricsTemplates.TypewriterName && aspect != Aspects.Portrait ? -0.5f : 20),
                $"{what}: at the bottom the lyrics sit at {Middle(lyrics):0}, centred at {centre:0}");
            Assert.True(lowest >= corners[0].Y, $"{what}: the lyrics leave the frame");
        }

        static float Middle(Versecraft.Engine.RectTransform rect)
        {
            var c = new System.Numerics.Vector3[4];
            rect.GetWorldCorners(c);
            return (c[0].Y + c[1].Y) / 2;
        }
    }

    /// <summary>
    /// Keeps failure messages readable by cutting long lyrics to 30 characters.
    /// </summary>
    private static string LyricsFitTextStart(string text) => text.Length > 30 ? text[..30] + "…" : text;

    /// <summary>
    /// Turns "&lt;b&gt;al&lt;/b&gt;" into "al". A literal "&lt;" followed later by "&gt;" would be
    /// removed as well, so test lyrics should not contain such a pair.
    /// </summary>
    private static string StripTags(string text) => System.Text.RegularExpressions.Regex.Replace(text, "<[^>]*>", "");

    [Theory]
    [MemberData(nameof(Names))]
    public void TheSun_SwellsOnTheKicks(string name)
    {
        using var f = new LyricsLoadFixture();
        // The only lyric lasts until 9 s, so no line change falls into the two seconds measured.
        f.FullLoad(f.Files.Kicks("k.mp3", 10), f.Files.Lyrics("k.json", ("beat", "9")), Write(f.Files, name));
        var sun = Settings.CurrentTemplateData!._PortraitObject!.FindChild("Atmosphere/Sun Glow")!.Transform;
        // The starting values give way to the first frame's scale, whatever positive size that is.
        float largest = 0, smallest = float.MaxValue;
        for (int i = 0; i < 60; i++)
        {
            f.Host.Step();
            largest = MathF.Max(largest, sun.LocalScale.X);
            smallest = MathF.Min(smallest, sun.LocalScale.X);
        }
        // Two seconds hold four kicks: it swells on them and settles back between them.
        Assert.True(largest > 1.05f, $"largest scale {largest}");
        // The swing is checked as well as the peak, since a sun that was merely large all the time
        // would pass the first assertion.
        Assert.True(smallest < largest - 0.04f, $"smallest scale {smallest}, largest {largest}");
    }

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
        // The song is already under way when FullLoad returns, so kicks before this time can't
        // have been observed.
        double from = source.Time;
        var beats = new List<double>();
        float last = sun.m_timer;
        while (source.IsPlaying && source.Time < Until)
        {
            // What the spectrum holds in a frame: everything mixed up to the end of the frame before.
            double heard = source.Time;
            f.Host.Step();
            // A timer lower than in the frame before has been restarted, and that is taken as a
            // beat; last has to follow every frame for this to work.
            if (sun.m_timer < last)
            {
                beats.Add(heard);
            }
            last = sun.m_timer;
        }

        // Leaves out kicks too close to either end of the observed stretch, where the beat that
        // answers them might be missed.
        var kicks = song.KickTimesSeconds.Where(k => k > from + 0.1 && k < Until - 0.5).ToList();
        // A beat may follow its kick by up to one frame but not precede it: for a kick at 1.000 s,
        // beats heard from 1.000 to 1.033 s count.
        int onTime = kicks.Count(k => beats.Any(b => b - k >= 0 && b - k <= Frame + 1e-6));
        // Strays are judged more loosely, up to 0.3 s after a kick. A beat on a kick trimmed off
        // above still counts as stray, which the 5 % allowance has to absorb.
        int stray = beats.Count(b => !kicks.Any(k => b - k >= 0 && b - k < 0.3));
        // Guards the shares below, which an empty list of kicks would satisfy.
        Assert.True(kicks.Count > 20, $"{kicks.Count} kicks");
        Assert.True(onTime >= 0.9 * kicks.Count, $"{onTime} of {kicks.Count} kicks have a beat within a frame");
        Assert.True(stray <= 0.05 * beats.Count, $"{stray} of {beats.Count} beats away from kicks");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void TheSpectrumBars_FollowTheSong_AndStayLowOverSilence(string name)
    {
        // Returns each bar's mean height over 60 frames, from a fixture of its own. A name that
        // starts with "kicks" plays the kick track; any other plays the plain test song.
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
                    // Adding a sixtieth per frame yields the mean directly, so the divisor must
                    // match the loop's count.
                    mean[b] += bars[b].RectTransform!.Size.Y / 60;
                }
            }
            return mean;
        }

        var kicks = Heights("kicks");
        var silence = Heights("silence");
        // A 60 Hz kick lifts the bass bars (the left) far above the treble ones (its clicks reach them a little); silence lifts none.
        Assert.True(kicks[0] > silence[0] * 3, $"bass bar {kicks[0]} over kicks, {silence[0]} over silence");
        // The treble may rise by less than a third of the bass's rise: if the bass goes from 10 to
        // 100, the treble must stay under its silent height plus 30.
        Assert.True(kicks[^1] < silence[^1] + (kicks[0] - silence[0]) / 3, $"treble bar {kicks[^1]}, bass bar {kicks[0]} over kicks: {string.Join(" ", kicks.Select(k => k.ToString("0")))}");
        // Compares the bars' means with one another, so over silence the whole row must be level
        // to within one unit.
        Assert.True(silence.Max() - silence.Min() < 1, "bars move over silence");
    }
}
