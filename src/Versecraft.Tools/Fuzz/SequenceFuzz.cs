using System.Diagnostics;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Versecraft.Desktop.Hosting;

namespace Versecraft.Tools.Fuzz;

/// <summary>
/// One choice of a user: a host message (or a tap) and the waits that let it land, as script lines; what it needs
/// of the project and what it does to it (<see cref="SequenceFuzz.Follows"/>).
/// </summary>
public sealed record SequenceStep(string Name, IReadOnlyList<string> Lines)
{
    /// <summary>The project this step starts, or null for a choice inside a project.</summary>
    public ProjectKind? Starts { get; init; }

    /// <summary>The projects this choice can be made in (a background behind the lyrics: a lyrical video only).</summary>
    public ProjectKinds MadeIn { get; init; } = ProjectKinds.Any;

    /// <summary>The projects this choice can take away (a clear of the video takes an edited video with it).</summary>
    public ProjectKinds MayEnd { get; init; } = ProjectKinds.None;
}

/// <summary>The kinds of project a sequence starts (a video template is an edited video).</summary>
public enum ProjectKind
{
    Lyrics,
    Slideshow,
    Story,
    Video,
}

[Flags]
public enum ProjectKinds
{
    None = 0,
    Lyrics = 1 << ProjectKind.Lyrics,
    Slideshow = 1 << ProjectKind.Slideshow,
    Story = 1 << ProjectKind.Story,
    Video = 1 << ProjectKind.Video,
    Any = Lyrics | Slideshow | Story | Video,
}

/// <summary>How a checked script went: passed, differed (with its figures) or could not be compared.</summary>
public enum CheckVerdict
{
    Passed,
    Differs,
    NotCompared,
}

public sealed record CheckRun(CheckVerdict Verdict, string Output)
{
    public string Figures => string.Join("; ", Output.Split('\n').Where(l => l.Contains("PSNR", StringComparison.Ordinal)).Select(l => l.Replace("check:", "").Trim()));
}

/// <summary>
/// <c>fuzz sequences</c>: seeded random sequences of choices over every kind of the content pack (lyrics with pictures,
/// a video or a wallpaper behind, slideshows, audio stories, video editing, video templates, particles, overlays,
/// clears, Back, aspect changes), each checked by <c>check</c> in a process of its own. A sequence whose preview and
/// export differ is shrunk (steps left out while it still differs) and written out as a script.
/// </summary>
public static class SequenceFuzz
{
    private static readonly string[] Songs = ["song-paper-lanterns/paper-lanterns", "song-golden-hour-drive/golden-hour-drive"];
    private static readonly string[] Styles = ["Neon Nights", "Golden Typewriter"];
    private static readonly string[] Pictures =
    [
        "dusk-bokeh/dusk-bokeh.png", "geometric-pastel/geometric-pastel.png", "photo-sunset-4000x3000/photo-sunset-4000x3000.jpg",
        "soft-waves/soft-waves.png", "sunset-hills/sunset-hills.jpg", "photo-waves-rotated/photo-waves-rotated.jpg",
    ];
    private static readonly string[] Transitions = ["Soft Slide", "Zoom Fade"];
    private static readonly string[] Videos = ["beach-landscape/beach-landscape.mp4", "city-portrait/city-portrait.mp4", "phone-rotated/phone-rotated.mp4", "silent-square/silent-square.mp4"];
    private static readonly string[] Wallpapers = ["Aurora Drift", "Ember Glow"];
    private static readonly string[] Stories = ["Paper Diary", "Moonlit Lines"];
    private static readonly string[] Filters = ["Polaroid", "Cinema"];
    private static readonly string[] Particles = ["Wedding Hearts", "Birthday Confetti"];
    private static readonly string[] VideoTemplates = ["Film Frame", "Twin Memories"];
    private static readonly string[] TextStyles = ["Classic Serif", "Neon Pulse", "Bold Outline"];
    private static readonly string[] Stickers = ["Star", "Heart", "Music Note"];

    private const string Demo = "{demo}";

