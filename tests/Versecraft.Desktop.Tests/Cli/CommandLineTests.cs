using Xunit;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>The command line as a user meets it: exit codes, which stream says what, and the words.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vc-cli-").FullName;
    private readonly CliProcess _cli;

    public CommandLineTests()
    {
        _cli = new CliProcess(_dir);
        File.WriteAllLines(Path.Combine(_dir, "wait.jsonl"), ["""{"wait": 0.1}"""]);
        File.WriteAllLines(Path.Combine(_dir, "bad.jsonl"), ["not json", """{"wait": 0.1}"""]);
        File.WriteAllText(Path.Combine(_dir, "existing.mp4"), "keep me");
        File.WriteAllText(Path.Combine(_dir, "broken.bundle"), "not a bundle");
        // The first box of an MP4 and nothing after it: a video cut short.
        File.WriteAllBytes(Path.Combine(_dir, "cut.mov"), [0, 0, 0, 0x20, .. "ftypisom"u8, 0, 0, 2, 0, .. "isomiso2avc1mp41"u8]);
        Directory.CreateDirectory(Path.Combine(_dir, "folder"));
        // A pack that names one style, so that style names are checked without building the demo pack.
        string pack = Path.Combine(_dir, "data", "versecraft", "content");
        Directory.CreateDirectory(pack);
        File.WriteAllText(Path.Combine(pack, "pack.json"), """
            {"format": "versecraft-content-pack", "version": 1, "items": [
              {"id": "templates/neon-nights", "kind": "lyrics-template", "version": "1",
               "properties": {"file": "templates/Neon Nights.bundle", "title": "Neon Nights", "object": "Neon Nights"},
               "files": [{"path": "templates/Neon Nights.bundle", "bytes": 1, "sha256": "x"}]}]}
            """);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public enum Stream
    {
        Stdout,
        Stderr,
    }

    /// <summary>Arguments (relative paths are taken from the test's folder), the exit code, the stream that must hold the text, and the text.</summary>
    public static TheoryData<string, int, Stream, string> Cases => new()
    {
        { "frob", 2, Stream.Stderr, "Unrecognized command or argument 'frob'" },
        { "--api 1,5", 2, Stream.Stderr, "--api takes a whole number from 1 to 1000 (got '1,5')" },
        { "--screen 720x1280x3", 2, Stream.Stderr, "--screen takes WxH" },
        { "--scale 0.5", 2, Stream.Stderr, "--scale takes a scale from 1 to 4, with a dot for decimals such as 1.5 (got '0.5')" },
        { "--scale 1,5", 2, Stream.Stderr, "(got '1,5')" },
        { "run --headless --scale 2 --script wait.jsonl", 0, Stream.Stdout, "Ran " },
        { "export --quality abc --script wait.jsonl --out a.mp4", 2, Stream.Stderr, "--quality takes 720, 480 or 1080 (got 'abc')" },
        { "export --aspect tall --script wait.jsonl --out a.mp4", 2, Stream.Stderr, "--aspect takes portrait, landscape or square (got 'tall')" },
        { "screenshot --script wait.jsonl --at 1,5 --out a.png", 2, Stream.Stderr, "--at takes zero or more seconds, with a dot for decimals" },
        { "screenshot --script wait.jsonl --at NaN --out a.png", 2, Stream.Stderr, "(got 'NaN')" },
        { "run --headless --script folder", 2, Stream.Stderr, "the script 'folder' is a folder, not a file" },
        { "run --headless --script none.jsonl", 2, Stream.Stderr, "the script 'none.jsonl' does not exist" },
        { "run --headless --script bad.jsonl", 0, Stream.Stderr, "bad.jsonl:1: not valid JSON at column 2" },
        { "run --headless --script wait.jsonl", 0, Stream.Stdout, "Ran " },
        // The examples of the source tree, from a folder that has none.
        { "run --headless --script examples/lyrics.jsonl", 0, Stream.Stdout, "Ran " },
        { "run --headless --script ./examples/none.jsonl", 2, Stream.Stderr, "the script './examples/none.jsonl' does not exist" },
        { "export --script wait.jsonl --out folder", 2, Stream.Stderr, "--out 'folder' is a folder" },
        { "export --script wait.jsonl --out a.avi", 2, Stream.Stderr, "--out 'a.avi' must end in .mp4" },
        { "export --script wait.jsonl --out /proc/a.mp4", 1, Stream.Stderr, "cannot write '/proc/a.mp4'" },
        { "export --script wait.jsonl --out nofolder/a.mp4", 1, Stream.Stderr, "cannot write 'nofolder/a.mp4': the folder" },
        { "export --script wait.jsonl --out existing.mp4 --no-clobber", 1, Stream.Stderr, "'existing.mp4' exists; not replacing it (--no-clobber)" },
        { "export --song a.mp3 --out a.mp4", 2, Stream.Stderr, "missing: --lyrics, --style" },
        { "export --out a.mp4", 2, Stream.Stderr, "say what to export" },
        { "export --pictures wait.jsonl --song a.mp3 --out a.mp4", 2, Stream.Stderr, "a slideshow needs --pictures, --song and --transition (missing: --transition)" },
        { "export --pictures wait.jsonl --style x --out a.mp4", 2, Stream.Stderr, "choose one" },
        { "export --pictures wait.jsonl none.png --song wait.jsonl --transition x --out a.mp4", 2, Stream.Stderr, "the picture 'none.png' does not exist" },
        { "export --pictures wait.jsonl --song wait.jsonl --transition x --seconds 1,5 --out a.mp4", 2, Stream.Stderr, "--seconds takes more than zero seconds" },
        { "export --pictures wait.jsonl --song wait.jsonl --transition x --seconds 0 --out a.mp4", 2, Stream.Stderr, "--seconds takes more than zero seconds" },
        { "export --pictures wait.jsonl --song wait.jsonl --transition x --seconds 2 --fit-to-song --out a.mp4", 2, Stream.Stderr, "--fit-to-song takes them from the song: choose one" },
        { "export --pictures wait.jsonl --song wait.jsonl --transition x --slide-seconds 3,0,4 --out a.mp4", 2, Stream.Stderr, "--slide-seconds takes seconds above 0 and at most 3600 for each picture" },
        { "export --pictures wait.jsonl --song wait.jsonl --transition x --slide-seconds 3,,1e3 --out a.mp4", 2, Stream.Stderr, "(got '1e3' in '3,,1e3')" },
        { "export --pictures wait.jsonl --song wait.jsonl --transition x --slide-seconds 4000 --out a.mp4", 2, Stream.Stderr, "--slide-seconds takes seconds above 0" },
        { "export --pictures wait.jsonl --song wait.jsonl --transition x --out a.mp4", 1, Stream.Stderr, "wait.jsonl' cannot be read: it is not a picture in a format that is read (JPEG, PNG, WebP, HEIC" },
        { "export --pictures wait.jsonl --song wait.jsonl --transition x --out a.mp4", 1, Stream.Stderr, "pass --skip-unreadable to export without it" },
        { "export --skip-unreadable --pictures wait.jsonl --song wait.jsonl --transition x --out a.mp4", 1, Stream.Stderr, "none of the pictures can be read" },
        { "export --script wait.jsonl --song a.mp3 --out a.mp4", 2, Stream.Stderr, "cannot be combined" },
        { "export --video none.mp4 --out a.mp4", 2, Stream.Stderr, "the video 'none.mp4' does not exist" },
        { "export --video cut.mov --out a.mp4", 1, Stream.Stderr, "Export failed: Cannot play cut.mov: its index is missing" },
        { "export --video wait.jsonl --pictures wait.jsonl --out a.mp4", 2, Stream.Stderr, "choose one" },
        { "export --video wait.jsonl --song none.mp3 --out a.mp4", 2, Stream.Stderr, "the song 'none.mp3' does not exist" },
        { "export --song wait.jsonl --lyrics wait.jsonl --style 'neon nights' --out a.mp4", 1, Stream.Stderr, "no style named \"neon nights\" in the content pack. Did you mean \"Neon Nights\"?" },
        { "export --song none.mp3 --lyrics wait.jsonl --style x --out a.mp4", 2, Stream.Stderr, "the song 'none.mp3' does not exist" },
        { "export --script wait.jsonl --out empty.mp4", 1, Stream.Stderr, "nothing to export: no lyrics template is loaded" },
        { "bundle inspect broken.bundle", 1, Stream.Stderr, "broken.bundle" },
        { "bundle inspect folder", 2, Stream.Stderr, "is a folder" },
        { "content", 2, Stream.Stderr, "Required command was not provided" },
        { "content list", 0, Stream.Stdout, "styles (export --style NAME):\n  \"Neon Nights\"" },
        { "content --help", 0, Stream.Stdout, "list  " },
        { "bench nothing", 2, Stream.Stderr, "what takes core, render, export, segments, preview or soak (got 'nothing')" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachCase_ExitsWithItsCode_AndSaysSoOnItsStream(string args, int code, Stream stream, string text)
    {
        var result = _cli.Run(_dir, Split(args));
        Assert.True(result.Code == code, result.ToString());
        Assert.Contains(text, stream == Stream.Stdout ? result.Stdout : result.Stderr);
        if (code == 2)
        {
            // A usage error is short, on standard error only.
            Assert.Equal("", result.Stdout);
            Assert.True(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length <= 3, result.ToString());
        }
        Assert.DoesNotContain("System.", result.Stderr);
        Assert.DoesNotContain("LineNumber", result.Stderr + result.Stdout);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(_dir, "existing.mp4")));
        Assert.DoesNotContain(Directory.GetFiles(_dir, "*.mp4"), f => !f.EndsWith("existing.mp4", StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(_dir, ".*", SearchOption.AllDirectories), f => !f.Contains("/data/", StringComparison.Ordinal));
    }

    [Fact]
    public void AnExportToAPathAnotherExportIsWriting_IsRefused_AndTheOtherKeepsIt()
    {
        // What the other export holds while it runs: the locked claim beside its output.
        using (new FileStream(Path.Combine(_dir, ".held.mp4.part.lock"), FileMode.Create, FileAccess.ReadWrite, FileShare.None))
        {
            var second = _cli.Run(_dir, "export", "--script", "wait.jsonl", "--out", "held.mp4");
            Assert.True(second.Code == 1, second.ToString());
            Assert.Contains("'held.mp4' is being written by another export at this moment; not replacing it.", second.Stderr);
            Assert.Equal("", second.Stdout);
        }
        // Once it is free, the path is the export's again (this one has nothing to export).
        var third = _cli.Run(_dir, "export", "--script", "wait.jsonl", "--out", "held.mp4");
        Assert.Contains("nothing to export", third.Stderr);
        Assert.False(File.Exists(Path.Combine(_dir, ".held.mp4.part.lock")));
    }

    [Fact]
    public void Help_NamesTheProgram_AndEachDefaultOnce()
    {
        var result = _cli.Run(_dir, "--help");
        Assert.Equal(0, result.Code);
        Assert.Contains("versecraft [command] [options]", result.Stdout);
        Assert.DoesNotContain("Versecraft.Desktop", result.Stdout);
        Assert.Single(result.Stdout.Split('\n'), l => l.Contains("720x1280", StringComparison.Ordinal));
        Assert.DoesNotContain("(default", result.Stdout);
        Assert.DoesNotContain("Arguments passed to the application", _cli.Run(_dir, "content", "--help").Stdout);
    }

    [Fact]
    public void WithoutAUsableDisplay_WindowVerbsSayWhatTheyNeed_AndScriptsRunHeadless()
    {
        _cli.Environment["DISPLAY"] = ":97";
        var shot = _cli.Run(_dir, "screenshot", "--script", "wait.jsonl", "--at", "1", "--out", "a.png");
        Assert.True(shot.Code == 1, shot.ToString());
        Assert.Contains("screenshot needs an X display, and the display ':97' cannot be opened", shot.Stderr);
        var window = _cli.Run(_dir);
        Assert.True(window.Code == 1, window.ToString());
        Assert.Contains("the window needs an X display", window.Stderr);
        var run = _cli.Run(_dir, "run", "--script", "wait.jsonl");
        Assert.True(run.Code == 0, run.ToString());
        Assert.Contains("running the script headless", run.Stderr);
        Assert.Contains("Ran ", run.Stdout);
    }

    private static string[] Split(string args)
    {
        var parts = new List<string>();
        var quoted = args.Split('\'');
        for (int i = 0; i < quoted.Length; i++)
        {
            if (i % 2 == 1)
            {
                parts.Add(quoted[i]);
            }
            else
            {
                parts.AddRange(quoted[i].Split(' ', StringSplitOptions.RemoveEmptyEntries));
            }
        }
        return [.. parts];
    }
}
