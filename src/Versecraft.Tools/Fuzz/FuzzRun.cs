/*
 * Runs a seeded message fuzz against a second copy of this program started with --stdio, and turns
 * its report into printed lines and an exit code. Run prepares the demo content, then hands
 * StdioFuzz a scratch folder, paths of real inputs and the child's start info. ChildStart also
 * serves KillFuzz, which appends its own arguments to what it returns.
 */
using System.Diagnostics;
using Versecraft.Desktop.Hosting;
using Versecraft.Engine;

namespace Versecraft.Tools.Fuzz;

/// <summary>The <c>fuzz stdio</c> verb: a seeded run of <see cref="StdioFuzz"/> against this executable.</summary>
internal static class FuzzRun
{
    /// <summary>
    /// Returns 0 when the report passed, 1 when it did not, and 2 when the demo content is missing,
    /// in which case no child is started.
    /// </summary>
    public static int Run(int messages, int seed, TextWriter output)
    {
        var folders = AppFolders.ForUser();
        ModuleSetup.EnsureContent(folders);
        string content = Path.Combine(folders.DataFolder, "content");
        var valid = (
            Song: Path.Combine(content, "songs", "song-paper-lanterns", "paper-lanterns.mp3"),
            Lyrics: Path.Combine(content, "songs", "song-paper-lanterns", "paper-lanterns.lyrics.json"),
            Style: Path.Combine(content, "templates", "Neon Nights.bundle"),
            Name: "Neon Nights");
        if (!File.Exists(valid.Song) || !File.Exists(valid.Style))
        {
            Console.Error.WriteLine($"The demo content pack is missing in {content}: build it with ./run.sh content build.");
            return 2;
        }
        // Created only after the content check, so the early return leaves no folder behind; the
        // finally block deletes it even when the run throws.
        string scratch = Directory.CreateTempSubdirectory("versecraft-fuzz-").FullName;
        try
        {
            var start = ChildStart();
            // Appended last, because under dotnet the entry assembly has to come before the
            // program's own arguments.
            start.ArgumentList.Add("--stdio");
            output.WriteLine($"fuzz: {messages} messages over {StdioFuzz.Known.Length} host entries, seed {seed}, through {start.FileName} --stdio");
            var report = new StdioFuzz(seed, scratch, valid).Run(messages, seed, start, output);
            output.WriteLine($"fuzz: {report.Messages} messages, seed {report.Seed}: {report.Crashes} crashes, {report.Hangs} hangs, " +
                $"{report.Probes} probes (slowest {report.SlowestProbeMs:0} ms), final load {(report.FinalLoadWorked ? "worked" : "failed")}, " +
                $"resident memory {report.StartRssMb:0} MB after the first probe, {report.EndRssMb:0} MB at the end (peak {report.PeakRssMb:0} MB, bound +{StdioFuzzReport.RssBoundMb:0} MB)");
            // Only printed: the exit code follows Passed alone.
            if (report.Problem is not null)
            {
                output.WriteLine("fuzz: " + report.Problem);
            }
            output.WriteLine(report.Passed ? "fuzz: passed" : "fuzz: FAILED");
            return report.Passed ? 0 : 1;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>How to start this same program again: its executable, or dotnet with its entry assembly.</summary>
    public static ProcessStartInfo ChildStart() => Versecraft.Desktop.Hosting.RenderJobRunner.ProgramStart();
}
