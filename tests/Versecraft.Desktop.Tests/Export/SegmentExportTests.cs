/*
 * Checks that an export cut into segments gives the pictures and sound of an export made in one
 * go, and that bad joins, bad ranges and stopped jobs fail cleanly. The in-process test calls
 * ExportRun and compares the per-frame hash files that two exports write. Others start the program
 * through CliProcess in a work folder of their own, then read its exit code, its error text and
 * the files left there. The rest call the export verb's argument filter or run a RenderJobRunner
 * directly. The tests share one content folder through the fixture, so each writes under names
 * that the others don't use.
 */
using Versecraft.Desktop.Hosting;
using Versecraft.Desktop.Tests.Cli;
using Versecraft.Engine.Media;
using Xunit;
using Xunit.Abstractions;

namespace Versecraft.Desktop.Tests.Export;

/// <summary>
/// A segment of an export, fast-forwarded to its first frame, records the pictures a whole export records there, for
/// every kind of content; segments joined make the whole video, frame for frame, under its sound.
/// </summary>
public sealed class SegmentExportTests(DemoContentFolders folders, ITestOutputHelper output) : IClassFixture<DemoContentFolders>
{
    /// <summary>
    /// The example scripts lie in the same folder as the demo script, so its directory is the base
    /// for them.
    /// </summary>
    private string Example(string name) => Path.Combine(Path.GetDirectoryName(folders.Script)!, name + ".jsonl");

    /// <summary>
    /// Each row exports the example twice, whole and as one segment, and compares the two hash
    /// files. The index counts from 1, so 2 of 3 is the middle segment and 3 of 3 the last.
    /// </summary>
    [Theory]
    [InlineData("lyrics", 2, 3)]               // lyrics template with beat pulses and a running time
    [InlineData("lyrics-project", 2, 3)]       // the typewriter template
    [InlineData("lyrics-video", 3, 3)]         // a video looping behind the lyrics
    [InlineData("slideshow", 2, 3)]
    [InlineData("particles-slideshow", 3, 3)]
    [InlineData("wallpaper", 2, 3)]
    [InlineData("audio-story", 2, 3)]
    [InlineData("video-edit", 2, 3)]           // motions and an edited video's own sound
    [InlineData("video-effects", 2, 3)]
    [InlineData("video-template", 3, 3)]
    [InlineData("particles", 2, 3)]
    [InlineData("overlays", 2, 3)]
    public void ASegmentRecordsThePicturesOfTheWholeExportAtItsFrames(string example, int index, int count)
    {
        string whole = folders.Out(example + ".whole.md5"), part = folders.Out($"{example}.{index}of{count}.md5");
        var full = ExportRun.Export(new ExportRequest(Example(example), folders.Out(example + ".whole.mp4")) { Quality = 480, FrameHashesPath = whole }, new StringWriter());
        Assert.True(full.Succeeded, full.Error);
        var range = RecordingRange.Segment(index, count);
        var segment = ExportRun.Export(new ExportRequest(Example(example), folders.Out($"{example}.part.mp4"))
        {
            Quality = 480,
            FrameHashesPath = part,
            Range = range,
        }, new StringWriter());
        Assert.True(segment.Succeeded, segment.Error);

        var all = FrameHashes.Read(whole);
        var cut = FrameHashes.Read(part);
        output.WriteLine($"{example}: {all.Count} frames, segment {index}/{count} frames {range.FirstFrame} to {range.FirstFrame + cut.Count - 1}, in {full.WallSeconds:0.0} s and {segment.WallSeconds:0.0} s");
        // A range without an end frame runs to the end of the video, so the number of frames in
        // the whole export stands in for it. The end is exclusive: a segment from 100 to 200 holds
        // frames 100 to 199, which is 100 frames.
        long end = range.EndFrame ?? all.Count;
        // A segment that began at frame 0 would need no fast-forward, and the comparison below
        // would then prove nothing about it.
        Assert.True(range.FirstFrame > 0, "the segment starts after the first frame");
        Assert.Equal(all.Where(f => f.Frame >= range.FirstFrame && f.Frame < end), cut);
        // The hash list alone doesn't show what reached the video file, so the frames of the file
        // are counted as well.
        Assert.Equal(end - range.FirstFrame, SegmentedExport.CountFrames(segment.OutputPath!));
        // A segment is pictures only: the sound of the whole is made once, when the parts are joined.
        Assert.DoesNotContain(Media.Probe(segment.OutputPath!).GetProperty("streams").EnumerateArray(), s => s.GetProperty("codec_type").GetString() == "audio");
    }

