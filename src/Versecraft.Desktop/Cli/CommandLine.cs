using System.CommandLine;
using System.CommandLine.Invocation;
using Versecraft.Content.Authoring;
using Versecraft.Content.Pack;
using Versecraft.Desktop.Checks;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine.FFmpeg;
using Versecraft.Engine;

namespace Versecraft.Desktop.Cli;

/// <summary>
/// The verbs and options of the <c>versecraft</c> executable. Usage errors are one short message on standard error
/// and exit code 2; results (such as a saved file's path) go to standard output, progress and messages to standard error.
/// </summary>
internal static class CommandLine
{
    public const string Name = "versecraft";
    public const int UsageExit = 2;

    private static readonly Option<string> Screen = new("--screen")
    {
        Description = "The virtual device screen, WxH",
        HelpName = "WxH",
        DefaultValueFactory = _ => "720x1280",
        Recursive = true,
    };

    private static readonly Option<int> Api = new("--api")
    {
        Description = "The Android API level the desktop host reports",
        HelpName = "N",
        DefaultValueFactory = _ => 33,
        CustomParser = r => Numbers.Int(r, 1, 1000),
        Recursive = true,
    };

    private static readonly Option<double> Scale = new("--scale")
    {
        Description = "The window's scale for a high-density display (1 to 4, such as 2); by default the display's own",
        HelpName = "N",
        CustomParser = r => Numbers.Scale(r),
        Recursive = true,
    };

    private static readonly Option<bool> Verbose = new("--verbose")
    {
        Description = "Print info lines of the log on the terminal",
        Recursive = true,
    };

    private static readonly Option<bool> NoDisplay = new("--no-display")
    {
        Description = "Do the main job without a window (what run.sh passes when there is no display)",
    };

    private static readonly Option<bool> Stdio = new("--stdio")
    {
        Description = "Host messages in, host calls out, as JSON lines on standard input and output",
    };

