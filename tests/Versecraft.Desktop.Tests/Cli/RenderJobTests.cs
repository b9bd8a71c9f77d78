/*
 * Checks a render job from both ends: what it turns into and what is turned away. A valid job
 * becomes the argument list of an export command, and it must give the same list after a trip
 * through its JSON. Stored JSON that breaks a rule comes back as null with a reason. A job built
 * in code skips that reading, so the runner has to refuse it on its own when started.
 */
using Versecraft.Desktop.Hosting;
using Xunit;

namespace Versecraft.Desktop.Tests.Cli;

/// <summary>A render job as stored by whoever queues it: checked before it runs, and turned into the export command that runs it.</summary>
public sealed class RenderJobTests
{
    [Fact]
    public void ASegmentJobRunsTheExportOfItsSegmentWithJsonProgress()
    {
        var job = new RenderJob { Script = "s.jsonl", Quality = 480, Out = "p2.mp4", Segment = new JobSegment(2, 3), NoClobber = true };

        // The whole list is compared, so order counts too: index 2 and count 3 become the one
        // argument "2/3".
        Assert.Equal(["export", "--script", "s.jsonl", "--quality", "480", "--out", "p2.mp4", "--progress", "json", "--no-clobber", "--segment", "2/3"], job.Arguments());
    }

    [Fact]
    public void AJobComesBackFromItsJsonAsItWas()
    {
        var job = new RenderJob { Shape = ["--song", "a.mp3", "--lyrics", "a.json", "--style", "Neon Nights"], Aspect = "square", Out = "x.mp4", Join = ["1.mp4", "2.mp4"] };

        var back = RenderJob.FromJson(job.ToJson(), out string? problem);

        Assert.Null(problem);
        // The jobs are compared through their commands, so a lost property shows only if it
        // changes an argument.
        Assert.Equal(job.Arguments(), back!.Arguments());
    }

    [Theory]
    [InlineData("""{"Out": "x.mp4"}""", "a job needs a script or the options that build its project")]
    [InlineData("""{"Script": "s.jsonl", "Shape": ["--video", "v.mp4"], "Out": "x.mp4"}""", "not both")]
    [InlineData("""{"Script": "s.jsonl", "Out": "x.mov"}""", "must be an .mp4 file")]
    [InlineData("""{"Script": "s.jsonl", "Out": "x.mp4", "Quality": 360}""", "the quality is 480, 720 or 1080")]
    [InlineData("""{"Script": "s.jsonl", "Out": "x.mp4", "Segment": {"Index": 4, "Count": 3}}""", "segment 4 of 3 does not exist")]
    [InlineData("""{"Script": "s.jsonl", "Out": "x.mp4", "Segments": 3, "Join": ["a.mp4"]}""", "not more than one")]
    [InlineData("""{"Script": "s.jsonl", "Out": "x.mp4", "Join": []}""", "a join needs its parts")]
    [InlineData("""{"Script": 3, "Out": "x.mp4"}""", "not valid JSON")]
    [InlineData("""not json""", "not valid JSON")]
    [InlineData("""{"Script": "s.jsonl"}""", "not valid JSON")]
    public void AMalformedJobIsRefusedWithItsReason(string json, string reason)
    {
        // The reason need only be part of the problem text. A number as script, plain text and a
        // job without Out all give the same reason.
        Assert.Null(RenderJob.FromJson(json, out string? problem));
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void AJobThatCannotRunIsNotStarted() =>
        Assert.Throws<ArgumentException>(() => RenderJobRunner.Start(new RenderJob { Script = "s.jsonl", Out = "x.avi" }));
}