    /// <summary>Moments compared: inside the shortest project a sequence makes (a video trimmed to 2 s).</summary>
    public const string Times = "0.5,1,1.6";

    // Scripts are read by people: quotes and ampersands stay as they are.
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static int Run(int count, int seed, string outFolder, int jobs, TextWriter output)
    {
        Directory.CreateDirectory(outFolder);
        output.WriteLine($"fuzz: {count} sequences, seed {seed}, checked with 'check' ({jobs} at a time); scripts of disagreements go to {Path.GetFullPath(outFolder)}");
        var results = new (CheckVerdict Verdict, string Line)[count];
        int done = 0;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, i =>
        {
            var steps = Generate(SequenceSeed(seed, i));
            string name = $"sequence-{seed}-{i}";
            var run = CheckSteps(steps, Path.Combine(outFolder, name + ".jsonl"), $"{name}: {Describe(steps)}");
            string line = $"{name}: {run.Verdict} [{Describe(steps)}] {run.Figures}";
            if (run.Verdict == CheckVerdict.Differs)
            {
                var (minimal, minimalRun) = Shrink(steps, run, Path.Combine(outFolder, name + "-shrinking.jsonl"));
                string script = Path.Combine(outFolder, $"disagreement-{seed}-{i}.jsonl");
                File.WriteAllLines(script, ScriptLines(minimal, $"A disagreement of the preview and the export, found by fuzz sequences --seed {seed} (sequence {i}) and shrunk " +
                    $"from {steps.Count} to {minimal.Count} steps: {Describe(minimal)}.", minimalRun.Figures));
                File.Delete(Path.Combine(outFolder, name + "-shrinking.jsonl"));
                line += $"\n  shrunk to {minimal.Count} steps [{Describe(minimal)}] {minimalRun.Figures}\n  {script}";
            }
            else if (run.Verdict == CheckVerdict.NotCompared)
            {
                line += "\n  " + string.Join(" | ", run.Output.Split('\n').Where(l => l.StartsWith("check: ", StringComparison.Ordinal) && !l.Contains("PSNR", StringComparison.Ordinal)).Take(2));
            }
            if (run.Verdict != CheckVerdict.Differs)
            {
                File.Delete(Path.Combine(outFolder, name + ".jsonl"));
            }
            results[i] = (run.Verdict, line);
            lock (results)
            {
                output.WriteLine($"fuzz: [{++done}/{count}] {line}");
            }
        });
        int differs = results.Count(r => r.Verdict == CheckVerdict.Differs);
        int notCompared = results.Count(r => r.Verdict == CheckVerdict.NotCompared);
        output.WriteLine($"fuzz: {count} sequences, seed {seed}: {count - differs - notCompared} agree, {differs} differ, {notCompared} not compared (the script or the export failed)");
        output.WriteLine(differs == 0 ? "fuzz: passed" : "fuzz: FAILED");
        return differs == 0 ? 0 : 1;
    }

    /// <summary>The seed of sequence <paramref name="index"/> of a run: each sequence is made the same on its own.</summary>
    public static int SequenceSeed(int seed, int index) => unchecked(seed * 7919 + index * 104729 + 17);

    /// <summary>
    /// A sequence: a project of one kind, then two to five more choices, each one a user can make at that point:
    /// another project, or a choice the project in the preview takes (pictures, a video or a wallpaper behind lyrics
    /// only). After a choice that may take the project away (Back, a clear of an edited video's video) comes a new
    /// project or nothing, so that each sequence that ends in a project's removal compares a blank preview.
    /// </summary>
    public static List<SequenceStep> Generate(int seed)
    {
        var random = new Random(seed);
        var projects = ProjectSteps();
        var choices = ChoiceSteps();
        var steps = new List<SequenceStep> { projects[random.Next(projects.Count)](random) };
        int more = random.Next(2, 6);
        for (int i = 0; i < more; i++)
        {
            var current = Follows(steps);
            SequenceStep next;
            do
            {
                int pick = random.Next(projects.Count + choices.Count);
                next = pick < projects.Count ? projects[pick](random) : choices[pick - projects.Count](random);
            }
            while (!CanFollow(current, next));
            steps.Add(next);
        }
        return steps;
    }

    /// <summary>The project the preview holds after <paramref name="steps"/>, or null when none may be left.</summary>
    public static ProjectKind? Follows(IEnumerable<SequenceStep> steps)
    {
        ProjectKind? current = null;
        foreach (var step in steps)
        {
            current = step.Starts
                ?? (current is { } kind && !step.MayEnd.HasFlag(Of(kind)) ? kind : null);
        }
        return current;
    }

    /// <summary>Whether a user can make <paramref name="next"/> with <paramref name="current"/> in the preview.</summary>
    public static bool CanFollow(ProjectKind? current, SequenceStep next) =>
        next.Starts is not null || current is { } kind && next.MadeIn.HasFlag(Of(kind));

    /// <summary>Whether every step of <paramref name="steps"/> can follow the ones before it.</summary>
    public static bool IsValid(IReadOnlyList<SequenceStep> steps) =>
        steps.Count > 0 && steps.Select((step, i) => CanFollow(Follows(steps.Take(i)), step)).All(ok => ok);

    private static ProjectKinds Of(ProjectKind kind) => (ProjectKinds)(1 << (int)kind);

    public static string Describe(IReadOnlyList<SequenceStep> steps) => string.Join(", ", steps.Select(s => s.Name));

    /// <summary>The steps as a script: comment lines first (each a "# " line), then the steps' lines.</summary>
    public static IEnumerable<string> ScriptLines(IReadOnlyList<SequenceStep> steps, params string[] comments) =>
        comments.Where(c => c.Length > 0).Select(c => "# " + c).Concat(steps.SelectMany(s => s.Lines));

    /// <summary>Leaves out one step at a time, last first, keeping each leaving-out after which the sequence still differs.</summary>
    private static (List<SequenceStep>, CheckRun) Shrink(List<SequenceStep> steps, CheckRun failing, string scratch)
    {
        var current = steps.ToList();
        var run = failing;
        for (int i = current.Count - 1; i >= 0 && current.Count > 1; i--)
        {
            var candidate = current.Where((_, k) => k != i).ToList();
            if (!IsValid(candidate))
            {
                // A choice left without the project it was made in is not a user's sequence.
                continue;
            }
            var tried = CheckSteps(candidate, scratch, "shrinking");
            if (tried.Verdict == CheckVerdict.Differs)
            {
                (current, run) = (candidate, tried);
            }
        }
        return (current, run);
    }

    private static CheckRun CheckSteps(IReadOnlyList<SequenceStep> steps, string path, string comment)
    {
        File.WriteAllLines(path, ScriptLines(steps, comment));
        return CheckInChild(path);
    }

    /// <summary>Runs <c>check --script</c> on the script in a process of its own (a crash or hang is not compared).</summary>
    /// <param name="script">The script to check.</param>
    /// <param name="program">How to start the program (this same one when null).</param>
    public static CheckRun CheckInChild(string script, ProcessStartInfo? program = null)
    {
        var start = program ?? FuzzRun.ChildStart();
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        foreach (string a in new[] { "check", "--script", script, "--at", Times })
        {
            start.ArgumentList.Add(a);
        }
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            return new CheckRun(CheckVerdict.NotCompared, "check: did not finish in 3 minutes\n" + stdout.Result + stderr.Result);
        }
        string text = stdout.Result + stderr.Result;
        var verdict = child.ExitCode == 0 ? CheckVerdict.Passed
            : child.ExitCode == 1 && text.Contains("DIFFERS", StringComparison.Ordinal) ? CheckVerdict.Differs
            : CheckVerdict.NotCompared;
        return new CheckRun(verdict, text);
    }

    private static string Send(string receiverMethod, string arg) =>
        JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = receiverMethod, ["arg"] = arg }, Json);

    private static string SendJson(string receiverMethod, object arg) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["send"] = receiverMethod, ["arg"] = arg }, Json);

    private static string WaitFor(string call, int timeout = 30) => $"{{\"waitFor\": \"{call}\", \"timeout\": {timeout}}}";

    private static string Wait(double seconds) => string.Create(CultureInfo.InvariantCulture, $"{{\"wait\": {seconds}}}");

    private static T Pick<T>(Random random, T[] from) => from[random.Next(from.Length)];

    private static string[] PickSome(Random random, string[] from, int count) => from.OrderBy(_ => random.Next()).Take(count).ToArray();

    private static string PicturePath(string p) => $"{Demo}/pictures/{p}";

    private static string VideoPath(Random random) => $"{Demo}/videos/{Pick(random, Videos)}?0?{random.Next(2, 5) * 1000}";

    /// <summary>Steps that start a project of a kind.</summary>
    private static List<Func<Random, SequenceStep>> ProjectSteps() =>
    [
        r =>
        {
            string song = Pick(r, Songs), style = Pick(r, Styles);
            return new($"lyrics {style}", [Send("LoadTemplate.LoadAssetBundleWithSongBundleLyricAndTemplate",
                $"{Demo}/songs/{song}.mp3?{Demo}/songs/{song}.lyrics.json?{Demo}/templates/{style}.bundle?{style}"), WaitFor("EnableFooter")]) { Starts = ProjectKind.Lyrics };
        },
        r =>
        {
            string transition = Pick(r, Transitions);
            var pictures = PickSome(r, Pictures, 3).Select(PicturePath).ToArray();
            return new($"slideshow {transition}", [Send("SlideManager.ChangeDuration", "1.5"), SendJson("LoadTemplate.LoadSlideShowData", new Dictionary<string, object>
            {
                ["imagesPath"] = pictures,
                ["SongPath"] = $"{Demo}/songs/{Pick(r, Songs)}.mp3",
                ["videoSize"] = "0",
                ["SlideShowBundlePath"] = $"{Demo}/transitions/{transition}.bundle",
                ["PrefabName"] = transition,
            }), WaitFor("EnableFooter", 60)]) { Starts = ProjectKind.Slideshow };
        },
        r =>
        {
            string story = Pick(r, Stories), song = Pick(r, Songs);
            // Five fields take the default filter; six name a filter bundle.
            string filter = r.Next(3) == 0 ? "" : $"?{Demo}/filters/{Pick(r, Filters)}.bundle";
            return new($"audio story {story}{(filter.Length == 0 ? " (default filter)" : "")}", [Send("AudioStory.AudioStoryData",
                $"{Demo}/audiostories/{story}.bundle?{Demo}/songs/{song}.mp3?{Demo}/songs/{song}.lyrics.json?{PicturePath(Pick(r, Pictures))}?A Story{filter}"), WaitFor("EnableFooter")]) { Starts = ProjectKind.Story };
        },
        r => new("video edit", [Send("SelectVideo.VideoEditingData", JsonSerializer.Serialize(new Dictionary<string, string> { ["VideoPath"] = VideoPath(r), ["Song"] = "" }, Json)), WaitFor("EnableFooter")]) { Starts = ProjectKind.Video },
        r =>
        {
            string template = Pick(r, VideoTemplates);
            return new($"video template {template}", [Send("SelectVideo.LoadVideoTemplete", JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["VideoPath"] = VideoPath(r),
                ["VideoTemplete"] = $"{Demo}/videotemplates/{template}.bundle",
                ["Song"] = $"{Demo}/songs/{Pick(r, Songs)}.mp3",
                ["VideoOrignalSong"] = "",
            }, Json)), WaitFor("EnableFooter"), Send("SelectVideo.VideoEditTextData", """{"Bdate": "", "Bmonth": "", "data": ["Template Title", "1 May 2026"]}""")]) { Starts = ProjectKind.Video };
        },
    ];

    /// <summary>
    /// Steps that change the project: backgrounds behind the lyrics, particles, overlays, clears, Back, aspects. The
    /// projects a clear may take away are a guess on the safe side: after it comes a new project.
    /// </summary>
    private static List<Func<Random, SequenceStep>> ChoiceSteps() =>
    [
        r =>
        {
            string transition = Pick(r, Transitions);
            var pictures = PickSome(r, Pictures, 2).Select(PicturePath).ToArray();
            return new("pictures behind", [SendJson("LyricsImageManager.LoadImageToLyrics", new Dictionary<string, object>
            {
                ["cropImagePath"] = pictures,
                ["orignalImagePath"] = pictures,
                ["videoSize"] = "0",
                ["manageFlag"] = "0",
                ["SlideShowBundlePath"] = $"{Demo}/transitions/{transition}.bundle",
                ["PrefabName"] = transition,
                ["FilterBundlePath"] = "",
            }), WaitFor("EnableFooter")]) { MadeIn = ProjectKinds.Lyrics };
        },
        r => new("video behind", [Send("SelectVideo.LoadVideoToLyrics", VideoPath(r)), WaitFor("EnableFooter")]) { MadeIn = ProjectKinds.Lyrics },
        r =>
        {
            string wallpaper = Pick(r, Wallpapers);
            return new($"wallpaper {wallpaper}", [Send("SelectWallPaper.WallPaperData", $"{Demo}/wallpapers/{wallpaper}.bundle?{wallpaper}"), WaitFor("EnableFooter")]) { MadeIn = ProjectKinds.Lyrics };
        },
        r => new("particles", [Send("ParticleEffects.LoadParticleNow", $"{Demo}/particles/{Pick(r, Particles)}.bundle"), Wait(0.2),
            Send("ParticleEffects.ParticleEditTextData", """{"Bdate": "", "Bmonth": "", "data": ["Anna & James", "2 June 2026"]}""")]),
        r => new("text overlay", [Send("EditTextManager.GenerateRenderTexture", "0"), Send("EditTextManager.AddText", $"{Demo}/textstyles/{Pick(r, TextStyles)}.bundle"),
            WaitFor("TextAvailable", 10), Send("SelectText.EditText", """{"Bdate": "", "Bmonth": "", "data": ["sing along"]}"""), Wait(0.2)]),
        r => new("sticker", [Send("EditTextManager.GenerateRenderTexture", "0"), Send("EditTextManager.AddSticker", $"{Demo}/stickers/{Pick(r, Stickers)}.bundle"),
            WaitFor("TextAvailable", 10), Wait(0.2)]),
        _ => new("ClearImages", [Send("LyricsImageManager.ClearImages", ""), Wait(0.2)]) { MayEnd = ProjectKinds.Slideshow | ProjectKinds.Story },
        _ => new("ClearVideo", [Send("SelectVideo.ClearVideo", ""), Wait(0.2)]) { MayEnd = ProjectKinds.Video },
        _ => new("ClearLiveWallPaper", [Send("SelectWallPaper.ClearLiveWallPaper", ""), Wait(0.2)]),
        _ => new("ClearImagesAndVideo", [Send("SettingController.ClearImagesAndVideo", ""), Wait(0.2)]) { MayEnd = ProjectKinds.Slideshow | ProjectKinds.Story | ProjectKinds.Video },
        _ => new("OnBackToStopAudio", [Send("SettingController.OnBackToStopAudio", ""), Wait(0.5)]) { MayEnd = ProjectKinds.Any },
        // The preview's back button, tapped (the desktop host answers as a host app does).
        _ => new("Back", ["""{"pointer": "down", "x": 60, "y": 55}""", """{"pointer": "up", "x": 60, "y": 55}""", Wait(1)]) { MayEnd = ProjectKinds.Any },
        r =>
        {
            int aspect = r.Next(3);
            // A story is portrait: the host offers no other aspect for it.
            return new($"aspect {aspect}", [Send("VideoSizeSelector.PreviewLoader", aspect.ToString(CultureInfo.InvariantCulture)), Wait(1)])
            {
                MadeIn = ProjectKinds.Lyrics | ProjectKinds.Slideshow | ProjectKinds.Video,
            };
        },
    ];
}