    /// <summary>
    /// Pictures are compared line by line through the hash files, the sound by the hashes of its
    /// audio stream, and the two videos themselves only by their number of frames.
    /// </summary>
    [Fact]
    public void ThreeSegmentsInThreeProcessesJoinIntoTheWholeVideoWithItsSound()
    {
        string work = folders.Out("segments-cli");
        Directory.CreateDirectory(work);
        var whole = new CliProcess(folders.Root).Run(work, "export", "--script", folders.Script, "--quality", "480", "--out", "whole.mp4", "--frame-hashes", "whole.md5");
        Assert.True(whole.Code == 0, whole.ToString());

        var joined = new CliProcess(folders.Root).Run(work, "export", "--script", folders.Script, "--quality", "480", "--segments", "3", "--out", "joined.mp4", "--frame-hashes", "joined.md5");

        Assert.True(joined.Code == 0, joined.ToString());
        Assert.Equal(File.ReadAllLines(Path.Combine(work, "whole.md5")), File.ReadAllLines(Path.Combine(work, "joined.md5")));
        string a = Path.Combine(work, "whole.mp4"), b = Path.Combine(work, "joined.mp4");
        Assert.Equal(SegmentedExport.CountFrames(a), SegmentedExport.CountFrames(b));
        Assert.Equal(Media.FrameHashes(a, "a:0"), Media.FrameHashes(b, "a:0"));
        // Nothing of the parts is left behind.
        Assert.Equal(["joined.md5", "joined.mp4", "whole.md5", "whole.mp4"], Directory.GetFiles(work).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Neither part exists. The error must name the first one by its full path although the command
    /// line gave a bare name, so relative parts are resolved against the folder the program runs
    /// in.
    /// </summary>
    [Fact]
    public void AJoinRefusesAMissingPart_BeforeItRendersAnything()
    {
        string work = folders.Out("join-missing");
        Directory.CreateDirectory(work);

        var result = new CliProcess(folders.Root).Run(work, "export", "--script", folders.Script, "--join", "one.mp4", "two.mp4", "--out", "joined.mp4");

        Assert.True(result.Code == 2, result.ToString());
        Assert.Contains("the part '" + Path.Combine(work, "one.mp4") + "' does not exist", result.Stderr);
        // An empty folder shows that no output, not even an unfinished one, was begun.
        Assert.Empty(Directory.GetFiles(work));
    }

    [Fact]
    public void AJoinRefusesPartsWhoseFramesAreNotTheirSegments_AndLeavesNoFile()
    {
        string work = folders.Out("join-wrong");
        Directory.CreateDirectory(work);
        // Two parts of a second each: the demo song's segments are some twenty seconds.
        foreach (string name in new[] { "one.mp4", "two.mp4" })
        {
            // One second at 30 fps gives the 30 frames that the error message below must report.
            Media.Make(Path.Combine(work, name), "-f", "lavfi", "-i", "testsrc=size=270x480:rate=30:duration=1", "-c:v", "libx264", "-pix_fmt", "yuv420p");
        }

        var result = new CliProcess(folders.Root).Run(work, "export", "--script", folders.Script, "--quality", "480", "--join", "one.mp4", "two.mp4", "--out", "joined.mp4");

        Assert.True(result.Code == 2, result.ToString());
        // The expected text stops before the number of frames segment 1 should hold, so the test
        // doesn't depend on the exact length of the song.
        Assert.Contains("Cannot join: the part '" + Path.Combine(work, "one.mp4") + "' holds 30 frames; segment 1 of 2 holds", result.Stderr);
        Assert.Equal(["one.mp4", "two.mp4"], Directory.GetFiles(work).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Valid indexes run from 1 to the count, so 0/3 and 4/3 fall just outside on either side. A
    /// value that isn't a fraction and a count of zero segments are refused too, with exit code 2
    /// and no output file.
    /// </summary>
    [Theory]
    [InlineData("--segment", "0/3")]
    [InlineData("--segment", "4/3")]
    [InlineData("--segment", "two")]
    [InlineData("--segments", "0")]
    public void ASegmentOutsideItsCountIsAUsageError(string option, string value)
    {
        var result = new CliProcess(folders.Root).Run(folders.Root, "export", "--script", folders.Script, option, value, "--out", "x.mp4");

        Assert.True(result.Code == 2, result.ToString());
        Assert.False(File.Exists(Path.Combine(folders.Root, "x.mp4")));
    }

    /// <summary>
    /// The arguments for a segment's process lose the verb and what belongs to the whole export:
    /// segments, output, quality, clobbering, frame hashes and progress. Options are dropped
    /// together with their value, whether it follows as the next argument or after an equals sign,
    /// while --no-clobber takes none. What stands before the verb, here --screen, is kept.
    /// </summary>
    [Fact]
    public void ASegmentsProcessGetsWhatBuildsTheProject_AndTheProgramsOptions()
    {
        Assert.Equal(["--screen", "1280x720", "--script", "s.jsonl", "--verbose"],
            Versecraft.Desktop.Cli.ExportVerb.ChildArguments(["--screen", "1280x720", "export", "--script", "s.jsonl", "--segments", "3", "--out", "x.mp4",
                "--quality", "480", "--no-clobber", "--frame-hashes=h.md5", "--progress", "json", "--verbose"]));
        // A value that reads like the verb is kept.
        Assert.Equal(["--script", "export"], Versecraft.Desktop.Cli.ExportVerb.ChildArguments(["export", "--script", "export"]));
    }

    /// <summary>
    /// By convention a process ended by a signal reports 128 plus the signal's number, and SIGTERM
    /// is 15, hence 143.
    /// </summary>
    [Fact]
    public void AJobStoppedWithSigtermEndsWith143_AndLeavesNoFile()
    {
        string work = folders.Out("job-stop");
        Directory.CreateDirectory(work);
        var lines = new List<RenderProgress>();
        using var started = new ManualResetEventSlim();
        string env = Path.Combine(folders.Root, "data");
        using var runner = RenderJobRunner.Start(new RenderJob { Script = folders.Script, Quality = 480, Out = Path.Combine(work, "stopped.mp4") }, p =>
        {
            // The callback may run on another thread than the test, so additions to the list are
            // guarded.
            lock (lines)
            {
                lines.Add(p);
            }
            // Waiting for 5 percent makes sure the job is stopped in the middle of its rendering
            // and not before it has begun.
            if (p is { Event: RenderProgress.Progress, Percent: >= 5 })
            {
                started.Set();
            }
        }, work);

        // The wait is bounded, so a job that never reports progress fails with its messages
        // instead of hanging the test run.
        Assert.True(started.Wait(TimeSpan.FromMinutes(3)), "no progress came: " + runner.Messages);
        runner.Stop();
        int code = runner.Wait();

        Assert.True(code == 143, $"exit {code}: {runner.Messages}");
        Assert.Equal(RenderProgress.Progress, lines[0].Event);
        Assert.Empty(Directory.GetFiles(work));
    }
}
