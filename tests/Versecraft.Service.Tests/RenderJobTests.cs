/*
 * Checks the rules for jobs, queue entries and worker command lines without a Redis server or a
 * render; a temporary folder is all they need. Good makes a valid job, and the tests derive theirs
 * from it with one or a few fields changed, so a refusal can be traced to that change.
 * RenderJob.Problem and OutsideStorage give null for an acceptable job and a reason otherwise,
 * while FromFields and RenderTask.Parse return null and give the reason through an out parameter.
 */
using Xunit;

namespace Versecraft.Service.Tests;

/// <summary>What makes a job or a queue entry malformed, and the reason given for it.</summary>
public sealed class RenderJobTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so files written for one row are not there
    /// for the next.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("versecraft-job-").FullName;

    /// <summary>
    /// The script has to exist but may be empty, as its content is not looked at here. The output
    /// does not exist yet, though its folder does.
    /// </summary>
    private RenderJob Good()
    {
        string script = Path.Combine(_folder, "project.jsonl");
        File.WriteAllText(script, "");
        return new RenderJob("job-1", script, Path.Combine(_folder, "out.mp4"), 3, 720, NoClobber: false);
    }

    /// <summary>
    /// The first column is the key that the test's switch turns into a changed job, the second a
    /// piece of the reason expected. The segment counts 0 and 65 lie just outside the accepted
    /// range of 1 to 64.
    /// </summary>
    public static TheoryData<string, string> MalformedJobs => new()
    {
        { "id", "is not letters, digits and '-'" },
        { "relative script", "is not a full path" },
        { "missing script", "does not exist" },
        { "script folder", "is a folder, not a file" },
        { "no out", "names no output file" },
        { "relative out", "'out.mp4' is not a full path" },
        { "not mp4", "is not an .mp4 file" },
        { "out folder", "is a folder" },
        { "missing out folder", "folder of the output" },
        { "exists, no clobber", "exists and the job may not replace it" },
        { "no segments", "asks for 0 segments; it takes 1 to 64" },
        { "too many segments", "asks for 65 segments" },
        { "quality", "the quality 360 is none of 720, 480, 1080" },
        { "relative hashes", "the frame hashes file 'frames.md5' is not a full path" },
        { "hashes are the output", "the frame hashes file is the output itself" },
    };

    [Theory]
    [MemberData(nameof(MalformedJobs))]
    public void AMalformedJob_IsRefusedWithItsReason(string fault, string reason)
    {
        var good = Good();
        // Shows that the base job has no problem, so the reason found below comes from the change
        // alone.
        Assert.Null(good.Problem());
        // Written for all rows, though it counts in just one: an existing output is a problem when
        // NoClobber is set.
        File.WriteAllText(Path.Combine(_folder, "taken.mp4"), "a video already there");
        // A key without an arm of its own falls to the last one, which is how "quality" gets
        // there. The folder for "out folder" is named dir.mp4 so that it passes the check of the
        // extension and is refused for being a folder.
        var job = fault switch
        {
            "id" => good with { Id = "../job" },
            "relative script" => good with { Script = "project.jsonl" },
            "missing script" => good with { Script = Path.Combine(_folder, "none.jsonl") },
            "script folder" => good with { Script = _folder },
            "no out" => good with { Out = "" },
            "relative out" => good with { Out = "out.mp4" },
            "not mp4" => good with { Out = Path.Combine(_folder, "out.mov") },
            "out folder" => good with { Out = Directory.CreateDirectory(Path.Combine(_folder, "dir.mp4")).FullName },
            "missing out folder" => good with { Out = Path.Combine(_folder, "none", "out.mp4") },
            "exists, no clobber" => good with { Out = Path.Combine(_folder, "taken.mp4"), NoClobber = true },
            "no segments" => good with { Segments = 0 },
            "too many segments" => good with { Segments = 65 },
            "relative hashes" => good with { FrameHashes = "frames.md5" },
            "hashes are the output" => good with { FrameHashes = good.Out },
            _ => good with { Quality = 360 },
        };
        Assert.Contains(reason, job.Problem(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A null value means the field is taken out. "-720" would parse as an integer, so the row
    /// shows that a sign is refused too.
    /// </summary>
    [Theory]
    [InlineData("script", null, "the job has no 'script'")]
    [InlineData("segments", "three", "the job's 'segments' is 'three', not a whole number")]
    [InlineData("quality", "-720", "the job's 'quality' is '-720', not a whole number")]
    public void AJobHash_WithAFieldMissingOrNotANumber_IsNoJob(string field, string? value, string reason)
    {
        // A dictionary of the test's own, so that one field can be changed or removed before the
        // job is read back.
        var fields = Good().Fields().ToDictionary(f => f.Key, f => f.Value);
        if (value is null)
        {
            fields.Remove(field);
        }
        else
        {
            fields[field] = value;
        }
        Assert.Null(RenderJob.FromFields(fields, out var problem));
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void AJob_ReachingOutsideTheWorkersStorage_IsRefused_LinksFollowed()
    {
        // Script and output lie in _folder, beside the storage folder and not in it, so unchanged
        // the job is outside.
        var job = Good();
        string storage = Path.Combine(_folder, "storage");
        Directory.CreateDirectory(storage);
        string inside = Path.Combine(storage, "project.jsonl");
        File.WriteAllText(inside, "");
        // A link inside the storage that leads out of it is outside.
        string link = Path.Combine(storage, "out-link");
        Directory.CreateSymbolicLink(link, Path.GetTempPath());

        // An empty list of folders sets no limit.
        Assert.Null(job.OutsideStorage([]));
        Assert.Null((job with { Script = inside, Out = Path.Combine(storage, "v.mp4") }).OutsideStorage([storage]));
        Assert.Contains("the script", job.OutsideStorage([storage]));
        Assert.Contains("the output", (job with { Script = inside }).OutsideStorage([storage]));
        // As text this path starts with the storage folder, but the link leads to the temp folder.
        // v.mp4 does not exist, so the links have to be followed in the folders above it.
        Assert.Contains("the output", (job with { Script = inside, Out = Path.Combine(link, "v.mp4") }).OutsideStorage([storage]));
        // "storage-next" begins with the same letters as "storage": a plain comparison of prefixes
        // would let it in, so whole folder names have to match.
        Assert.Contains("the output", (job with { Script = inside, Out = storage + "-next/v.mp4" }).OutsideStorage([storage]));
        Assert.Contains("the frame hashes file", (job with { Script = inside, Out = Path.Combine(storage, "v.mp4"),
            FrameHashes = "/etc/profile.d/x.md5" }).OutsideStorage([storage]));
        // Lying under one of the folders is enough: the output is not in storage but is in
        // _folder.
        Assert.Null((job with { Script = inside }).OutsideStorage([storage, _folder]));
    }

    [Fact]
    public void AJob_ReadBackFromItsFields_IsTheSameJob()
    {
        // The optional fields get values other than those of Good, so that one lost on the way out
        // or back would make the jobs differ.
        var job = Good() with { NoClobber = true, Quality = 480, FrameHashes = Path.Combine(_folder, "frames.md5") };
        Assert.Equal(job, RenderJob.FromFields(job.Fields().ToDictionary(f => f.Key, f => f.Value), out var problem));
        Assert.Null(problem);
    }

    /// <summary>
    /// Segments count from 1, so 0 is refused like a word. A missing index is reported as an empty
    /// one, which is what the null row checks.
    /// </summary>
    [Theory]
    [InlineData("", "segment", "1", "the entry names no job")]
    [InlineData("j", "render", "1", "the entry's kind 'render' is none of whole, segment, join")]
    [InlineData("j", "segment", "0", "the segment entry's index '0' is not a number from 1")]
    [InlineData("j", "segment", "x", "the segment entry's index 'x' is not a number from 1")]
    [InlineData("j", "segment", null, "the segment entry's index '' is not a number from 1")]
    public void AMalformedEntry_IsNoTask(string job, string kind, string? index, string reason)
    {
        var fields = new Dictionary<string, string> { ["job"] = job, ["kind"] = kind };
        if (index is not null)
        {
            fields["index"] = index;
        }
        Assert.Null(RenderTask.Parse(fields, out _, out var problem));
        Assert.Equal(reason, problem);
    }

    [Fact]
    public void TheChildsArguments_AreTheExportShapesOfEachTask()
    {
        // NoClobber is set to show which command lines carry the flag: those that write the job's
        // output, not those that write a part.
        var job = Good() with { NoClobber = true };
        string[] common = ["export", "--script", job.Script, "--quality", "720"];
        // The lists are compared in order, so moving an option in RenderWorker.Arguments fails
        // here even if the program would accept it. Whole and join tasks have no segment, and
        // their index is 0.
        Assert.Equal([.. common, "--out", job.Out, "--no-clobber", "--progress", "json"], RenderWorker.Arguments(job with { Segments = 1 }, new RenderTask(job.Id, RenderTaskKind.Whole, 0)));
        // A segment goes to the job's parts folder and never replaces the output.
        Assert.Equal([.. common, "--segment", "2/3", "--out", job.PartPath(2), "--progress", "json"], RenderWorker.Arguments(job, new RenderTask(job.Id, RenderTaskKind.Segment, 2)));
        // The parts are listed by number, 1 to 3, the order in which they make up the video.
        Assert.Equal([.. common, "--join", job.PartPath(1), job.PartPath(2), job.PartPath(3), "--out", job.Out, "--no-clobber", "--progress", "json"],
            RenderWorker.Arguments(job, new RenderTask(job.Id, RenderTaskKind.Join, 0)));
        // Frame hashes: the whole export's at the job's name; each segment's in the parts folder, for the join to put together.
        var hashed = job with { FrameHashes = Path.Combine(_folder, "frames.md5") };
        Assert.Equal([.. common, "--out", job.Out, "--frame-hashes", hashed.FrameHashes, "--no-clobber", "--progress", "json"],
            RenderWorker.Arguments(hashed with { Segments = 1 }, new RenderTask(job.Id, RenderTaskKind.Whole, 0)));
        // A segment's hashes go to the part's own path with ".md5" added, not to the job's hash
        // file, which the segments would otherwise overwrite in turn.
        Assert.Equal([.. common, "--segment", "1/3", "--out", job.PartPath(1), "--frame-hashes", job.PartPath(1) + ".md5", "--progress", "json"],
            RenderWorker.Arguments(hashed, new RenderTask(job.Id, RenderTaskKind.Segment, 1)));
        // The parts folder lies beside the output and carries both its name and the job's id, so
        // two jobs for the same output don't share one.
        Assert.StartsWith(Path.Combine(_folder, ".out.mp4.job-1.parts"), job.PartPath(1), StringComparison.Ordinal);
    }

    /// <summary>
    /// A recursive delete removes the symbolic link made above as a link and does not go into the
    /// temp folder it points to.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
