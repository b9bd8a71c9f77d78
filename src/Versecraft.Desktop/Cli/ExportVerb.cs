/*
 * Defines the export verb: its options, the rules on which of them go together, and the action
 * that turns them into one export request. The validator runs during parsing and settles on one
 * kind of project, and the action relies on that when it reads options as non-null. A script file
 * is passed on by path; the other kinds are turned into generated script lines, host messages and
 * waits whose order matters. The request is then run whole, cut into segments rendered by child
 * processes, or used to join segments made earlier. Failures are printed where they are found, and
 * null travels up to the action, which picks the exit code.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Text.Json;
using Versecraft.Content.Pack;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine;
using Versecraft.Engine.Bundles;
using Versecraft.Engine.Media;
using Versecraft.Engine.Rendering;

namespace Versecraft.Desktop.Cli;

/// <summary>
/// <c>export</c>: a script's project, or a lyrical video from a song, its lyrics and a style, rendered to an MP4.
/// The output path is checked before anything renders.
/// </summary>
internal static class ExportVerb
{
    /// <summary>
    /// The order is part of the message format: the index is what the generated scripts send, so
    /// portrait is 0, landscape 1 and square 2. The first entry is also the default.
    /// </summary>
    private static readonly string[] Aspects = ["portrait", "landscape", "square"];
    /// <summary>
    /// The first entry is the default. Unlike the shapes, a position is compared by name when the
    /// script is written, so its index is not sent.
    /// </summary>
    private static readonly string[] Positions = ["bottom", "center"];

    /// <summary>
    /// The settings delegate is called when the action runs, not while the command is built, since
    /// it needs the finished parse result.
    /// </summary>
    public static Command Build(Func<ParseResult, GlobalSettings?> settings)
    {
        var script = new Option<FileInfo>("--script") { Description = "A JSON-lines script that builds the project", HelpName = "FILE" };
        var song = new Option<FileInfo>("--song") { Description = "The song of a lyrical video (with --lyrics and --style)", HelpName = "FILE" };
        var lyrics = new Option<FileInfo>("--lyrics") { Description = "Its timed lyrics (.json)", HelpName = "FILE" };
        var style = new Option<string>("--style") { Description = "A lyrics style: its name in the content pack (see 'content list') or a .bundle file", HelpName = "NAME|FILE" };
        // Several files may follow one --pictures, and their order is the order of the slides.
        var pictures = new Option<FileInfo[]>("--pictures")
        {
            Description = "The pictures of a slideshow, in order (with --song and --transition)",
            HelpName = "FILE...",
            AllowMultipleArgumentsPerToken = true,
            Arity = ArgumentArity.OneOrMore,
        };
        var video = new Option<FileInfo>("--video") { Description = "A video to export edited (filled to the frame; with --song, under that song)", HelpName = "FILE" };
        var transition = new Option<string>("--transition") { Description = "A slideshow's transition: its name in the content pack or a .bundle file", HelpName = "NAME|FILE" };
        var seconds = new Option<double?>("--seconds") { Description = "Seconds per picture of a slideshow", HelpName = "SECONDS", CustomParser = r => Numbers.PositiveSeconds(r) };
        // An empty entry arrives as 0, which the script builder skips: "3,,4.5" gives 3, 0 and
        // 4.5, so the second picture keeps the show's duration.
        var slideSeconds = new Option<double[]>("--slide-seconds")
        {
            Description = "Seconds of each picture in turn, comma-separated (\"3,,4.5\"); an empty entry keeps --seconds",
            HelpName = "S,S,...",
            CustomParser = r => Numbers.SlideSecondsList(r),
        };
        var kenBurns = new Option<bool>("--ken-burns") { Description = "Each picture drifts in a slow pan and zoom of its own" };
        var fitToSong = new Option<bool>("--fit-to-song") { Description = "Seconds per picture from the song: its length shared by the pictures" };
        var skipUnreadable = new Option<bool>("--skip-unreadable") { Description = "Leave out a picture that cannot be read instead of failing the export" };
        var aspect = new Option<string>("--aspect") { Description = "The video's shape", HelpName = string.Join('|', Aspects), DefaultValueFactory = _ => Aspects[0], CustomParser = r => Numbers.OneOf(r, Aspects) };
        var position = new Option<string>("--position") { Description = "Where the lyrics sit", HelpName = string.Join('|', Positions), DefaultValueFactory = _ => Positions[0], CustomParser = r => Numbers.OneOf(r, Positions) };
        var output = new Option<string>("--out") { Description = "The MP4 file to write (replaced when it exists, unless --no-clobber)", HelpName = "FILE.mp4", Required = true };
        var quality = new Option<int>("--quality")
        {
            Description = "Size class: the shorter side, 720, 480 or 1080",
            HelpName = "720|480|1080",
            DefaultValueFactory = _ => 720,
            CustomParser = r => int.Parse(Numbers.OneOf(r, "720", "480", "1080"), System.Globalization.CultureInfo.InvariantCulture),
        };
        var noClobber = new Option<bool>("--no-clobber") { Description = "Refuse to replace an existing --out file" };
        // The value is nullable so that the action can tell "not given" from a count. Even
        // --segments 1 goes through the segmented export.
        var segments = new Option<int?>("--segments")
        {
            Description = "Render the video as K time segments in K processes at once, and join them",
            HelpName = "K",
            CustomParser = r => Numbers.Int(r, 1, MaxSegments),
        };
        var segment = new Option<(int Index, int Count)?>("--segment")
        {
            Description = "Render only segment I of K equal time segments (pictures only), to join with --join",
            HelpName = "I/K",
            CustomParser = SegmentOf,
        };
        var join = new Option<FileInfo[]>("--join")
        {
            Description = "Join the segments rendered with --segment, in order, under the project's sound",
            HelpName = "PART...",
            AllowMultipleArgumentsPerToken = true,
            Arity = ArgumentArity.OneOrMore,
        };
        var progress = new Option<string>("--progress")
        {
            Description = "How progress is shown: a bar on the terminal, or JSON lines on standard output for a program that runs the export",
            HelpName = "bar|json",
            DefaultValueFactory = _ => "bar",
            CustomParser = r => Numbers.OneOf(r, "bar", "json"),
        };
        var frameHashes = new Option<string>("--frame-hashes") { Description = "Also write the MD5 of every picture recorded, a line per frame", HelpName = "FILE" };
        var export = new Command("export", "Export to MP4 with a hidden window; exit 0 only when the file is complete")
        {
            script, song, lyrics, style, pictures, transition, seconds, slideSeconds, fitToSong, kenBurns, skipUnreadable, video, aspect, position, output, quality, noClobber,
            segments, segment, join, progress, frameHashes,
        };
        // Errors added here count as parse errors, so the action does not run and the process ends
        // with the usage exit code. The first message is the one printed, which is why the early
        // checks return instead of adding more.
        export.Validators.Add(r =>
        {
            // An option counts as given when it has a result, and one with a default has a result
            // even when it was not typed. The test therefore suits the options used below, which
            // have no default, but not --aspect or --position.
            bool Given(Option o) => r.GetResult(o) is not null;
            // An option that makes sense for one kind alone selects that kind: --seconds by itself
            // already means a slideshow. --song selects none, since a lyrical video, a slideshow
            // and an edited video can all have one.
            bool fromScript = Given(script), lyrical = Given(lyrics) || Given(style), slideshow = Given(pictures) || Given(transition) || Given(seconds) || Given(slideSeconds) || Given(fitToSong) || Given(kenBurns);
            if (Given(seconds) && Given(fitToSong))
            {
                r.AddError("--seconds sets the seconds per picture and --fit-to-song takes them from the song: choose one.");
                return;
            }
            if (new[] { Given(segments), Given(segment), Given(join) }.Count(g => g) > 1)
            {
                r.AddError("--segments, --segment and --join are three ways of one export: choose one.");
                return;
            }
            bool edited = Given(video);
            (Option Option, bool Given)[] Parts(params Option[] options) => [.. options.Select(o => (o, Given(o)))];
            // Picks the options the chosen kind cannot do without. For --video that is the video
            // alone, because its song is optional. With no kind chosen the lyrical set is used,
            // which the message below sorts out.
            var parts = edited ? Parts(video) : slideshow ? Parts(pictures, song, transition) : Parts(song, lyrics, style);
            if (fromScript && (lyrical || slideshow || edited || Given(song)))
            {
                r.AddError("--script builds the whole project; it cannot be combined with --song, --lyrics, --style, --pictures, --transition or --video.");
            }
            else if (new[] { lyrical, slideshow, edited }.Count(k => k) > 1)
            {
                r.AddError("--lyrics and --style make a lyrical video, --pictures and --transition a slideshow, --video an edited video: choose one.");
            }
            else if (!fromScript && parts.Any(p => !p.Given))
            {
                // With "--pictures a.png --song s.mp3" this lists --transition. An edited video
                // does not get here, since its one required option is what made it edited.
                string missing = string.Join(", ", parts.Where(p => !p.Given).Select(p => p.Option.Name));
                // Nothing chosen at all gives the general hint. A lone --song falls through to the
                // last message, which says that --lyrics and --style are missing.
                r.AddError(!lyrical && !slideshow && !Given(song)
                    ? "say what to export: --script FILE, --song FILE --lyrics FILE --style NAME, --pictures FILE... --song FILE --transition NAME, or --video FILE."
                    : slideshow ? $"a slideshow needs --pictures, --song and --transition (missing: {missing})."
                    : $"a lyrical video needs --song, --lyrics and --style (missing: {missing}).");
            }
        });
        // Checks run from cheap to slow: settings, the output path, the input files, the display,
        // and then the content pack. A failure ends the action before the export starts.
        export.SetAction(r =>
        {
            if (settings(r) is not { } s)
            {
                return CommandLine.UsageExit;
            }
            string outPath = r.GetValue(output)!;
            if (OutputCheck.Problem(outPath, ".mp4", r.GetValue(noClobber)) is { } problem)
            {
                return problem.Report();
            }
            // Starts without a project; one of the four branches below adds it through a
            // with-expression, as a path or as lines. Range stays null unless --segment was given,
            // and the hash file's path is made absolute here.
            var request = new ExportRequest(null, outPath)
            {
                Quality = r.GetValue(quality),
                ApiLevel = s.ApiLevel,
                ScreenWidth = s.ScreenWidth,
                ScreenHeight = s.ScreenHeight,
                ScreenGiven = s.ScreenGiven,
                Verbose = s.Verbose,
                NoClobber = r.GetValue(noClobber),
                FrameHashesPath = r.GetValue(frameHashes) is { } hashes ? Path.GetFullPath(hashes) : null,
                ProgressJson = r.GetValue(progress) == "json",
                Range = r.GetValue(segment) is { } part ? RecordingRange.Segment(part.Index, part.Count) : null,
            };
            // The order of these branches agrees with the validator: a script excludes the other
            // kinds, and --pictures cannot occur together with --video. The last branch can
            // therefore count on a song, lyrics and a style.
            if (r.GetValue(script) is { } file)
            {
                if (CommandLine.InputFile(file, "script") is not { } path)
                {
                    return CommandLine.UsageExit;
                }
                request = request with { ScriptPath = path };
            }
            else if (r.GetValue(video) is { } videoFile)
            {
                if (CommandLine.InputFile(videoFile, "video") is not { } videoPath)
                {
                    return CommandLine.UsageExit;
                }
                string? songPath = null;
                // The song is optional here. The assignment inside the condition separates two
                // nulls: without --song the test is false and songPath stays null, while a song
                // that InputFile refuses ends the export.
                if (r.GetValue(song) is { } songFile && (songPath = CommandLine.InputFile(songFile, "song")) is null)
                {
                    return CommandLine.UsageExit;
                }
                if (VideoEditScript(videoPath, songPath, r.GetValue(aspect)!) is not { } lines)
                {
                    return CommandLine.UsageExit;
                }
                request = request with { ScriptLines = lines, ScriptName = "the command line" };
            }
            else if (r.GetValue(pictures) is { Length: > 0 } chosen)
            {
                // ToList runs the check on the whole list before anything is decided, so each
                // missing picture is named in one go instead of one per attempt.
                var paths = chosen.Select(f => CommandLine.InputFile(f, "picture")).ToList();
                if (paths.Any(p => p is null) || CommandLine.InputFile(r.GetValue(song)!, "song") is not { } songPath)
                {
                    return CommandLine.UsageExit;
                }
                // Null means that the export cannot go on and the reason has been printed. The
                // exit code is 1, not the usage code, since the command line itself was in order.
                if (Unreadable(paths!, r.GetValue(skipUnreadable)) is not { } readable)
                {
                    return 1;
                }
                paths = readable;
                // Asked before PackItem, which may have to build the content pack first. Without a
                // display that work would be wasted.
                if (CommandLine.NeedsDisplay("export") is { } code)
                {
                    return code;
                }
                if (PackItem(r.GetValue(transition)!, "transition", "transition") is not { } template)
                {
                    return 1;
                }
                request = request with
                {
                    ScriptLines = SlideshowScript(paths!, songPath, template.Bundle, template.Object, r.GetValue(aspect)!, r.GetValue(seconds), r.GetValue(fitToSong), r.GetValue(kenBurns), r.GetValue(slideSeconds)),
                    ScriptName = "the command line",
                };
            }
            else
            {
                // The validator has made sure that these options are present, so the
                // null-forgiving marks hold. The song is checked first, and the lyrics file is not
                // looked at when the song fails.
                if (CommandLine.InputFile(r.GetValue(song)!, "song") is not { } songPath
                    || CommandLine.InputFile(r.GetValue(lyrics)!, "lyrics file") is not { } lyricsPath)
                {
                    return CommandLine.UsageExit;
                }
                if (CommandLine.NeedsDisplay("export") is { } code)
                {
                    return code;
                }
                // The style may be a name in the pack or a bundle file; either way the result is a
                // bundle path and the name of an object in it.
                if (PackItem(r.GetValue(style)!, ContentList.StyleKind, "style") is not { } template)
                {
                    return 1;
                }
                if (LyricalScript(songPath, lyricsPath, template.Bundle, template.Object, r.GetValue(aspect)!, r.GetValue(position)!) is not { } lines)
                {
                    return CommandLine.UsageExit;
                }
                request = request with { ScriptLines = lines, ScriptName = "the command line" };
            }
            // The script and video branches have not asked for a display yet, so the check stands
            // here for them. For the other two it is a repeat that normally passes.
            if (CommandLine.NeedsDisplay("export") is { } needed)
            {
                return needed;
            }
            // At most one of --join, --segments and --segment is given, so the order of these
            // tests does not matter. --segment has no branch of its own: it is already in the
            // request's Range and goes through the plain run. The pattern covers both a null and
            // an empty array.
            if (r.GetValue(join) is { Length: > 0 } parts)
            {
                return Reported(request, (q, results) => SegmentedExport.Join(q, [.. parts.Select(p => p.FullName)], results, Console.Error));
            }
            if (r.GetValue(segments) is { } k)
            {
                // Children are started from the raw arguments, not the parsed values. Index 0 is
                // the program itself and is cut off before the rest is filtered.
                return Reported(request, (q, results) => SegmentedExport.Run(q, k, ChildArguments(Environment.GetCommandLineArgs()[1..]), results, Console.Error));
            }
            return ExportRun.Run(request, Console.Out, Console.Error);
        });
        return export;
    }

    /// <summary>
    /// In JSON mode the wrapper takes over standard output and hands the run a writer of its own
    /// for results. The flag is cleared in the copy passed on, so the inner run does not report in
    /// JSON a second time. Otherwise the run writes its results straight to standard output.
    /// </summary>
    private static int Reported(ExportRequest request, Func<ExportRequest, TextWriter, int> run) =>
        request.ProgressJson ? ExportRun.WithJsonProgress(request with { ProgressJson = false }, Console.Out, Console.Error, run) : run(request, Console.Out);

    /// <summary>The most segments one export is cut into.</summary>
    public const int MaxSegments = 64;

    private static (int Index, int Count)? SegmentOf(ArgumentResult result)
    {
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : string.Empty;
        var halves = text.Split('/');
        // NumberStyles.None takes bare digits, so signs and spaces such as "+1/4" or "1 /4" are
        // refused. A number too large for an int makes TryParse return false instead of throwing.
        if (halves.Length == 2 && int.TryParse(halves[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index)
            && int.TryParse(halves[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count)
            && count is >= 1 and <= MaxSegments && index >= 1 && index <= count)
        {
            return (index, count);
        }
        result.AddError($"--segment takes I/K, segment I of K (1 <= I <= K <= {MaxSegments}), not '{text}'.");
        return null;
    }

    /// <summary>
    /// What builds the project in an export's command line (<paramref name="arguments"/>, the verb and the program's
    /// own options among them): all but the verb, the output, the size class, the segment count and what only the whole
    /// writes, for the command of one of its segments.
    /// </summary>
    public static List<string> ChildArguments(IReadOnlyList<string> arguments)
    {
        // These are dropped together with their values, since the parent sets them for the whole
        // file. An option added to export that concerns the whole and not a segment belongs in
        // this list, or the children would receive it.
        string[] withValue = ["--out", "--segments", "--frame-hashes", "--progress", "--quality"];
        // These are kept, and their value is copied in the same step so that it is not examined as
        // an argument of its own.
        string[] globalWithValue = ["--screen", "--api"];
        var kept = new List<string>();
        bool verbSeen = false;
        // For "--screen 1080x1920 export --script a.jsonl --out v.mp4 --segments 4" the result is
        // "--screen 1080x1920 --script a.jsonl". The loop body moves the index on when it uses up
        // a value as well.
        for (int i = 0; i < arguments.Count; i++)
        {
            string a = arguments[i];
            if (withValue.Contains(a))
            {
                // Steps over the value, and the loop's own increment then moves to the next
                // argument.
                i++;
                continue;
            }
            // In the form "--out=v.mp4" option and value are one argument, so nothing further is
            // skipped. The same goes for --no-clobber, which takes no value.
            if (a == "--no-clobber" || withValue.Any(o => a.StartsWith(o + "=", StringComparison.Ordinal)))
            {
                continue;
            }
            // The first bare "export" is taken for the verb. A later one is kept, because it may
            // be a value, such as a style with that name.
            if (!verbSeen && a == "export")
            {
                verbSeen = true;
                continue;
            }
            kept.Add(a);
            // The bound check covers an option that ends the list without a value; it is then kept
            // alone.
            if (globalWithValue.Contains(a) && i + 1 < arguments.Count)
            {
                kept.Add(arguments[++i]);
            }
        }
        return kept;
    }

    /// <summary>
    /// The pictures that can be read: an unreadable one is named and fails the export, or with
    /// <paramref name="skip"/> is named and left out (null when the export cannot go on).
    /// </summary>
    public static List<string?>? Unreadable(IReadOnlyList<string?> paths, bool skip)
    {
        var readable = new List<string?>();
        // OfType drops null entries, so the result holds real paths although its element type
        // allows null.
        foreach (var path in paths.OfType<string>())
        {
            string? error;
            try
            {
                // The file is read whole and its bytes are checked by the decoder. A file that
                // cannot be read and one that is no usable picture end in the same message below,
                // because both leave their reason in error.
                if (PhotoDecoder.TryCheck(File.ReadAllBytes(path), out error))
                {
                    readable.Add(path);
                    continue;
                }
            }
            catch (IOException ex)
            {
                error = ex.Message;
            }
            catch (UnauthorizedAccessException ex)
            {
                error = ex.Message;
            }
            Console.Error.WriteLine($"{CommandLine.Name}: the picture '{path}' cannot be read: {error}" + (skip ? "; it is left out." : "."));
            // Without skip the first unreadable picture ends the search, so later ones are not
            // named. With skip the loop goes on and names each one it leaves out.
            if (!skip)
            {
                Console.Error.WriteLine($"{CommandLine.Name}: pass --skip-unreadable to export without it.");
                return null;
            }
        }
        // Reached with an empty list when skip has left out every picture, or when there were no
        // paths to begin with. A slideshow without pictures is refused.
        if (readable.Count == 0)
        {
            Console.Error.WriteLine($"{CommandLine.Name}: none of the pictures can be read: there is nothing to export.");
            return null;
        }
        return readable;
    }

    /// <summary>The host messages that build a lyrical video, as script lines; null after saying why it cannot be built.</summary>
    public static List<string>? LyricalScript(string song, string lyrics, string bundle, string objectName, string aspect, string position)
    {
        // The four values travel in one message joined by '?', so a '?' inside one of them would
        // shift the fields after it.
        if (!Carried(("song", song), ("lyrics file", lyrics), ("style bundle", bundle), ("style", objectName)))
        {
            return null;
        }
        // The load comes first and the script then waits for EnableFooter, so the size and
        // position messages below are sent after that wait and not straight after the load.
        var lines = new List<string>
        {
            Send("LoadTemplate.LoadAssetBundleWithSongBundleLyricAndTemplate", $"{song}?{lyrics}?{bundle}?{objectName}"),
            """{"waitFor": "EnableFooter", "timeout": 60}""",
        };
        // Portrait has index 0 and sends nothing, landscape sends "1" and square "2". An unknown
        // word gives -1 and sends nothing either.
        int index = Array.IndexOf(Aspects, aspect);
        if (index > 0)
        {
            lines.Add(Send("VideoSizeSelector.PreviewLoader", index.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        // Each position is asked for: the project's own default (centre) is not the command's (bottom).
        lines.Add(Send(position == "center" ? "SettingController.SetPositionCenter" : "SettingController.SetPositionBottom", ""));
        lines.Add("""{"wait": 0.5}""");
        return lines;
    }

    /// <summary>The host messages that edit a whole video, filled to the frame, under a song when one is given; null after
    /// saying why they cannot be built.</summary>
    public static List<string>? VideoEditScript(string video, string? song, string aspect)
    {
        // A missing song is checked as an empty string, which passes.
        if (!Carried(("video", video), ("song", song ?? string.Empty)))
        {
            return null;
        }
        // The load message carries an empty Song even when there is one; the song follows in a
        // message of its own near the end, after the video has loaded.
        var lines = new List<string>
        {
            Send("SelectVideo.VideoEditingData", JsonSerializer.Serialize(new Dictionary<string, string> { ["VideoPath"] = video, ["Song"] = string.Empty })),
            """{"waitFor": "EnableFooter", "timeout": 60}""",
        };
        int index = Array.IndexOf(Aspects, aspect);
        if (index > 0)
        {
            lines.Add(Send("VideoSizeSelector.PreviewLoader", index.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            lines.Add("""{"wait": 0.5}""");
        }
        // Sent after the shape has been set and its wait has passed, and it is sent for portrait
        // too.
        lines.Add(Send("SelectVideo.Fill", ""));
        // The song gets its own wait for EnableFooter, because the first one was used up by the
        // video.
        if (song is not null)
        {
            lines.Add(Send("SelectMusic.LoadVideoEditMusic", song));
            lines.Add("""{"waitFor": "EnableFooter", "timeout": 60}""");
        }
        lines.Add("""{"wait": 0.5}""");
        return lines;
    }

    // The load messages separate their fields with '?': a path holding one cannot be passed.
    private static bool Carried(params (string What, string Value)[] fields)
    {
        // Stops at the first field that holds a '?', so one message is printed even when several
        // do.
        foreach (var (what, value) in fields)
        {
            if (value.Contains('?', StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"{CommandLine.Name}: the {what} '{value}' holds a '?', which the load message cannot carry; rename it.");
                return false;
            }
        }
        return true;
    }

    /// <summary>The host messages that build a slideshow, as script lines.</summary>
    public static List<string> SlideshowScript(IReadOnlyList<string> pictures, string song, string bundle, string objectName, string aspect, double? seconds,
        bool fitToSong = false, bool kenBurns = false, IReadOnlyList<double>? slideSeconds = null)
    {
        // The timing messages go out before the load message, so they are already in place when
        // the pictures are loaded. Keep that order when adding a setting.
        var lines = new List<string>();
        if (seconds is { } s)
        {
            // At most three decimals with a dot, whatever the system's language: 2.5 gives "2.5",
            // 3 gives "3" and 1.23456 gives "1.235".
            lines.Add(Send("SlideManager.ChangeDuration", s.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
        }
        // A slide's own seconds; 0 (an empty entry) leaves it the show's.
        for (int i = 0; i < (slideSeconds?.Count ?? 0); i++)
        {
            // The slide's index counts from 0. For "3,,4.5" the messages carry "0?3" and "2?4.5",
            // and the middle slide gets none. A null or empty list skips the loop.
            if (slideSeconds![i] > 0)
            {
                lines.Add(Send("SlideManager.SlideDuration", i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "?"
                    + slideSeconds[i].ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
        if (fitToSong)
        {
            lines.Add(Send("SlideManager.FitDurationToSong", ""));
        }
        if (kenBurns)
        {
            lines.Add(Send("SlideManager.KenBurnsMotion", "1"));
        }
        // The shape travels inside the load as a string and is present for portrait too, as "0".
        // The lyrical and video scripts send it separately and leave portrait out.
        var payload = new Dictionary<string, object>
        {
            ["imagesPath"] = pictures,
            ["SongPath"] = song,
            ["videoSize"] = Array.IndexOf(Aspects, aspect).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["SlideShowBundlePath"] = bundle,
            ["PrefabName"] = objectName,
        };
        // Send takes a string argument, but here the argument is a JSON object, so the line is
        // serialized directly. The paths are separate JSON values, so no separator has to be kept
        // out of them.
        lines.Add(JsonSerializer.Serialize(new Dictionary<string, object> { ["send"] = "LoadTemplate.LoadSlideShowData", ["arg"] = payload }));
        lines.Add("""{"waitFor": "EnableFooter", "timeout": 60}""");
        lines.Add("""{"wait": 0.5}""");
        return lines;
    }

    /// <summary>
    /// The serializer escapes quotes, backslashes and line breaks in the argument and writes
    /// without indentation, so a message stays on one line, as a JSON-lines script needs.
    /// </summary>
    private static string Send(string target, string arg) => JsonSerializer.Serialize(new Dictionary<string, string> { ["send"] = target, ["arg"] = arg });

    /// <summary>A template by its name in the content pack (built first when missing) or a bundle file; null after saying why not.</summary>
    private static (string Bundle, string Object)? PackItem(string given, string kind, string what)
    {
        // A name ending in .bundle, one with a slash, or one that matches an existing file is
        // taken as a file. A file in the current directory therefore wins over a pack entry of the
        // same name.
        if (given.EndsWith(".bundle", StringComparison.OrdinalIgnoreCase) || given.Contains('/', StringComparison.Ordinal) || File.Exists(given))
        {
            if (CommandLine.InputFile(new FileInfo(given), what + " bundle") is not { } path)
            {
                return null;
            }
            // Registered before the bundle is opened, as the bundle verb does before it inspects
            // one.
            ModuleComponents.RegisterDefaults();
            try
            {
                var bundle = Bundle.Open(path);
                var names = bundle.ObjectNames.ToList();
                string stem = Path.GetFileNameWithoutExtension(path);
                // The manifest's main object comes first, then a sole object, then one named like
                // the file. "neon.bundle" with the objects "neon" and "glow" and no main one gives
                // "neon"; with "glow" and "haze" nothing is chosen, and the names are listed in
                // the error.
                string? chosen = bundle.Manifest.Main ?? (names.Count == 1 ? names[0] : names.FirstOrDefault(n => n == stem));
                if (chosen is null)
                {
                    Console.Error.WriteLine($"{CommandLine.Name}: the bundle '{given}' holds {names.Count} objects and names no main one: {string.Join(", ", names)}.");
                    return null;
                }
                return (path, chosen);
            }
            catch (BundleException ex)
            {
                Console.Error.WriteLine($"{CommandLine.Name}: the {what} bundle '{given}' cannot be opened: {ex.Message}");
                return null;
            }
        }
        var folders = AppFolders.ForUser();
        // Must come before the manifest is read, so that a missing pack is built first. A manifest
        // that still cannot be read counts as an empty list and ends in the "no ... named"
        // message.
        ModuleSetup.EnsureContent(folders);
        string pack = ContentList.PackFolder(folders);
        var styles = PackManifest.Read(pack)?.OfKind(kind).ToList() ?? [];
        // The title must match exactly, including upper and lower case. A near match is offered as
        // a hint but is not used.
        var found = styles.FirstOrDefault(e => ContentList.Title(e) == given);
        if (found is not null)
        {
            // The object's name falls back to the entry's title when the entry has no "object"
            // property.
            return (found.PathIn(pack, found.Properties.GetValueOrDefault("file")), found.Properties.GetValueOrDefault("object") ?? ContentList.Title(found));
        }
        // A title that differs in case alone gives "Did you mean": "neon glow" finds "Neon Glow".
        // Otherwise the known titles of this kind are listed, and with none to list the hint is
        // empty.
        var near = styles.FirstOrDefault(e => string.Equals(ContentList.Title(e), given, StringComparison.OrdinalIgnoreCase));
        string hint = near is not null ? $" Did you mean \"{ContentList.Title(near)}\"?"
            : styles.Count > 0 ? $" Known: " + string.Join(", ", styles.Select(e => $"\"{ContentList.Title(e)}\"")) + "."
            : "";
        Console.Error.WriteLine($"{CommandLine.Name}: no {what} named \"{given}\" in the content pack.{hint} ('{CommandLine.Name} content list' shows them.)");
        return null;
    }
}
