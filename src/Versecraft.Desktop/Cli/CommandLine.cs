using System.CommandLine;
using Versecraft.Content.Authoring;
using Versecraft.Content.Pack;
using Versecraft.Desktop.Bench;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine.FFmpeg.Bench;
using Versecraft.Engine.Raylib.Bench;
using Versecraft.Engine;

namespace Versecraft.Desktop.Cli;

/// <summary>The verbs and options of the <c>versecraft</c> executable.</summary>
internal static class CommandLine
{
    private static readonly Option<string> Screen = new("--screen")
    {
        Description = "The virtual device screen, WxH (default 720x1280)",
        DefaultValueFactory = _ => "720x1280",
        Recursive = true,
    };

    private static readonly Option<int> Api = new("--api")
    {
        Description = "The Android API level the desktop host reports (default 33)",
        DefaultValueFactory = _ => 33,
        Recursive = true,
    };

    private static readonly Option<bool> Verbose = new("--verbose")
    {
        Description = "Print info lines of the log on the terminal",
        Recursive = true,
    };

    private static readonly Option<bool> NoDisplay = new("--no-display")
    {
        Description = "Do the main job without a window (used by run.sh when there is no display)",
    };

    private static readonly Option<bool> Stdio = new("--stdio")
    {
        Description = "Host messages in, host calls out, as JSON lines on standard input and output",
    };

    public static RootCommand Build()
    {
        var root = new RootCommand("Versecraft: the rendering and export module of a music-video maker.");
        root.Options.Add(Screen);
        root.Options.Add(Api);
        root.Options.Add(Verbose);
        root.Options.Add(NoDisplay);
        root.Options.Add(Stdio);
        root.SetAction(r =>
        {
            var settings = Settings(r);
            if (settings is null)
            {
                return 2;
            }
            if (r.GetValue(Stdio))
            {
                return StdioRun.Run(settings);
            }
            if (r.GetValue(NoDisplay))
            {
                return ExportRun.ExportDemo(settings.ApiLevel, Console.Out);
            }
            return WindowRun.Run(settings, null);
        });

        var script = new Option<string>("--script") { Description = "A JSON-lines script of host messages and waits", Required = true };
        var run = new Command("run", "Run the module driven by a script");
        run.Options.Add(script);
        var headless = new Option<bool>("--headless") { Description = "Run without a window, as fast as frames go" };
        run.Options.Add(headless);
        run.SetAction(r => Settings(r) is not { } s ? 2
            : r.GetValue(headless) ? HeadlessRun.Run(s, r.GetValue(script), 0, Console.Out)
            : WindowRun.Run(s, r.GetValue(script)));
        root.Subcommands.Add(run);

        var benchWhat = new Argument<string>("what") { Description = "core, render, export or soak", DefaultValueFactory = _ => "core" };
        var bench = new Command("bench", "Print speed figures, one 'name: value unit' line each");
        bench.Arguments.Add(benchWhat);
        bench.SetAction(r => RunBench(r.GetValue(benchWhat) ?? "core"));
        root.Subcommands.Add(bench);

        var contentArgs = new Argument<string[]>("args") { Arity = ArgumentArity.ZeroOrMore, Description = "build [--out DIR]" };
        var content = new Command("content", "Build the demo content pack: content build [--out DIR]");
        content.Arguments.Add(contentArgs);
        content.TreatUnmatchedTokensAsErrors = false;
        content.SetAction(r => ContentVerb(r.GetValue(contentArgs) ?? [], r.UnmatchedTokens));
        root.Subcommands.Add(content);

        var bundleArgs = new Argument<string[]>("args") { Arity = ArgumentArity.ZeroOrMore, Description = "inspect FILE" };
        var bundle = new Command("bundle", "Inspect a bundle file: bundle inspect FILE");
        bundle.Arguments.Add(bundleArgs);
        bundle.SetAction(r => BundleVerb(r.GetValue(bundleArgs) ?? []));
        root.Subcommands.Add(bundle);

        var lyricsIn = new Argument<string>("in") { Description = "A lyrics file: .json, .lrc, .srt, .vtt or .txt" };
        var lyricsOut = new Option<string>("--out") { Description = "The lyrics JSON file to write (.lrc writes LRC)", Required = true };
        var convert = new Command("convert", "Write any lyrics file the module reads as the lyrics JSON record");
        convert.Arguments.Add(lyricsIn);
        convert.Options.Add(lyricsOut);
        convert.SetAction(r => LyricsConvert.Run(r.GetValue(lyricsIn)!, r.GetValue(lyricsOut)!, Console.Out, Console.Error));
        var lyrics = new Command("lyrics", "Lyrics files: lyrics convert IN --out OUT.json");
        lyrics.Subcommands.Add(convert);
        root.Subcommands.Add(lyrics);

        var shotScript = new Option<string>("--script") { Description = "A JSON-lines script of host messages and waits", Required = true };
        var shotAt = new Option<double>("--at") { Description = "Seconds of module time", Required = true };
        var shotOut = new Option<string>("--out") { Description = "The picture to write (.png)", Required = true };
        var screenshot = new Command("screenshot", "The preview at a moment of module time, as a PNG");
        screenshot.Options.Add(shotScript);
        screenshot.Options.Add(shotAt);
        screenshot.Options.Add(shotOut);
        screenshot.SetAction(r => Settings(r) is { } s ? ScreenshotRun.Run(s, r.GetValue(shotScript)!, r.GetValue(shotAt), r.GetValue(shotOut)!) : 2);
        root.Subcommands.Add(screenshot);

        root.Subcommands.Add(ExportVerb());
        root.Subcommands.Add(FuzzVerb());
        return root;
    }

