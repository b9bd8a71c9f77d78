using System.Globalization;
using StackExchange.Redis;

namespace Versecraft.Service;

/// <summary>
/// A worker of the render service: takes one task at a time from the queue (a whole export, a segment, or a join),
/// runs it as a child export, keeps its claim on the task alive while the child runs, writes the child's progress into
/// the job, and acknowledges the task only once the file it made is complete and at its name. A task it cannot run is
/// refused with the reason; a child that fails fails the job with the child's last words.
/// </summary>
public sealed class RenderWorker
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(300);
    private readonly RenderQueue _queue;
    private readonly IReadOnlyList<string> _runner;
    private readonly TextWriter _log;
    private readonly IReadOnlyList<string> _storage;

    /// <summary>A worker on <paramref name="queue"/> that starts <paramref name="runner"/> (the program that exports and the
    /// arguments before its verb: this program, or a stand-in) and writes what it does to <paramref name="log"/>.</summary>
    public RenderWorker(RenderQueue queue, IReadOnlyList<string> runner, TextWriter log, string? name = null,
        IReadOnlyList<string>? storage = null)
    {
        _queue = queue;
        _storage = storage ?? [];
        _runner = runner;
        _log = log;
        Name = name ?? $"{Environment.MachineName}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>The worker's consumer name in the group: the machine and the process.</summary>
    public string Name { get; }

    /// <summary>Takes and runs tasks until <paramref name="stop"/> is cancelled; a lost connection is waited out.</summary>
    public void Run(CancellationToken stop)
    {
        Say($"worker {Name} takes jobs from {_queue.Endpoint}");
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (!RunOne(stop))
                {
                    stop.WaitHandle.WaitOne(Poll);
                }
            }
            catch (RedisServerException ex) when (ex.Message.StartsWith("NOGROUP", StringComparison.Ordinal))
            {
                // The server was restarted without its data: the queue starts again empty.
                Say("the queue's group is gone (the server lost its data?); making it again");
                _queue.EnsureGroup();
            }
            catch (RedisException ex)
            {
                Say($"the queue cannot be reached ({ex.Message}); trying again");
                stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(1));
            }
        }
    }

    /// <summary>Takes one task and runs it to its end; false when the queue had none.</summary>
    public bool RunOne(CancellationToken stop = default)
    {
        if (_queue.Take(Name) is not { } taken)
        {
            return false;
        }
        if (Check(taken) is { } ready)
        {
            if (Execute(ready.Job, ready.Task, taken, stop))
            {
                _queue.Acknowledge(taken.EntryId);
            }
        }
        else
        {
            _queue.Acknowledge(taken.EntryId);
        }
        return true;
    }

    /// <summary>The job and task to run; null when there is nothing to run (refused, failed, or done already).</summary>
    private (RenderJob Job, RenderTask Task)? Check(TakenTask taken)
    {
        if (RenderTask.Parse(taken.Fields, out var jobId, out var problem) is not { } task)
        {
            Refuse(jobId, $"entry {taken.EntryId}", problem!);
            return null;
        }
        var fields = _queue.JobFields(task.JobId);
        if (fields.Count == 0)
        {
            Say($"entry {taken.EntryId}: refused: there is no job '{task.JobId}'");
            return null;
        }
        if (JobStates.IsEnded(fields.GetValueOrDefault("state")))
        {
            return null;
        }
        // Replacing a file is the child's to refuse when it puts the video in place: a task taken over after its
        // first worker had put the file there runs again over it.
        var job = RenderJob.FromFields(fields, out problem);
        problem ??= (job! with { NoClobber = false }).Problem() ?? job!.OutsideStorage(_storage) ?? Mismatch(job!, task);
        if (problem is not null)
        {
            Refuse(task.JobId, Describe(task, job), problem);
            return null;
        }
        if (taken.Deliveries > _queue.MaxDeliveries)
        {
            Fail(job!, task, $"{Describe(task, job)} was taken up {taken.Deliveries} times, and every worker stopped before it was done");
            return null;
        }
        if (task.Kind == RenderTaskKind.Segment && _queue.SegmentIsDone(job!.Id, task.Index))
        {
            // The worker that was thought dead finished it after all.
            return null;
        }
        return (job!, task);
    }

    private static string? Mismatch(RenderJob job, RenderTask task) => task.Kind switch
    {
        RenderTaskKind.Whole when job.Segments != 1 => $"a whole export of a job of {job.Segments} segments",
        RenderTaskKind.Segment when task.Index > job.Segments => $"segment {task.Index} of a job of {job.Segments}",
        RenderTaskKind.Segment or RenderTaskKind.Join when job.Segments == 1 => $"a {RenderTask.KindName(task.Kind)} of a job in one piece",
        _ => null,
    };

    /// <returns>True when the task is finished with (done, or failed for good); false to leave it for another worker.</returns>
    private bool Execute(RenderJob job, RenderTask task, TakenTask taken, CancellationToken stop)
    {
        string what = Describe(task, job);
        string slot = task.Kind == RenderTaskKind.Join ? "join" : $"seg.{Math.Max(1, task.Index).ToString(CultureInfo.InvariantCulture)}";
        _queue.StartJob(job.Id, JobStates.Rendering);
        _queue.Update(job.Id, DateTimeOffset.UtcNow, (slot + ".state", JobStates.Rendering), (slot + ".worker", Name), (slot + ".progress", "0"));
        if (task.Kind == RenderTaskKind.Segment)
        {
            Directory.CreateDirectory(job.PartsFolder);
        }
        Say($"{what}: started" + (taken.Deliveries > 1 ? $" (taken over: try {taken.Deliveries})" : ""));
        int percent = 0, written = 0;
        int? code;
        using (var child = ChildExport.Start(_runner, Arguments(job, task), p => Volatile.Write(ref percent, p)))
        {
            var keepEvery = TimeSpan.FromTicks(Math.Max(TimeSpan.FromMilliseconds(200).Ticks, _queue.ClaimAfter.Ticks / 4));
            var lastKeep = DateTimeOffset.UtcNow;
            while ((code = child.WaitFor(TimeSpan.FromMilliseconds(250))) is null)
            {
                if (stop.IsCancellationRequested)
                {
                    Say($"{what}: stopped; another worker takes it up");
                    return false;
                }
                if (Volatile.Read(ref percent) is var p && p != written)
                {
                    written = p;
                    _queue.Update(job.Id, DateTimeOffset.UtcNow, (slot + ".progress", p.ToString(CultureInfo.InvariantCulture)));
                }
                if (DateTimeOffset.UtcNow - lastKeep >= keepEvery)
                {
                    lastKeep = DateTimeOffset.UtcNow;
                    if (!_queue.KeepClaim(taken.EntryId, Name))
                    {
                        Say($"{what}: another worker has taken it over; stopping this copy");
                        return false;
                    }
                }
            }
            if (code is not (0 or ExitIncomplete))
            {
                Fail(job, task, $"{what}: the export exited with {code}: {child.FailureReason()}");
                return true;
            }
        }
        Finish(job, task, code == ExitIncomplete);
        return true;
    }

    /// <summary>The export's exit code for a video saved without some of its inputs.</summary>
    public const int ExitIncomplete = 3;

    private void Finish(RenderJob job, RenderTask task, bool incomplete)
    {
        var now = DateTimeOffset.UtcNow;
        string what = Describe(task, job);
        var warning = incomplete ? new[] { ("warning", "the video holds less than was asked (an input could not be used in full)") } : [];
        switch (task.Kind)
        {
            case RenderTaskKind.Segment:
                if (new[] { job.PartPath(task.Index), job.FrameHashes is null ? null : job.PartHashesPath(task.Index) }.FirstOrDefault(p => p is not null && !File.Exists(p)) is { } missing)
                {
                    Fail(job, task, $"{what}: the export ended well but left no {missing}");
                    return;
                }
                if (incomplete)
                {
                    _queue.Update(job.Id, now, warning);
                }
                bool joins = _queue.SegmentDone(job, task.Index, now);
                Say($"{what}: done" + (joins ? "; all segments are done, the join is queued" : ""));
                return;
            case RenderTaskKind.Join:
                if (job.FrameHashes is not null && !JoinHashes(job))
                {
                    return;
                }
                _queue.Update(job.Id, now, [("state", JobStates.Done), ("join.state", JobStates.Done), ("join.progress", "100"), .. warning]);
                RemoveParts(job);
                break;
            default:
                _queue.Update(job.Id, now, [("state", JobStates.Done), ("seg.1.state", JobStates.Done), ("seg.1.progress", "100"), .. warning]);
                break;
        }
        Say($"{what}: done: {job.Out}");
    }

    /// <summary>The segments' frame hashes one after the other, put at the job's name for them; false when one is missing.</summary>
    private bool JoinHashes(RenderJob job)
    {
        string partial = Path.Combine(Path.GetDirectoryName(job.FrameHashes!)!, $".{Path.GetFileName(job.FrameHashes)}.{job.Id}.part");
        try
        {
            File.WriteAllLines(partial, Enumerable.Range(1, job.Segments).SelectMany(i => File.ReadLines(job.PartHashesPath(i))));
            File.Move(partial, job.FrameHashes!, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            File.Delete(partial);
            Fail(job, new RenderTask(job.Id, RenderTaskKind.Join, 0), $"job {job.Id} join: the segments' frame hashes cannot be joined: {ex.Message}");
            return false;
        }
    }

    private void RemoveParts(RenderJob job)
    {
        try
        {
            Directory.Delete(job.PartsFolder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Say($"job {job.Id}: its parts folder {job.PartsFolder} could not be removed: {ex.Message}");
        }
    }

    /// <summary>The arguments of the child's command line for a task.</summary>
    public static IReadOnlyList<string> Arguments(RenderJob job, RenderTask task)
    {
        var args = new List<string> { "export", "--script", job.Script, "--quality", job.Quality.ToString(CultureInfo.InvariantCulture) };
        switch (task.Kind)
        {
            case RenderTaskKind.Segment:
                args.AddRange(["--segment", $"{task.Index.ToString(CultureInfo.InvariantCulture)}/{job.Segments.ToString(CultureInfo.InvariantCulture)}", "--out", job.PartPath(task.Index)]);
                if (job.FrameHashes is not null)
                {
                    args.AddRange(["--frame-hashes", job.PartHashesPath(task.Index)]);
                }
                break;
            case RenderTaskKind.Join:
                args.Add("--join");
                args.AddRange(Enumerable.Range(1, job.Segments).Select(job.PartPath));
                args.AddRange(["--out", job.Out]);
                break;
            default:
                args.AddRange(["--out", job.Out]);
                if (job.FrameHashes is not null)
                {
                    args.AddRange(["--frame-hashes", job.FrameHashes]);
                }
                break;
        }
        if (job.NoClobber && task.Kind != RenderTaskKind.Segment)
        {
            args.Add("--no-clobber");
        }
        args.AddRange(["--progress", "json"]);
        return args;
    }

    private static string Describe(RenderTask task, RenderJob? job) => task.Kind switch
    {
        RenderTaskKind.Segment => $"job {task.JobId} segment {task.Index}/{job?.Segments.ToString(CultureInfo.InvariantCulture) ?? "?"}",
        RenderTaskKind.Join => $"job {task.JobId} join",
        _ => $"job {task.JobId}",
    };

    private void Refuse(string? jobId, string what, string reason)
    {
        Say($"{what}: refused: {reason}");
        if (!string.IsNullOrEmpty(jobId) && _queue.JobFields(jobId) is { Count: > 0 } fields && !JobStates.IsEnded(fields.GetValueOrDefault("state")))
        {
            _queue.Update(jobId, DateTimeOffset.UtcNow, ("state", JobStates.Refused), ("error", reason));
        }
    }

    private void Fail(RenderJob job, RenderTask task, string reason)
    {
        Say($"{Describe(task, job)}: failed: {reason}");
        _queue.Update(job.Id, DateTimeOffset.UtcNow, ("state", JobStates.Failed), ("error", reason));
    }

    private void Say(string line)
    {
        lock (_log)
        {
            _log.WriteLine($"{DateTimeOffset.UtcNow:HH:mm:ss} {line}");
            _log.Flush();
        }
    }
}