    /// <summary>Parses and runs one command line; the process's exit code.</summary>
    public static int Run(string[] args)
    {
        var root = Build();
        var result = root.Parse(args);
        if (result.Errors.Count > 0 && result.Action is not { ClearsParseErrors: true })
        {
            // One line for the first fault, as other command-line tools do, and where to read more.
            Console.Error.WriteLine($"{Name}: {result.Errors[0].Message}");
            Console.Error.WriteLine($"Try '{Name} {string.Join(' ', CommandPath(result))}--help'.");
            return UsageExit;
        }
        return result.Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null, EnableDefaultExceptionHandler = true });
    }

    private static IEnumerable<string> CommandPath(ParseResult result)
    {
        var names = new List<string>();
        for (var c = result.CommandResult; c.Parent is System.CommandLine.Parsing.CommandResult parent; c = parent)
        {
            names.Insert(0, c.Command.Name + " ");
        }
        return names;
    }

    public static Command Build()
    {
        var root = new Command(Name, "Versecraft: the rendering and export module of a music-video maker.");
        root.Options.Add(new System.CommandLine.Help.HelpOption());
        root.Options.Add(new VersionOption());
        root.Options.Add(Screen);
        root.Options.Add(Api);
        root.Options.Add(Scale);
        root.Options.Add(Verbose);
        root.Options.Add(NoDisplay);
        root.Options.Add(Stdio);
        root.SetAction(r =>
        {
            if (Settings(r) is not { } settings)
            {
                return UsageExit;
            }
            if (r.GetValue(Stdio))
            {
                return StdioRun.Run(settings);
            }
            if (r.GetValue(NoDisplay))
            {
                return NeedsDisplay("the demo export") ?? ExportRun.ExportDemo(settings, Console.Out, Console.Error);
            }
            return NeedsDisplay("the window", "run it through run.sh, which exports the demo video without one") ?? WindowRun.Run(settings, null);
        });

        root.Subcommands.Add(RunVerb());
        root.Subcommands.Add(ExportVerb.Build(Settings));
        root.Subcommands.Add(ScreenshotVerb());
        root.Subcommands.Add(CheckVerb());
        root.Subcommands.Add(ContentVerb());
        root.Subcommands.Add(BundleVerb());
        root.Subcommands.Add(LyricsVerb());
        root.Subcommands.Add(BenchVerb());
        root.Subcommands.Add(EffectsVerb());
        root.Subcommands.Add(FuzzVerb());
        foreach (var verb in Versecraft.Service.ServiceVerbs.Build(Name, given => ExampleScripts.Resolve(given, Environment.CurrentDirectory)))
        {
            root.Subcommands.Add(verb);
        }
        return root;
    }

    private static Command FuzzVerb()
    {
        var target = new Argument<string>("target")
        {
            Description = "What to fuzz: the stdio host, exports killed by signals, or sequences of choices checked preview against export",
            HelpName = "stdio|kills|sequences",
            CustomParser = r => Numbers.OneOf(r, "stdio", "kills", "sequences"),
        };
        var messages = new Option<int>("--messages") { Description = "How many messages to send (stdio)", HelpName = "N", DefaultValueFactory = _ => 2000, CustomParser = r => Numbers.Int(r, 1, int.MaxValue) };
        var count = new Option<int>("--count") { Description = "How many exports to kill (kills, default 20) or sequences to check (sequences)", HelpName = "N", DefaultValueFactory = _ => 20, CustomParser = r => Numbers.Int(r, 1, 100000) };
        var seed = new Option<int>("--seed") { Description = "The seed of the messages, the kills or the sequences", HelpName = "N", DefaultValueFactory = _ => 1, CustomParser = r => Numbers.Int(r, int.MinValue, int.MaxValue) };
        var outDir = new Option<DirectoryInfo>("--out") { Description = "Where the shrunk scripts of disagreements go (sequences)", HelpName = "DIR", DefaultValueFactory = _ => new DirectoryInfo("fuzz-sequences") };
        var jobs = new Option<int>("--jobs") { Description = "How many sequences are checked at a time (sequences)", HelpName = "N", DefaultValueFactory = _ => 1, CustomParser = r => Numbers.Int(r, 1, 16) };
        var fuzz = new Command("fuzz", "Send seeded hostile host messages through the stdio host, kill seeded exports, or check seeded sequences of choices preview against export; exit 0 when nothing broke")
        {
            target, messages, count, seed, outDir, jobs,
        };
        fuzz.SetAction(r =>
        {
            string what = r.GetValue(target)!;
            if ((what == "stdio" ? null : NeedsDisplay("fuzz " + what)) is { } code)
            {
                return code;
            }
            if (DeveloperTools.Load(Console.Error) is not { } tools)
            {
                return 1;
            }
            return what switch
            {
                "kills" => tools.FuzzKills(r.GetValue(count), r.GetValue(seed), Console.Out),
                "sequences" => tools.FuzzSequences(r.GetValue(count), r.GetValue(seed), r.GetValue(outDir)!.FullName, r.GetValue(jobs), Console.Out),
                _ => tools.FuzzStdio(r.GetValue(messages), r.GetValue(seed), Console.Out),
            };
        });
        return fuzz;
    }

    private static Command RunVerb()
    {
        var script = new Option<FileInfo>("--script") { Description = "A JSON-lines script of host messages and waits", HelpName = "FILE", Required = true };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, as fast as frames go" };
        var run = new Command("run", "Run the module driven by a script") { script, headless };
        run.SetAction(r =>
        {
            if (Settings(r) is not { } s || InputFile(r.GetValue(script)!, "script") is not { } path)
            {
                return UsageExit;
            }
            if (!r.GetValue(headless) && DisplayProbe.Problem() is { } problem)
            {
                Console.Error.WriteLine($"{Name}: {problem}: running the script headless.");
                return HeadlessRun.Run(s, path, 0, Console.Out);
            }
            return r.GetValue(headless) ? HeadlessRun.Run(s, path, 0, Console.Out) : WindowRun.Run(s, path);
        });
        return run;
    }

    private static Command ScreenshotVerb()
    {
        var script = new Option<FileInfo>("--script") { Description = "A JSON-lines script of host messages and waits", HelpName = "FILE", Required = true };
        var at = new Option<double>("--at") { Description = "Seconds of module time (a dot for decimals: 1.5)", HelpName = "SECONDS", Required = true, CustomParser = r => Numbers.Seconds(r) };
        var output = new Option<FileInfo>("--out") { Description = "The picture to write (.png)", HelpName = "FILE", Required = true };
        var screenshot = new Command("screenshot", "The preview at a moment of module time, as a PNG") { script, at, output };
        screenshot.SetAction(r =>
        {
            if (Settings(r) is not { } s || InputFile(r.GetValue(script)!, "script") is not { } path)
            {
                return UsageExit;
            }
            if (OutputCheck.Problem(r.GetValue(output)!.ToString(), ".png", noClobber: false) is { } problem)
            {
                return problem.Report();
            }
            return NeedsDisplay("screenshot") ?? ScreenshotRun.Run(s, path, r.GetValue(at), r.GetValue(output)!.ToString());
        });
        return screenshot;
    }

    private static Command CheckVerb()
    {
        var script = new Option<FileInfo>("--script") { Description = "A JSON-lines script of host messages and waits", HelpName = "FILE", Required = true };
        var at = new Option<IReadOnlyList<double>>("--at")
        {
            Description = "Seconds of project time to compare, separated by commas",
            HelpName = "T,T,...",
            DefaultValueFactory = _ => CheckRequest.DefaultTimes,
            CustomParser = Numbers.SecondsList,
        };
        var threshold = new Option<double>("--threshold")
        {
            Description = "The least PSNR in dB that passes",
            HelpName = "DB",
            DefaultValueFactory = _ => PreviewExportCheck.DefaultThresholdDb,
            CustomParser = r => Numbers.Seconds(r),
        };
        var slack = new Option<int>("--slack")
        {
            Description = "Also compare the export's frames this many frames either side of each moment; the best match counts",
            HelpName = "FRAMES",
            DefaultValueFactory = _ => PreviewExportCheck.DefaultSlackFrames,
            CustomParser = r => Numbers.Int(r, 0, 30),
        };
        var pictures = new Option<DirectoryInfo>("--pictures") { Description = "Save each compared pair there side by side (preview left, export right)", HelpName = "DIR" };
        var check = new Command("check", "Play a script in the preview and export it; compare the preview's video area with the export's frames (PSNR); exit 1 under the threshold")
        {
            script, at, threshold, slack, pictures,
        };
        check.SetAction(r =>
        {
            if (Settings(r) is not { } s || InputFile(r.GetValue(script)!, "script") is not { } path)
            {
                return UsageExit;
            }
            var request = new CheckRequest(path)
            {
                Times = r.GetValue(at)!,
                ThresholdDb = r.GetValue(threshold),
                SlackFrames = r.GetValue(slack),
                PicturesFolder = r.GetValue(pictures)?.FullName,
                Verbose = s.Verbose,
                ScreenWidth = s.ScreenWidth,
                ScreenHeight = s.ScreenHeight,
                ApiLevel = s.ApiLevel,
            };
            return NeedsDisplay("check") ?? PreviewExportCheck.Run(request, Console.Out);
        });
        return check;
    }

    private static Command ContentVerb()
    {
        var content = new Command("content", "The content pack: build it, or list what it holds");
        var folder = new Option<DirectoryInfo>("--out") { Description = "The folder to build into (default ~/.local/share/versecraft/content)", HelpName = "DIR" };
        var build = new Command("build", "Build the demo content pack; a second run reuses what is up to date") { folder };
        build.SetAction(r =>
        {
            ModuleComponents.RegisterDefaults();
            var args = r.GetValue(folder) is { } dir ? new[] { "--out", dir.ToString() } : [];
            return ContentBuildCommand.Run(args, DemoPack.Items(new FFmpegAudioEncoder(), new FFmpegVideoMaker()), Console.Out, Console.Error);
        });
        content.Subcommands.Add(build);
        var list = new Command("list", "What the content pack holds, by kind, with the names to pass to export");
        list.SetAction(_ => ContentList.Run(AppFolders.ForUser(), Console.Out, Console.Error));
        content.Subcommands.Add(list);
        return content;
    }

    private static Command BundleVerb()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "The bundle file" };
        var inspect = new Command("inspect", "Print a bundle's objects, components and assets, or why it cannot be opened") { file };
        inspect.SetAction(r =>
        {
            if (InputFile(r.GetValue(file)!, "bundle") is not { } path)
            {
                return UsageExit;
            }
            ModuleComponents.RegisterDefaults();
            return BundleInspect.Run(path, Console.Out, errors: Console.Error);
        });
        var bundle = new Command("bundle", "Bundle files") { inspect };
        return bundle;
    }

    private static Command LyricsVerb()
    {
        var input = new Argument<FileInfo>("IN") { Description = "A lyrics file: .json, .lrc, .srt, .vtt or .txt" };
        var output = new Option<string>("--out") { Description = "The lyrics JSON file to write (.lrc writes LRC)", HelpName = "OUT.json", Required = true };
        var convert = new Command("convert", "Write any lyrics file the module reads as the lyrics JSON record") { input, output };
        convert.SetAction(r => InputFile(r.GetValue(input)!, "lyrics file") is not { } path ? UsageExit
            : LyricsConvert.Run(path, r.GetValue(output)!, Console.Out, Console.Error));
        return new Command("lyrics", "Lyrics files") { convert };
    }

    private static Command EffectsVerb()
    {
        var output = new Option<string>("--out") { Description = "The picture to write (.png)", Required = true };
        var sheet = new Command("sheet", "Every video effect applied to one demo frame, labelled, as one PNG") { output };
        sheet.SetAction(r => Effects.EffectSheet.Run(r.GetValue(output)!, Console.Out));
        var effects = new Command("effects", "Video effects: effects sheet --out sheet.png");
        effects.Subcommands.Add(sheet);
        return effects;
    }

    private static Command BenchVerb()
    {
        var what = new Argument<string>("what")
        {
            Description = "core, render, export, segments (an export whole and in segments), preview or soak",
            HelpName = "core|render|export|segments|preview|soak",
            DefaultValueFactory = _ => "core",
            CustomParser = r => Numbers.OneOf(r, "core", "render", "export", "segments", "preview", "soak"),
        };
        var bench = new Command("bench", "Print speed figures, one 'name: value unit' line each") { what };
        bench.SetAction(r => RunBench(r.GetValue(what) ?? "core"));
        return bench;
    }

    private static int RunBench(string what)
    {
        if ((what == "core" ? null : NeedsDisplay("bench " + what)) is { } code)
        {
            return code;
        }
        return DeveloperTools.Load(Console.Error) is { } tools ? tools.Bench(what, Console.Out) : 1;
    }

    /// <summary>Null when a window can be opened; else says in one line what <paramref name="what"/> needs, and the exit code.</summary>
    public static int? NeedsDisplay(string what, string hint = "run it through run.sh, which starts a virtual display (Xvfb)")
    {
        if (DisplayProbe.Problem() is not { } problem)
        {
            return null;
        }
        Console.Error.WriteLine($"{Name}: {what} needs an X display, and {problem}; {hint}.");
        return 1;
    }

    /// <summary>The full path of an existing regular file, or null after saying what is wrong with it.</summary>
    public static string? InputFile(FileSystemInfo given, string what)
    {
        string shown = given.ToString();
        if (what == "script" && ExampleScripts.Resolve(shown, Environment.CurrentDirectory) is { } example)
        {
            return example;
        }
        if (Directory.Exists(given.FullName))
        {
            Console.Error.WriteLine($"{Name}: the {what} '{shown}' is a folder, not a file.");
            return null;
        }
        if (!File.Exists(given.FullName))
        {
            Console.Error.WriteLine($"{Name}: the {what} '{shown}' does not exist.");
            return null;
        }
        return given.FullName;
    }

    internal static GlobalSettings? Settings(ParseResult r)
    {
        string screen = r.GetValue(Screen) ?? "720x1280";
        if (!Numbers.TrySize(screen, out int w, out int h) || w < 64 || h < 64 || w > 8192 || h > 8192)
        {
            Console.Error.WriteLine($"{Name}: --screen takes WxH between 64 and 8192 pixels a side (got '{screen}').");
            return null;
        }
        return new GlobalSettings(w, h, r.GetValue(Api), r.GetValue(Verbose), ScreenGiven: r.GetResult(Screen) is { Implicit: false },
            Scale: r.GetResult(Scale) is { Implicit: false } ? (float)r.GetValue(Scale) : null);
    }
}