    private static Command FuzzVerb()
    {
        var target = new Argument<string>("target") { Description = "what to fuzz: stdio" };
        var messages = new Option<int>("--messages") { Description = "How many messages to send (default 2000)", DefaultValueFactory = _ => 2000 };
        var seed = new Option<int>("--seed") { Description = "The seed of the messages (default 1)", DefaultValueFactory = _ => 1 };
        var fuzz = new Command("fuzz", "Send seeded hostile host messages through the stdio host; exit 0 when it stays up, answers and loads");
        fuzz.Arguments.Add(target);
        fuzz.Options.Add(messages);
        fuzz.Options.Add(seed);
        fuzz.SetAction(r =>
        {
            if (r.GetValue(target) != "stdio")
            {
                Console.Error.WriteLine($"fuzz takes the target stdio (got {r.GetValue(target)}).");
                return 2;
            }
            if (r.GetValue(messages) < 1)
            {
                Console.Error.WriteLine("--messages takes a number above 0.");
                return 2;
            }
            return FuzzRun.Run(r.GetValue(messages), r.GetValue(seed), Console.Out);
        });
        return fuzz;
    }

    private static Command ExportVerb()
    {
        var script = new Option<string>("--script") { Description = "A JSON-lines script that builds the project", Required = true };
        var output = new Option<string>("--out") { Description = "The MP4 file to write", Required = true };
        var quality = new Option<int>("--quality") { Description = "Size class: 720 or 480 (default 720)", DefaultValueFactory = _ => 720 };
        var export = new Command("export", "Batch export of a script's project to MP4, with a hidden window; exit 0 only when the file is complete");
        export.Options.Add(script);
        export.Options.Add(output);
        export.Options.Add(quality);
        export.SetAction(r =>
        {
            if (Settings(r) is not { } s)
            {
                return 2;
            }
            int q = r.GetValue(quality);
            if (q is not (720 or 480))
            {
                Console.Error.WriteLine($"--quality takes 720 or 480 (got {q}).");
                return 2;
            }
            return ExportRun.Run(new ExportRequest(r.GetValue(script), r.GetValue(output)!)
            {
                Quality = q,
                ApiLevel = s.ApiLevel,
                ScreenWidth = s.ScreenWidth,
                ScreenHeight = s.ScreenHeight,
            }, Console.Out);
        });
        return export;
    }

    private static int ContentVerb(IReadOnlyList<string> args, IReadOnlyList<string> unmatched)
    {
        var all = args.Concat(unmatched).ToList();
        if (all.Count == 0 || all[0] != "build")
        {
            Console.Error.WriteLine("usage: content build [--out DIR]");
            return 2;
        }
        ModuleComponents.RegisterDefaults();
        return ContentBuildCommand.Run(all.Skip(1).ToList(), DemoPack.Items(new FFmpegAudioEncoder()), Console.Out);
    }

    private static int BundleVerb(IReadOnlyList<string> args)
    {
        if (args.Count != 2 || args[0] != "inspect")
        {
            Console.Error.WriteLine("usage: bundle inspect FILE");
            return 2;
        }
        ModuleComponents.RegisterDefaults();
        return BundleInspect.Run(args[1], Console.Out);
    }

    private static int RunBench(string what)
    {
        switch (what)
        {
            case "core":
                CoreBench.Run(Console.Out);
                return 0;
            case "render":
                return RenderBench.Run(Console.Out);
            case "export":
                BenchExport.Run(Console.Out);
                return ExportBench.Run(Console.Out);
            case "soak":
                return SoakBench.Run(Console.Out);
            default:
                Console.Error.WriteLine($"Unknown bench '{what}' (known: core, render, export, soak).");
                return 2;
        }
    }

    private static GlobalSettings? Settings(ParseResult r)
    {
        string screen = r.GetValue(Screen) ?? "720x1280";
        var parts = screen.Split('x', 'X');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h) || w < 64 || h < 64 || w > 8192 || h > 8192)
        {
            Console.Error.WriteLine($"--screen takes WxH between 64 and 8192 pixels a side (got '{screen}').");
            return null;
        }
        return new GlobalSettings(w, h, r.GetValue(Api), r.GetValue(Verbose));
    }
}
