/*
 * Exercises RenderWorker and RenderQueue inside the test process, with a shell script in place of
 * the real export. A test opens a queue under its own prefix, submits a job or writes raw entries,
 * and lets a worker take tasks through RunOne, RunAll or Run. It then checks the stored job
 * fields, the count of unacknowledged entries, the worker's log and runs.log, where the script
 * notes what it ran. Take-over tests shorten the claim time and call Take under other consumer
 * names to play dead or rival workers.
 */
using Xunit;

namespace Versecraft.Service.Tests;

/// <summary>A worker in this process against a real server, running the stand-in export: refusals, failures, take-overs.</summary>
public sealed class WorkerTests(RedisServer server) : IClassFixture<RedisServer>, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("versecraft-worker-").FullName;
    /// <summary>
    /// A random prefix per test keeps its keys apart from others on the shared server.
    /// </summary>
    private readonly string _prefix = "t" + Guid.NewGuid().ToString("N")[..8];
    private readonly StringWriter _log = new();

    private string FakeLog => Path.Combine(_folder, "runs.log");

    /// <summary>
    /// Builds the export command through env, so the variables reach the script without changing
    /// this process. With fail set, PATH names a folder that does not exist: bash still starts by
    /// its absolute path, but the script finds no tools by name.
    /// </summary>
    private string[] Runner(double seconds = 0, string? fail = null) =>
        ["/usr/bin/env", $"FAKE_SECONDS={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}", $"FAKE_LOG={FakeLog}",
            .. fail is null ? Array.Empty<string>() : [$"PATH=/nonexistent-{fail}"],
            "/bin/bash", Path.Combine(AppContext.BaseDirectory, "fake-export.sh")];

    /// <summary>
    /// Builds the job without submitting it. Every call reuses the same empty script, so two jobs
    /// in one test need different output names.
    /// </summary>
    private RenderJob Job(int segments = 1, string name = "out.mp4")
    {
        string script = Path.Combine(_folder, "project.jsonl");
        File.WriteAllText(script, "");
        return new RenderJob(ServiceVerbs.NewId(), script, Path.Combine(_folder, name), segments, 720, NoClobber: false);
    }

    private RenderWorker Worker(RenderQueue queue, string[] runner, string name = "w1") => new(queue, runner, _log, name);

    /// <summary>
    /// Stops when RunOne reports that it found no task; max bounds the loop should an entry keep
    /// coming back.
    /// </summary>
    private static void RunAll(RenderWorker worker, int max = 20)
    {
        for (int i = 0; i < max && worker.RunOne(); i++)
        {
        }
    }

    /// <summary>
    /// The first value picks the damage done in the test, the second is a fragment of the error
    /// expected on the job.
    /// </summary>
    public static TheoryData<string, string> MalformedWork => new()
    {
        { "kind", "the entry's kind 'render' is none of whole, segment, join" },
        { "index", "the segment entry's index 'two' is not a number from 1" },
        { "index past the segments", "segment 4 of a job of 3" },
        { "whole of a segmented job", "a whole export of a job of 3 segments" },
        { "join of a job in one piece", "a join of a job in one piece" },
        { "job hash without a script", "the job has no 'script'" },
        { "script gone", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(MalformedWork))]
    public void MalformedWork_IsRefusedWithItsReason_AcknowledgedAndTheWorkerGoesOn(string fault, string reason)
    {
        using var queue = server.Queue(_prefix);
        var job = Job(segments: 3);
        // The hash and the entry are written raw instead of through Submit, so they can hold
        // contradictions and no well-formed tasks are queued beside them.
        var fields = job.Fields().ToDictionary(f => f.Key, f => f.Value);
        fields["state"] = JobStates.Queued;
        if (fault == "job hash without a script")
        {
            fields.Remove("script");
        }
        if (fault == "script gone")
        {
            fields["script"] = Path.Combine(_folder, "gone.jsonl");
        }
        // Changes the stored count alone; the local job still says 3, so the refusal shows that
        // the worker goes by the stored hash.
        if (fault == "join of a job in one piece")
        {
            fields["segments"] = "1";
        }
        queue.PutRawJob(job.Id, fields);
        // The last arm serves the two faults in the job's hash: the task itself is well formed, so
        // nothing but the hash can cause the refusal.
        queue.AddRawTask(fault switch
        {
            "kind" => [new("job", job.Id), new("kind", "render")],
            "index" => [new("job", job.Id), new("kind", "segment"), new("index", "two")],
            "index past the segments" => [new("job", job.Id), new("kind", "segment"), new("index", "4")],
            "whole of a segmented job" => [new("job", job.Id), new("kind", "whole")],
            "join of a job in one piece" => [new("job", job.Id), new("kind", "join")],
            _ => new RenderTask(job.Id, RenderTaskKind.Segment, 1).Fields(),
        });
        // A good job behind the bad one: the worker reaches it.
        var good = Job(name: "good.mp4");
        queue.Submit(good, DateTimeOffset.UtcNow);

        RunAll(Worker(queue, Runner()));

        var view = JobView.From(job.Id, queue.JobFields(job.Id));
        Assert.Equal(JobStates.Refused, view.State);
        Assert.Contains(reason, view.Error, StringComparison.Ordinal);
        Assert.Contains("refused: ", _log.ToString(), StringComparison.Ordinal);
        // The refused entry was acknowledged too, so it cannot be delivered again to another
        // worker.
        Assert.Equal(0, queue.PendingCount());
        Assert.Equal(JobStates.Done, JobView.From(good.Id, queue.JobFields(good.Id)).State);
        Assert.True(File.Exists(good.Out));
        // The single line belongs to the good job: no export was started for the malformed one.
        Assert.Equal(["whole"], File.ReadAllLines(FakeLog));
    }

    [Fact]
    public void AServerThatLostItsData_IsTakenUpAgain_AndItsNewJobsRun()
    {
        using var queue = server.Queue(_prefix);
        // Flushed after the queue is opened and before the worker runs, so the worker meets a
        // server whose data is gone.
        server.Flush();
        using var stop = new CancellationTokenSource();
        var worker = Worker(queue, Runner());
        // Run blocks until its token is cancelled, so it needs a thread of its own.
        var run = new Thread(() => worker.Run(stop.Token));
        run.Start();
        // The condition ignores the job fields and watches the log alone, so the id is a mere
        // placeholder. Submitting after this message makes sure the job arrives once the worker
        // has recovered.
        JobWatch.Until(queue, "-", _ => _log.ToString().Contains("making it again", StringComparison.Ordinal), TimeSpan.FromSeconds(20), () => _log.ToString());
        var job = Job();
        queue.Submit(job, DateTimeOffset.UtcNow);
        JobWatch.Until(queue, job.Id, f => f.GetValueOrDefault("state") == JobStates.Done, TimeSpan.FromSeconds(20), () => _log.ToString());
        // The worker is stopped and joined before the queue and the token source are disposed at
        // the end of the method.
        stop.Cancel();
        run.Join();
    }

    [Fact]
    public void AnEntryOfNoJob_IsAcknowledgedAndLogged()
    {
        using var queue = server.Queue(_prefix);
        // Neither entry leads to a stored job that could carry an error, so the reason must appear
        // in the log.
        queue.AddRawTask([new("job", "nobody"), new("kind", "whole")]);
        queue.AddRawTask([new("kind", "whole")]);
        RunAll(Worker(queue, Runner()));
        Assert.Contains("there is no job 'nobody'", _log.ToString(), StringComparison.Ordinal);
        Assert.Contains("the entry names no job", _log.ToString(), StringComparison.Ordinal);
        Assert.Equal(0, queue.PendingCount());
    }

    [Fact]
    public void AWholeJob_IsExported_DoneAtFullProgress_AndNothingElseIsLeftBeside()
    {
        using var queue = server.Queue(_prefix);
        var job = Job();
        queue.Submit(job, DateTimeOffset.UtcNow);
        Assert.Equal(JobStates.Queued, JobView.From(job.Id, queue.JobFields(job.Id)).State);
        RunAll(Worker(queue, Runner(seconds: 0.5)));
        var view = JobView.From(job.Id, queue.JobFields(job.Id));
        // A job in one piece counts as one segment, so its finished count is 1 and its worker
        // stands in the first part.
        Assert.Equal((JobStates.Done, 100, 1), (view.State, view.Percent, view.SegmentsDone));
        Assert.Equal("w1", view.Parts[0].Worker);
        // The exact listing fails on any temporary or parts file left in the folder.
        Assert.Equal(["out.mp4", "project.jsonl", "runs.log"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(0, queue.PendingCount());
    }

    [Fact]
    public void ASegmentedJob_RendersEachSegment_JoinsOnce_AndRemovesItsParts()
    {
        using var queue = server.Queue(_prefix);
        var job = Job(segments: 3) with { FrameHashes = Path.Combine(_folder, "frames.md5") };
        queue.Submit(job, DateTimeOffset.UtcNow);
        RunAll(Worker(queue, Runner()));
        // One worker takes the tasks one after another, so the order is fixed here and the join
        // must come last.
        Assert.Equal(["segment 1", "segment 2", "segment 3", "join"], File.ReadAllLines(FakeLog));
        var lines = File.ReadAllLines(job.FrameHashes);
        // Each line is a frame index and its hash. The indexes run from 0 to 89 over the joined
        // video and do not start again at each segment.
        Assert.Equal(Enumerable.Range(0, 90).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), lines.Select(l => l.Split(' ')[0]));
        Assert.Equal(MediaFrames.Hashes(job.Out), lines.Select(l => l.Split(' ')[1]));
        var view = JobView.From(job.Id, queue.JobFields(job.Id));
        Assert.Equal((JobStates.Done, 100, 3), (view.State, view.Percent, view.SegmentsDone));
        Assert.False(Directory.Exists(job.PartsFolder));
        Assert.Equal(MediaFrames.Hashes(Reference()), MediaFrames.Hashes(job.Out));
    }

    [Fact]
    public void ASegmentFinishedTwice_QueuesTheJoinOnce()
    {
        using var queue = server.Queue(_prefix);
        var job = Job(segments: 2);
        queue.Submit(job, DateTimeOffset.UtcNow);
        var now = DateTimeOffset.UtcNow;
        // SegmentDone returns true just for the call that completes the set. Of two segments, 1
        // gives false, 1 again gives false because repeats are not counted, 2 gives true, and
        // later repeats give false, so the join is queued once.
        Assert.False(queue.SegmentDone(job, 1, now));
        Assert.False(queue.SegmentDone(job, 1, now));
        Assert.True(queue.SegmentDone(job, 2, now));
        Assert.False(queue.SegmentDone(job, 2, now));
        Assert.False(queue.SegmentDone(job, 1, now));
        var kinds = new List<string>();
        // Drains the queue until Take returns null; the two segment entries come from Submit, the
        // join from the completing call.
        while (queue.Take("reader") is { } t)
        {
            kinds.Add(t.Fields["kind"]);
            queue.Acknowledge(t.EntryId);
        }
        Assert.Equal(["segment", "segment", "join"], kinds);
        Assert.Equal(JobStates.Joining, queue.JobFields(job.Id)["state"]);
    }

    [Fact]
    public void TheLastSegmentOfAFailedJob_QueuesNoJoin()
    {
        using var queue = server.Queue(_prefix);
        var job = Job(segments: 2);
        queue.Submit(job, DateTimeOffset.UtcNow);
        Assert.False(queue.SegmentDone(job, 1, DateTimeOffset.UtcNow));
        // The job fails between its two segments. Without this update the next call would complete
        // the set and queue the join, as in the test above; now it returns false and the state
        // stays failed.
        queue.Update(job.Id, DateTimeOffset.UtcNow, ("state", JobStates.Failed), ("error", "segment 2 failed"));
        Assert.False(queue.SegmentDone(job, 2, DateTimeOffset.UtcNow));
        Assert.Equal(JobStates.Failed, queue.JobFields(job.Id)["state"]);
        var kinds = new List<string>();
        while (queue.Take("reader") is { } t)
        {
            kinds.Add(t.Fields["kind"]);
            queue.Acknowledge(t.EntryId);
        }
        Assert.Equal(["segment", "segment"], kinds);
    }

    [Fact]
    public void ATaskOfAWorkerThatSaysNothing_IsTakenOverAfterTheClaimTime_AndNotBefore()
    {
        using var queue = server.Queue(_prefix, TimeSpan.FromSeconds(1));
        var job = Job();
        queue.Submit(job, DateTimeOffset.UtcNow);
        // A worker takes the task and dies.
        Assert.NotNull(queue.Take("dead"));
        var worker = Worker(queue, Runner());
        // The entry still belongs to the silent consumer and is younger than the claim time of one
        // second, so there is nothing to take.
        Assert.False(worker.RunOne());
        // Longer than the claim time, so the next call may take the entry over; the log then says
        // try 2, since the first delivery went to the dead consumer.
        Thread.Sleep(1300);
        Assert.True(worker.RunOne());
        Assert.Contains("taken over: try 2", _log.ToString(), StringComparison.Ordinal);
        Assert.Equal(JobStates.Done, queue.JobFields(job.Id)["state"]);
        Assert.Equal(0, queue.PendingCount());
    }

    [Fact]
    public async Task AWorkerThatIsAlive_KeepsItsTask_PastTheClaimTime()
    {
        // The export lasts 2.5 s, about four claim times of 0.6 s, so the task stays with its
        // worker only if the worker keeps renewing its hold.
        using var queue = server.Queue(_prefix, TimeSpan.FromSeconds(0.6));
        var job = Job();
        queue.Submit(job, DateTimeOffset.UtcNow);
        var run = Task.Run(() => Worker(queue, Runner(seconds: 2.5)).RunOne());
        // Once the worker has it, another worker looks for work all through the export, past the claim time.
        JobWatch.Until(queue, job.Id, f => f.ContainsKey("seg.1.worker"), TimeSpan.FromSeconds(20), () => _log.ToString());
        // A second queue on the same prefix sees the same entries. It is opened after the worker's
        // name is stored, so the rival cannot win the first delivery.
        using var thief = server.Queue(_prefix, TimeSpan.FromSeconds(0.6));
        var stolen = new List<TakenTask>();
        while (!run.IsCompleted)
        {
            if (thief.Take("thief") is { } t)
            {
                stolen.Add(t);
            }
            await Task.Delay(100);
        }
        // Awaiting also rethrows an exception from the worker, which the loop above would not
        // show.
        Assert.True(await run);
        Assert.Empty(stolen);
        Assert.Equal(["whole"], File.ReadAllLines(FakeLog));
    }

    [Fact]
    public void ATaskTakenUpTooOften_FailsItsJob()
    {
        using var queue = server.Queue(_prefix, TimeSpan.FromSeconds(0.2));
        var job = Job();
        queue.Submit(job, DateTimeOffset.UtcNow);
        // Counts from 0 up to and including MaxDeliveries, so the entry is handed out once more
        // than that number. Take still returns it each time; it is the worker's RunOne that
        // applies the limit and fails the job.
        for (int i = 0; i <= queue.MaxDeliveries; i++)
        {
            // Outlasts the claim time of 0.2 s, so each new consumer can take the entry from the
            // one before.
            Thread.Sleep(250);
            Assert.NotNull(queue.Take("dies-" + i));
        }
        Thread.Sleep(250);
        Assert.True(Worker(queue, Runner()).RunOne());
        var view = JobView.From(job.Id, queue.JobFields(job.Id));
        Assert.Equal(JobStates.Failed, view.State);
        Assert.Contains("was taken up 7 times", view.Error, StringComparison.Ordinal);
        // The script writes this file when it runs, so its absence shows that the job failed
        // without another export.
        Assert.False(File.Exists(FakeLog));
    }

    [Fact]
    public void AFailingExport_FailsTheJobWithItsLastWords_AndTheJobsOtherTasksAreNotRun()
    {
        using var queue = server.Queue(_prefix);
        var job = Job(segments: 2);
        queue.Submit(job, DateTimeOffset.UtcNow);
        // Without ffmpeg on its PATH the stand-in fails as an export does: a message and exit 1... or 127.
        RunAll(Worker(queue, Runner(fail: "ffmpeg")));
        var view = JobView.From(job.Id, queue.JobFields(job.Id));
        Assert.Equal(JobStates.Failed, view.State);
        // The exit code is left open, as it depends on how the script fails without its tools.
        Assert.Matches("segment 1/2: the export exited with [0-9]+: ", view.Error);
        Assert.Equal(0, queue.PendingCount());
        // Segment 1 alone was started. The entry of segment 2 was still taken and acknowledged, as
        // the pending count shows, but not run because the job had already failed.
        Assert.Equal(1, _log.ToString().Split('\n').Count(l => l.Contains(": started", StringComparison.Ordinal)));
        Assert.False(File.Exists(job.Out));
    }

    /// <summary>
    /// Makes the video in a single export, with no queue and no FAKE_LOG, as the measure for a
    /// joined one. The file lands in the test's folder and would show in a listing taken
    /// afterwards.
    /// </summary>
    private string Reference()
    {
        string path = Path.Combine(_folder, "reference.mp4");
        MediaFrames.Run("/bin/bash", Path.Combine(AppContext.BaseDirectory, "fake-export.sh"), "export", "--out", path);
        return path;
    }

    public void Dispose()
    {
        // Clears the shared server for the next test; xUnit runs the tests of one class one at a
        // time, so none of them loses its data midway.
        server.Flush();
        Directory.Delete(_folder, recursive: true);
    }
}
